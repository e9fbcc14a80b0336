using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class UiDrawListTests
{
    // Each image gets a red channel of its number / 10, so the draw order can be read back from the commands.
    private static Color Tag(int number) => new(number / 10f, 0f, 0f);

    private static List<int> DrawnTags()
    {
        var tags = new List<int>();
        foreach (UiDrawCommand command in UiSystem.Current.BuildDrawList().Commands)
        {
            tags.Add((int)MathF.Round(command.Color.R * 10f));
        }

        return tags;
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_graphics_by_hierarchy_order()
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Canvas front = UiTestScene.PixelCanvas("front", sortOrder: 5);
        Canvas back = UiTestScene.PixelCanvas("back", sortOrder: -1);
        Canvas alsoFront = UiTestScene.PixelCanvas("alsoFront", sortOrder: 5);
        Image panel = UiTestScene.Image(front.GameObject, "panel", Tag(1));
        UiTestScene.Image(panel.GameObject, "icon", Tag(2));
        UiTestScene.Image(front.GameObject, "label", Tag(3));
        UiTestScene.Image(back.GameObject, "backdrop", Tag(4));
        UiTestScene.Image(alsoFront.GameObject, "popup", Tag(5));

        Assert.Equal(new[] { 4, 1, 2, 3, 5 }, DrawnTags());

        back.SortOrder = 10;
        panel.Transform.SetAsLastSibling();
        Assert.Equal(new[] { 3, 1, 2, 5, 4 }, DrawnTags());
    }

    [Fact]
    public void Inactive_objects_disabled_graphics_and_canvases_and_destroyed_canvases_draw_nothing()
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Canvas canvas = UiTestScene.PixelCanvas();
        UiTestScene.Image(canvas.GameObject, "shown", Tag(1));
        Image hidden = UiTestScene.Image(canvas.GameObject, "hidden", Tag(2));
        UiTestScene.Image(hidden.GameObject, "underHidden", Tag(3));
        Image disabled = UiTestScene.Image(canvas.GameObject, "disabled", Tag(4));
        RectTransform nestedRoot = UiTestScene.Fill(canvas.GameObject, "nested");
        Canvas nested = nestedRoot.GameObject.AddComponent<Canvas>();
        UiTestScene.Image(nested.GameObject, "inNested", Tag(5));
        Canvas other = UiTestScene.PixelCanvas("other");
        UiTestScene.Image(other.GameObject, "onOther", Tag(6));
        Canvas doomed = UiTestScene.PixelCanvas("doomed");
        UiTestScene.Image(doomed.GameObject, "onDoomed", Tag(7));

        hidden.GameObject.SetActive(false);
        disabled.Enabled = false;
        nested.Enabled = false;
        other.Enabled = false;
        EngineObject.Destroy(doomed.GameObject);
        host.Step();
        Assert.Equal(new[] { 1 }, DrawnTags());

        hidden.GameObject.SetActive(true);
        disabled.Enabled = true;
        nested.Enabled = true;
        other.Enabled = true;
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, DrawnTags());
    }

    [Fact]
    public void Group_alphas_multiply_down_the_hierarchy_unless_a_group_ignores_its_parents()
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Canvas canvas = UiTestScene.PixelCanvas();
        CanvasGroup outer = UiTestScene.Fill(canvas.GameObject, "outer").GameObject.AddComponent<CanvasGroup>();
        outer.Alpha = 0.5f;
        Image inner = UiTestScene.Image(outer.GameObject, "inner", new Color(1, 1, 1, 0.8f));
        CanvasGroup innerGroup = inner.GameObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        UiTestScene.Image(outer.GameObject, "plain", Color.White);
        Image independent = UiTestScene.Image(outer.GameObject, "independent", Color.White);
        CanvasGroup independentGroup = independent.GameObject.AddComponent<CanvasGroup>();
        independentGroup.Alpha = 0.6f;
        independentGroup.IgnoreParentGroups = true;

        UiDrawList list = UiSystem.Current.BuildDrawList();
        Assert.Equal(3, list.Count);
        Assert.Equal(0.2f, list[0].Color.A, 4);
        Assert.Equal(0.5f, list[1].Color.A, 4);
        Assert.Equal(0.6f, list[2].Color.A, 4);
        Assert.Equal(0.25f, innerGroup.EffectiveAlpha, 4);

        outer.Alpha = 0f;
        Assert.Equal(new[] { 10 }, DrawnTags());
    }

    public static TheoryData<ImageType, FillMethod, float, UiDrawKind?, float> Fills => new()
    {
        { ImageType.Simple, FillMethod.Horizontal, 0.3f, UiDrawKind.Rect, 200f },
        { ImageType.Filled, FillMethod.Horizontal, 0.25f, UiDrawKind.Rect, 50f },
        { ImageType.Filled, FillMethod.Horizontal, 0f, null, 0f },
        { ImageType.Filled, FillMethod.Radial360, 0.5f, UiDrawKind.RadialFill, 200f },
        { ImageType.Filled, FillMethod.Radial360, 1f, UiDrawKind.Rect, 200f },
        { ImageType.Filled, FillMethod.Radial360, 0f, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Filled_images_draw_the_filled_part(ImageType type, FillMethod method, float fill, UiDrawKind? expectedKind, float expectedWidth)
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Canvas canvas = UiTestScene.PixelCanvas();
        RectTransform rt = UiTestScene.Element(canvas.GameObject, "bar", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
        Image image = rt.GameObject.AddComponent<Image>();
        image.Type = type;
        image.FillMethod = method;
        image.FillAmount = fill;

        UiDrawList list = UiSystem.Current.BuildDrawList();

        if (expectedKind is null)
        {
            Assert.Equal(0, list.Count);
            return;
        }

        UiDrawCommand command = Assert.Single(list.Commands.ToArray());
        Assert.Equal(expectedKind, command.Kind);
        UiTestScene.AssertRect(new UiRect(400, 200, expectedWidth, 100), command.Rect);
        if (expectedKind == UiDrawKind.RadialFill)
        {
            Assert.Equal(fill, command.FillAmount);
        }
    }

    [Fact]
    public void Masks_clip_their_subtree_to_the_overlap_of_their_rects()
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Canvas canvas = UiTestScene.PixelCanvas();
        RectTransform outer = UiTestScene.Element(canvas.GameObject, "outer", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100), new(500, 300));
        outer.GameObject.AddComponent<RectMask>();
        RectTransform inner = UiTestScene.Element(outer.GameObject, "inner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(400, 200), new(300, 300));
        inner.GameObject.AddComponent<RectMask>();
        UiTestScene.Image(outer.GameObject, "inOuter", Tag(1));
        UiTestScene.Image(inner.GameObject, "inInner", Tag(2));
        UiTestScene.Image(canvas.GameObject, "outside", Tag(3));

        UiDrawList list = UiSystem.Current.BuildDrawList();

        Assert.Equal(new[] { 2, 1, 3 }, DrawnTags());
        Assert.True(list[0].IsClipped);
        UiTestScene.AssertRect(new UiRect(500, 100, 100, 100), list[0].Clip);
        Assert.True(list[1].IsClipped);
        UiTestScene.AssertRect(new UiRect(100, 100, 500, 300), list[1].Clip);
        Assert.False(list[2].IsClipped);
    }

    [Fact]
    public void Rebuilding_a_steady_interface_allocates_nothing_and_measures_nothing()
    {
        using HeadlessHost host = UiTestScene.CreateHost(1280, 720);
        var measurer = new FixedAdvanceMeasurer();
        UiSystem.Current.TextMeasurer = measurer;
        Canvas canvas = new GameObject("canvas").AddComponent<Canvas>();
        CanvasGroup group = UiTestScene.Fill(canvas.GameObject, "toast").GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.9f;
        group.GameObject.AddComponent<RectMask>();
        UiTestScene.Image(group.GameObject, "background", Color.Black);
        Text text = UiTestScene.Fill(group.GameObject, "message").GameObject.AddComponent<Text>();
        text.Content = "Two coins short of a new high score\nKeep running";
        text.Alignment = TextAlignment.MiddleCenter;
        UiSystem.Current.BuildDrawList();
        UiSystem.Current.BuildDrawList();
        int calls = measurer.Calls;

        long before = GC.GetAllocatedBytesForCurrentThread();
        UiDrawList list = UiSystem.Current.BuildDrawList();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(calls, measurer.Calls);
        Assert.Equal(3, list.Count);
    }
}
