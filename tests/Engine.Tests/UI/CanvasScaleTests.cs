/*
 * Checks how a Canvas turns the window size into a scale, and so into the size of its rectangle in
 * canvas units. Each test starts a headless host with a chosen window size, adds a Canvas and
 * reads the result without stepping a frame. The host comes first because the canvas is measured
 * against its screen. The cases cover scaling from a reference resolution, a constant scale, an
 * empty window and refused settings.
 */
using System;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class CanvasScaleTests
{
    /// <summary>
    /// A match of 0.5 gives the geometric mean of the two ratios: 1024/1920 = 0.5333 and 768/1080 =
    /// 0.7111 give sqrt(0.5333 * 0.7111) = 0.6158.
    /// </summary>
    [Theory]
    // 16:9, the reference's own shape: every match gives the same scale.
    [InlineData(1280, 720, 0f, 0.666667f)]
    [InlineData(1280, 720, 1f, 0.666667f)]
    // 4:3
    [InlineData(1024, 768, 0f, 0.533333f)]
    [InlineData(1024, 768, 0.5f, 0.615840f)]
    [InlineData(1024, 768, 1f, 0.711111f)]
    // 21:9
    [InlineData(2560, 1080, 0f, 1.333333f)]
    [InlineData(2560, 1080, 0.5f, 1.154701f)]
    [InlineData(2560, 1080, 1f, 1f)]
    // 9:16, a phone held upright: halfway between width and height on a log scale is exactly 1.
    [InlineData(1080, 1920, 0f, 0.5625f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(1080, 1920, 1f, 1.777778f)]
    public void The_scale_matches_width_or_height_and_the_canvas_covers_the_window(int width, int height, float match, float expectedScale)
    {
        using HeadlessHost host = UiTestScene.CreateHost(width, height);
        Canvas canvas = new GameObject("canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        canvas.MatchWidthOrHeight = match;
        RectTransform full = UiTestScene.Fill(canvas.GameObject, "full");

        Assert.Equal(expectedScale, canvas.CurrentScale, 4);
        // In canvas units the window is its pixels divided by the scale. The expected scale is
        // rounded, so the tolerance is wider here: 1024 / 0.533333 is 1920.0012.
        UiTestScene.AssertRect(new UiRect(0, 0, width / expectedScale, height / expectedScale), full.Rect, 0.05f);
        UiTestScene.AssertRect(new UiRect(0, 0, width, height), full.GetScreenRect(), 0.01f);
    }

    [Fact]
    public void A_constant_pixel_size_ignores_the_window()
    {
        using HeadlessHost host = UiTestScene.CreateHost(2560, 1440);
        Canvas canvas = new GameObject("canvas").AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ScaleFactor = 2f;

        Assert.Equal(2f, canvas.CurrentScale);
        UiTestScene.AssertRect(new UiRect(0, 0, 1280, 720), canvas.RectTransform.Rect);
    }

    [Fact]
    public void A_minimised_window_does_not_make_the_layout_divide_by_zero()
    {
        using HeadlessHost host = UiTestScene.CreateHost(0, 0);
        Canvas canvas = new GameObject("canvas").AddComponent<Canvas>();
        UiTestScene.Image(canvas.GameObject, "panel", Color.White);

        // Both ratios are 0 here, and a scale of 0 could not be divided by, so 1 stands in.
        Assert.Equal(1f, canvas.CurrentScale);
        Assert.Equal(0, UiSystem.Current.BuildDrawList().Count);
    }

    [Fact]
    public void Impossible_scaler_settings_are_refused()
    {
        using HeadlessHost host = UiTestScene.CreateHost(1280, 720);
        Canvas canvas = new GameObject("canvas").AddComponent<Canvas>();

        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.MatchWidthOrHeight = 1.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.ReferenceResolution = new Vector2(1920, 0));
        // NaN fails every ordered comparison, so a plain "less than or equal to zero" test would
        // let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.ScaleFactor = float.NaN);
    }
}
