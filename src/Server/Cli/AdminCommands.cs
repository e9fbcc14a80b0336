using System;
using System.Globalization;
using System.IO;
using Server.Accounts;
using Server.Operations;
using Server.Storage;

namespace Server.Cli;

/// <summary>
/// <c>admin COMMAND --data-dir DIR ...</c>: account and configuration chores on the database, safe to run beside
/// a running server (the database waits for the server's writes).
/// </summary>
public static class AdminCommands
{
    public const int MIN_PASSWORD_LENGTH = 8;

    private const int OK = 0;
    private const int FAILED = 1;
    private const int USAGE = 2;

    public const string USAGE_TEXT = """
        admin create-account   --data-dir DIR --email E --password P [--name N]
        admin set-balance      --data-dir DIR (--email E | --id N) [--tokens N] [--yellow N] [--hearts N] [--tickets N]
        admin set-supporter    --data-dir DIR (--email E | --id N) --level 0|3|4|5 [--expires ISO-TIME]
        admin open-competition --data-dir DIR --id ID --ends ISO-TIME [--starts ISO-TIME] [--minutes N] [--max-tickets N]
        admin set-config       --data-dir DIR [--ad-pacing SECONDS] [--tokens-per-ad N] [--purple PERCENT] [--yellow PERCENT]
                               [--max-hearts N] [--refill-seconds N] [--flr-price USD] [--orrin-multiplier X]
                               [--new-account-tickets N] [--min-version V] [--social-sign-up on|off] [--referral-base URL]
        admin add-invite-hearts --data-dir DIR (--email E | --id N) --hearts N
        admin show-account     --data-dir DIR (--email E | --id N)
        """;

    public static int Run(ReadOnlySpan<string> args, TextWriter output, TextWriter error, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        ArgumentNullException.ThrowIfNull(time);
        if (args.Length == 0)
        {
            error.WriteLine("admin needs a command:");
            error.WriteLine(USAGE_TEXT);
            return USAGE;
        }

        string command = args[0];
        string[] values = command switch
        {
            "create-account" => ["data-dir", "email", "password", "name"],
            "set-balance" => ["data-dir", "email", "id", "tokens", "yellow", "hearts", "tickets"],
            "set-supporter" => ["data-dir", "email", "id", "level", "expires"],
            "open-competition" => ["data-dir", "id", "ends", "starts", "minutes", "max-tickets"],
            "set-config" => ["data-dir", "ad-pacing", "tokens-per-ad", "purple", "yellow", "max-hearts", "refill-seconds", "flr-price", "orrin-multiplier", "new-account-tickets", "min-version", "social-sign-up", "referral-base"],
            "add-invite-hearts" => ["data-dir", "email", "id", "hearts"],
            "show-account" => ["data-dir", "email", "id"],
            _ => [],
        };
        if (values.Length == 0)
        {
            error.WriteLine($"unknown admin command '{command}'. Commands:");
            error.WriteLine(USAGE_TEXT);
            return USAGE;
        }

        if (!CommandArguments.TryParse(args[1..], values, [], out CommandArguments options, out string problem))
        {
            return Usage(error, command, problem);
        }

        if (options.Value("data-dir") is not string dataDir)
        {
            return Usage(error, command, "--data-dir is required");
        }

        using Store store = Store.Open(dataDir, time);
        return command switch
        {
            "create-account" => CreateAccount(store, options, output, error),
            "set-balance" => SetBalance(store, options, output, error),
            "set-supporter" => SetSupporter(store, options, output, error),
            "open-competition" => OpenCompetition(store, options, output, error),
            "set-config" => SetConfig(store, options, output, error),
            "add-invite-hearts" => AddInviteHearts(store, options, output, error),
            _ => ShowAccount(store, options, output, error),
        };
    }

