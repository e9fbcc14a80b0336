/*
 * Builds the admin command tree and runs its chores against the database. The methods without
 * parameters declare a command's options and its action; the action goes through WithStore, which
 * resolves, opens and disposes of the store, to a worker that checks the values and does the job.
 * Chores on a single account go on through WithAccount, which finds the account and runs the work
 * inside one store.Run call. Results are written to the output, problems to the error writer, and
 * the number a worker returns travels back up as the result of the command's action.
 */
using System;
using System.Collections.Generic;
using System.CommandLine;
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
public sealed class AdminCommands
{
    /// <summary>
    /// Compared with string.Length after the password has been read and without trimming, so spaces
    /// count, and a character outside the basic plane counts as two.
    /// </summary>
    public const int MIN_PASSWORD_LENGTH = 8;

    private const int OK = 0;
    /// <summary>
    /// For a well-formed command that could not be carried out: the database did not open, the
    /// account or competition does not exist, the e-mail is taken, or the saved pack cannot be
    /// changed. USAGE is for values the command cannot accept, an unreadable password file among
    /// them.
    /// </summary>
    private const int FAILED = 1;
    private const int USAGE = CommandLine.USAGE;
    private const int DEFAULT_EVENTS_LISTED = 50;

    private readonly TextWriter _output;
    private readonly TextWriter _error;
    /// <summary>
    /// Handed to the store when it is opened, and read directly by SetHearts to turn
    /// --next-heart-in into a moment.
    /// </summary>
    private readonly TimeProvider _time;
    private readonly TextReader _input;

    // On every command of admin, in place of --data-dir, for a database on PostgreSQL.
    private readonly Option<string?> _database = new("--database")
    {
        Description = $"A PostgreSQL connection string, in place of --data-dir; else the {PostgresStore.ENVIRONMENT_VARIABLE} environment variable when --data-dir is not given.",
        HelpName = "CONNECTION",
        Recursive = true,
    };

    /// <param name="input">Standard input, where <c>--password-file -</c> reads a password; none when null.</param>
    public AdminCommands(TextWriter output, TextWriter error, TimeProvider time, TextReader? input = null)
    {
        _output = output ?? throw new ArgumentNullException(nameof(output));
        _error = error ?? throw new ArgumentNullException(nameof(error));
        _time = time ?? throw new ArgumentNullException(nameof(time));
        // TextReader.Null answers ReadLine with null, which TryReadPassword turns into "", so
        // '--password-file -' without an input ends in the refusal of a password that is too
        // short.
        _input = input ?? TextReader.Null;
    }

    /// <summary>The <c>admin</c> command and its commands.</summary>
    public Command Build()
        => new("admin", "Account and configuration chores on a database (--data-dir DIR or --database CONNECTION), safe beside a running server: create-account, set-balance, set-hearts, set-supporter, open-competition, set-best-score, set-config, add-invite-hearts, show-account, list-events, revoke-tokens.")
        {
            _database,
            CreateAccount(),
            SetBalance(),
            SetHearts(),
            SetSupporter(),
            OpenCompetition(),
            SetBestScore(),
            SetConfig(),
            AddInviteHearts(),
            ShowAccount(),
            ListEvents(),
            RevokeTokens(),
        };

    /// <summary>
    /// Each command calls this for itself and keeps the option in a local, because its action reads
    /// the value back through the same option object that was added to the command. _database needs
    /// no such copy: it is recursive and is added once, to admin.
    /// </summary>
    private static Option<string?> DataDir() => CommandOptions.Text("--data-dir", "The folder of the database (kestrel-run.db).", "DIR");

    private static Option<string?> Email() => CommandOptions.Text("--email", "The account's e-mail address.", "E");

    /// <summary>
    /// Neither this nor --email is required at parsing; WithAccount insists on exactly one of them.
    /// The --id of open-competition is another option, a text that names the competition.
    /// </summary>
    private static Option<int?> Id() => CommandOptions.WholeNumber("--id", "The account's number.");

    /// <summary>
    /// The password is settled before WithStore is called, so giving both password options or an
    /// unreadable file ends the command without opening a database. When neither option is given,
    /// the password reaches the worker as null and is refused there for its length.
    /// </summary>
    private Command CreateAccount()
    {
        Option<string?> dataDir = DataDir();
        Option<string?> email = Email();
        Option<string?> password = CommandOptions.Text("--password", $"At least {MIN_PASSWORD_LENGTH} characters. It shows in the process list; --password-file does not.", "P");
        Option<string?> passwordFile = CommandOptions.Text("--password-file", "The password is the first line of this file; '-' reads it from standard input.", "FILE");
        Option<string?> name = CommandOptions.Text("--name", "The name shown in the game; the e-mail's local part when not given.", "N");
        var command = new Command("create-account", "An e-mail account.") { dataDir, email, password, passwordFile, name };
        command.SetAction(r =>
        {
            if (!TryReadPassword("create-account", r.GetValue(password), r.GetValue(passwordFile), out string? given, out int failure))
            {
                return failure;
            }

            return WithStore(r, command, dataDir, store => CreateAccount(store, r.GetValue(email), given, r.GetValue(name)));
        });
        return command;
    }

