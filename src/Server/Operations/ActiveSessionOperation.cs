/*
 * Answers a request for a competition session with its end time and playing minutes, sealed by the
 * cipher. Apply finds the open competition, then looks for a session of this account that is still
 * running, and only without one checks the tickets and inserts a new row. Tickets are not
 * decremented anywhere here: the rows in competition_sessions are what has been spent.
 */
using System;
using System.Globalization;
using Server.Accounts;
using Server.Storage;
using Server.Wire;

namespace Server.Operations;

/// <summary>
/// <c>ActiveSession</c>: starts a competition session for a ticket, or hands back the one already running; it
/// ends after the competition's minutes or with the competition, whichever comes first.
/// </summary>
internal sealed class ActiveSessionOperation(EnvelopeCipher cipher) : GameOperation<NoPayload>
{
    public override string Name => "ActiveSession";

    /// <summary>
    /// True makes GameApi lock the account before Apply, so the ticket count read there still holds
    /// at the insert.
    /// </summary>
    public override bool ChangesAccount => true;

    public override NoPayload Parse(SealedRequest request) => default;

    public override WireAnswer Apply(OperationContext context, NoPayload payload)
    {
        StoreSession session = context.Session;
        long accountId = context.AccountId;
        Competition? competition = Competition.Current(session);
        if (competition is null)
        {
            return WireAnswer.Error(ErrorType.NOT_AVAILABLE, "No competition is open right now.");
        }

        long now = session.NowMs;
        long? runningEnd = session.ScalarLong(
            "SELECT MAX(ends_at) FROM competition_sessions WHERE competition_id = $c AND account_id = $a AND ends_at > $now",
            ("$c", competition.Id),
            ("$a", accountId),
            ("$now", now));
        long end;
        if (runningEnd is long running)
        {
            // A session already running is handed back without spending another ticket.
            end = running;
        }
        else
        {
            AccountRecord account = AccountStore.Load(session, accountId);
            // Ended sessions count too: with 3 tickets and 3 rows, a fourth start is refused.
            if (competition.SessionsStarted(session, accountId) >= competition.TicketsOf(account.Tickets))
            {
                return WireAnswer.Error(ErrorType.NOT_AVAILABLE, "You have no competition tickets left.");
            }

            // With 10 minutes to play and 4 left in the competition, the session ends after 4. The
            // long factor keeps the product from overflowing an int.
            end = Math.Min(now + (competition.Minutes * 60_000L), competition.EndsAtMs);
            session.Execute(
                "INSERT INTO competition_sessions (competition_id, account_id, started_at, ends_at) VALUES ($c, $a, $now, $end)",
                ("$c", competition.Id),
                ("$a", accountId),
                ("$now", now),
                ("$end", end));
        }

        string json = WireJson.Write(w =>
        {
            w.WriteStartObject();
            // Milliseconds become whole seconds, rounded down and sent as text.
            w.WriteString("EndTime", (end / 1000).ToString(CultureInfo.InvariantCulture));
            w.WriteNumber("TimePlay", competition.Minutes);
            w.WriteEndObject();
        });
        return WireAnswer.Sealed(StatusCodes.SUCCESS, cipher.Seal(json));
    }
}