    private static int CreateAccount(Store store, CommandArguments options, TextWriter output, TextWriter error)
    {
        if (!EmailAddress.TryNormalise(options.Value("email"), out string email))
        {
            return Usage(error, "create-account", "--email must be an e-mail address such as ann@example.com");
        }

        string password = options.Value("password") ?? "";
        if (password.Length < MIN_PASSWORD_LENGTH)
        {
            return Usage(error, "create-account", $"--password must be at least {MIN_PASSWORD_LENGTH} characters");
        }

        string name = (options.Value("name") ?? email[..email.IndexOf('@')]).Trim();
        if (name.Length is 0 or > 64)
        {
            return Usage(error, "create-account", "--name must be 1 to 64 characters");
        }

        string hash = PasswordHasher.Hash(password);
        long? id = store.Run(s => AccountStore.CreateEmailAccount(s, email, hash, name, GameSettings.Load(s)));
        if (id is null)
        {
            error.WriteLine($"an account with the e-mail {email} already exists");
            return FAILED;
        }

        output.WriteLine($"created account {id} for {email} ({name})");
        return OK;
    }

    private static int SetBalance(Store store, CommandArguments options, TextWriter output, TextWriter error)
    {
        if (!options.TryInt("tokens", out int? tokens, out string problem)
            || !options.TryInt("yellow", out int? yellow, out problem)
            || !options.TryInt("hearts", out int? hearts, out problem)
            || !options.TryInt("tickets", out int? tickets, out problem))
        {
            return Usage(error, "set-balance", problem);
        }

        if (tokens is null && yellow is null && hearts is null && tickets is null)
        {
            return Usage(error, "set-balance", "give at least one of --tokens, --yellow, --hearts, --tickets");
        }

        if (tokens < 0 || yellow < 0 || hearts < 0 || tickets < 0)
        {
            return Usage(error, "set-balance", "balances cannot be negative");
        }

        return WithAccount(store, options, "set-balance", error, (s, id) =>
        {
            s.Execute(
                """
                UPDATE accounts SET tokens = COALESCE($t, tokens), yellow = COALESCE($y, yellow),
                    hearts = COALESCE($h, hearts), tickets = COALESCE($k, tickets)
                WHERE id = $id
                """,
                ("$t", tokens),
                ("$y", yellow),
                ("$h", hearts),
                ("$k", tickets),
                ("$id", id));
            AccountRecord a = AccountStore.Load(s, id);
            s.Execute(
                "INSERT INTO ledger (account_id, at, event, tokens, yellow, hearts, memo) VALUES ($a, $now, 'admin', 0, 0, 0, 'set-balance')",
                ("$a", id),
                ("$now", s.NowMs));
            output.WriteLine($"account {id}: tokens {a.Tokens}, yellow {a.Yellow}, hearts {a.Hearts}, tickets {a.Tickets}");
        });
    }

    private static int SetSupporter(Store store, CommandArguments options, TextWriter output, TextWriter error)
    {
        if (!options.TryInt("level", out int? level, out string problem) || !options.TryTime("expires", out DateTimeOffset? expires, out problem))
        {
            return Usage(error, "set-supporter", problem);
        }

        if (level is not (0 or 3 or 4 or 5))
        {
            return Usage(error, "set-supporter", "--level must be 0 (free), 3 (casual), 4 (hardcore) or 5 (pro)");
        }

        if (level > 0 && expires is null)
        {
            return Usage(error, "set-supporter", "--expires is required for a paid tier");
        }

        return WithAccount(store, options, "set-supporter", error, (s, id) =>
        {
            s.Execute(
                "UPDATE accounts SET supporter_level = $l, supporter_expires = $e WHERE id = $id",
                ("$l", level),
                ("$e", level == 0 ? null : expires!.Value.ToUnixTimeMilliseconds()),
                ("$id", id));
            output.WriteLine(level == 0
                ? $"account {id}: supporter tier 0 (free)"
                : $"account {id}: supporter tier {level} until {GameOperations.IsoTime(expires!.Value.ToUnixTimeMilliseconds())}");
        });
    }

