using System;
using System.Collections.Generic;
using Game.Core.Records;
using Platform;
using Engine.Storage;
using Game.Accounts;
using Game.Core;
using Game.Tests.Support;

namespace Game.Tests.Accounts;

/// <summary>
/// A login service on a fresh engine, wired to its own event hub, with a scripted sign-in prompt, the three
/// providers the login panel prepares already initialised, and every login outcome and log line captured.
/// </summary>
internal sealed class LoginRig : IDisposable
{
    private LoginRig(GameHost game)
    {
        Game = game;
        PlatformSignIn.Prompt = Prompt;
        Service = new LoginService(Events);
        Service.onLoginResult += Results.Add;
        game.Context.Log.AddListener(entry => Log.Add(entry.Message));
    }

    public GameHost Game { get; }

    public GameEvents Events { get; } = new();

    public LoginService Service { get; }

    public ScriptedSignInPrompt Prompt { get; } = new();

    public List<ProfileData> Results { get; } = new();

    public List<string> Log { get; } = new();

    /// <param name="prepared">False skips the login panel's preparation of the providers.</param>
    public static LoginRig Start(string? dataPath = null, bool prepared = true)
    {
        var rig = new LoginRig(GameHost.Start(dataPath));
        if (!prepared)
        {
            return rig;
        }

        rig.Service.Init(LoginServiceType.GG);
        rig.Service.Init(LoginServiceType.FB);
        rig.Service.Init(LoginServiceType.TWITTER);
        rig.Game.Step();
        return rig;
    }

    /// <summary>Starts a login and runs frames until its outcome arrives; a Facebook login needs two answers.</summary>
    public ProfileData Login(LoginServiceType type)
    {
        int before = Results.Count;
        Service.Login(type);
        Game.Host.StepUntil(() => Results.Count > before, maxFrames: 10);
        return Results[^1];
    }

    public string StoredLogin => PlayerPrefs.GetString(LoginService.KEY_LOGIN_DATA, "(none)");

    /// <summary>Ends the engine but keeps its data folder, for a restart on the same files.</summary>
    public void Stop()
    {
        Service.Dispose();
        Game.Stop();
    }

    public void Dispose()
    {
        Service.Dispose();
        Game.Dispose();
    }
}
