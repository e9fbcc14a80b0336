/*
 * Checks how a Slider turns pointer positions and assigned values into its value, and how its fill
 * and handle follow. Build assembles the slider with its fill and handle on a headless host's
 * canvas, and the tests then press and drag through a PointerDriver or set properties directly.
 * The slider's near edge is at 100 in window pixels, so the expected value is the pointer's share
 * of the length from there, scaled to the range.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Widgets;

public sealed class SliderTests
{
    /// <summary>A slider at (100, 100), w by h, with a fill and a 20-unit handle each in an area filling it.</summary>
    private static Slider Build(Canvas canvas, float w, float h, SliderDirection direction = SliderDirection.LeftToRight)
    {
        Image background = WidgetScene.Panel(canvas.GameObject, "slider", 100, 100, w, h);
        Slider slider = background.GameObject.AddComponent<Slider>();
        slider.Direction = direction;
        RectTransform fillArea = UiTestScene.Fill(background.GameObject, "fill area");
        Image fill = UiTestScene.Image(fillArea.GameObject, "fill", Color.White);
        RectTransform handleArea = UiTestScene.Fill(background.GameObject, "handle area");
        Image handle = UiTestScene.Image(handleArea.GameObject, "handle", Color.White);
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        // The handle is 20 long on the sliding axis only; the zero leaves its size across the
        // slider to its anchors.
        handle.RectTransform.SizeDelta = vertical ? new Vector2(0f, 20f) : new Vector2(20f, 0f);
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        return slider;
    }

    /// <summary>
    /// On a 200 wide slider with a maximum of 10, x = 150 gives 50 / 200 * 10 = 2.5. With whole
    /// numbers, 152 gives 2.6, rounded to 3, and 253 gives 7.65, rounded to 8. Positions beyond
    /// either end give 10 or 0.
    /// </summary>
    [Theory]
    [InlineData(false, 150, 250, 2.5f, 7.5f)]
    [InlineData(true, 152, 253, 3f, 8f)]
    [InlineData(false, 150, 500, 2.5f, 10f)]
    [InlineData(false, 150, 20, 2.5f, 0f)]
    public void Pressing_jumps_to_the_pointer_and_dragging_follows_it_within_the_range(bool wholeNumbers, float pressX, float dragX, float afterPress, float afterDrag)
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        Slider slider = Build(canvas, 200, 20);
        slider.MaxValue = 10f;
        slider.WholeNumbers = wholeNumbers;
        var reported = new List<float>();
        slider.OnValueChanged.AddListener(reported.Add);
        var pointer = new PointerDriver(host);

        pointer.Press(pressX, 110);
        Assert.Equal(afterPress, slider.Value, 3);
        // y = 140 is below the slider, which ends at 120, yet the drag that began on it goes on.
        pointer.MoveTo(dragX, 140);
        pointer.Release();

        Assert.Equal(afterDrag, slider.Value, 3);
        Assert.Equal(afterDrag, reported[^1], 3);
        // The fill ends, and the handle is anchored, at the same fraction of the length as the
        // value.
        Assert.Equal(slider.NormalizedValue, slider.FillRect!.AnchorMax.X, 3);
        Assert.Equal(new Vector2(slider.NormalizedValue, 0f), slider.HandleRect!.AnchorMin);
    }

    [Fact]
    public void A_press_on_the_handle_keeps_it_under_the_pointer_instead_of_jumping()
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        Slider slider = Build(canvas, 200, 20);
        slider.MaxValue = 10f;
        slider.Value = 5f;
        var pointer = new PointerDriver(host);

        // At 5 the handle is centred on 200 and reaches from 190 to 210, so this press is 5 units
        // off its centre. That offset is kept: at 225 the centre is at 220, which is 120 / 200 *
        // 10 = 6.
        pointer.Press(205, 110);
        Assert.Equal(5f, slider.Value, 3);
        pointer.MoveTo(225, 110);

        Assert.Equal(6f, slider.Value, 3);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.25f, 0f, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 0.75f, 0.25f, 1f)]
    [InlineData(SliderDirection.BottomToTop, 0.75f, 0f, 0.75f)]
    [InlineData(SliderDirection.TopToBottom, 0.25f, 0.75f, 1f)]
    public void Each_direction_reads_the_pointer_and_fills_from_its_own_start(SliderDirection direction, float expected, float fillStart, float fillEnd)
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        Slider slider = Build(canvas, 100, 100, direction);

        // A quarter in from the left and from the top of a 100 by 100 slider, and clear of the
        // handle, so the value jumps. Measured from the right or the bottom, the same point is
        // 0.75.
        new PointerDriver(host).Press(125, 125);

        Assert.Equal(expected, slider.Value, 3);
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        RectTransform fill = slider.FillRect!;
        // Vertical anchors count upwards, so a fill of 0.25 from the top spans 0.75 to 1.
        Assert.Equal((fillStart, fillEnd), vertical ? (fill.AnchorMin.Y, fill.AnchorMax.Y) : (fill.AnchorMin.X, fill.AnchorMax.X));
    }

    [Fact]
    public void Values_are_clamped_and_rounded_and_listeners_hear_only_real_changes()
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        Slider slider = Build(canvas, 200, 20);
        slider.MaxValue = 10f;
        var reported = new List<float>();
        slider.OnValueChanged.AddListener(reported.Add);

        // 20 is clamped to 10 and reported, and setting 10 again is silent, as is the 3.6. Turning
        // on whole numbers rounds that to 4, the lower maximum cuts it to 2, and half of the range
        // is 1; these three are reported.
        slider.Value = 20f;
        slider.Value = 10f;
        slider.SetValueWithoutNotify(3.6f);
        slider.WholeNumbers = true;
        slider.MaxValue = 2f;
        slider.NormalizedValue = 0.5f;

        Assert.Equal(new[] { 10f, 4f, 2f, 1f }, reported);
        Assert.Throws<System.ArgumentOutOfRangeException>(() => slider.Value = float.NaN);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer()
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        Slider slider = Build(canvas, 200, 20);
        slider.Interactable = false;

        // The same drag on an interactable slider with this range would end at 0.75.
        new PointerDriver(host).Drag(new Vector2(150, 110), new Vector2(250, 110));

        Assert.Equal(0f, slider.Value);
    }
}
