/*
 * Exercises a ScrollRect with drags, the wheel, a button inside it, inertia and content that is
 * too short to scroll. Build makes a masked list on the canvas of a headless host, and a
 * PointerDriver plays the input frame by frame. A normalized position of 1 is the top and 0 the
 * bottom; scrolling down raises the content's anchored Y, so the expected values are 1 minus the
 * distance scrolled over 600.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Widgets;

public sealed class ScrollRectTests
{
    /// <summary>A masked vertical list at (100, 100), 200 by 300, over content 900 high: 600 units of travel.</summary>
    private static ScrollRect Build(Canvas canvas, float contentHeight = 900f)
    {
        Image viewport = WidgetScene.Panel(canvas.GameObject, "list", 100, 100, 200, 300);
        viewport.GameObject.AddComponent<RectMask>();
        ScrollRect scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Without gliding, the position right after a release is final and can be compared
        // exactly; the inertia test turns it back on.
        scroll.Inertia = false;
        scroll.Content = WidgetScene.Box(viewport.GameObject, "content", 0, 0, 200, contentHeight);
        return scroll;
    }

    /// <summary>
    /// From 100 units down, dragging up by 200 gives 300 of 600, or 0.5. The two long drags run
    /// past the bottom and the top and are held there.
    /// </summary>
    [Theory]
    [InlineData(350, 150, 0.5f)]
    [InlineData(350, -2000, 0f)]
    [InlineData(150, 2000, 1f)]
    public void Dragging_moves_the_content_with_the_pointer_and_stops_at_its_ends(float fromY, float toY, float expected)
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        ScrollRect scroll = Build(canvas);
        scroll.Content!.AnchoredPosition += new Vector2(0f, 100f);
        Assert.Equal(1f - (100f / 600f), scroll.VerticalNormalizedPosition, 3);

        new PointerDriver(host).Drag(new Vector2(200, fromY), new Vector2(280, toY));

        Assert.Equal(expected, scroll.VerticalNormalizedPosition, 3);
        // The drag also went 80 units sideways, which the disabled horizontal axis ignores.
        Assert.Equal(0f, scroll.Content.AnchoredPosition.X);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_and_is_clamped()
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        ScrollRect scroll = Build(canvas);
        scroll.ScrollSensitivity = 60f;
        var pointer = new PointerDriver(host);
        // The pointer has to be over the list for the wheel to reach it.
        pointer.MoveTo(200, 200);

        pointer.Scroll(-2f);
        Assert.Equal(1f - (120f / 600f), scroll.VerticalNormalizedPosition, 3);

        // Five notches up would be 300 units, but only 120 remain to the top.
        pointer.Scroll(5f);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_button_in_the_list_clicks_on_a_tap_but_a_drag_from_it_scrolls_instead()
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        ScrollRect scroll = Build(canvas);
        Button row = WidgetScene.Button(scroll.Content!.GameObject, "row", 0, 0, 200, 100);
        int clicks = 0;
        row.OnClick.AddListener(() => clicks++);
        var pointer = new PointerDriver(host);

        pointer.Press(200, 150);
        // A move of 3 across and 4 up, 5 units in all, is still small enough to count as a tap.
        pointer.MoveTo(203, 146);
        pointer.Release();
        Assert.Equal(1, clicks);

        pointer.Drag(new Vector2(200, 180), new Vector2(200, 120));
        Assert.Equal(1, clicks);
        // The whole 60 units of the drag count, and the small move during the tap scrolled
        // nothing.
        Assert.Equal(1f - (60f / 600f), scroll.VerticalNormalizedPosition, 3);
        Assert.False(row.IsPressed);
        // The row moved up with the content and now ends at y = 140, so the pointer at 120 is
        // still over it.
        Assert.Equal(SelectableState.Highlighted, row.State);
    }

    [Fact]
    public void With_inertia_a_flicked_list_glides_on_slows_down_and_stops_inside_its_bounds()
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        ScrollRect scroll = Build(canvas);
        scroll.Inertia = true;

        new PointerDriver(host).Drag(new Vector2(200, 380), new Vector2(200, 300), steps: 2);
        float released = scroll.VerticalNormalizedPosition;
        float speedAtRelease = scroll.Velocity.Y;
        host.StepSeconds(0.2);
        float speedLater = scroll.Velocity.Y;

        Assert.True(scroll.VerticalNormalizedPosition < released);
        // After 0.2 seconds the list is slower than at release but has not yet stopped.
        Assert.InRange(speedLater, 1f, speedAtRelease);
        host.StepSeconds(5);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(scroll.VerticalNormalizedPosition, 0f, 1f);
    }

    [Fact]
    public void Content_smaller_than_the_viewport_stays_at_its_top_and_the_normalized_position_moves_the_content()
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        ScrollRect small = Build(canvas, contentHeight: 100f);
        small.Content!.AnchoredPosition = new Vector2(0f, -150f);
        host.Step();
        Assert.Equal(Vector2.Zero, small.Content.AnchoredPosition);

        // Both lists occupy the same rectangle, so the first is switched off before the second is
        // built.
        small.GameObject.SetActive(false);
        ScrollRect list = Build(canvas);
        list.VerticalNormalizedPosition = 0.25f;
        host.Step();

        Assert.Equal(0.25f, list.VerticalNormalizedPosition, 3);
        // A quarter from the bottom means three quarters of the 600 units scrolled: 450.
        Assert.Equal(new Vector2(0f, 450f), list.Content!.AnchoredPosition);
    }
}
