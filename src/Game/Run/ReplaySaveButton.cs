using System;
using System.Globalization;
using System.IO;
using Engine.Devices;
using Engine.Hosting;
using Engine.Objects;
using Engine.Replays;
using Engine.UI;
using Game.Core;

namespace Game.Run;

/// <summary>
/// The end screen's SAVE REPLAY: writes the run recorded so far to the data folder's replays and says where in a toast.
/// It shows wherever the run is recorded, and in a replay of one, so that the replay's screen is the recorded one and
/// a tap that hit it then hits it again.
/// </summary>
public sealed class ReplaySaveButton : Behaviour
{
    public const string LABEL = "SAVE REPLAY";
    public const string FOLDER = "replays";
    private const float TOAST_SECONDS = 4f;

    public Button? button;

    protected override void Awake()
    {
        GameObject.SetActive(ReplayRecorder.IsRecording || ReplayPlayer.IsPlaying);
    }

    // The builder hands over the button after Awake.
    protected override void Start()
    {
        button?.OnClick.AddListener(Save);
    }

    public void Save()
    {
        if (!ReplayRecorder.IsRecording)
        {
            Toast("This is a replay already; nothing was saved.");
            return;
        }

        string name = "run-" + DeviceClock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ReplayFile.EXTENSION;
        string path = Path.Combine(Application.PersistentDataPath, FOLDER, name);
        try
        {
            ReplayFile.Write(path, ReplayRecorder.Snapshot());
            Toast("Replay saved to " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Toast("The replay could not be saved: " + e.Message);
        }
    }

    private static void Toast(string message)
    {
        if (Global.HasInstance)
        {
            Global.Instance!.ShowToast(message, TOAST_SECONDS);
        }
    }
}
