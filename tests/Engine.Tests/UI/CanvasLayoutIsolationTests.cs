/*
 * Builds two canvases with the same kind of column and watches the arrange and walk counters of
 * each LayoutCache. The main theory takes a change by name, reads the counters, calls Apply and
 * Frame, and checks which counters rose. The other tests look at the kept nodes, draw commands and
 * hits after a row changes canvas, and at allocations while one canvas is animated. The
 * constructor runs frames before any test so that building the scene is not counted as a change.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Tests.Support;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// Each root canvas is laid out on its own: a change under one canvas runs that canvas's controllers and walks its
/// tree, and leaves the other canvas's kept elements as they are; what every canvas reads lays them all out; a fade
/// walks without running a controller, new words run the controllers and walk only if those move something, and a
/// colour needs neither.
/// </summary>
public sealed class CanvasLayoutIsolationTests : IDisposable
{
    private readonly HeadlessHost _host = UiTestScene.CreateHost(800, 600);
    private readonly Canvas _first;
    private readonly Canvas _second;
    private readonly Text _firstLabel;
    /// <summary>
    /// Its parent is the first column, which is how Apply reaches that column without a field of
    /// its own.
    /// </summary>
    private readonly Image _firstRow;
    private readonly CanvasGroup _firstGroup;
    private readonly Text _secondLabel;
    /// <summary>
    /// Kept as the destination for the row that moves across canvases.
    /// </summary>
    private readonly RectTransform _secondColumn;

    public CanvasLayoutIsolationTests()
    {
        // Set before the labels exist, so their first layout already uses it. With a fixed
        // advance, "short" and "shore" measure alike, which the same-length case relies on.
        UiSystem.Current.TextMeasurer = new FixedAdvanceMeasurer();
        _first = UiTestScene.PixelCanvas("first");
        RectTransform column = Column(_first, new Vector2(0f, 1f), new Vector2(20, -20));
        // Placed on the column, so one Alpha or BlocksRaycasts covers both the label and the row.
        _firstGroup = column.GameObject.AddComponent<CanvasGroup>();
        _firstLabel = Label(column, "first label");
        _firstRow = Row(column, "first row", new Color(1f, 0f, 0f, 1f));

        _second = UiTestScene.PixelCanvas("second", sortOrder: 1);
        // The columns hang from opposite top corners: 300 wide on an 800 screen, they span about
        // 20 to 320 and 480 to 780 and do not overlap.
        _secondColumn = Column(_second, new Vector2(1f, 1f), new Vector2(-20, -20));
        _secondLabel = Label(_secondColumn, "second label");
        Row(_secondColumn, "second row", new Color(0f, 1f, 0f, 1f));

        new GameObject("events").AddComponent<EventSystem>();
        // Two frames let the layout settle; otherwise the "nothing" case could see passes left
        // over from building the scene.
        Frame();
        Frame();
    }

    /// <summary>
    /// Arranging and walking are listed apart because either can happen without the other: a fade
    /// only walks, same-length words only arrange. The last five rows expect both canvases to be
    /// laid out, even where the change is made on one, such as the first canvas's scale.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool> Changes => new()
    {
        // change, first canvas arranged, first walked, second arranged, second walked
        { "nothing", false, false, false, false },
        { "first text", true, true, false, false },

        // New words of the same size: the controllers measure them and move nothing, so the tree is not walked again.
        { "first text, same length", true, false, false, false },
        { "first position", true, true, false, false },
        { "first row hidden", true, true, false, false },
        { "first fade", false, true, false, false },
        { "first stops blocking", false, true, false, false },
        { "first colour", false, false, false, false },
        { "first not interactable", false, false, false, false },
        { "second text", false, false, true, true },
        { "screen resized", true, true, true, true },
        { "second sort order", true, true, true, true },
        { "first canvas scale", true, true, true, true },
        { "canvas added", true, true, true, true },
        { "row moved to the second canvas", true, true, true, true },
    };

    public void Dispose() => _host.Dispose();

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_lays_out_only_the_canvases_a_change_reaches(string change, bool firstArranged, bool firstWalked, bool secondArranged, bool secondWalked)
    {
        (int Arranged, int Walked) first = Passes(_first);
        (int Arranged, int Walked) second = Passes(_second);

        // Must come after the counters are read and before the frame, so that the difference
        // belongs to this change.
        Apply(change);
        Frame();

        // Asks only whether each counter rose, not by how much, so several passes in a frame are
        // allowed. One tuple shows all four results when it fails.
        Assert.Equal(
            (firstArranged, firstWalked, secondArranged, secondWalked),
            (Passes(_first).Arranged > first.Arranged, Passes(_first).Walked > first.Walked,
                Passes(_second).Arranged > second.Arranged, Passes(_second).Walked > second.Walked));
    }

    [Fact]
    public void A_row_moved_across_canvases_is_kept_drawn_and_hit_only_in_its_new_canvas()
    {
        RectTransform row = _firstRow.RectTransform;
        row.SetParent(_secondColumn, false);
        Frame();

        Assert.DoesNotContain(_first.LayoutCache.Nodes, n => n.GameObject == row.GameObject);
        Assert.Single(_second.LayoutCache.Nodes, n => n.GameObject == row.GameObject);
        // The row is the one image given pure red, so its draw commands can be counted by colour.
        int drawn = 0;
        foreach (UiDrawCommand command in UiSystem.Current.DrawList.Commands)
        {
            drawn += command.Color == _firstRow.Color ? 1 : 0;
        }

        Assert.Equal(1, drawn);
        var hits = new List<Graphic>();
        EventSystem.Current!.RaycastAll(row.GetScreenRect().Center, hits);
        // The predicate counts only the row, so other graphics under the same point do not matter.
        Assert.Single(hits, h => h == _firstRow);
        // The Single check above has already shown that a match exists, so Find does not fall back
        // to a default node.
        UiNode kept = _second.LayoutCache.Nodes.Find(n => n.GameObject == row.GameObject);
        // The kept rectangle, mapped through its kept space, must agree with the live one; a
        // leftover from the old canvas would differ.
        UiTestScene.AssertRect(row.GetScreenRect(), kept.Space.MapRect(kept.Rect));
    }

    [Fact]
    public void Fading_and_moving_one_canvas_every_frame_allocates_nothing()
    {
        // Made once and reused, so the list itself is not part of what is measured.
        var hits = new List<Graphic>();
        float step = 0f;
        void Stretch()
        {
            for (int i = 0; i < 20; i++)
            {
                // Cycles through 0 to 10, and carries on between stretches, so alpha and height
                // change on every iteration and there is always layout work.
                step = step >= 10f ? 0f : step + 1f;
                _firstGroup.Alpha = step / 10f;
                _firstRow.RectTransform.SizeDelta = new Vector2(0f, 20f + step);
                UiSystem.Current.BuildDrawList();
                EventSystem.Current!.RaycastAll(new Vector2(30f, 30f), hits);
            }
        }

        // An unmeasured run first, so buffers and the hit list can grow to their working size.
        Stretch();

        Assert.Equal(0, SteadyAllocation.Least(Stretch));
    }

    /// <summary>
    /// The corner serves three arguments, so the position is an inset from that corner. The height
    /// of 10 is only a start value, since the fitter sets it from the content.
    /// </summary>
    private static RectTransform Column(Canvas canvas, Vector2 corner, Vector2 position)
    {
        RectTransform column = UiTestScene.Element(canvas.GameObject, canvas.GameObject.Name + " column", corner, corner, corner, position, new Vector2(300, 10));
        VerticalLayoutGroup group = column.GameObject.AddComponent<VerticalLayoutGroup>();
        // The group takes child heights from their preferred sizes. A label that wraps therefore
        // grows, pushes the row down and makes the column taller.
        group.ChildControlHeight = true;
        group.ChildForceExpandHeight = false;
        column.GameObject.AddComponent<ContentSizeFitter>().FitHeight = true;
        column.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 1f, 1f);
        return column;
    }

    private static Text Label(RectTransform column, string name)
    {
        Text label = UiTestScene.Fill(column.GameObject, name).GameObject.AddComponent<Text>();
        label.FontSize = 20f;
        // Five letters, matched by the same-length case in Apply.
        label.Content = "short";
        return label;
    }

    private static Image Row(RectTransform column, string name, Color color)
    {
        RectTransform row = UiTestScene.Fill(column.GameObject, name);
        // Gives the column's group a fixed preferred height to use, since it controls the heights
        // of its children.
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40f;
        Image image = row.GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static (int Arranged, int Walked) Passes(Canvas canvas) => (canvas.LayoutCache.ArrangePasses, canvas.LayoutCache.WalkPasses);

    /// <summary>A frame as the window runs it: the simulation with its LateUpdate layouts, the drawing, a hit test.</summary>
    private void Frame()
    {
        // The step comes first so that drawing and hit testing see this frame's state. The hits
        // are discarded; the call is there for the layout passes it may cause.
        _host.Step();
        UiSystem.Current.BuildDrawList();
        EventSystem.Current!.RaycastAll(new Vector2(30f, 30f), new List<Graphic>());
    }

    /// <summary>
    /// Names stand in for delegates so that each case is readable in the test's name. An unknown
    /// name throws, so a misspelt row cannot pass as "nothing".
    /// </summary>
    private void Apply(string change)
    {
        switch (change)
        {
            case "nothing":
                break;
            case "first text":
                // Too long for one line of the 300-wide column, so the label's height changes and
                // the row below it moves.
                _firstLabel.Content = "a label long enough to wrap onto several lines of the column";
                break;
            case "first text, same length":
                _firstLabel.Content = "shore";
                break;
            // The row's parent is the first column, which moves here from (20, -20) to (40, -60).
            case "first position":
                ((RectTransform)_firstRow.Transform.Parent!).AnchoredPosition = new Vector2(40f, -60f);
                break;
            case "first row hidden":
                _firstRow.GameObject.SetActive(false);
                break;
            case "first fade":
                _firstGroup.Alpha = 0.5f;
                break;
            case "first stops blocking":
                _firstGroup.BlocksRaycasts = false;
                break;
            case "first colour":
                // Changes the colour alone; size and position stay, so neither counter should
                // rise.
                _firstRow.Color = new Color(0.5f, 0f, 0f, 1f);
                break;
            case "first not interactable":
                _firstGroup.Interactable = false;
                break;
            case "second text":
                _secondLabel.Content = "a label long enough to wrap onto several lines of the column";
                break;
            case "screen resized":
                // Set on the host's context rather than on a canvas, so both canvases are
                // affected.
                _host.Context.ScreenWidth = 1000;
                break;
            case "second sort order":
                _second.SortOrder = -1;
                break;
            case "first canvas scale":
                _first.ScaleFactor = 2f;
                break;
            case "canvas added":
                UiTestScene.Image(UiTestScene.PixelCanvas("added", sortOrder: 2).GameObject, "cover", new Color(0.5f, 0.5f, 0.5f, 1f));
                break;
            case "row moved to the second canvas":
                _firstRow.RectTransform.SetParent(_secondColumn, false);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change, "No such change.");
        }
    }
}
