/*
 * Plays a real run on autopilot for ninety simulated seconds, once muted and once with sound, and
 * compares the warnings raised on the hub with the words the caption showed. The raised set must
 * hold both warnings in either case. An empty shown set with sound on therefore means the caption
 * kept quiet, not that no rooster or train came by.
 */
using System.Collections.Generic;
using Engine.Objects;
using Game.Core;
using Game.Run;
using Game.Tests.Support;
using Game.UI;
using Game.World;
using Xunit;

namespace Game.Tests.UI;

/// <summary>The words shown for the warnings a player hears, met in real runs.</summary>
public sealed class SoundCaptionTests
{
    private const int FRAMES_PER_SECOND = 60;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rooster_and_a_train_show_their_words_only_while_the_sound_is_off(bool soundOn)
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        SoundSetting.SetSound(soundOn);
        AutoPilot pilot = new GameObject("AutoPilot").AddComponent<AutoPilot>();
        pilot.MistakeChance = 0f;
        // Listening and counting begin only once the run has started, for which up to 30 × 60 =
        // 1800 frames are allowed.
        game.Host.StepUntil(() => MyGameManager.Instance is { startGame: true }, FRAMES_PER_SECOND * 30);
        var raised = new HashSet<string>();
        Global.Instance!.GameE.HeardWarning.Add(words => raised.Add(words));
        SoundCaption caption = EngineObject.FindObjectOfType<SoundCaption>(includeInactive: true)!;

        var shown = new HashSet<string>();
        int framesShowing = 0;
        for (int frame = 0; frame < FRAMES_PER_SECOND * 90; frame++)
        {
            game.Step();
            if (caption.Showing is { } words)
            {
                shown.Add(words);
                framesShowing++;
            }
        }

        // Listed in ordinal order to match what Sorted returns, because the arrays are compared
        // element by element and a HashSet promises no order.
        string[] both = { ChickenPunch.WARNING_CAPTION, Train.HORN_CAPTION };
        Assert.Equal(both, Sorted(raised));
        Assert.Equal(soundOn ? System.Array.Empty<string>() : both, Sorted(shown));

        // Each caption goes again: a handful of warnings in a minute and a half cover far less than the whole of it.
        Assert.True(framesShowing < FRAMES_PER_SECOND * 45, $"captions showed for {framesShowing} frames");
    }

    private static string[] Sorted(HashSet<string> set)
    {
        var list = new List<string>(set);
        list.Sort(System.StringComparer.Ordinal);
        return list.ToArray();
    }
}
