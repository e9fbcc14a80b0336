/*
 * Boots the game to the title screen for the login panel tests and records what happens there.
 * Boot wires the server, the settings and the listeners in a fixed order, then waits for the menu,
 * and tests drive frames through Step, StepSeconds or StepUntil. Those three also sample the
 * toasts, which are polled frame by frame, whereas the overlay calls, sent profiles and log lines
 * arrive through listeners. Stepping the game directly would therefore miss toasts.
 */
using System;
using System.Collections.Generic;
using Engine.Networking;
using Engine.Objects;
using Engine.SceneManagement;
using Engine.Storage;
using Game.Accounts;
using Game.Backend;
using Game.Boot;
using Game.Core;
using Game.Core.Records;
using Game.Tests.Support;
using Game.UI;
using Platform;
using Xunit;

namespace Game.Tests.Boot;

/// <summary>
/// The game booted as a guest to the title screen against a local server whose login answer the test sets; every
/// other request is held unanswered. It records the waiting overlay's calls, the toasts, the login requests and
/// the scene loads.
/// </summary>
internal sealed class LoginPanelRig : IDisposable
{
    public const string LOADING_SCENE_LOADED = "Scene 0 'Loading' loaded";
    public const string MENU_SCENE_LOADED = "Scene 1 'MainMenu' loaded";
    private const string LOGIN_PATH = "/" + APIConstant.API_REQUEST_TOKEN_LOGIN_ACCOUNT;

    private LoginPanelRig(LocalHttpServer server, GameHost game)
    {
        Server = server;
        Game = game;
    }

    public LocalHttpServer Server { get; }

    public GameHost Game { get; }

    /// <summary>What the server answers a login with.</summary>
    public LocalHttpServer.Reply LoginAnswer { get; set; } = new() { Hold = true };

    public Global Hub => Global.Instance!;

    /// <summary>
    /// The panel and the button are looked up on each read, because a reload of the scenes can
    /// replace them.
    /// </summary>
    public PanelLogin Panel => Find<PanelLogin>();

    public LoginBtn Button => Find<LoginBtn>();

    public ScriptedSignInPrompt Prompt { get; } = new();

    public List<bool> Overlay { get; } = new();

    public List<ProfileData> Sent { get; } = new();

    public List<string> Toasts { get; } = new();

    public List<string> Log { get; } = new();

    /// <summary>
    /// The fallback text tells a missing entry from an empty one.
    /// </summary>
    public string StoredLogin => PlayerPrefs.GetString(LoginService.KEY_LOGIN_DATA, "(none)");

    public static LoginPanelRig Boot()
    {
        // The server's handler captures this variable before the rig exists. It reads LoginAnswer
        // when a login request arrives, so a test can set the answer after Boot returns.
        LoginPanelRig? rig = null;
        var server = new LocalHttpServer(r => r.Path == LOGIN_PATH ? rig!.LoginAnswer : new LocalHttpServer.Reply { Hold = true });
        rig = new LoginPanelRig(server, GameHost.Start());
        Network.SimulatedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        string developmentKey = System.IO.Path.Combine(AppContext.BaseDirectory, BackendSettings.DEVELOPMENT_KEY_FILE);
        Assert.True(BackendSettings.TryLoad(server.BaseUrl, null, null, null, developmentKey, out BackendSettings settings, out string? error), error);
        BackendSettings.Current = settings;
        // Listening starts before the load, so the first loading scene is counted and a restart
        // brings the count to 2.
        rig.Game.Context.Log.AddListener(e => rig.Log.Add(e.Message));
        rig.Game.Context.LoadInitialScene(Constants.LOADING_SCENE_NAME);
        GameEvents events = rig.Hub.GameE;
        events.ActiveLoading.Add(rig.Overlay.Add);
        events.RequestAccessToken.Add(rig.Sent.Add);
        rig.StepUntilMenu();
        PlatformSignIn.Prompt = rig.Prompt;
        // Overlay calls made during start-up are dropped, so tests see only those their own
        // actions cause.
        rig.Overlay.Clear();
        return rig;
    }

    public void StepUntilMenu()
    {
        // The active scene alone is not enough: the save must be loaded and the login button
        // present before a test can use them.
        LocalHttpServer.StepUntil(Game.Host, () => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME && Hub.SaveGameMgr.IsLoaded && EngineObject.FindObjectOfType<LoginBtn>() is not null);
    }

    /// <summary>Steps frames, noting every toast that starts to show.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Game.Step();
            NoteToast();
        }
    }

    public void StepSeconds(double seconds)
    {
        double end = Game.Host.Clock.Now + seconds;
        // The small tolerance stops rounding in the summed frame times from adding a frame when
        // the clock is a hair short of the end.
        while (Game.Host.Clock.Now < end - 1e-9)
        {
            Step();
        }
    }

    public void StepUntil(Func<bool> condition)
    {
        LocalHttpServer.StepUntil(Game.Host, () =>
        {
            // Toasts are noted before the condition runs, so a condition on Toasts sees the
            // current frame's.
            NoteToast();
            return condition();
        });
    }

    public int Count(string line) => Log.FindAll(l => l == line).Count;

    public void Dispose()
    {
        Game.Dispose();
        Server.Dispose();
    }

    private void NoteToast()
    {
        // The text on screen counts only while isShowing is set. A toast lasts many frames, so its
        // text is compared with the last entry before being added.
        Toast toast = Hub.toast!;
        string shown = toast.messageTransform!.Content;
        if (toast.isShowing && (Toasts.Count == 0 || Toasts[^1] != shown))
        {
            Toasts.Add(shown);
        }

        // Waiting toasts are noted too, before their turn on screen comes.
        foreach (AToast queued in toast.queue)
        {
            if (!Toasts.Contains(queued.msg))
            {
                Toasts.Add(queued.msg);
            }
        }
    }

    private static T Find<T>()
        where T : Component
    {
        // Inactive objects are included so that a closed panel can still be found.
        return EngineObject.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException("No " + typeof(T).Name + " in the scenes.");
    }
}