    /// <summary>
    /// An option that is not given arrives as null, which the worker takes as "leave this balance
    /// alone"; 0 is a real value and empties the balance.
    /// </summary>
    private Command SetBalance()
    {
        Option<string?> dataDir = DataDir();
        Option<string?> email = Email();
        Option<int?> id = Id();
        Option<int?> tokens = CommandOptions.WholeNumber("--tokens", "Purple tokens.");
        Option<int?> yellow = CommandOptions.WholeNumber("--yellow", "Yellow tokens.");
        Option<int?> hearts = CommandOptions.WholeNumber("--hearts", "Hearts.");
        Option<int?> tickets = CommandOptions.WholeNumber("--tickets", "Competition tickets: sessions per competition.");
        var command = new Command("set-balance", "Sets balances of an account (--email E or --id N).") { dataDir, email, id, tokens, yellow, hearts, tickets };
        command.SetAction(r => WithStore(r, command, dataDir, store => SetBalance(store, r.GetValue(email), r.GetValue(id), r.GetValue(tokens), r.GetValue(yellow), r.GetValue(hearts), r.GetValue(tickets))));
        return command;
    }

    private Command SetHearts()
    {
        Option<string?> dataDir = DataDir();
        Option<string?> email = Email();
        Option<int?> id = Id();
        Option<int?> hearts = CommandOptions.WholeNumber("--hearts", "Hearts.");
        // Kept as text rather than a time option because 'none' is a value of its own, different
        // from leaving the option out; the worker parses it.
        Option<string?> nextHeart = CommandOptions.Text("--next-heart", "When the next heart is due, an ISO 8601 time such as 2026-12-31T18:00:00Z; 'none' clears it.", "ISO-TIME|none");
        Option<TimeSpan?> nextHeartIn = CommandOptions.Duration("--next-heart-in", "When the next heart is due, counted from now on the server's clock, such as 10m.");
        Option<TimeSpan?> clockOffset = CommandOptions.Duration("--clock-offset", "The offset the server was started with (serve --clock-offset), so that --next-heart-in counts on its clock.");
        var command = new Command(
            "set-hearts",
            "Hearts of an account (--email E or --id N) and when its next heart is due, as its saved pack holds it. The game reads both at its next start; a game that is running replaces the pack with its next upload.")
        {
            dataDir, email, id, hearts, nextHeart, nextHeartIn, clockOffset,
        };
        command.SetAction(r => WithStore(r, command, dataDir, store => SetHearts(store, r.GetValue(email), r.GetValue(id), r.GetValue(hearts), r.GetValue(nextHeart), r.GetValue(nextHeartIn), r.GetValue(clockOffset))));
        return command;
    }

    /// <summary>
    /// The tier and its end are only collected here. The worker refuses a bad pair with a usage
    /// message before AccountChanges.SetSupporter, which would throw for the same values.
    /// </summary>
    private Command SetSupporter()
    {
        Option<string?> dataDir = DataDir();
        Option<string?> email = Email();
        Option<int?> id = Id();
        Option<int?> level = CommandOptions.WholeNumber("--level", "0 (free), 3 (casual), 4 (hardcore) or 5 (pro).");
        Option<DateTimeOffset?> expires = CommandOptions.Time("--expires", "When a paid tier ends.");
        var command = new Command("set-supporter", "The supporter tier of an account (--email E or --id N) and its end.") { dataDir, email, id, level, expires };
        command.SetAction(r => WithStore(r, command, dataDir, store => SetSupporter(store, r.GetValue(email), r.GetValue(id), r.GetValue(level), r.GetValue(expires))));
        return command;
    }

    private Command OpenCompetition()
    {
        Option<string?> dataDir = DataDir();
        Option<string?> id = CommandOptions.Text("--id", "The competition's name, 1 to 64 characters.", "ID");
        Option<DateTimeOffset?> ends = CommandOptions.Time("--ends", "When it closes.");
        Option<DateTimeOffset?> starts = CommandOptions.Time("--starts", "When it opens; now when not given.");
        // The defaults of 15 minutes and 5 tickets in these descriptions are written out again in
        // the worker, where a null is replaced; a change to one has to be made in both.
        Option<int?> minutes = CommandOptions.WholeNumber("--minutes", "How long a session lasts (15 when not given).");
        Option<int?> maxTickets = CommandOptions.WholeNumber("--max-tickets", "The most tickets a player holds (5 when not given).");
        Option<int?> tickets = CommandOptions.WholeNumber("--tickets", "The tickets (sessions) every player holds in it, at most --max-tickets; when not given, each account's own (set-balance --tickets).");
        var command = new Command("open-competition", "Opens (or changes) a competition; a value not given takes its default again.") { dataDir, id, ends, starts, minutes, maxTickets, tickets };
        command.SetAction(r => WithStore(r, command, dataDir, store => OpenCompetition(store, r.GetValue(id), r.GetValue(ends), r.GetValue(starts), r.GetValue(minutes), r.GetValue(maxTickets), r.GetValue(tickets))));
        return command;
    }

    private Command SetBestScore()
    {
        Option<string?> dataDir = DataDir();
        Option<string?> competition = CommandOptions.Text("--competition", "The competition's name, as open-competition gave it.", "ID");
        Option<string?> email = Email();
        Option<int?> id = Id();
        // A missing score and a score of 0 differ: the worker refuses the first and deletes the
        // leaderboard row for the second.
        Option<int?> score = CommandOptions.WholeNumber("--score", "The best score; 0 takes the account off the leaderboard.");
        var command = new Command("set-best-score", "The best score of an account (--email E or --id N) in a competition, as if a session had made it: it seeds a leaderboard.")
        {
            dataDir, competition, email, id, score,
        };
        command.SetAction(r => WithStore(r, command, dataDir, store => SetBestScore(store, r.GetValue(competition), r.GetValue(email), r.GetValue(id), r.GetValue(score))));
        return command;
    }

