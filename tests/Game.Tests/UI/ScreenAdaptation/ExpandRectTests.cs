/*
 * Checks how UIScaleKeepWidthExpandRect scales a bar and sets its width for a given window. Bar
 * builds a canvas of the window's size with a 300 x 120 element under it and fills in the
 * reference sizes, and the tests then step a frame and read the scale and SizeDelta. Later window
 * changes count only after Trigger is called.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.UI;
using Game.Tests.Support;
using Game.UI;
using Xunit;

namespace Game.Tests.UI.ScreenAdaptation;

public sealed class ExpandRectTests
{
    private const float RECT_HEIGHT = 120f;

    /// <summary>
    /// Growth and shrinkage are both damped by 0.6: a 2000 window over a base of 1000 gives 1 + 1 *
    /// 0.6 = 1.6, and a 500 window gives 1 - 0.5 * 0.6 = 0.7. The height cap can win: 0.5 * 1000 /
    /// 400 = 1.25. The width then makes up the rest, as 2000 / 1.6 = 1250.
    /// </summary>
    [Theory]
    [InlineData(1000, 2000, 100f, 1f, 1000f)]
    [InlineData(2000, 2000, 100f, 1.6f, 1250f)]
    [InlineData(500, 2000, 100f, 0.7f, 714.2857f)]
    [InlineData(2000, 1000, 400f, 1.25f, 1600f)]
    [InlineData(1000, 1000, 500f, 1f, 1000f)]
    public void The_bar_scales_damped_both_ways_capped_by_height_and_widens_with_the_screen(int width, int height, float baseRectHeight, float expectedScale, float expectedWidth)
    {
        using GameHost game = GameHost.Start();
        UIScaleKeepWidthExpandRect bar = Bar(game, width, height, baseRectHeight);

        game.Step();

        var rect = (RectTransform)bar.Transform;
        KeepSizeScalingTests.AssertUniform(expectedScale, rect.LocalScale);
        Assert.Equal(expectedWidth, rect.SizeDelta.X, 3);
        Assert.Equal(RECT_HEIGHT, rect.SizeDelta.Y);
        // The scaled reference height may take at most MaxScreenHRatio of the window; the small
        // margin absorbs float rounding.
        Assert.True(expectedScale * baseRectHeight / height <= bar.MaxScreenHRatio + 1e-5f);
    }

    [Fact]
    public void Trigger_fits_the_bar_to_a_resized_screen()
    {
        using GameHost game = GameHost.Start();
        UIScaleKeepWidthExpandRect bar = Bar(game, 1000, 2000, 100f);
        game.Step();

        game.Context.ScreenWidth = 2000;
        game.Step();
        // A frame alone leaves the old fit in place, although the window has doubled in width.
        KeepSizeScalingTests.AssertUniform(1f, bar.Transform.LocalScale);

        bar.Trigger();
        KeepSizeScalingTests.AssertUniform(1.6f, bar.Transform.LocalScale);
        Assert.Equal(1250f, ((RectTransform)bar.Transform).SizeDelta.X, 3);
    }

    [Fact]
    public void An_unset_height_cap_is_reported_instead_of_collapsing_the_bar()
    {
        using GameHost game = GameHost.Start();
        List<string> warnings = ScreenFixture.CaptureWarnings(game);
        UIScaleKeepWidthExpandRect bar = Bar(game, 2000, 2000, 100f);
        // A cap of zero taken literally would scale the bar to nothing, so scale and size must
        // both stay as built and a warning must name the property.
        bar.MaxScreenHRatio = 0f;

        game.Step();

        KeepSizeScalingTests.AssertUniform(1f, bar.Transform.LocalScale);
        Assert.Equal(new Vector2(300f, RECT_HEIGHT), ((RectTransform)bar.Transform).SizeDelta);
        Assert.Contains(warnings, w => w.Contains(nameof(UIScaleKeepWidthExpandRect.MaxScreenHRatio), StringComparison.Ordinal));
    }

    private static UIScaleKeepWidthExpandRect Bar(GameHost game, int width, int height, float baseRectHeight)
    {
        Canvas canvas = ScreenFixture.Canvas(game, width, height);
        RectTransform rect = ScreenFixture.Element(canvas.Transform, "Bar", new Vector2(300f, RECT_HEIGHT));
        UIScaleKeepWidthExpandRect bar = rect.GameObject.AddComponent<UIScaleKeepWidthExpandRect>();
        bar.BaseWidth = 1000f;
        bar.BaseRectWidth = 1000f;
        bar.BaseRectHeight = baseRectHeight;
        bar.MaxScreenHRatio = 0.5f;
        return bar;
    }
}
