using System;
using System.IO;
using Engine.Replays;
using Game.Persistence;

namespace Desktop;

/// <summary>What a recorded run starts from, read from the data folder, and put back there for its replay.</summary>
internal static class ReplayLaunch
{
    private const string PREFERENCES_FILE = "preferences.json";

    /// <summary>The save file as it is before the run; null when there is none.</summary>
    public static byte[]? ReadSave(string dataPath) => ReadIfThere(Path.Combine(dataPath, SaveGameManager.SAVE_FILE_NAME));

    public static byte[]? ReadPreferences(string dataPath) => ReadIfThere(Path.Combine(dataPath, PREFERENCES_FILE));

    /// <summary>Puts the recorded save and preferences in the data folder, and takes away any the recording started without.</summary>
    public static void Restore(string dataPath, Replay replay)
    {
        Directory.CreateDirectory(dataPath);
        Put(Path.Combine(dataPath, SaveGameManager.SAVE_FILE_NAME), replay.Save);
        Put(Path.Combine(dataPath, PREFERENCES_FILE), replay.Preferences);
    }

    /// <summary>A new folder for a replay given no data folder: it must not play over the player's own save.</summary>
    public static string TemporaryFolder() => Path.Combine(Path.GetTempPath(), "KestrelRun-replay-" + Guid.NewGuid().ToString("N"));

    private static byte[]? ReadIfThere(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    private static void Put(string path, byte[]? contents)
    {
        if (contents is null)
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllBytes(path, contents);
        }
    }
}