    private Command SetConfig()
    {
        Option<string?> dataDir = DataDir();
        Option<int?> pacing = CommandOptions.WholeNumber("--ad-pacing", "Seconds between ads.", "S");
        Option<int?> perAd = CommandOptions.WholeNumber("--tokens-per-ad", "Tokens an ad pays.");
        Option<float?> purple = CommandOptions.Number("--purple", "Percent chance of a purple token.", "P");
        Option<float?> yellow = CommandOptions.Number("--yellow", "Percent chance of a yellow token.", "Y");
        Option<int?> maxHearts = CommandOptions.WholeNumber("--max-hearts", "The most hearts a player holds.");
        Option<int?> refill = CommandOptions.WholeNumber("--refill-seconds", "Seconds for a heart to refill.", "S");
        Option<float?> price = CommandOptions.Number("--flr-price", "The price of an FLR in US dollars.", "USD");
        Option<float?> multiplier = CommandOptions.Number("--orrin-multiplier", "The Orrin multiplier.");
        Option<int?> newTickets = CommandOptions.WholeNumber("--new-account-tickets", "Competition tickets a new account starts with.");
        Option<string?> minVersion = CommandOptions.Text("--min-version", "The oldest game version served; empty serves every version.", "V");
        Option<string?> signUp = CommandOptions.Text("--social-sign-up", "Whether a first social sign-in creates its account.", "on|off");
        Option<string?> referral = CommandOptions.Text("--referral-base", "The start of every referral link; empty for this server's own invitation page.", "URL");
        var command = new Command("set-config", "What every player gets with the user information; only the given values change.")
        {
            dataDir, pacing, perAd, purple, yellow, maxHearts, refill, price, multiplier, newTickets, minVersion, signUp, referral,
        };
        // The values are passed by position, so their order must follow the parameters of
        // ConfigChange. Neighbours often share a type, such as purple and yellow or max hearts and
        // refill, and a swapped pair would still compile and store each value in the other's
        // place.
        command.SetAction(r => WithStore(r, command, dataDir, store => SetConfig(
            store,
            new ConfigChange(
                r.GetValue(pacing),
                r.GetValue(perAd),
                r.GetValue(purple),
                r.GetValue(yellow),
                r.GetValue(maxHearts),
                r.GetValue(refill),
                r.GetValue(price),
                r.GetValue(multiplier),
                r.GetValue(newTickets),
                r.GetValue(minVersion),
                r.GetValue(signUp),
                r.GetValue(referral)))));
        return command;
    }

    /// <summary>
    /// Adds to the hearts already waiting, unlike set-balance and set-hearts, which replace a
    /// value; running the command twice with 5 therefore leaves 10 more.
    /// </summary>
    private Command AddInviteHearts()
    {
        Option<string?> dataDir = DataDir();
        Option<string?> email = Email();
        Option<int?> id = Id();
        Option<int?> hearts = CommandOptions.WholeNumber("--hearts", "Hearts the next invitation-reward request hands out.");
        var command = new Command("add-invite-hearts", "Invitation hearts for an account (--email E or --id N).") { dataDir, email, id, hearts };
        command.SetAction(r => WithStore(r, command, dataDir, store => AddInviteHearts(store, r.GetValue(email), r.GetValue(id), r.GetValue(hearts))));
        return command;
    }

    private Command ShowAccount()
    {
        Option<string?> dataDir = DataDir();
        Option<string?> email = Email();
        Option<int?> id = Id();
        var command = new Command("show-account", "Balances, tier and challenge counts of an account (--email E or --id N); never a password or token.") { dataDir, email, id };
        command.SetAction(r => WithStore(r, command, dataDir, store => ShowAccount(store, r.GetValue(email), r.GetValue(id))));
        return command;
    }

    /// <summary>
    /// The limit picks the latest events while the printing runs oldest first; the worker turns the
    /// order round after reading.
    /// </summary>
    private Command ListEvents()
    {
        Option<string?> dataDir = DataDir();
        Option<string?> email = Email();
        Option<int?> id = Id();
        Option<int?> last = CommandOptions.WholeNumber("--last", $"Only the latest N events ({DEFAULT_EVENTS_LISTED} when not given).");
        var command = new Command("list-events", "The analytics events an account (--email E or --id N) sent, oldest first.") { dataDir, email, id, last };
        command.SetAction(r => WithStore(r, command, dataDir, store => ListEvents(store, r.GetValue(email), r.GetValue(id), r.GetValue(last))));
        return command;
    }

    /// <summary>
    /// Short enough to have no separate worker: the action itself goes from WithStore to
    /// WithAccount.
    /// </summary>
    private Command RevokeTokens()
    {
        Option<string?> dataDir = DataDir();
        Option<string?> email = Email();
        Option<int?> id = Id();
        var command = new Command(
            "revoke-tokens",
            "Ends every login of an account (--email E or --id N) on every device: a lost phone, a leaked token. Each device's next request is told to log in again; a new login is not affected.")
        {
            dataDir, email, id,
        };
        command.SetAction(r => WithStore(r, command, dataDir, store => WithAccount(store, "revoke-tokens", r.GetValue(email), r.GetValue(id), (s, account) =>
        {
            // The number covers only the deleted token rows. The same call also moves the
            // account's page stamp on, so a result of 0 can still have ended page logins.
            int revoked = AccountStore.RevokeTokens(s, account);
            _output.WriteLine($"account {account}: {revoked} tokens revoked");
        })));
        return command;
    }

