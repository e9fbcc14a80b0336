using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Serialization;
using Game.Backend;
using Game.Core.Records;

namespace JsonBench;

/// <summary>
/// Times the engine's JSON codecs on the records the game sends and keeps: the guest's save pack, a user answer that
/// carries it, and an upload's envelope of about 31 KB (bytes written as decimal numbers). Each case runs in rounds of
/// a fixed wall time and the best round is reported, per operation: microseconds and bytes allocated.
/// </summary>
internal static class Program
{
    private const double ROUND_SECONDS = 0.5;

    private const int ROUNDS = 7;

    private const double WARM_UP_SECONDS = 1.0;

    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: JsonBench [SAVE.json]   (a playerSave.json; without one a save from a seeded run is built in)");
            return 0;
        }

        PlayerSavePack save = args.Length > 0
            ? JsonUtility.FromJson<PlayerSavePack>(System.IO.File.ReadAllText(args[0]))
            : SamplePack();
        string saveJson = JsonUtility.ToJson(save);
        var user = new UserInfor("1842", 120, 5506, 4, Encoding.UTF8.GetBytes(saveJson)) { Memo = "Prénom 😀 \"quoted\"", TierExpired = "2026-12-31T00:00:00Z" };
        var envelope = new byte[10_000];
        var random = new Random(1);
        for (int i = 0; i < envelope.Length; i++)
        {
            envelope[i] = (byte)random.Next(32, 127);
        }

        var upload = new FinalData { Data = envelope };
        var cases = new List<(string Name, object Record, Type Type)>
        {
            ("save pack", save, typeof(PlayerSavePack)),
            ("user answer", user, typeof(UserInfor)),
            ("upload envelope", upload, typeof(FinalData)),
        };

        Console.WriteLine($"{"record",-16} {"bytes",7} {"write us",9} {"write B",9} {"read us",9} {"read B",9}");
        foreach ((string name, object record, Type type) in cases)
        {
            string json = JsonUtility.ToJson(record);
            (double writeUs, double writeBytes) = Measure(() => JsonUtility.ToJson(record));
            (double readUs, double readBytes) = Measure(() => JsonUtility.FromJson(json, type));
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{name,-16} {json.Length,7} {writeUs,9:F2} {writeBytes,9:F0} {readUs,9:F2} {readBytes,9:F0}"));
        }

        return 0;
    }

    private static PlayerSavePack SamplePack()
    {
        return JsonUtility.FromJson<PlayerSavePack>(
            "{\"QuillmoorData\":{\"_purpleTokenInWeek\":0,\"_yellowToken\":5506,\"_inventoryHeart\":0,\"_selectedKnifeIndex\":0,"
            + "\"_nextLifeTime\":0,\"_freeSpinRemain\":0,\"_freeWatchAdsSpinRemain\":0,\"_nextFreeSpin\":0,\"_nextFreeToken\":0,"
            + "\"_freeWatchAdsTokenRemain\":0},\"SaveData\":{\"BestScore\":0,\"TimeJumpOverChicken\":0,\"CoinCollected\":0},"
            + "\"BattlePassSavedData\":{\"SessionScore\":2753,\"_battlePassPlayed\":0,\"_endTimeBattlePassMode\":0,\"_lastCompetitionId\":[]}}");
    }

    /// <summary>The best of several rounds: time and allocation per call.</summary>
    private static (double Microseconds, double Bytes) Measure(Func<object> operation)
    {
        // Long enough for the runtime to have compiled the hot paths in their optimised form.
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed.TotalSeconds < WARM_UP_SECONDS)
        {
            operation();
        }

        double bestUs = double.MaxValue;
        double bestBytes = double.MaxValue;
        for (int round = 0; round < ROUNDS; round++)
        {
            long calls = 0;
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < ROUND_SECONDS)
            {
                for (int i = 0; i < 100; i++)
                {
                    operation();
                }

                calls += 100;
            }

            double us = clock.Elapsed.TotalMilliseconds * 1000.0 / calls;
            double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / calls;
            bestUs = Math.Min(bestUs, us);
            bestBytes = Math.Min(bestBytes, bytes);
        }

        return (bestUs, bestBytes);
    }
}
