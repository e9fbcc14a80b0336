using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// The interface is laid out once and kept until something it reads changes. Each case changes one such thing after
/// a frame was drawn and checks that the next drawing (and hit test) shows the change, exactly as a layout made from
/// scratch would.
/// </summary>
public sealed class LayoutFreshnessTests : IDisposable
{
    private readonly HeadlessHost _host = UiTestScene.CreateHost(800, 600);
    private readonly Canvas _canvas;
    private readonly VerticalLayoutGroup _column;
    private readonly RectTransform _first;
    private readonly Text _label;
    private readonly RectTransform _last;
    private readonly Image _free;

    public LayoutFreshnessTests()
    {
        UiSystem.Current.TextMeasurer = new FixedAdvanceMeasurer();
        _canvas = UiTestScene.PixelCanvas();
        RectTransform column = UiTestScene.Element(_canvas.GameObject, "column", new(0f, 1f), new(0f, 1f), new(0f, 1f), new(20, -20), new(300, 10));
        _column = column.GameObject.AddComponent<VerticalLayoutGroup>();
        _column.ChildControlHeight = true;
        _column.ChildForceExpandHeight = false;
        column.GameObject.AddComponent<ContentSizeFitter>().FitHeight = true;
        column.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 1f, 1f);
        _first = Row(column, "first", 40f);
        _label = UiTestScene.Fill(column.GameObject, "label").GameObject.AddComponent<Text>();
        _label.FontSize = 20f;
        _label.Content = "short";
        _last = Row(column, "last", 30f);
        _free = UiTestScene.Element(_canvas.GameObject, "free", new(0.5f, 0f), new(1f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(-40, -40)).GameObject.AddComponent<Image>();
        new GameObject("events").AddComponent<EventSystem>();
        _host.StepFrames(2);
        UiSystem.Current.BuildDrawList();
    }

    public static TheoryData<string> Changes => new()
    {
        "anchored position", "size delta", "anchors", "pivot", "local scale", "row hidden", "row shown again", "row destroyed",
        "row added", "row reordered", "text longer", "text bigger", "layout element", "group spacing", "group padding",
        "fitter off", "group disabled", "group fade", "group fade ignoring parents", "mask added", "screen resized",
        "canvas scale", "canvas scale mode", "free element reparented",
    };

