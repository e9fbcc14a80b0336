/*
 * Checks an analytics record and stores it as one row beside its request's event number, stamp and
 * game session. Parse does the checking without the database and throws WireFormatException, which
 * GameApi turns into a bad request; Apply then inserts the text Parse returned.
 */
using System.Text;
using System.Text.Json;
using Server.Wire;

namespace Server.Operations;

/// <summary><c>GameBattlePassAnalytics</c>: one analytics event, kept with its number, time and session.</summary>
internal sealed class AnalyticsOperation : GameOperation<string>
{
    private const int MAX_RECORD_BYTES = 4096;

    public override string Name => "GameBattlePassAnalytics";

    /// <summary>
    /// True has GameApi remember the answer, so a resend of the same body adds no second row.
    /// </summary>
    public override bool ChangesAccount => true;

    /// <summary>Analytics data: a JSON object of whole numbers, kept as its text.</summary>
    public override string Parse(SealedRequest request)
    {
        byte[] data = request.Data;
        // Checked before parsing, so an oversized record costs no JSON work; exactly 4096 bytes
        // still pass.
        if (data.Length > MAX_RECORD_BYTES)
        {
            throw new WireFormatException($"the analytics record is larger than {MAX_RECORD_BYTES} bytes");
        }

        using JsonDocument document = WireJson.ParseObject(data, "the analytics record");
        foreach (JsonProperty property in document.RootElement.EnumerateObject())
        {
            // Text, nested objects, 1.5 and 3000000000 (past 32 bits) are refused; an empty object
            // passes.
            if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out _))
            {
                throw new WireFormatException($"the analytics value \"{property.Name}\" is not a whole number");
            }
        }

        return Encoding.UTF8.GetString(data);
    }

    public override WireAnswer Apply(OperationContext context, string data)
    {
        SealedRequest request = context.Request;
        // event_time is the request's own stamp, received_at the store session's clock.
        context.Session.Execute(
            """
            INSERT INTO analytics (account_id, event_id, event_time, session_id, data, received_at)
            VALUES ($a, $e, $t, $s, $d, $now)
            """,
            ("$a", context.AccountId),
            ("$e", request.EventId),
            ("$t", request.EventTime),
            ("$s", request.GameSessionId),
            ("$d", data),
            ("$now", context.Session.NowMs));
        return WireAnswer.Json(StatusCodes.CREATED, """{"status":"success","message":"Tracked"}""");
    }
}
