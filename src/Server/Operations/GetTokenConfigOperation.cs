/*
 * Answers with the two token chances read from the stored settings, as sealed JSON. The object is
 * written by a static method so that the user information can embed the same one, and both answers
 * keep the same shape.
 */
using System.Text.Json;
using Server.Storage;
using Server.Wire;

namespace Server.Operations;

/// <summary><c>GetTokenConfig</c>: the chances of purple and yellow tokens on the track.</summary>
internal sealed class GetTokenConfigOperation(EnvelopeCipher cipher) : GameOperation<NoPayload>
{
    public override string Name => "GetTokenConfig";

    public override NoPayload Parse(SealedRequest request) => default;

    public override WireAnswer Apply(OperationContext context, NoPayload payload)
    {
        GameSettings settings = GameSettings.Load(context.Session);
        string json = WireJson.Write(w =>
        {
            w.WriteStartObject();
            WriteTokenConfig(w, settings);
            w.WriteEndObject();
        });
        return WireAnswer.Sealed(StatusCodes.SUCCESS, cipher.Seal(json));
    }

    /// <summary>The "TokenConfig" object, which the user information carries too.</summary>
    public static void WriteTokenConfig(Utf8JsonWriter w, GameSettings settings)
    {
        // Writes a named property, so the caller must already have an object open on the writer;
        // at the root or inside an array the writer rejects it.
        w.WriteStartObject("TokenConfig");
        w.WriteNumber("percent_appear_yellow_token", settings.YellowPercent);
        w.WriteNumber("percent_appear_purple_token", settings.PurplePercent);
        w.WriteEndObject();
    }
}
