/*
 * Checks the settings panel together with the stored preferences and the sound manager, in the
 * real game started from its first scene. TitleRig starts the game, walks it to the title screen,
 * opens the panel and measures how loud the mix is. Most tests call Start, ToTitle and
 * OpenSettings in that order, then act on the panel and compare switches, PlayerPrefs and what is
 * heard. Tests about restarts stop one rig and start a second on the same data folder.
 */
using System;
using Engine.Audio;
using Engine.Devices;
using Engine.Objects;
using Engine.SceneManagement;
using Engine.Storage;
using Engine.UI;
using Game.Art;
using Game.Core;
using Game.Run;
using Game.Tests.Support;
using Game.UI;
using Xunit;

namespace Game.Tests.UI;

public sealed class SettingsPanelTests
{
    /// <summary>
    /// Frame limit for waiting on a scene: 1800 steps.
    /// </summary>
    private const int TITLE_FRAMES = 60 * 30;

    /// <summary>The game from its first scene to the title screen, with the settings panel the hub keeps.</summary>
    private sealed class TitleRig : IDisposable
    {
        private TitleRig(GameHost game)
        {
            Game = game;
        }

        public GameHost Game { get; }

        /// <summary>
        /// Looked up on each use. Inactive objects are included because a closed panel's GameObject
        /// is inactive.
        /// </summary>
        public SettingsPanel Panel => EngineObject.FindObjectOfType<SettingsPanel>(includeInactive: true)!;

        public SFXManager Sounds => SFXManager.Instance!;

        /// <summary>Starts the game on <paramref name="dataPath"/>; <paramref name="beforeStart"/> runs before the first scene, as an older build's preferences would be there.</summary>
        public static TitleRig Start(string? dataPath = null, Action? beforeStart = null)
        {
            GameHost game = GameHost.Start(dataPath);
            beforeStart?.Invoke();
            game.Context.LoadInitialScene(0);
            return new TitleRig(game);
        }

        public void ToTitle()
        {
            // The scene index alone is not enough; the menu object has to be found as well. The
            // two frames after that let the new scene run before a test acts on it.
            Game.Host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME && EngineObject.FindObjectOfType<MainMenuScreen>() is not null, TITLE_FRAMES);
            Game.Step(2);
        }

        public void OpenSettings()
        {
            // This event toggles, so the method expects a closed panel; called on an open one it
            // would close it and fail the assertion.
            Global.Instance!.GameE.ToggleSettings.Invoke();
            Assert.True(Panel.IsOpen);

            // The switches take their buttons at their first frame.
            Game.StepSeconds(0.3);
        }

        /// <summary>Taps the switch as a player does and waits for its knob to arrive.</summary>
        public void Tap(Switch toggle)
        {
            // The press takes effect at once and only the knob needs frames. Waiting for it keeps
            // a second tap from landing in the middle of a slide.
            toggle.GetComponent<Button>()!.Press();
            Game.Host.StepUntil(() => !toggle.IsSliding, maxFrames: 120);
        }

        /// <summary>The mix of whatever plays now, loudest sample.</summary>
        public float Loudness()
        {
            // Takes the largest absolute sample of one mixed buffer, so exactly 0 means that
            // nothing at all was audible in it.
            var buffer = new float[2048];
            AudioSystem.Of(Game.Context).Mix(buffer, 44100);
            float peak = 0f;
            foreach (float sample in buffer)
            {
                peak = Math.Max(peak, Math.Abs(sample));
            }

            return peak;
        }