    /// <summary>
    /// The common path of the commands: it finds out which database is meant, opens it, lends it to
    /// the worker and closes it when the worker returns or throws. The worker's number is passed
    /// back unchanged.
    /// </summary>
    private int WithStore(ParseResult result, Command command, Option<string?> dataDir, Func<IStore, int> run)
    {
        // The environment variable is handed in as a plain value beside the two options, so
        // choosing among the three is left to StoreLocation. A problem with the choice counts as a
        // usage error, and nothing has been opened yet.
        if (!StoreLocation.TryResolve(result.GetValue(dataDir), result.GetValue(_database), Environment.GetEnvironmentVariable(PostgresStore.ENVIRONMENT_VARIABLE), out StoreLocation location, out string problem))
        {
            return Usage(command.Name, problem);
        }

        IStore store;
        // Only the opening sits inside the try. An exception from the worker is not reported as a
        // database that cannot be opened; it passes on to the caller once the store has been
        // disposed of.
        try
        {
            store = location.Open(_time);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException)
        {
            _error.WriteLine($"admin {command.Name}: cannot open the database {location.Describe()}: {e.Message}");
            return FAILED;
        }

        using (store)
        {
            return run(store);
        }
    }

    /// <summary>
    /// The checks run in the order e-mail, password, name, and the first that fails decides the
    /// message. They all come before the costly hash and before any work on the store.
    /// </summary>
    private int CreateAccount(IStore store, string? emailText, string? password, string? nameText)
    {
        if (!EmailAddress.TryNormalise(emailText, out string email))
        {
            return Usage("create-account", "--email must be an e-mail address such as ann@example.com");
        }

        // A null means neither password option was given; as "" it fails the length check below
        // and gets the same message as a short password.
        password ??= "";
        if (password.Length < MIN_PASSWORD_LENGTH)
        {
            return Usage("create-account", $"--password must be at least {MIN_PASSWORD_LENGTH} characters");
        }

        string name = (nameText ?? email[..email.IndexOf('@')]).Trim();
        if (name.Length is 0 or > 64)
        {
            return Usage("create-account", "--name must be 1 to 64 characters");
        }

        // Hashed before store.Run is entered, because the many PBKDF2 iterations take noticeable
        // time and would otherwise hold up the store's writer.
        string hash = PasswordHasher.Hash(password);
        // The settings are loaded in the same run as the insert, since they decide the hearts and
        // tickets the new account starts with. The result is null when the e-mail already has an
        // account.
        long? id = store.Run(s => AccountStore.CreateEmailAccount(s, email, hash, name, GameSettings.Load(s)));
        if (id is null)
        {
            _error.WriteLine($"an account with the e-mail {email} already exists");
            return FAILED;
        }

        _output.WriteLine($"created account {id} for {email} ({name})");
        return OK;
    }

    /// <summary>
    /// Sets up to four balances of one account to the given numbers; values left out keep what the
    /// database holds at the moment of the update.
    /// </summary>
    private int SetBalance(IStore store, string? email, int? givenId, int? tokens, int? yellow, int? hearts, int? tickets)
    {
        if (tokens is null && yellow is null && hearts is null && tickets is null)
        {
            return Usage("set-balance", "give at least one of --tokens, --yellow, --hearts, --tickets");
        }

        // A comparison with null is false, so this tests only the values that were given.
        if (tokens < 0 || yellow < 0 || hearts < 0 || tickets < 0)
        {
            return Usage("set-balance", "balances cannot be negative");
        }

        return WithAccount(store, "set-balance", email, givenId, (s, id) =>
        {
            // COALESCE keeps the column where the parameter is null: with only --hearts 5, tokens,
            // yellow and tickets are assigned their own current values. The old values are not
            // read into this process first, so a balance that was not named cannot be put back to
            // an earlier state.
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
            // Loaded after the update so that the printed line shows all four balances as they now
            // stand, including those that were not given.
            AccountRecord a = AccountStore.Load(s, id);
            // The ledger row notes that an admin set the balances, and when. Its amounts are 0
            // whatever was set, so the size of the change cannot be read from it.
            s.Execute(
                "INSERT INTO ledger (account_id, at, event, tokens, yellow, hearts, memo) VALUES ($a, $now, 'admin', 0, 0, 0, 'set-balance')",
                ("$a", id),
                ("$now", s.NowMs));
            _output.WriteLine($"account {id}: tokens {a.Tokens}, yellow {a.Yellow}, hearts {a.Hearts}, tickets {a.Tickets}");
        });
    }

