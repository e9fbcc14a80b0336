/*
 * Checks UIScaleKeepSliceImg, which trades an element's size for scale so that its sliced border
 * takes a set share of it. Framed builds the element and sets the slices and target shares, and
 * the first frame does the conversion. The component then destroys itself, so later size changes
 * are left alone.
 */
using System.Numerics;
using Engine.UI;
using Game.Tests.Support;
using Game.UI;
using Xunit;

namespace Game.Tests.UI.ScreenAdaptation;

public sealed class SliceImageTests
{
    /// <summary>
    /// The element is 400 x 200. The left border should be 400 * 0.1 = 40 and the slice is 20, so X
    /// scales by 2 and the width becomes 200. The top should be 200 * 0.2 = 40 with a slice of 10,
    /// so Y scales by 4 and the height becomes 50. With ExpandHeightToKeepPercent off, Y takes the
    /// X scale and the height is 100.
    /// </summary>
    [Theory]
    [InlineData(true, 200f, 50f, 2f, 4f)]
    [InlineData(false, 200f, 100f, 2f, 2f)]
    public void The_border_gets_its_share_while_the_element_keeps_its_size_on_screen(bool expandHeight, float width, float height, float scaleX, float scaleY)
    {
        using GameHost game = GameHost.Start();
        RectTransform rect = Framed(game, out UIScaleKeepSliceImg slice);
        slice.ExpandHeightToKeepPercent = expandHeight;
        // Read before the first frame, while the element still has its stretched layout.
        UiRect before = rect.GetScreenRect();

        game.Step();

        // The stretched anchors collapse to their midpoint, (0.1 + 0.5) / 2 and (0.2 + 0.6) / 2,
        // and the offset is cleared. Only the size on screen is compared below, since the position
        // moves.
        Assert.Equal(0.3f, rect.AnchorMin.X, 5);
        Assert.Equal(0.4f, rect.AnchorMin.Y, 5);
        Assert.Equal(rect.AnchorMin, rect.AnchorMax);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Equal(width, rect.SizeDelta.X, 3);
        Assert.Equal(height, rect.SizeDelta.Y, 3);
        Assert.Equal(scaleX, rect.LocalScale.X, 5);
        Assert.Equal(scaleY, rect.LocalScale.Y, 5);
        Assert.Equal(scaleX, rect.LocalScale.Z, 5);
        UiRect after = rect.GetScreenRect();
        Assert.Equal(before.Width, after.Width, 3);
        Assert.Equal(before.Height, after.Height, 3);
    }

    [Fact]
    public void It_runs_once_and_removes_itself()
    {
        using GameHost game = GameHost.Start();
        RectTransform rect = Framed(game, out UIScaleKeepSliceImg slice);
        game.Step();
        Vector3 scale = rect.LocalScale;

        // A component still at work would answer the new size with a new scale or size over the
        // next three frames.
        rect.SizeDelta = new Vector2(800f, 800f);
        game.Step(3);

        Assert.True(slice.IsDestroyed);
        Assert.Null(rect.GameObject.GetComponent<UIScaleKeepSliceImg>());
        Assert.Equal(scale, rect.LocalScale);
        Assert.Equal(new Vector2(800f, 800f), rect.SizeDelta);
    }

    /// <summary>A 400 x 200 element stretched over (0.1, 0.2)-(0.5, 0.6) of a 1000 x 500 panel, off its anchors.</summary>
    private static RectTransform Framed(GameHost game, out UIScaleKeepSliceImg slice)
    {
        Canvas canvas = ScreenFixture.Canvas(game, 1080, 1920);
        RectTransform panel = ScreenFixture.Element(canvas.Transform, "Panel", new Vector2(1000f, 500f));
        RectTransform rect = ScreenFixture.Element(panel, "Frame", Vector2.Zero);
        rect.SetAnchors(new Vector2(0.1f, 0.2f), new Vector2(0.5f, 0.6f), new Vector2(0.5f, 0.5f));
        rect.AnchoredPosition = new Vector2(30f, -10f);
        slice = rect.GameObject.AddComponent<UIScaleKeepSliceImg>();
        slice.LeftSlice = 20f;
        slice.TargetLeftPercent = 0.1f;
        slice.TopSlice = 10f;
        slice.TargetTopPercent = 0.2f;
        return rect;
    }
}