        /// <summary>The mix of one sound of the manager's table, played alone.</summary>
        public float LoudnessOf(string name)
        {
            // Every source in the table is stopped first, the theme included, so that only the
            // named sound can reach the mix. Nothing is restarted afterwards: music that was
            // playing stays stopped once this returns.
            foreach (Sound sound in Sounds.sounds)
            {
                sound.source?.Stop();
            }

            Sounds.Play(name, false);
            float loudness = Loudness();
            Sounds.StopSound(name);
            return loudness;
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void Sound_turned_off_stays_off_after_a_restart_the_switch_shows_off_and_effects_are_silent_from_the_first_frame()
    {
        // The first start's folder is kept for the second, which removes it.
        TitleRig first = TitleRig.Start();
        string dataPath = first.Game.DataPath;
        first.ToTitle();
        first.OpenSettings();
        first.Tap(first.Panel.soundSwitch!);
        // The fallback is 1, so a key that was never written fails here instead of passing for
        // off.
        Assert.Equal(0, PlayerPrefs.GetInt(SoundSetting.SOUND_KEY, 1));
        first.Game.Stop();

        using TitleRig second = TitleRig.Start(dataPath);
        second.Game.Step();
        // Measured one frame after the start, before the title screen and the panel exist, so the
        // stored flag must already be in force without the panel's help. The theme is still heard,
        // which shows that the mix works and that only effects are muted.
        Assert.Equal(0f, second.LoudnessOf(SoundBank.COIN));
        Assert.True(second.LoudnessOf(SoundBank.THEME) > 0f);

        second.ToTitle();
        // Reaching the title screen must not write the default back over the stored choice.
        Assert.Equal(0, PlayerPrefs.GetInt(SoundSetting.SOUND_KEY, 1));
        second.OpenSettings();
        Switch sound = second.Panel.soundSwitch!;
        Assert.False(sound.isOn);
        Assert.Equal(0f, sound.Slider!.Value);
        Assert.True(second.Panel.musicSwitch!.isOn);
    }

    /// <summary>
    /// Both settings start on, as the row without taps shows, and a tap turns off only its own.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, true)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(true, true, false, false)]
    public void Music_and_sound_switch_apart_and_at_once(bool tapMusic, bool tapSound, bool effectsHeard, bool musicHeard)
    {
        using TitleRig rig = TitleRig.Start();
        rig.ToTitle();
        rig.OpenSettings();
        if (tapMusic)
        {
            // Pressed directly instead of through Tap, which would step frames and hide a change
            // that arrives late.
            rig.Panel.musicSwitch!.GetComponent<Button>()!.Press();
        }

        if (tapSound)
        {
            rig.Panel.soundSwitch!.GetComponent<Button>()!.Press();
        }

        // Heard in the same frame as the tap.
        Assert.Equal(effectsHeard, rig.LoudnessOf(SoundBank.COIN) > 0f);
        Assert.Equal(musicHeard, rig.LoudnessOf(SoundBank.THEME) > 0f);
        Assert.Equal(effectsHeard, Global.Instance!.GameE.IsSoundActive.Invoke());
        // With no tap the key may be absent, and the fallback of 1 stands for on.
        Assert.Equal(musicHeard ? 1 : 0, PlayerPrefs.GetInt(SoundSetting.MUSIC_KEY, 1));
        Assert.Equal(effectsHeard ? 1 : 0, PlayerPrefs.GetInt(SoundSetting.SOUND_KEY, 1));
    }

    /// <summary>
    /// Without a newer value the old flag is copied; with one, the newer value wins, so old 5 with
    /// new 0 gives 0. The old key is gone after the first frame either way.
    /// </summary>
    [Theory]
    [InlineData(0, null, 0)]
    [InlineData(1, null, 1)]
    [InlineData(0, 1, 1)]
    [InlineData(5, 0, 0)]
    public void An_older_builds_sound_flag_is_carried_over_once_unless_a_newer_one_is_stored(int oldValue, int? newValue, int expected)
    {
        // The preferences are written once the host is up but before the first scene loads, so the
        // game finds them at its start.
        TitleRig first = TitleRig.Start(beforeStart: () =>
        {
            PlayerPrefs.SetInt(SoundSetting.OLD_SOUND_KEY, oldValue);
            if (newValue is int stored)
            {
                PlayerPrefs.SetInt(SoundSetting.SOUND_KEY, stored);
            }
        });
        string dataPath = first.Game.DataPath;
        first.Game.Step();
        // The fallback of -1 is neither on nor off, so a missing key cannot pass for a stored
        // value.
        Assert.Equal(expected, PlayerPrefs.GetInt(SoundSetting.SOUND_KEY, -1));
        Assert.False(PlayerPrefs.HasKey(SoundSetting.OLD_SOUND_KEY));
        Assert.Equal(expected == 1, first.LoudnessOf(SoundBank.COIN) > 0f);

        first.ToTitle();
        first.OpenSettings();
        Assert.Equal(expected == 1, first.Panel.soundSwitch!.isOn);
        first.Tap(first.Panel.soundSwitch!);
        first.Game.Stop();

        // The player's later choice is what the next start finds, not the old flag once more.
        using TitleRig second = TitleRig.Start(dataPath);
        second.Game.Step();
        // The tap flipped the setting, so the second start must find the opposite: expected 1
        // becomes 0. Carrying the old flag over again would bring back the first value.
        Assert.Equal(1 - expected, PlayerPrefs.GetInt(SoundSetting.SOUND_KEY, -1));
        Assert.Equal(expected == 0, second.LoudnessOf(SoundBank.COIN) > 0f);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the event is named here and fetched by reflection
    /// in the body; nameof keeps the names tied to real members.
    /// </summary>
    [Theory]
    [InlineData(nameof(GameEvents.PlayButtonSFX), SoundBank.BUTTON)]
    [InlineData(nameof(GameEvents.PlayClosePanelSFX), SoundBank.CLOSE_PANEL)]
    [InlineData(nameof(GameEvents.PlayActionFailedSFX), SoundBank.ACTION_FAILED)]
    public void Each_interface_sound_event_plays_its_own_sound_once_per_raise_and_nothing_with_sound_off(string eventName, string sound)
    {
        using TitleRig rig = TitleRig.Start();
        rig.ToTitle();
        GameEvents events = Global.Instance!.GameE;
        var raise = (GameEvent)typeof(GameEvents).GetProperty(eventName)!.GetValue(events)!;
        string[] interfaceSounds = { SoundBank.BUTTON, SoundBank.CLOSE_PANEL, SoundBank.ACTION_FAILED };
        AudioSource source = rig.Sounds.FindSound(sound)!.source!;

        raise.Invoke();
        // Checked right after the raise, with no frame between: the source of the expected sound
        // plays and the other two stay quiet.
        foreach (string name in interfaceSounds)
        {
            Assert.Equal(name == sound, rig.Sounds.FindSound(name)!.source!.IsPlaying);
        }

        Assert.True(rig.Loudness() > 0f);

        // One play: it ends after its clip and does not come back by itself.
        rig.Game.StepSeconds(source.Clip!.Length + 0.1);
        Assert.False(source.IsPlaying);
        rig.Game.StepSeconds(0.5);
        Assert.False(source.IsPlaying);

        raise.Invoke();
        Assert.True(source.IsPlaying);
        // Lets the second play run out. Otherwise the source would still be playing from it when
        // the muted raise is checked.
        rig.Game.StepSeconds(source.Clip.Length + 0.1);

        SoundSetting.SetSound(false);
        raise.Invoke();
        Assert.False(source.IsPlaying);
        // The whole mix is measured here, not just this source, so any other audible sound would
        // fail the test too.
        Assert.Equal(0f, rig.Loudness());
    }

    [Fact]
    public void The_interface_sounds_are_answered_by_one_manager_in_the_run_scene_too()
    {
        using TitleRig rig = TitleRig.Start();
        rig.ToTitle();
        // Remembered before the scene change, so that a manager replaced or duplicated by the run
        // scene is noticed. Two of them would answer each event twice.
        SFXManager kept = rig.Sounds;
        rig.Game.ChooseNormalRun();
        rig.Game.Host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.GAME_SCENE_NAME, TITLE_FRAMES);
        rig.Game.Step(3);

        Assert.Same(kept, SFXManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<SFXManager>());
        Global.Instance!.GameE.PlayButtonSFX.Invoke();
        Assert.True(kept.FindSound(SoundBank.BUTTON)!.source!.IsPlaying);
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which C# requires to be at
    /// least as accessible as the method.
    /// </summary>
    public enum Closing
    {
        CloseButton,
        Escape,
        Toggle,
    }

    [Theory]
    [InlineData(Closing.CloseButton)]
    [InlineData(Closing.Escape)]
    [InlineData(Closing.Toggle)]
    public void The_panel_closes_by_its_button_by_Esc_and_by_the_toggle_with_the_closing_sound(Closing way)
    {
        using TitleRig rig = TitleRig.Start();
        rig.ToTitle();
        rig.OpenSettings();
        SettingsPanel panel = rig.Panel;

        // The title screen leaves its keys to the open panel: Space does not start a run behind it.
        InputFeed.Current.SetKey(KeyCode.Space, true);
        rig.Game.Step();
        InputFeed.Current.SetKey(KeyCode.Space, false);
        rig.Game.Step();
        Assert.False(EngineObject.FindObjectOfType<Game.Competition.PopupGameMode>(includeInactive: true)!.IsOpen);

        switch (way)
        {
            case Closing.CloseButton:
                panel.closeButton!.Press();
                break;
            case Closing.Escape:
                InputFeed.Current.SetKey(KeyCode.Escape, true);
                // Escape is read during a frame, so this case needs a step; the button and the
                // event act within the call.
                rig.Game.Step();
                InputFeed.Current.SetKey(KeyCode.Escape, false);
                break;
            case Closing.Toggle:
                Global.Instance!.GameE.ToggleSettings.Invoke();
                break;
        }

        // The panel counts as closed at once, but its GameObject is only required to be inactive
        // after the half second below.
        Assert.False(panel.IsOpen);
        Assert.True(rig.Sounds.FindSound(SoundBank.CLOSE_PANEL)!.source!.IsPlaying);
        rig.Game.StepSeconds(0.5);
        Assert.False(panel.GameObject.ActiveSelf);
        // Covers every popup, not only this panel, so closing must not leave another one open.
        Assert.False(BasePopup.IsAnyOpen);
    }

    [Fact]
    public void The_reminders_switch_stores_its_flag_and_tells_whoever_listens()
    {
        using TitleRig rig = TitleRig.Start();
        rig.ToTitle();
        var heard = new System.Collections.Generic.List<bool>();
        // Subscribed before the panel opens, so a notification raised merely by showing the stored
        // state would end up in the list and break the final comparison.
        rig.Panel.NotificationSettingChanged += heard.Add;
        rig.OpenSettings();
        Assert.True(rig.Panel.notificationSwitch!.isOn);

        rig.Tap(rig.Panel.notificationSwitch!);
        // The fallback of -1 proves that the tap wrote the key, both for off and for on.
        Assert.Equal(0, PlayerPrefs.GetInt(SettingsPanel.NOTIFICATION_KEY, -1));
        rig.Tap(rig.Panel.notificationSwitch!);
        Assert.Equal(1, PlayerPrefs.GetInt(SettingsPanel.NOTIFICATION_KEY, -1));

        // One call per tap, in order, each carrying the new state.
        Assert.Equal(new[] { false, true }, heard);
    }
}
