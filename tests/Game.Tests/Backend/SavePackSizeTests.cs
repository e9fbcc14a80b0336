using System.Reflection;
using System.Text;
using Engine.Serialization;
using Game.Backend;
using Game.Core.Records;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Backend;

/// <summary>
/// The largest save pack this game can write, and its upload as sent, against what the backend takes: packs up
/// to 12 KiB in bodies up to 1 MiB. Every number of the pack is at its longest text and the competition id at
/// the longest the backend hands out (64 characters) in four-byte characters.
/// </summary>
public sealed class SavePackSizeTests(ITestOutputHelper output)
{
    private const int BACKEND_MAX_PACK_BYTES = 12 * 1024;
    private const int BACKEND_MAX_BODY_BYTES = 1024 * 1024;

    [Fact]
    public void The_largest_pack_and_its_upload_fit_what_the_backend_takes()
    {
        var pack = new PlayerSavePack();
        Widen(pack.QuillmoorData);
        Widen(pack.SaveData);
        Widen(pack.BattlePassSavedData);
        pack.BattlePassSavedData.LastCompetitionId = string.Concat(System.Linq.Enumerable.Repeat("\U0001F600", 32));
        byte[] packBytes = Encoding.UTF8.GetBytes(JsonUtility.ToJson(pack));

        var upload = new UserInfor("2147483647", int.MinValue, int.MinValue, int.MinValue, packBytes)
        {
            Memo = "Token from play",
            Level = int.MinValue,
            SupporterLevel = int.MinValue,
            TierExpired = "2026-12-31T23:59:59Z",
            IsJobActive = true,
            SessionScore = int.MinValue,
        };
        var record = new RequestData
        {
            AuthToken = "",
            GameSessionId = new string('9', 64),
            EventName = APIConstant.EVENT_NAME_UPDATE_USER,
            EventTime = long.MaxValue,
            Data = Encoding.UTF8.GetBytes(JsonUtility.ToJson(upload)),
        };
        string envelope = CryptUtil.Encrypt(JsonUtility.ToJson(record), ServerEnvelope.KEY);
        int bodyBytes = Encoding.UTF8.GetByteCount(JsonUtility.ToJson(new FinalData { Data = Encoding.ASCII.GetBytes(envelope) }));

        output.WriteLine($"largest pack {packBytes.Length} bytes, its upload body {bodyBytes} bytes");
        Assert.InRange(packBytes.Length, 1, BACKEND_MAX_PACK_BYTES);
        Assert.InRange(bodyBytes, 1, BACKEND_MAX_BODY_BYTES);
    }

    /// <summary>Every whole-number field of the record at the value with the longest text.</summary>
    private static void Widen(object record)
    {
        foreach (FieldInfo field in record.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (field.FieldType == typeof(int))
            {
                field.SetValue(record, int.MinValue);
            }
            else if (field.FieldType == typeof(long))
            {
                field.SetValue(record, long.MinValue);
            }
        }
    }
}