    private static int OpenCompetition(Store store, CommandArguments options, TextWriter output, TextWriter error)
    {
        string id = (options.Value("id") ?? "").Trim();
        if (id.Length is 0 or > 64)
        {
            return Usage(error, "open-competition", "--id must be 1 to 64 characters");
        }

        if (!options.TryTime("ends", out DateTimeOffset? ends, out string problem)
            || !options.TryTime("starts", out DateTimeOffset? starts, out problem)
            || !options.TryInt("minutes", out int? minutes, out problem)
            || !options.TryInt("max-tickets", out int? maxTickets, out problem))
        {
            return Usage(error, "open-competition", problem);
        }

        if (ends is null)
        {
            return Usage(error, "open-competition", "--ends is required");
        }

        if (minutes is < 1 or > 24 * 60 || maxTickets is < 1)
        {
            return Usage(error, "open-competition", "--minutes must be 1 to 1440 and --max-tickets at least 1");
        }

        return store.Run(s =>
        {
            long start = starts?.ToUnixTimeMilliseconds() ?? s.NowMs;
            long end = ends.Value.ToUnixTimeMilliseconds();
            if (end <= start)
            {
                error.WriteLine("open-competition: --ends must be after the start");
                return USAGE;
            }

            s.Execute(
                """
                INSERT INTO competitions (id, starts_at, ends_at, minutes, max_tickets) VALUES ($id, $s, $e, $m, $t)
                ON CONFLICT (id) DO UPDATE SET starts_at = excluded.starts_at, ends_at = excluded.ends_at,
                    minutes = excluded.minutes, max_tickets = excluded.max_tickets
                """,
                ("$id", id),
                ("$s", start),
                ("$e", end),
                ("$m", minutes ?? 15),
                ("$t", maxTickets ?? 5));
            output.WriteLine($"competition {id}: {GameOperations.IsoTime(start)} to {GameOperations.IsoTime(end)}, {minutes ?? 15} minutes a session, at most {maxTickets ?? 5} tickets");
            return OK;
        });
    }

