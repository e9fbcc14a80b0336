/*
 * Turns one posted challenge step into a single UPDATE on the account's row and seals the
 * resulting value as the answer. Parse reads two integers, Type and Data, from the request's JSON;
 * Apply picks the statement by type, checks the step's range and only then touches the store. Both
 * refusals come before the statement runs, so a refused step leaves the row unchanged.
 */
using System.Globalization;
using System.Text.Json;
using Server.Wire;

namespace Server.Operations;

/// <summary><c>UpdateChallengeData</c>: a step of a challenge, answered with the player's new count.</summary>
internal sealed class UpdateChallengeOperation(EnvelopeCipher cipher) : GameOperation<ChallengeStep>
{
    private const int CHALLENGE_NO_DIE = 0;
    private const int CHALLENGE_CHICKEN = 1;
    private const int CHALLENGE_COIN = 2;
    private const int CHALLENGE_SHOES = 3;
    /// <summary>
    /// The largest step one request may carry, whatever the type; for coins it bounds the step down
    /// as well.
    /// </summary>
    private const int MAX_CHALLENGE_STEP = 1000;

    public override string Name => "UpdateChallengeData";

    public override bool ChangesAccount => true;

    public override ChallengeStep Parse(SealedRequest request)
    {
        using JsonDocument challenge = WireJson.ParseObject(request.Data, "the challenge record");
        return new ChallengeStep(WireJson.ReadInt(challenge.RootElement, "Type"), WireJson.ReadInt(challenge.RootElement, "Data"));
    }

    public override WireAnswer Apply(OperationContext context, ChallengeStep step)
    {
        // The run's state (started, died, survived) replaces the last one; the others are counts that grow.
        string? sql = step.Type switch
        {
            CHALLENGE_NO_DIE => "UPDATE accounts SET no_die_state = $d WHERE id = $a RETURNING no_die_state",
            CHALLENGE_CHICKEN => "UPDATE accounts SET chicken_jump = min(chicken_jump + $d, 2147483647) WHERE id = $a RETURNING chicken_jump",
            CHALLENGE_COIN => "UPDATE accounts SET coin_collected = max(0, min(coin_collected + $d, 2147483647)) WHERE id = $a RETURNING coin_collected",
            CHALLENGE_SHOES => "UPDATE accounts SET super_shoes = min(super_shoes + $d, 2147483647) WHERE id = $a RETURNING super_shoes",
            _ => null,
        };
        if (sql is null)
        {
            return WireAnswer.Error(ErrorType.BAD_REQUEST, "Unknown challenge type " + step.Type.ToString(CultureInfo.InvariantCulture) + ".");
        }

        // A spike pit takes coins back, so the coin count alone may step down; it never goes below none.
        int lowest = step.Type == CHALLENGE_COIN ? -MAX_CHALLENGE_STEP : 0;
        // Type 2 accepts -1000 to 1000; the other types accept 0 to 1000, so -1 is refused for
        // them.
        if (step.Data < lowest || step.Data > MAX_CHALLENGE_STEP)
        {
            return WireAnswer.Error(ErrorType.BAD_REQUEST, "The challenge step is out of range.");
        }

        // RETURNING gives the value after the caps: 5 coins with a step of -8 are stored and
        // answered as 0. A null result is answered as 0 too.
        long value = context.Session.ScalarLong(sql, ("$d", step.Data), ("$a", context.AccountId)) ?? 0;
        string json = WireJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("Type", step.Type);
            w.WriteNumber("Data", value);
            w.WriteEndObject();
        });
        return WireAnswer.Sealed(StatusCodes.SUCCESS, cipher.Seal(json));
    }
}
