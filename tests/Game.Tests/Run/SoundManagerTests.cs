/*
 * Checks SFXManager: a source for each table row, playing with and without override, unknown
 * names, destroyed sources, and one manager surviving scene loads. Simple tests build a manager
 * from a few rows with Manager; the scene tests load RunScene, which sets up the full sound bank
 * next to a run manager. SFXManager.Instance is shared static state that outlasts a scene, so the
 * later tests keep their source references across loads and look up only the run manager again.
 */
using System;
using System.Collections.Generic;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Objects;
using Engine.SceneManagement;
using Game.Art;
using Game.Run;
using Game.Scenes;
using Xunit;

namespace Game.Tests.Run;

public sealed class SoundManagerTests
{
    private const string TICK = "Tick";

    [Fact]
    public void Playing_without_override_every_frame_lets_the_clip_play_through_and_restarts_it_only_after_it_ended()
    {
        using HeadlessHost host = Host();
        SFXManager manager = Manager(new Sound { name = TICK, clip = HalfSecond() });
        AudioSource source = manager.FindSound(TICK)!.source!;
        var everyFrame = new GameObject("Countdown").AddComponent<PlayEveryFrame>();
        everyFrame.Sound = TICK;
        everyFrame.NoOverride = true;

        var restartedOn = new List<int>();
        // Starting below zero keeps the clip's first start from being counted as a restart.
        float last = -1f;
        for (int frame = 0; frame < 75; frame++)
        {
            host.Step();
            // Playback time only runs backwards when the clip begins again.
            if (source.Time < last)
            {
                restartedOn.Add(frame);
            }

            last = source.Time;
        }

        // 75 frames are 1.25 s: the half-second clip started on the first frame and again each time it had ended.
        Assert.Equal(2, restartedOn.Count);
        // Half a second is 30 frames at 60 a second; one more is allowed for the frame in which
        // the end is noticed.
        Assert.InRange(restartedOn[0], 30, 31);
        Assert.InRange(restartedOn[1] - restartedOn[0], 30, 31);
    }

    [Fact]
    public void Playing_with_override_every_frame_restarts_the_clip_every_time()
    {
        using HeadlessHost host = Host();
        SFXManager manager = Manager(new Sound { name = TICK, clip = HalfSecond() });
        AudioSource source = manager.FindSound(TICK)!.source!;
        // NoOverride keeps its default of false here, so each frame's call cuts off the clip that
        // is playing.
        var everyFrame = new GameObject("Countdown").AddComponent<PlayEveryFrame>();
        everyFrame.Sound = TICK;

        for (int frame = 0; frame < 20; frame++)
        {
            host.Step();
            Assert.True(source.IsPlaying);
            // Time is back at exactly zero after every frame, so the clip never gets past its
            // start.
            Assert.Equal(0f, source.Time);
        }
    }

    /// <summary>
    /// None of these calls names a row in the table. The string in each pair only labels the case
    /// in a failure message.
    /// </summary>
    public static TheoryData<string, Action<SFXManager>> MissingNameCalls() => new()
    {
        { "Play", m => m.Play("Trumpet", false) },
        { "Play without override", m => m.Play("Trumpet", true) },
        { "StopSound", m => m.StopSound("Trumpet") },
        { "DestroySoundObject", m => m.DestroySoundObject("Trumpet") },
    };

    [Theory]
    [MemberData(nameof(MissingNameCalls))]
    public void A_missing_name_is_logged_as_an_error_and_the_game_goes_on(string call, Action<SFXManager> act)
    {
        using HeadlessHost host = Host();
        // The listener is attached before the manager is built, so an error logged during its
        // set-up would spoil the count too.
        List<string> errors = Errors(host);
        SFXManager manager = Manager(new Sound { name = TICK, clip = HalfSecond() });

        act(manager);
        host.Step();

        Assert.True(errors.Count == 1, call);
        Assert.Equal("SFX Manager : Sound = Trumpet not found!", errors[0]);
        // The one real sound must stay silent, which rules out a fallback to another row.
        Assert.False(manager.FindSound(TICK)!.source!.IsPlaying);
    }

    [Fact]
    public void Each_row_gets_a_source_set_up_as_the_row_says_on_its_target_or_on_the_manager()
    {
        using HeadlessHost host = Host();
        var speaker = new GameObject("Speaker");
        AudioClip clip = HalfSecond();
        SFXManager manager = Manager(
            new Sound { name = "Near", clip = clip, target = speaker, volume = 0.4f, pitch = 1.5f, dimension = 1f, loop = true, playOnAwake = true },
            new Sound { name = "Flat", clip = clip });

        // The sources are read without a step, so they must already exist when Manager returns.
        AudioSource near = manager.FindSound("Near")!.source!;
        AudioSource flat = manager.FindSound("Flat")!.source!;

        Assert.Same(speaker, near.GameObject);
        // A row without a target gets its source on the manager's own object.
        Assert.Same(manager.GameObject, flat.GameObject);
        Assert.Same(clip, near.Clip);
        Assert.Equal((0.4f, 1.5f, 1f, true), (near.Volume, near.Pitch, near.SpatialBlend, near.Loop));
        // Only the row with playOnAwake may be sounding, and that before any frame has run.
        Assert.True(near.IsPlaying);
        Assert.False(flat.IsPlaying);
    }