    private static int SetConfig(Store store, CommandArguments options, TextWriter output, TextWriter error)
    {
        if (!options.TryInt("ad-pacing", out int? pacing, out string problem)
            || !options.TryInt("tokens-per-ad", out int? perAd, out problem)
            || !options.TryFloat("purple", out float? purple, out problem)
            || !options.TryFloat("yellow", out float? yellow, out problem)
            || !options.TryInt("max-hearts", out int? maxHearts, out problem)
            || !options.TryInt("refill-seconds", out int? refill, out problem)
            || !options.TryFloat("flr-price", out float? price, out problem)
            || !options.TryFloat("orrin-multiplier", out float? multiplier, out problem)
            || !options.TryInt("new-account-tickets", out int? newTickets, out problem))
        {
            return Usage(error, "set-config", problem);
        }

        if (pacing < 0 || perAd < 0 || maxHearts < 1 || refill < 1 || newTickets < 0 || price <= 0 || multiplier < 0)
        {
            return Usage(error, "set-config", "pacing, tokens and tickets cannot be negative; hearts, refill seconds and the price must be above 0");
        }

        if (purple is < 0 or > 100 || yellow is < 0 or > 100 || (purple ?? 0) + (yellow ?? 0) > 100)
        {
            return Usage(error, "set-config", "--purple and --yellow are percentages 0 to 100 that together stay within 100");
        }

        string? signUp = options.Value("social-sign-up");
        if (signUp is not (null or "on" or "off"))
        {
            return Usage(error, "set-config", "--social-sign-up must be on or off");
        }

        string? referral = options.Value("referral-base");
        if (referral is not null && !Uri.TryCreate(referral, UriKind.Absolute, out _))
        {
            return Usage(error, "set-config", "--referral-base must be an absolute URL");
        }

        string? minVersion = options.Value("min-version");
        if (minVersion is { Length: > 0 } && !Version.TryParse(minVersion, out _))
        {
            return Usage(error, "set-config", "--min-version must be a version such as 1.2.0, or empty to serve every version");
        }

        return store.Run(s =>
        {
            GameSettings settings = GameSettings.Load(s);
            settings.AdPacingSeconds = pacing ?? settings.AdPacingSeconds;
            settings.TokensPerAd = perAd ?? settings.TokensPerAd;
            settings.PurplePercent = purple ?? settings.PurplePercent;
            settings.YellowPercent = yellow ?? settings.YellowPercent;
            if (settings.PurplePercent + settings.YellowPercent > 100)
            {
                error.WriteLine("set-config: --purple and --yellow together would exceed 100 percent");
                return USAGE;
            }

            settings.MaxHearts = maxHearts ?? settings.MaxHearts;
            settings.RefillSeconds = refill ?? settings.RefillSeconds;
            settings.FlrPriceUsd = price ?? settings.FlrPriceUsd;
            settings.OrrinMultiplier = multiplier ?? settings.OrrinMultiplier;
            settings.NewAccountTickets = newTickets ?? settings.NewAccountTickets;
            settings.MinGameVersion = minVersion ?? settings.MinGameVersion;
            settings.SocialSignUp = signUp is null ? settings.SocialSignUp : signUp == "on";
            settings.ReferralBase = referral ?? settings.ReferralBase;
            settings.Save(s);
            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"config: ads every {settings.AdPacingSeconds} s, {settings.TokensPerAd} tokens per ad, purple {settings.PurplePercent} %, yellow {settings.YellowPercent} %, {settings.MaxHearts} hearts refilling every {settings.RefillSeconds} s, FLR at {settings.FlrPriceUsd} USD, minimum version '{settings.MinGameVersion}', social sign-up {(settings.SocialSignUp ? "on" : "off")}"));
            return OK;
        });
    }

    private static int AddInviteHearts(Store store, CommandArguments options, TextWriter output, TextWriter error)
    {
        if (!options.TryInt("hearts", out int? hearts, out string problem))
        {
            return Usage(error, "add-invite-hearts", problem);
        }

        if (hearts is null or < 1)
        {
            return Usage(error, "add-invite-hearts", "--hearts must be at least 1");
        }

        return WithAccount(store, options, "add-invite-hearts", error, (s, id) =>
        {
            long pending = s.ScalarLong(
                "UPDATE accounts SET invite_hearts = min(invite_hearts + $h, 2147483647) WHERE id = $id RETURNING invite_hearts",
                ("$h", hearts),
                ("$id", id)) ?? 0;
            output.WriteLine($"account {id}: {pending} invitation hearts waiting");
        });
    }

    private static int ShowAccount(Store store, CommandArguments options, TextWriter output, TextWriter error)
        => WithAccount(store, options, "show-account", error, (s, id) =>
        {
            AccountRecord a = AccountStore.Load(s, id);
            output.WriteLine($"account {a.Id}: {a.DisplayName} <{a.Email}>");
            output.WriteLine($"  tokens {a.Tokens}, yellow {a.Yellow}, hearts {a.Hearts}, tickets {a.Tickets}, invitation hearts {a.InviteHearts}");
            output.WriteLine($"  supporter tier {a.SupporterLevelAt(s.NowMs)}{(a.TierExpiredTextAt(s.NowMs) is { Length: > 0 } t ? " until " + t : "")}");
            output.WriteLine($"  challenges: rooster jumps {a.ChickenJump}, coins {a.CoinCollected}, super shoes {a.SuperShoes}");
            output.WriteLine($"  save pack {a.SavePack.Length} bytes, game session {(a.SessionId is null ? "none" : "open")}");
        });

    private static int WithAccount(Store store, CommandArguments options, string command, TextWriter error, Action<StoreSession, long> act)
    {
        string? emailText = options.Value("email");
        if (!options.TryInt("id", out int? givenId, out string problem))
        {
            return Usage(error, command, problem);
        }

        if ((emailText is null) == (givenId is null))
        {
            return Usage(error, command, "give either --email or --id");
        }

        string email = "";
        if (emailText is not null && !EmailAddress.TryNormalise(emailText, out email))
        {
            return Usage(error, command, "--email must be an e-mail address");
        }

        return store.Run(s =>
        {
            long? id = givenId is int n
                ? s.ScalarLong("SELECT id FROM accounts WHERE id = $id", ("$id", n))
                : AccountStore.FindByEmail(s, email);
            if (id is not long found)
            {
                error.WriteLine($"{command}: no account {(givenId is null ? "with the e-mail " + email : givenId.Value.ToString(CultureInfo.InvariantCulture))}");
                return FAILED;
            }

            act(s, found);
            return OK;
        });
    }

    private static int Usage(TextWriter error, string command, string problem)
    {
        error.WriteLine($"admin {command}: {problem}");
        error.WriteLine(USAGE_TEXT);
        return USAGE;
    }
}
