/*
 * Moves the waiting invitation hearts into the player's balance, notes the change in the ledger,
 * and answers with the number granted.
 */
using Server.Accounts;
using Server.Wire;

namespace Server.Operations;

/// <summary><c>GetInviteReward</c>: hands out the invitation hearts waiting for the player, once.</summary>
internal sealed class InviteRewardOperation(EnvelopeCipher cipher) : GameOperation<NoPayload>
{
    public const string NAME = "GetInviteReward";

    public override string Name => NAME;

    /// <summary>
    /// Applied a second time, a resend would find nothing waiting and answer 0 in place of the
    /// first grant.
    /// </summary>
    public override bool ChangesAccount => true;

    public override NoPayload Parse(SealedRequest request) => default;

    public override WireAnswer Apply(OperationContext context, NoPayload payload)
    {
        AccountRecord account = AccountStore.Load(context.Session, context.AccountId);
        int granted = account.InviteHearts;
        if (granted > 0)
        {
            // Widened to long before adding, so the sum cannot wrap: 2,147,483,640 plus 10 stops
            // at 2,147,483,647, and the ledger records the 7 really added.
            int hearts = GameValues.Clamp((long)account.Hearts + granted);
            // Crediting and zeroing share one statement, so neither happens without the other.
            context.Session.Execute("UPDATE accounts SET hearts = $h, invite_hearts = 0 WHERE id = $a", ("$h", hearts), ("$a", context.AccountId));
            Ledger.Record(context.Session, context.AccountId, NAME, 0, 0, hearts - account.Hearts, "");
        }

        string json = WireJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("Heart", granted);
            w.WriteEndObject();
        });
        return WireAnswer.Sealed(StatusCodes.CREATED, cipher.Seal(json));
    }
}
