using System;
using System.Text.Json;

namespace Server.Wire;

/// <summary>
/// The game's progress upload (its <c>UserInfor</c> record): differences since the previous upload, not
/// balances, with the whole save pack.
/// </summary>
public sealed class ProgressUpload
{
    /// <summary>
    /// The largest save pack taken. The game's largest pack is about 1 KB; on the wire every byte of a pack
    /// swells up to some 70 times (a number per byte, twice, and Base64 twice), so 12 KiB in its widest form
    /// still fits the 1 MiB body limit and meets this check, not the body's.
    /// </summary>
    public const int MAX_SAVE_PACK_BYTES = 12 * 1024;

    public string UserID { get; init; } = "";

    public int Token { get; init; }

    public int YellowToken { get; init; }

    public int Heart { get; init; }

    /// <summary>The save pack's JSON; empty keeps the stored one.</summary>
    public byte[] GameSave { get; init; } = [];

    public string Memo { get; init; } = "";

    public int Level { get; init; }

    public int SupporterLevel { get; init; }

    public string TierExpired { get; init; } = "";

    public bool IsJobActive { get; init; }

    public int SessionScore { get; init; }

    /// <exception cref="WireFormatException">Not the record, or a save pack that is too large or not a JSON object.</exception>
    public static ProgressUpload Parse(byte[] utf8) => Parse(utf8, out _);

    /// <param name="path">Which reader took the record.</param>
    internal static ProgressUpload Parse(byte[] utf8, out ReadPath path)
    {
        ArgumentNullException.ThrowIfNull(utf8);
        ProgressUpload? flat = TryReadFlat(utf8);
        path = flat is null ? ReadPath.General : ReadPath.Quick;
        ProgressUpload upload = flat ?? ReadGeneral(utf8);
        if (upload.GameSave.Length > MAX_SAVE_PACK_BYTES)
        {
            throw new WireFormatException($"the save pack is larger than {MAX_SAVE_PACK_BYTES} bytes");
        }

        if (upload.GameSave.Length > 0)
        {
            WireJson.CheckObject(upload.GameSave, "the save pack");
        }

        if (upload.Memo.Length > 64)
        {
            throw new WireFormatException("the memo is longer than 64 characters");
        }

        return upload;
    }

    private static ProgressUpload? TryReadFlat(byte[] utf8)
    {
        Span<FlatObject.Field> fields = stackalloc FlatObject.Field[FlatObject.MAX_FIELDS];
        if (FlatObject.TryParse(utf8, fields, out FlatObject flat)
            && flat.TryGetString("UserID"u8, out string userId)
            && flat.TryGetLong("Token"u8, int.MinValue, int.MaxValue, out long token)
            && flat.TryGetLong("YellowToken"u8, int.MinValue, int.MaxValue, out long yellow)
            && flat.TryGetLong("Heart"u8, int.MinValue, int.MaxValue, out long heart)
            && flat.TryGetBytes("GameSave"u8, out byte[] gameSave)
            && flat.TryGetString("Memo"u8, out string memo)
            && flat.TryGetLong("Level"u8, int.MinValue, int.MaxValue, out long level)
            && flat.TryGetLong("SupporterLevel"u8, int.MinValue, int.MaxValue, out long supporterLevel)
            && flat.TryGetString("TierExpired"u8, out string tierExpired)
            && flat.TryGetBool("IsJobActive"u8, out bool isJobActive)
            && flat.TryGetLong("SessionScore"u8, int.MinValue, int.MaxValue, out long sessionScore))
        {
            return new ProgressUpload
            {
                UserID = userId,
                Token = (int)token,
                YellowToken = (int)yellow,
                Heart = (int)heart,
                GameSave = gameSave,
                Memo = memo,
                Level = (int)level,
                SupporterLevel = (int)supporterLevel,
                TierExpired = tierExpired,
                IsJobActive = isJobActive,
                SessionScore = (int)sessionScore,
            };
        }

        return null;
    }

    /// <summary>Any other shape of the record, through a document: slower, and it names what is wrong.</summary>
    private static ProgressUpload ReadGeneral(byte[] utf8)
    {
        using JsonDocument document = WireJson.ParseObject(utf8, "the upload");
        JsonElement root = document.RootElement;
        return new ProgressUpload
        {
            UserID = WireJson.ReadString(root, "UserID"),
            Token = WireJson.ReadInt(root, "Token"),
            YellowToken = WireJson.ReadInt(root, "YellowToken"),
            Heart = WireJson.ReadInt(root, "Heart"),
            GameSave = WireJson.ReadBytes(root, "GameSave"),
            Memo = WireJson.ReadString(root, "Memo"),
            Level = WireJson.ReadInt(root, "Level"),
            SupporterLevel = WireJson.ReadInt(root, "SupporterLevel"),
            TierExpired = WireJson.ReadString(root, "TierExpired"),
            IsJobActive = WireJson.ReadBool(root, "IsJobActive"),
            SessionScore = WireJson.ReadInt(root, "SessionScore"),
        };
    }

    /// <summary>The record in the game's key order.</summary>
    public string ToJson()
        => WireJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("UserID", UserID);
            w.WriteNumber("Token", Token);
            w.WriteNumber("YellowToken", YellowToken);
            w.WriteNumber("Heart", Heart);
            WireJson.WriteBytes(w, "GameSave", GameSave);
            w.WriteString("Memo", Memo);
            w.WriteNumber("Level", Level);
            w.WriteNumber("SupporterLevel", SupporterLevel);
            w.WriteString("TierExpired", TierExpired);
            w.WriteBoolean("IsJobActive", IsJobActive);
            w.WriteNumber("SessionScore", SessionScore);
            w.WriteEndObject();
        });
}