    /// <summary>
    /// Changes the heart count, the due time in the saved pack, or both. The option rules and the
    /// time are settled first; the pack is then loaded, edited and written back within one run of
    /// the store.
    /// </summary>
    private int SetHearts(IStore store, string? email, int? givenId, int? hearts, string? nextHeart, TimeSpan? nextHeartIn, TimeSpan? clockOffset)
    {
        if (hearts is null && nextHeart is null && nextHeartIn is null)
        {
            return Usage("set-hearts", "give at least one of --hearts, --next-heart, --next-heart-in");
        }

        if (hearts < 0)
        {
            return Usage("set-hearts", "--hearts cannot be negative");
        }

        if (nextHeart is not null && nextHeartIn is not null)
        {
            return Usage("set-hearts", "give --next-heart or --next-heart-in, not both");
        }

        // An offset shifts only a time counted from now. A --next-heart is a fixed moment, so an
        // offset given with it, or with --hearts alone, is refused rather than silently ignored.
        if (clockOffset is not null && nextHeartIn is null)
        {
            return Usage("set-hearts", "--clock-offset only counts for --next-heart-in");
        }

        // Needed beside the due time because a null there has two meanings: 'none' asks for the
        // countdown to be cleared, while leaving both options out must not touch the pack.
        bool changesDue = nextHeart is not null || nextHeartIn is not null;
        DateTimeOffset? due = null;
        if (nextHeartIn is TimeSpan span)
        {
            // The offset brings this process's clock to the one the server runs on: at 12:00 with
            // an offset of 1 h and --next-heart-in 10m, the heart is due at 13:10.
            due = _time.GetUtcNow() + (clockOffset ?? TimeSpan.Zero) + span;
        }
        else if (nextHeart is not null && nextHeart != "none")
        {
            // A time without a zone is read as UTC, and one with an offset is converted:
            // 18:00+02:00 becomes 16:00 UTC.
            if (!DateTimeOffset.TryParse(nextHeart, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out DateTimeOffset at))
            {
                return Usage("set-hearts", $"--next-heart must be an ISO 8601 time such as 2026-12-31T18:00:00Z, or none, not '{nextHeart}'");
            }

            due = at;
        }

        // The action given to WithAccount returns nothing, so a failure inside it is carried out
        // through this captured variable.
        int outcome = OK;
        int found = WithAccount(store, "set-hearts", email, givenId, (s, id) =>
        {
            AccountRecord before = AccountStore.Load(s, id);
            // Stays exactly the stored bytes unless a new due time is worked in below, so the
            // update can write it in either case.
            byte[] pack = before.SavePack;
            if (changesDue)
            {
                try
                {
                    pack = SavePackHearts.WithNextHeart(pack, due);
                }
                catch (FormatException e)
                {
                    // Returning here comes before the first write: when the pack cannot be edited,
                    // a --hearts value given along with it is not stored either, and no ledger row
                    // is added.
                    _error.WriteLine($"set-hearts: account {id}: the saved pack cannot be changed: {e.Message}");
                    outcome = FAILED;
                    return;
                }
            }

            // Hearts and pack change in one statement, so no reader sees the new count with the
            // old due time. A null count keeps the column as it is.
            s.Execute(
                "UPDATE accounts SET hearts = COALESCE($h, hearts), save_pack = $pack WHERE id = $id",
                ("$h", hearts),
                ("$pack", pack),
                ("$id", id));
            s.Execute(
                "INSERT INTO ledger (account_id, at, event, tokens, yellow, hearts, memo) VALUES ($a, $now, 'admin', 0, 0, 0, 'set-hearts')",
                ("$a", id),
                ("$now", s.NowMs));
            // Read back rather than taken from the options, so the line reports what is stored,
            // including a heart count or due time that was not changed.
            AccountRecord a = AccountStore.Load(s, id);
            _output.WriteLine($"account {id}: hearts {a.Hearts}, {NextHeartText(a.SavePack)}");
        });
        // WithAccount answers OK once the action has run, whatever happened in it, and only then
        // does the captured outcome decide. Otherwise its own code for a bad option or an unknown
        // account stands.
        return found == OK ? outcome : found;
    }

