/*
 * Pins down how anchors, pivot, position and size delta turn into rectangles, and what happens to
 * them on copying or when a graphic is added. Each test creates its own headless host first,
 * because the window size supplies the numbers the expected rectangles come from. Rect is in
 * canvas units with y going up from the bottom, while GetScreenRect is in window pixels with y
 * going down from the top, so many cases assert both.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class RectTransformTests
{
    /// <summary>
    /// Columns are anchor min, anchor max, pivot, position, size delta and the expected rect in a
    /// 1000 by 500 parent. Size is the anchor span plus the delta, and the pivot lands on the
    /// anchor point plus the position. For the strip, the width is 1000 - 100 = 900 and x is 500 -
    /// 450 = 50; its top is at 500 - 30 = 470, so y is 470 - 80 = 390.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UiRect> Layouts => new()
    {
        // A fixed-size box in the middle.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 40), new UiRect(450, 230, 100, 40) },
        // Pinned to the top-left corner by its own top-left corner, nudged right and down.
        { new(0, 1), new(0, 1), new(0, 1), new(20, -10), new(200, 50), new UiRect(20, 440, 200, 50) },
        // Stretched both ways with a margin of 20 by 10.
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -20), new UiRect(20, 10, 960, 480) },
        // A strip across the top, hanging from its top edge 30 below the parent's.
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -30), new(-100, 80), new UiRect(50, 390, 900, 80) },
        // The middle half of the width, the pivot at the bottom-left, shifted.
        { new(0.25f, 0), new(0.75f, 1), Vector2.Zero, new(10, 5), new(0, -100), new UiRect(260, 5, 500, 400) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_size_place_the_rect_in_its_parent(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, UiRect expected)
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Canvas canvas = UiTestScene.PixelCanvas();
        RectTransform rt = UiTestScene.Element(canvas.GameObject, "box", anchorMin, anchorMax, pivot, position, size);

        UiTestScene.AssertRect(expected, rt.Rect);
        // Flipping y turns the top edge into the origin: the centred box ends at 230 + 40 = 270,
        // so its screen y is 500 - 270 = 230.
        UiTestScene.AssertRect(expected with { Y = 500 - expected.YMax }, rt.GetScreenRect());
    }

    [Fact]
    public void Nested_rects_follow_their_parent_and_the_window_size()
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Canvas canvas = UiTestScene.PixelCanvas();
        RectTransform panel = UiTestScene.Element(canvas.GameObject, "panel", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 100));
        RectTransform icon = UiTestScene.Element(panel.GameObject, "icon", new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-10, 0), new(40, 40));
        // The panel covers y 400 to 500, so the icon's anchor is (1000, 450). Moved left by 10,
        // its right-middle pivot sits at (990, 450), giving x 990 - 40 and y 450 - 20.
        UiTestScene.AssertRect(new UiRect(950, 430, 40, 40), icon.Rect);

        // No frame is stepped after the resize, so reading the rect must itself pick up the new
        // window size through both levels of parents.
        host.Context.ScreenWidth = 800;
        host.Context.ScreenHeight = 600;
        UiTestScene.AssertRect(new UiRect(750, 530, 40, 40), icon.Rect);
        UiTestScene.AssertRect(new UiRect(750, 30, 40, 40), icon.GetScreenRect());
    }

    [Fact]
    public void Canvas_scale_and_local_scale_show_in_screen_rects_but_not_in_layout()
    {
        using HeadlessHost host = UiTestScene.CreateHost(960, 540);
        Canvas canvas = new GameObject("canvas").AddComponent<Canvas>();
        // Half the reference resolution in both directions gives a canvas scale of 0.5, so layout
        // runs in 1920 by 1080 units and screen rects come out halved.
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        RectTransform panel = UiTestScene.Element(canvas.GameObject, "panel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 200));
        RectTransform badge = UiTestScene.Element(panel.GameObject, "badge", new(1, 1), new(1, 1), new(1, 1), Vector2.Zero, new(100, 50));

        UiTestScene.AssertRect(new UiRect(1060, 590, 100, 50), badge.Rect);
        UiTestScene.AssertRect(new UiRect(530, 220, 50, 25), badge.GetScreenRect());

        // Doubling the panel about its centre doubles the badge's distance from that centre, as a pop-in animation wants.
        panel.LocalScale = new Vector3(2, 2, 1);
        UiTestScene.AssertRect(new UiRect(1060, 590, 100, 50), badge.Rect);
        // The panel's centre is at (480, 270) on screen. The badge's left edge was 50 to the right
        // of it and its top 50 above; doubled, that is 100 each way, hence (580, 170).
        UiTestScene.AssertRect(new UiRect(580, 170, 100, 50), badge.GetScreenRect());
    }

    /// <summary>
    /// The delta is the wanted size minus the anchor span. Horizontally the anchors span 0.4 of
    /// 1000, so 300 needs 300 - 400 = -100; vertically they coincide, so the delta is the size
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(RectAxis.Horizontal, 300f, -100f)]
    [InlineData(RectAxis.Vertical, 120f, 120f)]
    public void Setting_a_size_keeps_the_anchors_and_adjusts_the_size_delta(RectAxis axis, float size, float expectedDelta)
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Canvas canvas = UiTestScene.PixelCanvas();
        RectTransform rt = UiTestScene.Element(canvas.GameObject, "bar", new(0.2f, 0.5f), new(0.6f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(0, 30));

        rt.SetSizeWithCurrentAnchors(axis, size);

        Assert.Equal(new Vector2(0.2f, 0.5f), rt.AnchorMin);
        Assert.Equal(new Vector2(0.6f, 0.5f), rt.AnchorMax);
        Vector2 rectSize = rt.Rect.Size;
        Assert.Equal(size, axis == RectAxis.Horizontal ? rectSize.X : rectSize.Y, 3);
        Assert.Equal(expectedDelta, axis == RectAxis.Horizontal ? rt.SizeDelta.X : rt.SizeDelta.Y, 3);
    }

    [Fact]
    public void Instantiating_a_template_copies_rect_and_graphic_settings()
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Canvas canvas = UiTestScene.PixelCanvas();
        GameObject template = GameObject.CreateTemplate("toast");
        RectTransform rt = template.AddComponent<RectTransform>();
        rt.SetAnchors(new(0, 1), new(1, 1), new(0.5f, 1));
        rt.AnchoredPosition = new Vector2(0, -20);
        rt.SizeDelta = new Vector2(-40, 60);
        Image background = template.AddComponent<Image>();
        background.Color = new Color(0.1f, 0.2f, 0.3f, 0.9f);
        background.Type = ImageType.Filled;
        background.FillAmount = 0.5f;
        Text label = template.CreateChild("label").AddComponent<Text>();
        label.Content = "Saved";
        label.FontSize = 28;
        label.Alignment = TextAlignment.MiddleCenter;

        GameObject copy = EngineObject.Instantiate(template, canvas.Transform);

        var copyRect = (RectTransform)copy.Transform;
        // The copied settings are resolved against the canvas the copy was placed in: width 1000 -
        // 40 = 960 centred at x 20, top edge at 500 - 20 = 480, and bottom at 480 - 60 = 420.
        UiTestScene.AssertRect(new UiRect(20, 420, 960, 60), copyRect.Rect);
        Image copyImage = copy.GetComponent<Image>()!;
        Assert.Equal(background.Color, copyImage.Color);
        Assert.Equal(ImageType.Filled, copyImage.Type);
        Assert.Equal(0.5f, copyImage.FillAmount);
        Text copyLabel = copy.GetComponentInChildren<Text>()!;
        // The label's child was never given a RectTransform explicitly; it got one by receiving a
        // Text, and the copy has to keep that type.
        Assert.IsType<RectTransform>(copyLabel.Transform);
        Assert.Equal(("Saved", 28f, TextAlignment.MiddleCenter), (copyLabel.Content, copyLabel.FontSize, copyLabel.Alignment));
    }

    [Fact]
    public void A_graphic_turns_its_plain_transform_into_a_rect_transform_keeping_the_hierarchy()
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Canvas canvas = UiTestScene.PixelCanvas();
        GameObject holder = canvas.GameObject.CreateChild("holder");
        GameObject child = holder.CreateChild("child");

        holder.AddComponent<Image>();

        // The transform object itself is replaced, so links in both directions have to be moved to
        // the new one. Assert.Same compares references, which would expose a child still pointing
        // at the old parent transform.
        Assert.IsType<RectTransform>(holder.Transform);
        Assert.Same(canvas.Transform, holder.Transform.Parent);
        Assert.Same(holder.Transform, child.Transform.Parent);
    }
}
