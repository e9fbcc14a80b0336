/*
 * Compares drawings made from the kept layout with drawings made after InvalidateLayout. The
 * constructor builds one scene and draws it, so that a layout is already kept; a case name then
 * goes through Prepare, which sets up and draws any state the case needs, and Apply, which makes
 * the change. Describe turns the draw list and a grid of hit tests into one string, and
 * FreshLayout gives the string to compare it with. The kept drawing must be described first,
 * because FreshLayout throws the kept layout away.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// The interface is laid out once and kept, per root canvas, until something it reads changes. Each case changes one
/// such thing after a frame was drawn and checks that the next drawing and hit tests show the change, exactly as a
/// layout made from scratch would. A second canvas drawn over the first (with a nested canvas and an element under a
/// plain transform) shows changes that cross canvases or change which canvases are roots.
/// </summary>
public sealed class LayoutFreshnessTests : IDisposable
{
    /// <summary>
    /// Created by the field initialiser, so UiSystem.Current exists when the constructor body runs.
    /// xUnit makes a new instance for every case, so changes do not carry over from one case to the
    /// next.
    /// </summary>
    private readonly HeadlessHost _host = UiTestScene.CreateHost(800, 600);
    private readonly Canvas _canvas;
    private readonly VerticalLayoutGroup _column;
    private readonly RectTransform _first;
    private readonly Text _label;
    private readonly RectTransform _last;
    private readonly Image _free;
    private readonly Canvas _other;
    private readonly Text _sideLabel;
    private readonly Transform _held;
    private readonly Canvas _inner;
    /// <summary>
    /// Set by Prepare for the carried canvas case alone, so Apply may use it only there.
    /// </summary>
    private GameObject? _carrier;

    public LayoutFreshnessTests()
    {
        // Fixed advances make text sizes predictable: a line at size 20 is 25 high and "short" is
        // 5 * 20 * 0.6 = 60 wide.
        UiSystem.Current.TextMeasurer = new FixedAdvanceMeasurer();
        _canvas = UiTestScene.PixelCanvas();
        RectTransform column = UiTestScene.Element(_canvas.GameObject, "column", new(0f, 1f), new(0f, 1f), new(0f, 1f), new(20, -20), new(300, 10));
        _column = column.GameObject.AddComponent<VerticalLayoutGroup>();
        // The group takes row heights from their preferred sizes, and with expansion off they get
        // no spare height. With the fitter below, a change in one row moves the rows after it and
        // resizes the column.
        _column.ChildControlHeight = true;
        _column.ChildForceExpandHeight = false;
        column.GameObject.AddComponent<ContentSizeFitter>().FitHeight = true;
        column.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 1f, 1f);
        _first = Row(column, "first", 40f);
        _label = UiTestScene.Fill(column.GameObject, "label").GameObject.AddComponent<Text>();
        _label.FontSize = 20f;
        _label.Content = "short";
        _last = Row(column, "last", 30f);
        // Anchored to the lower right quarter and 40 smaller each way: 360 by 260 pixels, spanning
        // x 420..780 and y 320..580.
        _free = UiTestScene.Element(_canvas.GameObject, "free", new(0.5f, 0f), new(1f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(-40, -40)).GameObject.AddComponent<Image>();
        _other = UiTestScene.PixelCanvas("other", sortOrder: 1);
        // Spans x 590..790 and y 50..550, so it overlaps the free image; that overlap is what lets
        // a changed sort order show.
        RectTransform side = UiTestScene.Element(_other.GameObject, "side", new(1f, 0f), new(1f, 1f), new(1f, 0.5f), new(-10, 0), new(200, -100));
        side.GameObject.AddComponent<Image>().Color = new Color(0f, 1f, 0f, 1f);
        _sideLabel = UiTestScene.Element(side.GameObject, "side label", new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0, 0), new(0, 10)).GameObject.AddComponent<Text>();
        _sideLabel.Content = "side";
        _sideLabel.GameObject.AddComponent<ContentSizeFitter>().FitHeight = true;
        // The holder is a plain object without a RectTransform, so the chain of rectangles from
        // the canvas down to the held element is broken here.
        GameObject holder = _other.GameObject.CreateChild("plain holder");
        _held = UiTestScene.Element(holder, "held", new(0f, 0f), new(0f, 0f), new(0f, 0f), new(500, 20), new(60, 60));
        _held.GameObject.AddComponent<Image>().Color = new Color(1f, 1f, 0f, 1f);
        _inner = UiTestScene.Element(side.GameObject, "inner", new(0f, 0f), new(1f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(-20, -20)).GameObject.AddComponent<Canvas>();
        // Keeps the scale independent of the window size in the cases that turn this nested canvas
        // into a root.
        _inner.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        UiTestScene.Image(_inner.GameObject, "inner image", new Color(0f, 1f, 1f, 1f));
        // Describe hit tests through EventSystem.Current, which would be null without this object.
        new GameObject("events").AddComponent<EventSystem>();
        _host.StepFrames(2);
        // Drawing here leaves a kept layout behind. Without it the first drawing in a test would
        // be fresh anyway and would prove nothing.
        UiSystem.Current.BuildDrawList();
    }

    /// <summary>
    /// Each name must have a case in Apply, which throws otherwise. Prepare needs one only where
    /// the starting scene is not enough. Both theories run the whole list.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "anchored position", "size delta", "anchors", "pivot", "local scale", "row hidden", "row shown again", "row destroyed",
        "row added", "row reordered", "text longer", "text bigger", "layout element", "group spacing", "group padding",
        "fitter off", "group disabled", "group fade", "group fade ignoring parents", "mask added", "screen resized",
        "canvas scale", "canvas scale mode", "free element reparented", "group alpha", "group stops blocking",
        "side text longer", "sort order", "other canvas disabled", "other canvas enabled again", "canvas added",
        "canvas destroyed", "free element moved to the other canvas", "side moved into the first canvas",
        "held element leaves its plain holder", "nested canvas made a root", "canvas above a nested one removed",
        "canvas nested in the other", "disabled canvas above a nested one removed", "canvas carried out on a plain holder",
    };

    public void Dispose() => _host.Dispose();

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_a_drawn_frame_shows_in_the_next_drawing_as_a_fresh_layout_would(string change)
    {
        Prepare(change);
        string before = Describe();

        Apply(change);
        // Runs a whole frame between the change and the drawing; the next theory leaves it out.
        _host.Step();
        string drawn = Describe();

        // Proves that the change is visible at all; otherwise a case that altered nothing would
        // pass the comparison below.
        Assert.NotEqual(before, drawn);
        Assert.Equal(FreshLayout(), drawn);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_shows_in_a_drawing_made_right_after_it(string change)
    {
        Prepare(change);
        Apply(change);
        string drawn = Describe();

        // There is no check against an earlier drawing here: without a frame step, the drawing
        // only has to agree with a fresh layout of the same moment.
        Assert.Equal(FreshLayout(), drawn);
    }

    [Fact]
    public void Hit_testing_sees_an_element_moved_earlier_in_the_same_frame()
    {
        var hits = new List<Graphic>();
        UiRect at = _free.RectTransform.GetScreenRect();
        EventSystem.Current!.RaycastAll(at.Center, hits);
        Assert.Contains(_free, hits);

        // Moves the image 300 to the left, to x 120..480, so its old centre at x 600 lies outside.
        // No frame or drawing follows, so the hit test itself has to notice the move.
        _free.RectTransform.AnchoredPosition = new Vector2(-300f, 0f);
        EventSystem.Current.RaycastAll(at.Center, hits);
        // The same list is used for each call, so this also relies on RaycastAll replacing the
        // earlier hits.
        Assert.DoesNotContain(_free, hits);
        EventSystem.Current.RaycastAll(_free.RectTransform.GetScreenRect().Center, hits);
        Assert.Contains(_free, hits);
    }

    [Fact]
    public void Drawing_twice_with_nothing_changed_gives_the_same_list()
    {
        string first = Describe();
        // Idle frames must neither move anything nor lose part of the kept layout.
        _host.StepFrames(3);

        Assert.Equal(first, Describe());
    }

    /// <summary>
    /// A row's height comes only from its LayoutElement, so cases can change it there and the group
    /// has to pick it up.
    /// </summary>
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
                // Fades the whole canvas to half first; otherwise ignoring the parent groups would
                // change nothing.
                _canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
                break;
            case "group alpha":
            case "group stops blocking":
                // The group is added and drawn beforehand, so that Apply changes a property of an
                // existing group. Adding one is the separate "group fade" case.
                _column.GameObject.AddComponent<CanvasGroup>();
                break;
            case "canvas carried out on a plain holder":
                // A root canvas carried under another by a plain object (which marks nothing of its own), changed
                // there, and carried out again, so that its own kept elements are older than the change.
                _carrier = new GameObject("carrier");
                Canvas carried = _carrier.CreateChild("carried").AddComponent<Canvas>();
                carried.ScaleMode = CanvasScaleMode.ConstantPixelSize;
                UiTestScene.Element(carried.GameObject, "carried image", new(0f, 0f), new(0f, 0f), new(0f, 0f), new(300, 300), new(50, 50))
                    .GameObject.AddComponent<Image>().Color = new Color(1f, 0f, 1f, 1f);
                // Three drawings matter here: this one keeps a layout with the canvas as a root,
                // the next has it nested under the other canvas, and the one after the switch
                // draws the moved image while still nested.
                Draw();
                _carrier.Transform.SetParent(_other.Transform, false);
                Draw();
                ((RectTransform)carried.Transform.GetChild(0)).AnchoredPosition = new Vector2(350f, 200f);
                break;
            case "other canvas enabled again":
            case "disabled canvas above a nested one removed":
                _other.Enabled = false;
                break;
            default:
                // The constructor has already drawn this scene, so no further drawing is needed.
                return;
        }

        // Draws the prepared state so that it becomes the kept layout; otherwise Apply would
        // change something that had never been laid out.
        Draw();
    }

    private void Draw()
    {
        _host.Step();
        UiSystem.Current.BuildDrawList();
    }

    /// <summary>
    /// Makes one named change and does not draw. Cases that build on a prepared state rely on
    /// Prepare having run with the same name.
    /// </summary>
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
                // 60 characters at 12 units each make 720, far more than the 300 wide column, so
                // the label wraps and pushes the last row down.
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
                // Turning the fitter off leaves the height as it was, so a height of 400 is set by
                // hand; a fitter still at work would overwrite it.
                _column.RectTransform.SizeDelta = new Vector2(300f, 400f);
                break;
            case "group disabled":
                _column.Enabled = false;
                _first.GetComponent<LayoutElement>()!.PreferredHeight = 70f;
                // With the group off, the row's own position counts. A group still running would
                // put the row back in the column.
                _first.AnchoredPosition = new Vector2(33f, -44f);
                break;
            case "group fade":
                _column.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
                break;
            case "group fade ignoring parents":
                _column.GameObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
                break;
            case "mask added":
                // Shrinks the column below its rows so that the mask has something to cut. The
                // fitter goes off too, or it would set the height back to hold the rows.
                _column.RectTransform.SizeDelta = new Vector2(100f, 10f);
                _column.GameObject.GetComponent<ContentSizeFitter>()!.Enabled = false;
                _column.GameObject.AddComponent<RectMask>();
                break;
            case "screen resized":
                // Only the context's size changes and no canvas is touched, so the layout has to
                // compare the screen size itself.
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
            case "group alpha":
                _column.GameObject.GetComponent<CanvasGroup>()!.Alpha = 0.25f;
                break;
            case "group stops blocking":
                // Leaves the drawing commands alone; the change shows only in the hit tests that
                // Describe adds.
                _column.GameObject.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
                break;
            case "side text longer":
                _sideLabel.Content = "a side label long enough to wrap onto several lines";
                break;
            case "sort order":
                _other.SortOrder = -1;
                break;
            case "other canvas disabled":
                _other.Enabled = false;
                break;
            case "other canvas enabled again":
                _other.Enabled = true;
                break;
            case "canvas added":
                UiTestScene.Image(UiTestScene.PixelCanvas("added", sortOrder: 2).GameObject, "cover", new Color(0.5f, 0.5f, 0.5f, 1f));
                break;
            case "canvas destroyed":
                // DestroyImmediate removes the object at once, so the drawing made right after the
                // change already has to do without it.
                EngineObject.DestroyImmediate(_other.GameObject);
                break;
            case "free element moved to the other canvas":
                free.SetParent(_sideLabel.Transform.Parent, false);
                break;
            case "side moved into the first canvas":
                // Moves the side panel with everything below it, the nested canvas included, from
                // one root canvas to the other.
                _sideLabel.Transform.Parent!.SetParent(_free.Transform, false);
                break;
            case "held element leaves its plain holder":
                _held.SetParent(_canvas.Transform, false);
                break;
            case "nested canvas made a root":
                _inner.Transform.SetParent(null, false);
                break;
            case "canvas above a nested one removed":
                // Destroys the Canvas component, not its object. The children stay in place, and
                // the inner canvas has no canvas above it any more and becomes a root.
                EngineObject.DestroyImmediate(_other);
                break;
            case "disabled canvas above a nested one removed":
                // Prepare has already disabled this canvas, so here its removal has to be noticed
                // although it was not being drawn.
                EngineObject.DestroyImmediate(_other);
                break;
            case "canvas carried out on a plain holder":
                // The moved object is the plain carrier, so the canvas below becomes a root again
                // without its own parent changing. Its image must appear at (350, 200), not at the
                // (300, 300) kept from its first time as a root.
                _carrier!.Transform.SetParent(null, false);
                break;
            case "canvas nested in the other":
                _canvas.Transform.SetParent(_other.Transform, false);
                break;
            default:
                // Without this, a misspelt name would change nothing and still pass the theory
                // that only compares with a fresh layout.
                throw new ArgumentOutOfRangeException(nameof(change), change, "No such change.");
        }
    }

    /// <summary>The drawing a layout made from scratch gives: every cached rectangle thrown away first.</summary>
    private static string FreshLayout()
    {
        // Discards the kept layout for the whole UI system, so take any string that should come
        // from it before calling this.
        UiSystem.Current.InvalidateLayout();
        return Describe();
    }

    /// <summary>The drawing, then what a hit test finds (top first) at points of a grid over the window.</summary>
    private static string Describe()
    {
        UiDrawList list = UiSystem.Current.BuildDrawList();
        var parts = new List<string>();
        foreach (UiDrawCommand command in list.Commands)
        {
            // Of the colour only the alpha is recorded, and uv, border and sprite are left out. A
            // new case must show in the kind, rectangle, alpha, clip, text or hits.
            parts.Add($"{command.Kind} {command.Rect} {command.Color.A:F3} {(command.IsClipped ? command.Clip.ToString() : "-")} {command.Text}");
        }

        var hits = new List<Graphic>();
        // Points lie 30 pixels apart from (5, 5): 27 across and 20 down in the 800 by 600 window.
        // The limits come from the draw list, so they follow a resize.
        for (int y = 5; y < list.ScreenHeight; y += 30)
        {
            for (int x = 5; x < list.ScreenWidth; x += 30)
            {
                EventSystem.Current!.RaycastAll(new Vector2(x, y), hits);
                parts.Add($"hit {x},{y}: {string.Join(",", hits.ConvertAll(h => h.GameObject.Name))}");
            }
        }

        return string.Join("\n", parts);
    }
}
