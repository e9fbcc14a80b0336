/*
 * Checks UIScaleKeepWidth, UIScaleKeepHeight and UIScaleKeepWidthHeight, which scale an element by
 * comparing a measured size with a reference size. Each test builds its elements, sets the
 * reference sizes before the first frame, steps the game and compares LocalScale. The measured
 * size is either the window's or the parent's, depending on a flag. AssertUniform is shared with
 * the other scaling tests of this namespace.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Game.Tests.Support;
using Game.UI;
using Xunit;

namespace Game.Tests.UI.ScreenAdaptation;

public sealed class KeepSizeScalingTests
{
    /// <summary>
    /// Above the base only a share of the growth is applied: 2000 over 1000 with ratio 0.25 gives 1
    /// + 1 * 0.25 = 1.25. Below the base the ratio plays no part: 800 over 1000 gives 0.8, not
    /// 0.88.
    /// </summary>
    [Theory]
    [InlineData(true, 1000f, 0.6f, 1f)]
    [InlineData(true, 2000f, 0.6f, 1.6f)]
    [InlineData(true, 2000f, 0.25f, 1.25f)]
    [InlineData(true, 800f, 0.6f, 0.8f)]
    [InlineData(false, 1000f, 0.6f, 1f)]
    [InlineData(false, 2000f, 0.6f, 1.6f)]
    [InlineData(false, 800f, 0.6f, 0.8f)]
    public void Keep_width_damps_growth_but_shrinks_fully_by_the_screen_or_the_parent(bool useScreen, float measured, float ratio, float expected)
    {
        using GameHost game = GameHost.Start();
        // The size that should be ignored is given a value that would show: a 300 parent would
        // give 0.3, and a 1080 window would give about 1.05.
        Canvas canvas = ScreenFixture.Canvas(game, useScreen ? (int)measured : 1080, 1920);
        RectTransform parent = ScreenFixture.Element(canvas.Transform, "Parent", new Vector2(useScreen ? 300f : measured, 300f));
        UIScaleKeepWidth keep = ScreenFixture.Element(parent, "Bar").GameObject.AddComponent<UIScaleKeepWidth>();
        keep.BaseWidth = 1000f;
        keep.Ratio = ratio;
        keep.UseRootCanvas = useScreen;

        game.Step();

        AssertUniform(expected, keep.Transform.LocalScale);
    }

    /// <summary>
    /// The ratio is left at its default, and the rows expect 0.6 from it: 2000 over 1000 gives 1.6.
    /// Shrinking is undamped, so 800 gives 0.8.
    /// </summary>
    [Theory]
    [InlineData(true, 1000f, 1f)]
    [InlineData(true, 2000f, 1.6f)]
    [InlineData(true, 800f, 0.8f)]
    [InlineData(false, 1000f, 1f)]
    [InlineData(false, 2000f, 1.6f)]
    [InlineData(false, 800f, 0.8f)]
    public void Keep_height_measures_the_root_canvas_in_pixels_or_the_parent_in_canvas_units(bool useRootCanvas, float measured, float expected)
    {
        using GameHost game = GameHost.Start();
        Canvas canvas = ScreenFixture.Canvas(game, 1080, useRootCanvas ? (int)measured : 1920);
        RectTransform parent = ScreenFixture.Element(canvas.Transform, "Parent", new Vector2(300f, useRootCanvas ? 300f : measured));
        UIScaleKeepHeight keep = ScreenFixture.Element(parent, "Column").GameObject.AddComponent<UIScaleKeepHeight>();
        keep.BaseHeight = 1000f;
        keep.UseRootCanvasSize = useRootCanvas;

        game.Step();

        AssertUniform(expected, keep.Transform.LocalScale);
    }

    /// <summary>
    /// Each axis gets its own factor, with growth damped by 0.8 and shrinkage taken in full. A
    /// window of 800 x 1500 gives 0.8 for the width and 1 + 0.5 * 0.8 = 1.4 for the height; UseMax
    /// decides which of the two is applied.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, false, 1f)]
    [InlineData(1000, 1000, true, 1f)]
    [InlineData(2000, 1000, false, 1f)]
    [InlineData(2000, 1000, true, 1.8f)]
    [InlineData(800, 1500, false, 0.8f)]
    [InlineData(800, 1500, true, 1.4f)]
    public void Keep_width_height_takes_the_smaller_damped_factor_unless_asked_for_the_larger(int width, int height, bool useMax, float expected)
    {
        using GameHost game = GameHost.Start();
        Canvas canvas = ScreenFixture.Canvas(game, width, height);
        UIScaleKeepWidthHeight keep = ScreenFixture.Element(canvas.Transform, "Logo").GameObject.AddComponent<UIScaleKeepWidthHeight>();
        keep.BaseWidth = 1000f;
        keep.BaseHeight = 1000f;
        keep.UseMax = useMax;

        game.Step();

        AssertUniform(expected, keep.Transform.LocalScale);
    }

    /// <summary>
    /// The parent is measured for the first frame and the result then stands: halving the parent's
    /// width changes nothing until Refresh, which gives 500 / 1000 = 0.5 without another frame.
    /// </summary>
    [Fact]
    public void Keep_width_refresh_measures_the_parent_again()
    {
        using GameHost game = GameHost.Start();
        Canvas canvas = ScreenFixture.Canvas(game, 1080, 1920);
        RectTransform parent = ScreenFixture.Element(canvas.Transform, "Parent", new Vector2(1000f, 300f));
        UIScaleKeepWidth keep = ScreenFixture.Element(parent, "Bar").GameObject.AddComponent<UIScaleKeepWidth>();
        keep.BaseWidth = 1000f;
        game.Step();

        parent.SizeDelta = new Vector2(500f, 300f);
        game.Step();
        AssertUniform(1f, keep.Transform.LocalScale);

        keep.Refresh();
        AssertUniform(0.5f, keep.Transform.LocalScale);
    }

    /// <summary>
    /// Both scalers are set to measure the 2000 x 2000 window, which would give 1.6, yet without a
    /// parent neither may write a scale.
    /// </summary>
    [Fact]
    public void An_element_without_a_parent_keeps_its_scale()
    {
        using GameHost game = GameHost.Start();
        ScreenFixture.Canvas(game, 2000, 2000);
        var go = new GameObject("Loose");
        // A starting scale other than 1 tells an untouched element from one that was reset to 1.
        go.Transform.LocalScale = new Vector3(3f, 3f, 3f);
        UIScaleKeepWidth width = go.AddComponent<UIScaleKeepWidth>();
        width.BaseWidth = 1000f;
        width.UseRootCanvas = true;
        UIScaleKeepHeight height = go.AddComponent<UIScaleKeepHeight>();
        height.BaseHeight = 1000f;
        height.UseRootCanvasSize = true;

        game.Step();

        AssertUniform(3f, go.Transform.LocalScale);
    }

    /// <summary>
    /// Each component lacks one reference size: BaseWidth on the first, BaseHeight on the second.
    /// The second has a valid BaseWidth that would give a factor of 1.8 on this window, but one
    /// missing size must stop the whole component.
    /// </summary>
    [Fact]
    public void An_unset_reference_size_is_reported_and_leaves_the_element_alone()
    {
        using GameHost game = GameHost.Start();
        List<string> warnings = ScreenFixture.CaptureWarnings(game);
        Canvas canvas = ScreenFixture.Canvas(game, 2000, 1000);
        RectTransform element = ScreenFixture.Element(canvas.Transform, "Unset");
        element.GameObject.AddComponent<UIScaleKeepWidth>().UseRootCanvas = true;
        element.GameObject.AddComponent<UIScaleKeepWidthHeight>().BaseWidth = 1000f;

        game.Step();

        AssertUniform(1f, element.LocalScale);
        Assert.Contains(warnings, w => w.Contains("BaseWidth", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("BaseHeight", StringComparison.Ordinal));
    }

    /// <summary>
    /// Compares all three axes to four decimals, so a scaler that leaves out Z fails as well.
    /// </summary>
    internal static void AssertUniform(float expected, Vector3 scale)
    {
        Assert.Equal(expected, scale.X, 4);
        Assert.Equal(expected, scale.Y, 4);
        Assert.Equal(expected, scale.Z, 4);
    }
}