    public void Dispose() => _host.Dispose();

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_a_drawn_frame_shows_in_the_next_drawing_as_a_fresh_layout_would(string change)
    {
        Prepare(change);
        string before = Describe(UiSystem.Current.BuildDrawList());

        Apply(change);
        _host.Step();
        string drawn = Describe(UiSystem.Current.BuildDrawList());

        Assert.NotEqual(before, drawn);
        Assert.Equal(FreshLayout(), drawn);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_shows_in_a_drawing_made_right_after_it(string change)
    {
        Prepare(change);
        Apply(change);
        string drawn = Describe(UiSystem.Current.BuildDrawList());

        Assert.Equal(FreshLayout(), drawn);
    }

    [Fact]
    public void Hit_testing_sees_an_element_moved_earlier_in_the_same_frame()
    {
        var hits = new List<Graphic>();
        UiRect at = _free.RectTransform.GetScreenRect();
        EventSystem.Current!.RaycastAll(at.Center, hits);
        Assert.Contains(_free, hits);

        _free.RectTransform.AnchoredPosition = new Vector2(-300f, 0f);
        EventSystem.Current.RaycastAll(at.Center, hits);
        Assert.DoesNotContain(_free, hits);
        EventSystem.Current.RaycastAll(_free.RectTransform.GetScreenRect().Center, hits);
        Assert.Contains(_free, hits);
    }

    [Fact]
    public void Drawing_twice_with_nothing_changed_gives_the_same_list()
    {
        string first = Describe(UiSystem.Current.BuildDrawList());
        _host.StepFrames(3);

        Assert.Equal(first, Describe(UiSystem.Current.BuildDrawList()));
    }

    private static RectTransform Row(RectTransform parent, string name, float height)
    {
        RectTransform row = UiTestScene.Fill(parent.GameObject, name);
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = height;
        row.GameObject.AddComponent<Image>().Color = new Color(1f, 0f, 0f, 1f);
        return row;
    }

    /// <summary>What a case needs in place, drawn, before its change.</summary>
    private void Prepare(string change)
    {
        switch (change)
        {
            case "row shown again":
                _first.GameObject.SetActive(false);
                break;
            case "group fade ignoring parents":
                _canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
                break;
            default:
                return;
        }

        _host.Step();
        UiSystem.Current.BuildDrawList();
    }

    private void Apply(string change)
    {
        RectTransform free = _free.RectTransform;
        switch (change)
        {
            case "anchored position":
                free.AnchoredPosition = new Vector2(15f, -25f);
                break;
            case "size delta":
                free.SizeDelta = new Vector2(-10f, -90f);
                break;
            case "anchors":
                free.AnchorMin = new Vector2(0.25f, 0.1f);
                break;
            case "pivot":
                free.Pivot = new Vector2(0f, 1f);
                free.AnchoredPosition = new Vector2(5f, 5f);
                break;
            case "local scale":
                free.LocalScale = new Vector3(0.5f, 2f, 1f);
                break;
            case "row hidden":
                _first.GameObject.SetActive(false);
                break;
            case "row shown again":
                _first.GameObject.SetActive(true);
                break;
            case "row destroyed":
                EngineObject.Destroy(_first.GameObject);
                break;
            case "row added":
                Row(_column.RectTransform, "added", 25f);
                break;
            case "row reordered":
                _last.SetAsFirstSibling();
                break;
            case "text longer":
                _label.Content = "a label long enough to wrap onto several lines of the column";
                break;
            case "text bigger":
                _label.FontSize = 40f;
                break;
            case "layout element":
                _first.GameObject.GetComponent<LayoutElement>()!.PreferredHeight = 90f;
                break;
            case "group spacing":
                _column.Spacing = 12f;
                break;
            case "group padding":
                _column.Padding = new LayoutGroupPadding(5, 5, 30, 10);
                break;
            case "fitter off":
                _column.GameObject.GetComponent<ContentSizeFitter>()!.Enabled = false;
                _column.RectTransform.SizeDelta = new Vector2(300f, 400f);
                break;
            case "group disabled":
                _column.Enabled = false;
                _first.GetComponent<LayoutElement>()!.PreferredHeight = 70f;
                _first.AnchoredPosition = new Vector2(33f, -44f);
                break;
            case "group fade":
                _column.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
                break;
            case "group fade ignoring parents":
                _column.GameObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
                break;
            case "mask added":
                _column.RectTransform.SizeDelta = new Vector2(100f, 10f);
                _column.GameObject.GetComponent<ContentSizeFitter>()!.Enabled = false;
                _column.GameObject.AddComponent<RectMask>();
                break;
            case "screen resized":
                _host.Context.ScreenWidth = 1000;
                _host.Context.ScreenHeight = 500;
                break;
            case "canvas scale":
                _canvas.ScaleFactor = 2f;
                break;
            case "canvas scale mode":
                _canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
                break;
            case "free element reparented":
                free.SetParent(_column.Transform, false);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change, "No such change.");
        }
    }

    /// <summary>The drawing a layout made from scratch gives: every cached rectangle thrown away first.</summary>
    private static string FreshLayout()
    {
        UiSystem.Current.InvalidateLayout();
        return Describe(UiSystem.Current.BuildDrawList());
    }

    private static string Describe(UiDrawList list)
    {
        var parts = new List<string>();
        foreach (UiDrawCommand command in list.Commands)
        {
            parts.Add($"{command.Kind} {command.Rect} {command.Color.A:F3} {(command.IsClipped ? command.Clip.ToString() : "-")} {command.Text}");
        }

        return string.Join("\n", parts);
    }
}