    /// <summary>How show-account and set-hearts tell the saved due time.</summary>
    private static string NextHeartText(byte[] pack)
    {
        // A pack that cannot be read becomes part of the text instead of an exception, so
        // show-account still finishes its listing for such an account.
        try
        {
            // ReadNextHeart returns its time with offset zero, which is what makes the literal 'Z'
            // in the format true. It returns null for an empty pack and for a stored 0.
            return SavePackHearts.ReadNextHeart(pack) is DateTimeOffset due
                ? "next heart due " + due.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)
                : "no next heart saved";
        }
        catch (FormatException e)
        {
            return "next heart unreadable (" + e.Message + ")";
        }
    }

    /// <summary>
    /// The password of <paramref name="given"/> or <paramref name="file"/> (its first line; "-" for standard input);
    /// false with the exit code when both or an unreadable file were given.
    /// </summary>
    private bool TryReadPassword(string command, string? given, string? file, out string? password, out int failure)
    {
        // Set first so that without a file the result is simply the --password value, which is
        // null when neither option was given; that still counts as success here.
        password = given;
        failure = OK;
        if (file is null)
        {
            return true;
        }

        if (given is not null)
        {
            failure = Usage(command, "give --password or --password-file, not both");
            return false;
        }

        try
        {
            // Standard input is read for one line only, while a file is read whole and then cut,
            // so later lines of the file have no effect.
            string? line = file == "-" ? _input.ReadLine() : FirstLine(File.ReadAllText(file));
            // Input that has already ended gives null; as "" it is left for the caller's length
            // check to refuse.
            password = line ?? "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Covers more than a missing file: an empty path, for example, makes File.ReadAllText
            // throw an ArgumentException. Other exception types pass through.
            failure = Usage(command, $"cannot read --password-file {file}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Takes the text up to the first line feed and drops the carriage return of a Windows line
    /// end: "abc\r\ndef" and "abc\n" both give "abc". Spaces are kept, since they may belong to the
    /// password; text without a line feed is taken whole.
    /// </summary>
    private static string FirstLine(string text)
    {
        int end = text.IndexOf('\n', StringComparison.Ordinal);
        return (end < 0 ? text : text[..end]).TrimEnd('\r');
    }

    /// <summary>
    /// Stores a tier and its end after the same checks that AccountChanges.SetSupporter makes, here
    /// answered with a usage message instead of an exception.
    /// </summary>
    private int SetSupporter(IStore store, string? email, int? givenId, int? level, DateTimeOffset? expires)
    {
        // A missing --level is null, which matches none of the four values and is refused here
        // too; that is why the code below may use level.Value.
        if (level is not (0 or 3 or 4 or 5))
        {
            return Usage("set-supporter", "--level must be 0 (free), 3 (casual), 4 (hardcore) or 5 (pro)");
        }

        if (level > 0 && expires is null)
        {
            return Usage("set-supporter", "--expires is required for a paid tier");
        }

        return WithAccount(store, "set-supporter", email, givenId, (s, id) =>
        {
            // For tier 0 a given --expires has no effect, because SetSupporter then stores a null
            // end.
            AccountChanges.SetSupporter(s, id, level.Value, expires);
            // The end is read only in the branch for a paid tier, where the check above has ruled
            // out null.
            _output.WriteLine(level == 0
                ? $"account {id}: supporter tier 0 (free)"
                : $"account {id}: supporter tier {level} until {GameValues.IsoTime(expires!.Value.ToUnixTimeMilliseconds())}");
        });
    }

    /// <summary>
    /// Writes the whole competition row from the options. The name and ranges are checked first;
    /// the order of start and end has to wait for the store, whose clock supplies a start that was
    /// not given.
    /// </summary>
    private int OpenCompetition(IStore store, string? idText, DateTimeOffset? ends, DateTimeOffset? starts, int? minutes, int? maxTickets, int? tickets)
    {
        string id = (idText ?? "").Trim();
        if (id.Length is 0 or > 64)
        {
            return Usage("open-competition", "--id must be 1 to 64 characters");
        }

        if (ends is null)
        {
            return Usage("open-competition", "--ends is required");
        }

        // A null matches neither pattern, so minutes or a maximum left out pass and take their
        // defaults further down. The longest session is one day, 1440 minutes.
        if (minutes is < 1 or > 24 * 60 || maxTickets is < 1)
        {
            return Usage("open-competition", "--minutes must be 1 to 1440 and --max-tickets at least 1");
        }

        // Measured against the maximum that will be stored, default included: 6 tickets are
        // refused without --max-tickets but accepted with --max-tickets 6. A null passes and means
        // that no common number is set.
        if (tickets < 0 || tickets > (maxTickets ?? 5))
        {
            return Usage("open-competition", "--tickets must be 0 to --max-tickets");
        }

        return store.Run(s =>
        {
            long start = starts?.ToUnixTimeMilliseconds() ?? s.NowMs;
            long end = ends.Value.ToUnixTimeMilliseconds();
            // Without --starts the start is now, so an end in the past is refused here; an end
            // equal to the start is refused as well, since the competition would have no length.
            if (end <= start)
            {
                return Usage("open-competition", "--ends must be after the start");
            }

            // For a name that already exists, every column is overwritten, not only those given.
            // Repeating the command with just --id and --ends moves the start to now, puts minutes
            // back to 15 and the maximum to 5, and clears the common ticket number.
            s.Execute(
                """
                INSERT INTO competitions (id, starts_at, ends_at, minutes, max_tickets, tickets) VALUES ($id, $s, $e, $m, $t, $k)
                ON CONFLICT (id) DO UPDATE SET starts_at = excluded.starts_at, ends_at = excluded.ends_at,
                    minutes = excluded.minutes, max_tickets = excluded.max_tickets, tickets = excluded.tickets
                """,
                ("$id", id),
                ("$s", start),
                ("$e", end),
                ("$m", minutes ?? 15),
                ("$t", maxTickets ?? 5),
                ("$k", tickets));
            // A null in the tickets column stands for each account's own count, which is why it is
            // stored as null and worded differently here; 0 is a real setting.
            string held = tickets is int k ? $"{k} tickets each" : "each account's own tickets";
            _output.WriteLine($"competition {id}: {GameValues.IsoTime(start)} to {GameValues.IsoTime(end)}, {minutes ?? 15} minutes a session, {held}, at most {maxTickets ?? 5} tickets");
            return OK;
        });
    }

    /// <summary>
    /// Places an account on a competition's leaderboard, moves it or takes it off. As in SetHearts,
    /// failures found inside the action come back through a captured variable.
    /// </summary>
    private int SetBestScore(IStore store, string? competitionText, string? email, int? givenId, int? score)
    {
        string competition = (competitionText ?? "").Trim();
        if (competition.Length == 0)
        {
            return Usage("set-best-score", "--competition is required");
        }

        if (score is null or < 0)
        {
            return Usage("set-best-score", "--score must be 0 or more");
        }

        int outcome = OK;
        int found = WithAccount(store, "set-best-score", email, givenId, (s, id) =>
        {
            // Checked in the same run as the write, so a mistyped name is reported instead of
            // leaving a score under a competition that does not exist, or claiming to have removed
            // one.
            if (s.ScalarLong("SELECT 1 FROM competitions WHERE id = $c", ("$c", competition)) is null)
            {
                _error.WriteLine($"set-best-score: no competition {competition}");
                outcome = FAILED;
                return;
            }

            if (score == 0)
            {
                // Deleting a row that is not there is no error, so the command gives the same
                // answer when repeated.
                s.Execute("DELETE FROM leaderboard WHERE competition_id = $c AND account_id = $a", ("$c", competition), ("$a", id));
                _output.WriteLine($"competition {competition}: account {id} has no score");
                return;
            }

            // Set, not raised: a tester seeding a ranking may lower a score too. It counts as reached now, so it
            // ranks after the equal scores players already reached.
            s.Execute(
                """
                INSERT INTO leaderboard (competition_id, account_id, score, created_at, updated_at) VALUES ($c, $a, $s, $now, $now)
                ON CONFLICT (competition_id, account_id) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at
                """,
                ("$c", competition),
                ("$a", id),
                ("$s", score),
                ("$now", s.NowMs));
            // The rank is asked for after the write, so it already takes the new score into
            // account.
            _output.WriteLine($"competition {competition}: account {id} best score {score}, rank {LeaderboardOperation.RankOf(s, competition, id)}");
        });
        // The captured outcome counts only if the action ran; otherwise the code for a bad option
        // or an unknown account is returned.
        return found == OK ? outcome : found;
    }

    /// <summary>
    /// Merges the given values into the stored settings. Checks that need only the options come
    /// first; the one that needs stored values follows inside the run, before anything is saved.
    /// </summary>
    private int SetConfig(IStore store, ConfigChange change)
    {
        // Options left out are null, and a comparison with null is false, so they pass. Maximum
        // hearts, refill time and price must be above zero, while the others may be 0.
        if (change.Pacing < 0 || change.PerAd < 0 || change.MaxHearts < 1 || change.Refill < 1 || change.NewTickets < 0 || change.Price <= 0 || change.Multiplier < 0)
        {
            return Usage("set-config", "pacing, tokens and tickets cannot be negative; hearts, refill seconds and the price must be above 0");
        }

        // Looks at the given values alone, counting a missing one as 0: 60 and 50 together are
        // refused here, but a lone --purple 60 passes and is measured against the stored yellow
        // later.
        if (change.Purple is < 0 or > 100 || change.Yellow is < 0 or > 100 || (change.Purple ?? 0) + (change.Yellow ?? 0) > 100)
        {
            return Usage("set-config", "--purple and --yellow are percentages 0 to 100 that together stay within 100");
        }

        if (change.SignUp is not (null or "on" or "off"))
        {
            return Usage("set-config", "--social-sign-up must be on or off");
        }

        // Null keeps the stored link and "" clears it, so only a text with content has to be a
        // URL.
        if (change.Referral is { Length: > 0 } && !Uri.TryCreate(change.Referral, UriKind.Absolute, out _))
        {
            return Usage("set-config", "--referral-base must be an absolute URL, or empty for this server's own invitation page");
        }

        // Version.TryParse wants at least a major and a minor part: "1.2" is accepted, "1" is not.
        // An empty text skips the test because it lifts the limit.
        if (change.MinVersion is { Length: > 0 } && !Version.TryParse(change.MinVersion, out _))
        {
            return Usage("set-config", "--min-version must be a version such as 1.2.0, or empty to serve every version");
        }

        return store.Run(s =>
        {
            // Loading, merging and saving stay in one run, so the values that were not given are
            // written back as they were just read.
            GameSettings settings = GameSettings.Load(s);
            settings.AdPacingSeconds = change.Pacing ?? settings.AdPacingSeconds;
            settings.TokensPerAd = change.PerAd ?? settings.TokensPerAd;
            settings.PurplePercent = change.Purple ?? settings.PurplePercent;
            settings.YellowPercent = change.Yellow ?? settings.YellowPercent;
            // The sum is tested again after the merge: with a stored yellow of 50, a lone --purple
            // 60 makes 110 and is refused. Returning before Save leaves the stored settings
            // untouched.
            if (settings.PurplePercent + settings.YellowPercent > 100)
            {
                return Usage("set-config", "--purple and --yellow together would exceed 100 percent");
            }

            settings.MaxHearts = change.MaxHearts ?? settings.MaxHearts;
            settings.RefillSeconds = change.Refill ?? settings.RefillSeconds;
            settings.FlrPriceUsd = change.Price ?? settings.FlrPriceUsd;
            settings.OrrinMultiplier = change.Multiplier ?? settings.OrrinMultiplier;
            settings.NewAccountTickets = change.NewTickets ?? settings.NewAccountTickets;
            // The ?? operator replaces null but not "", which is how an empty --min-version
            // reaches the settings and removes the limit; the referral base below works the same
            // way.
            settings.MinGameVersion = change.MinVersion ?? settings.MinGameVersion;
            // Only null, "on" and "off" get this far, so anything given that is not "on" means
            // off.
            settings.SocialSignUp = change.SignUp is null ? settings.SocialSignUp : change.SignUp == "on";
            settings.ReferralBase = change.Referral ?? settings.ReferralBase;
            settings.Save(s);
            // Formatted with the invariant culture so that fractions print with a point on any
            // machine, as in 0.5.
            _output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"config: ads every {settings.AdPacingSeconds} s, {settings.TokensPerAd} tokens per ad, purple {settings.PurplePercent} %, yellow {settings.YellowPercent} %, {settings.MaxHearts} hearts refilling every {settings.RefillSeconds} s, FLR at {settings.FlrPriceUsd} USD, minimum version '{settings.MinGameVersion}', social sign-up {(settings.SocialSignUp ? "on" : "off")}"));
            return OK;
        });
    }

    /// <summary>
    /// Requires a count of 1 or more, the same lower bound below which
    /// AccountChanges.AddInviteHearts throws.
    /// </summary>
    private int AddInviteHearts(IStore store, string? email, int? givenId, int? hearts)
    {
        if (hearts is null or < 1)
        {
            return Usage("add-invite-hearts", "--hearts must be at least 1");
        }

        return WithAccount(store, "add-invite-hearts", email, givenId, (s, id) =>
        {
            // The number returned is the total now waiting, not the amount added, and the update
            // caps it at 2147483647.
            long pending = AccountChanges.AddInviteHearts(s, id, hearts.Value);
            _output.WriteLine($"account {id}: {pending} invitation hearts waiting");
        });
    }

    /// <summary>
    /// Only reads: one load supplies all the lines, so they describe the account at a single
    /// moment.
    /// </summary>
    private int ShowAccount(IStore store, string? email, int? givenId)
        => WithAccount(store, "show-account", email, givenId, (s, id) =>
        {
            AccountRecord a = AccountStore.Load(s, id);
            _output.WriteLine($"account {a.Id}: {a.DisplayName} <{a.Email}>");
            _output.WriteLine($"  tokens {a.Tokens}, yellow {a.Yellow}, hearts {a.Hearts}, tickets {a.Tickets}, invitation hearts {a.InviteHearts}");
            // Shows the tier in force at the store's present time. A paid tier whose end has
            // passed prints as 0 without an "until", although the row still holds the old level.
            _output.WriteLine($"  supporter tier {a.SupporterLevelAt(s.NowMs)}{(a.TierExpiredTextAt(s.NowMs) is { Length: > 0 } t ? " until " + t : "")}");
            _output.WriteLine($"  challenges: rooster jumps {a.ChickenJump}, coins {a.CoinCollected}, super shoes {a.SuperShoes}");
            // "open" says only that a session id is stored, not that a game is running now.
            _output.WriteLine($"  save pack {a.SavePack.Length} bytes, game session {(a.SessionId is null ? "none" : "open")}");
            _output.WriteLine($"  {NextHeartText(a.SavePack)}");
        });

    /// <summary>
    /// Prints the latest events of an account in the order they were stored, with the total, so
    /// that a shortened list can be recognised as such.
    /// </summary>
    private int ListEvents(IStore store, string? email, int? givenId, int? last)
    {
        if (last is < 1)
        {
            return Usage("list-events", "--last must be at least 1");
        }

        return WithAccount(store, "list-events", email, givenId, (s, id) =>
        {
            var lines = new List<string>();
            // Descending order with the limit selects the newest rows: of 60 events with the
            // default of 50, it returns the 60th down to the 11th. The block closes the reader
            // before the count query below runs.
            using (StoreRows r = s.Query(
                "SELECT event_id, event_time, session_id, data, received_at FROM analytics WHERE account_id = $a ORDER BY id DESC LIMIT $n",
                ("$a", id),
                ("$n", last ?? DEFAULT_EVENTS_LISTED)))
            {
                while (r.Read())
                {
                    int eventId = r.GetInt32(0);
                    // Each line leads with the time the server received the event (column 4); the
                    // event's own time (column 1) follows after "made", and the two can differ.
                    lines.Add(string.Create(
                        CultureInfo.InvariantCulture,
                        $"  {GameValues.IsoTime(r.GetInt64(4))} {EventName(eventId)} ({eventId}) {r.GetString(3)}, made {GameValues.IsoTime(r.GetInt64(1))} in session {r.GetString(2)}"));
                }
            }

            // Counts all the account's events regardless of the limit; with 60 stored and 50 read,
            // the heading adds that the latest 50 are shown.
            long total = s.ScalarLong("SELECT COUNT(*) FROM analytics WHERE account_id = $a", ("$a", id)) ?? 0;
            _output.WriteLine($"account {id}: {total} events{(lines.Count < total ? $", the latest {lines.Count} shown" : "")}");
            // Walks backwards because the rows were read newest first, so the output ends with the
            // most recent event.
            for (int i = lines.Count - 1; i >= 0; i--)
            {
                _output.WriteLine(lines[i]);
            }
        });
    }

    /// <summary>The game's name of a tracked event, for people reading the list; the database keeps the number.</summary>
    private static string EventName(int eventId) => eventId switch
    {
        0 => "START_ROUND",
        1 => "END_ROUND",
        2 => "USE_HEART",
        3 => "WATCH_ADS",
        4 => "INVITE_FRIEND",
        5 => "CLICK_GIFT",
        6 => "BUY_ITEM",
        7 => "INVITATION_GIFT",
        8 => "SPIN",
        9 => "PLAYER_SCORE",
        _ => "event",
    };

    /// <summary>
    /// Finds the account named by --email or --id and runs the action on it inside one store.Run,
    /// so the look-up and the change belong to the same piece of work. The action cannot report
    /// failure through a result; a caller that needs to must capture a variable, as SetHearts and
    /// SetBestScore do.
    /// </summary>
    private int WithAccount(IStore store, string command, string? emailText, int? givenId, Action<StoreSession, long> act)
    {
        // The two null tests are equal when both options are given and when neither is, so one
        // comparison refuses both cases.
        if ((emailText is null) == (givenId is null))
        {
            return Usage(command, "give either --email or --id");
        }

        // Needs a starting value because TryNormalise is skipped when --id is used; the look-up by
        // e-mail is not reached in that case.
        string email = "";
        if (emailText is not null && !EmailAddress.TryNormalise(emailText, out email))
        {
            return Usage(command, "--email must be an e-mail address");
        }

        return store.Run(s =>
        {
            // A given number is looked up too, not taken on trust, so an unknown --id ends in a
            // message here rather than in updates that match no row.
            long? id = givenId is int n
                ? s.ScalarLong("SELECT id FROM accounts WHERE id = $id", ("$id", n))
                : AccountStore.FindByEmail(s, email);
            if (id is not long found)
            {
                _error.WriteLine($"{command}: no account {(givenId is null ? "with the e-mail " + email : givenId.Value.ToString(CultureInfo.InvariantCulture))}");
                return FAILED;
            }

            act(s, found);
            return OK;
        });
    }

    /// <summary>
    /// Returns the code as well as writing the message, so that a check can report and leave in a
    /// single return statement.
    /// </summary>
    private int Usage(string command, string problem)
    {
        _error.WriteLine($"admin {command}: {problem}");
        return USAGE;
    }

    /// <summary>The values <c>set-config</c> was given; null for those left as they are.</summary>
    private sealed record ConfigChange(
        int? Pacing,
        int? PerAd,
        float? Purple,
        float? Yellow,
        int? MaxHearts,
        int? Refill,
        float? Price,
        float? Multiplier,
        int? NewTickets,
        string? MinVersion,
        string? SignUp,
        string? Referral);
}
