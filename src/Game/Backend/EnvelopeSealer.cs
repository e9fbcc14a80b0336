using System;
using System.Security.Cryptography;
using System.Text;
using Engine.Diagnostics;
using Engine.Serialization;
using Game.Core;
using Game.Core.Records;

namespace Game.Backend;

/// <summary>
/// Seals request records into the envelope the backend reads and opens the envelopes it answers with. The shared
/// key is held only in its shifted form and rebuilt for each use.
/// </summary>
internal sealed class EnvelopeSealer
{
    private readonly byte[] _key;
    private readonly GameData _gameData;

    public EnvelopeSealer(byte[] shiftedKey, GameData gameData)
    {
        _key = shiftedKey ?? throw new ArgumentNullException(nameof(shiftedKey));
        _gameData = gameData ?? throw new ArgumentNullException(nameof(gameData));
    }

    /// <summary>The outer JSON of a request record stamped with the game's clock; null when it cannot be sealed (no key configured).</summary>
    public string? Request(string eventName, string sessionId, byte[] data)
    {
        var inner = new RequestData
        {
            AuthToken = "",
            GameSessionId = sessionId,
            IsGuestUser = 0,
            EventName = eventName,
            EventTime = APIManager.GetJavascriptTime(_gameData.UTCNow),
            Data = data,
        };
        return Seal(JsonUtility.ToJson(inner));
    }

    /// <summary>The outer JSON of an analytics record; empty when it cannot be sealed.</summary>
    public string Tracking(int eventId, string sessionId, string json)
    {
        var inner = new TrackingData
        {
            EventName = APIConstant.EVENT_NAME_GAME_ANALYTICS,
            EventTime = APIManager.GetJavascriptTime(_gameData.UTCNow),
            GameSessionId = sessionId,
            EventID = eventId,
            Data = Encoding.UTF8.GetBytes(json),
        };
        return Seal(JsonUtility.ToJson(inner)) ?? "";
    }

    /// <summary>
    /// Opens a body this game sealed and reads its inner record as an analytics record, which shares its keys with
    /// every request's (an operation's record has no event number); false for a body that is not one.
    /// </summary>
    public bool TryOpenRequest(string body, out TrackingData inner)
    {
        try
        {
            byte[] envelope = JsonUtility.FromJson<FinalData>(body).Data ?? [];
            inner = JsonUtility.FromJson<TrackingData>(CryptUtil.Decrypt(Encoding.ASCII.GetString(envelope), KeyText()));
            return true;
        }
        catch (Exception e) when (e is CryptographicException or JsonFormatException or FormatException)
        {
            Debug.LogError($"A request body cannot be opened: {e.Message}");
            inner = default;
            return false;
        }
    }

    /// <summary>Decrypts an envelope answer and reads its record; false for anything that is not one.</summary>
    public bool TryOpen<T>(string text, out T? record)
    {
        try
        {
            record = JsonUtility.FromJson<T>(CryptUtil.Decrypt(text.Trim(), KeyText()));
            return record is not null;
        }
        catch (Exception e) when (e is CryptographicException or JsonFormatException)
        {
            Debug.LogError($"An answer of the backend cannot be read: {e.Message}");
            record = default;
            return false;
        }
    }

    private string? Seal(string plain)
    {
        try
        {
            string envelope = CryptUtil.Encrypt(plain, KeyText());
            return JsonUtility.ToJson(new FinalData { Data = Encoding.ASCII.GetBytes(envelope) });
        }
        catch (CryptographicException e)
        {
            Debug.LogError("A request cannot be sealed, so it is not sent: " + e.Message);
            return null;
        }
    }

    private string KeyText() => BitShifting.UnShiftString(_key);
}
