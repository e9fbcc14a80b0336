/*
 * Checks that SafeAreaCanvas turns the screen's safe area insets, given in pixels, into anchors on
 * its own RectTransform. The tests set the window size and insets first, then add the component
 * and read the anchors. The panels have zero SizeDelta, so the anchors alone decide their size.
 */
using System.Numerics;
using Engine.Devices;
using Engine.Objects;
using Engine.UI;
using Game.Tests.Support;
using Game.UI;
using Xunit;

namespace Game.Tests.UI.ScreenAdaptation;

public sealed class SafeAreaCanvasTests
{
    /// <summary>
    /// Anchors count from the bottom left: min is (50 / 1000, 100 / 2000) and max is (1, 1 - 200 /
    /// 2000). No frame is stepped, so adding the component must be enough. The ratio 0.85 is the
    /// share of the height left, 0.9 - 0.05.
    /// </summary>
    [Fact]
    public void The_panel_is_anchored_to_the_safe_area_from_creation()
    {
        using GameHost game = GameHost.Start();
        Canvas canvas = ScreenFixture.Canvas(game, 1000, 2000);
        Screen.SetSafeAreaInsets(left: 50f, top: 200f, right: 0f, bottom: 100f);
        RectTransform panel = ScreenFixture.Element(canvas.Transform, "Safe", Vector2.Zero);

        SafeAreaCanvas safe = panel.GameObject.AddComponent<SafeAreaCanvas>();

        Assert.Equal(new Vector2(0.05f, 0.05f), panel.AnchorMin);
        Assert.Equal(new Vector2(1f, 0.9f), panel.AnchorMax);
        Assert.Equal(0.85f, safe.SafeAreaScaleRatio(), 5);
    }

    [Fact]
    public void A_rotation_moves_the_panel_on_the_next_frame()
    {
        using GameHost game = GameHost.Start();
        Canvas canvas = ScreenFixture.Canvas(game, 1000, 2000);
        Screen.SetSafeAreaInsets(left: 0f, top: 100f, right: 0f, bottom: 0f);
        RectTransform panel = ScreenFixture.Element(canvas.Transform, "Safe", Vector2.Zero);
        panel.GameObject.AddComponent<SafeAreaCanvas>();
        game.Step();

        game.Context.ScreenWidth = 2000;
        game.Context.ScreenHeight = 1000;
        // On the 2000 wide window the insets give 100 / 2000 = 0.05 and 1 - 300 / 2000 = 0.85,
        // which leaves 1600 pixels starting at 100.
        Screen.SetSafeAreaInsets(left: 100f, top: 0f, right: 300f, bottom: 0f);
        game.Step();

        Assert.Equal(new Vector2(0.05f, 0f), panel.AnchorMin);
        Assert.Equal(new Vector2(0.85f, 1f), panel.AnchorMax);
        UiRect onScreen = panel.GetScreenRect();
        Assert.Equal(100f, onScreen.X, 2);
        Assert.Equal(1600f, onScreen.Width, 2);
    }

    /// <summary>
    /// The object has a plain transform. The component must get through creation and a frame
    /// without failing or swapping in a RectTransform.
    /// </summary>
    [Fact]
    public void Without_a_rectangle_there_is_nothing_to_anchor()
    {
        using GameHost game = GameHost.Start();
        Screen.SetSafeAreaInsets(left: 0f, top: 100f, right: 0f, bottom: 0f);
        var go = new GameObject("Plain");
        go.AddComponent<SafeAreaCanvas>();

        game.Step();

        Assert.IsNotType<RectTransform>(go.Transform);
    }
}
