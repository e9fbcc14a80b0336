using System;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.SceneManagement;
using Game.Core;

namespace Game.Run;

/// <summary>
/// The game's sounds by name. The first manager survives scene loads and later copies remove themselves; each
/// row of <see cref="sounds"/> gets its own source when the manager is created. Music follows the run: every run
/// manager that appears, in whichever scene, starts the theme and stops the battle theme when its run begins. It also
/// answers the event hub's button, panel and refusal sounds, and stays quiet for them while the player has sound off.
/// </summary>
public sealed class SFXManager : PersistentSingletonMono<SFXManager>, IRunSound
{
    public const string THEME = "Theme";
    public const string BATTLE_THEME = "BattleTheme";
    public const string BUTTON = "Button";
    public const string CLOSE_PANEL = "ClosePanel";
    public const string ACTION_FAILED = "ActionFailed";

    public Sound[] sounds = Array.Empty<Sound>();

    private Action? _playTheme;
    private Action? _stopBattleTheme;
    private Action<Scene>? _onSceneLoaded;
    private MyGameManager? _followed;
    private GameEvents? _hubEvents;
    private Action? _playButton;
    private Action? _playClosePanel;
    private Action? _playActionFailed;

    /// <summary>The manager that survives scene loads; null, without a word, before one is created.</summary>
    public static SFXManager? Instance => Registered;

    protected override void OnAwake()
    {
        foreach (Sound sound in sounds)
        {
            CreateSource(sound);
        }

        _playTheme = PlayTheme;
        _stopBattleTheme = StopBattleTheme;
        _onSceneLoaded = _ => FollowRun(MyGameManager.Instance);
        SceneManager.SceneLoaded += _onSceneLoaded;
    }

    protected override void Start()
    {
        FollowRun(MyGameManager.Instance);
        AnswerHub();
    }

    /// <summary>The first row called <paramref name="name"/>, or null.</summary>
    public Sound? FindSound(string name)
    {
        foreach (Sound sound in sounds)
        {
            if (sound.name == name)
            {
                return sound;
            }
        }

        return null;
    }

    /// <summary>Plays the sound from its start; with <paramref name="noOverride"/> a sound already playing goes on instead.</summary>
    public void Play(string name, bool noOverride)
    {
        AudioSource? source = SourceOf(name);
        if (source is null || (noOverride && source.IsPlaying))
        {
            return;
        }

        source.Play();
    }

    public void StopSound(string name) => SourceOf(name)?.Stop();

    /// <summary>Removes the sound's source for good; the row stays, silent.</summary>
    public void DestroySoundObject(string name)
    {
        AudioSource? source = SourceOf(name);
        if (source is not null)
        {
            Destroy(source);
            FindSound(name)!.source = null;
        }
    }

    public void PlayTheme() => Play(THEME, false);

    public void PlayBattleTheme()
    {
        StopSound(THEME);
        Play(BATTLE_THEME, false);
    }

    public void StopBattleTheme() => StopSound(BATTLE_THEME);

    /// <summary>Plays an interface sound from its start, unless the player has turned sound off.</summary>
    public void PlayInterfaceSound(string name)
    {
        if (_hubEvents is not null && !_hubEvents.IsSoundActive.Invoke())
        {
            return;
        }

        Play(name, false);
    }

    protected override void OnDestroy()
    {
        // A copy that removed itself at creation never followed a run.
        if (IsRegistered)
        {
            FollowRun(null);
            if (_hubEvents is not null)
            {
                _hubEvents.PlayButtonSFX.Remove(_playButton!);
                _hubEvents.PlayClosePanelSFX.Remove(_playClosePanel!);
                _hubEvents.PlayActionFailedSFX.Remove(_playActionFailed!);
                _hubEvents = null;
            }

            if (_onSceneLoaded is not null)
            {
                SceneManager.SceneLoaded -= _onSceneLoaded;
            }
        }

        base.OnDestroy();
    }

    private void CreateSource(Sound sound)
    {
        GameObject carrier = IsAlive(sound.target) ? sound.target! : GameObject;
        AudioSource source = carrier.AddComponent<AudioSource>();
        source.Clip = sound.clip;
        source.Volume = sound.volume;
        source.Pitch = sound.pitch;
        source.SpatialBlend = sound.dimension;
        source.Loop = sound.loop;
        source.Bus = sound.bus;
        source.PlayOnAwake = sound.playOnAwake;
        sound.source = source;
    }

    /// <summary>The row's live source; a missing row is logged, as is a row whose source was removed.</summary>
    private AudioSource? SourceOf(string name)
    {
        Sound? sound = FindSound(name);
        if (sound is null)
        {
            Debug.LogError("SFX Manager : Sound = " + name + " not found!");
            return null;
        }

        if (!IsAlive(sound.source))
        {
            Debug.LogWarning("SFX Manager : Sound = " + name + " has no source any more.");
            return null;
        }

        return sound.source;
    }

    /// <summary>The hub lives as long as this manager, so the handlers stay until the manager goes.</summary>
    private void AnswerHub()
    {
        if (_hubEvents is not null || !Global.HasInstance)
        {
            return;
        }

        _hubEvents = Global.Instance!.GameE;
        _playButton = () => PlayInterfaceSound(BUTTON);
        _playClosePanel = () => PlayInterfaceSound(CLOSE_PANEL);
        _playActionFailed = () => PlayInterfaceSound(ACTION_FAILED);
        _hubEvents.PlayButtonSFX.Add(_playButton);
        _hubEvents.PlayClosePanelSFX.Add(_playClosePanel);
        _hubEvents.PlayActionFailedSFX.Add(_playActionFailed);
    }

    /// <summary>Moves the run-start music hooks to <paramref name="manager"/>: the game scene is loaded afresh for every run.</summary>
    private void FollowRun(MyGameManager? manager)
    {
        if (ReferenceEquals(manager, _followed))
        {
            return;
        }

        if (IsAlive(_followed))
        {
            _followed!.OnGameStart -= _playTheme;
            _followed.OnGameStart -= _stopBattleTheme;
        }

        _followed = manager;
        if (manager is not null)
        {
            manager.OnGameStart += _playTheme;
            manager.OnGameStart += _stopBattleTheme;
        }
    }
}
