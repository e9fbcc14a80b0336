/*
 * Checks when changed preferences reach disk: on a supplied write clock when the options hold one,
 * otherwise on the engine's own clock. Each test changes a score through PlayerPrefs, steps a
 * headless host, then reads the file back through a separate store, so it sees what was written
 * and not what is held in memory.
 */
using System;
using System.IO;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Storage;
using Engine.Timing;
using Xunit;

namespace Engine.Tests.Preferences;

public sealed class WritePacingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each starts with its own folder and no earlier
    /// preferences file.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Preferences_are_flushed_on_the_write_clock_not_on_simulated_time()
    {
        var writeClock = new ManualClock();
        using var host = new HeadlessHost(new EngineOptions { DataPath = _folder.Path, WriteClock = writeClock, RethrowComponentExceptions = true });
        string path = _folder.File("preferences.json");
        writeClock.Advance(5);
        host.Step();

        // A minute of fast simulation in which the write clock hardly moves: one flush, then nothing.
        for (int i = 0; i < 3600; i++)
        {
            PlayerPrefs.SetInt("Score", i);
            host.Step();
        }

        // Only the first pass, with score 0, was flushed; the later 3599 changes wait because the
        // write clock stands still.
        Assert.Equal(0, ReadScore(path));

        writeClock.Advance(1);
        host.Step();
        Assert.Equal(3599, ReadScore(path));
    }

    [Fact]
    public void Without_a_write_clock_writes_follow_the_engines_own_clock()
    {
        using var host = new HeadlessHost(new EngineOptions { DataPath = _folder.Path, RethrowComponentExceptions = true });
        host.StepSeconds(2);
        PlayerPrefs.SetInt("Score", 7);
        host.Step();
        Assert.Equal(7, ReadScore(_folder.File("preferences.json")));

        // The last write has just happened, so 0.5 s is too soon, while 0.5 + 0.6 = 1.1 s is
        // enough.
        PlayerPrefs.SetInt("Score", 8);
        host.StepSeconds(0.5);
        Assert.Equal(7, ReadScore(_folder.File("preferences.json")));
        host.StepSeconds(0.6);
        Assert.Equal(8, ReadScore(_folder.File("preferences.json")));
    }

    private static int ReadScore(string path)
    {
        var store = new PreferenceStore(path, new Logger(null, null));
        Assert.True(File.Exists(path));
        return store.GetInt("Score", -1);
    }
}