    [Fact]
    public void A_destroyed_sound_source_stays_silent_without_breaking_the_game()
    {
        using HeadlessHost host = Host();
        SFXManager manager = Manager(new Sound { name = TICK, clip = HalfSecond() });
        AudioSource source = manager.FindSound(TICK)!.source!;

        manager.DestroySoundObject(TICK);
        // The frame gives the destruction time to take effect, so the Play that follows meets a
        // row whose source is gone. An exception there would fail the test directly.
        host.Step();
        manager.Play(TICK, false);

        Assert.True(source.IsDestroyed);
        // The row itself stays in the table; only its source is cleared.
        Assert.Null(manager.FindSound(TICK)!.source);
        Assert.True(EngineObject.IsAlive(manager));
    }

    [Fact]
    public void One_manager_survives_scene_loads_and_later_copies_remove_themselves()
    {
        using HeadlessHost host = Host(RunScene, RunScene);
        host.Context.LoadInitialScene(0);
        SFXManager first = SFXManager.Instance!;
        AudioSource theme = first.FindSound(SoundBank.THEME)!.source!;

        SceneManager.LoadScene(1);
        host.Step();

        Assert.Same(first, SFXManager.Instance);
        // The second scene builds its own manager, which must have removed itself by the end of
        // this one step.
        Assert.Single(EngineObject.FindObjectsOfType<SFXManager>());
        Assert.False(theme.IsDestroyed);
        // The manager's object and its children carry one source fewer than the bank has names,
        // inactive ones included. Sources added by the later copy would push the count up.
        Assert.Equal(SoundBank.Names.Count - 1, first.GameObject.GetComponentsInChildren<AudioSource>(includeInactive: true).Count);
    }

    [Fact]
    public void Every_run_start_plays_the_theme_and_stops_the_battle_theme_also_after_the_scene_was_loaded_again()
    {
        using HeadlessHost host = Host(RunScene);
        host.Context.LoadInitialScene(0);
        host.Step();
        SFXManager sounds = SFXManager.Instance!;
        AudioSource theme = sounds.FindSound(SoundBank.THEME)!.source!;
        AudioSource battle = sounds.FindSound(SoundBank.BATTLE_THEME)!.source!;

        // The second round runs after a reload, with a new run manager but the same surviving
        // sound manager, so theme and battle still point at live sources.
        for (int run = 0; run < 2; run++)
        {
            sounds.PlayBattleTheme();
            Assert.False(theme.IsPlaying);
            Assert.True(battle.IsPlaying);

            // Looked up afresh in each round because the previous run manager went away with its
            // scene.
            EngineObject.FindObjectOfType<MyGameManager>()!.StartGame();

            Assert.True(theme.IsPlaying, $"run {run}");
            Assert.False(battle.IsPlaying, $"run {run}");
            SceneManager.LoadScene(0);
            // The new scene must be in place before the next round looks for its run manager.
            host.StepFrames(2);
        }
    }

    private static void RunScene(Scene scene)
    {
        new GameObject("RunManager").AddComponent<MyGameManager>();
        SoundRig.Build();
    }

    /// <summary>
    /// A scene's position in the list is its load index. Nothing is loaded here, so scene tests
    /// call LoadInitialScene themselves, and calls without arguments give a host with no scenes.
    /// </summary>
    private static HeadlessHost Host(params Action<Scene>[] scenes)
    {
        var definitions = new List<SceneDefinition>();
        for (int i = 0; i < scenes.Length; i++)
        {
            definitions.Add(new SceneDefinition(i, "Scene" + i, scenes[i]));
        }

        return new HeadlessHost(new EngineOptions { RethrowComponentExceptions = true, Scenes = definitions, Seed = 3 });
    }

    private static SFXManager Manager(params Sound[] sounds)
    {
        var managerObject = new GameObject("SFXManager");
        // Activation is what makes the manager create its sources, so the object stays inactive
        // until the rows are assigned.
        managerObject.SetActive(false);
        SFXManager manager = managerObject.AddComponent<SFXManager>();
        manager.sounds = sounds;
        managerObject.SetActive(true);
        return manager;
    }

    /// <summary>
    /// 500 samples at 1000 a second last half a second.
    /// </summary>
    private static AudioClip HalfSecond() => AudioClip.Create("half", new float[500], 1000);

    private static List<string> Errors(HeadlessHost host)
    {
        var errors = new List<string>();
        // The returned list goes on filling after this method ends, so a test reads it once the
        // act is done.
        host.Context.Log.AddListener(e =>
        {
            if (e.Level == LogLevel.Error)
            {
                errors.Add(e.Message);
            }
        });
        return errors;
    }

    private sealed class PlayEveryFrame : Behaviour
    {
        public string Sound = "";
        public bool NoOverride;

        /// <summary>
        /// The fields are read anew each frame, so a test can set them after adding the component,
        /// but a manager must exist before the first step.
        /// </summary>
        protected override void Update() => SFXManager.Instance!.Play(Sound, NoOverride);
    }
}
