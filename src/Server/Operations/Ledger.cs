using Server.Storage;

namespace Server.Operations;

/// <summary>Every change of a balance by an operation, kept beside the balances so they can be accounted for.</summary>
internal static class Ledger
{
    public static void Record(StoreSession session, long accountId, string eventName, long tokens, long yellow, long hearts, string memo)
        => session.Execute(
            "INSERT INTO ledger (account_id, at, event, tokens, yellow, hearts, memo) VALUES ($a, $now, $e, $t, $y, $h, $m)",
            ("$a", accountId),
            ("$now", session.NowMs),
            ("$e", eventName),
            ("$t", tokens),
            ("$y", yellow),
            ("$h", hearts),
            ("$m", memo));
}
