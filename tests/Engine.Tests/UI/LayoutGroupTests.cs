/*
 * Checks where vertical, horizontal and grid layout groups put their children and how large they
 * make them. CreateGroup builds one group with a known place in the window, Child and Preferring
 * add children of fixed or stated sizes, and the expected rectangles are worked out by hand in
 * window pixels, with y counted from the top. These helpers use the current UiSystem, so a host
 * must be created first. The last test nests groups under a ContentSizeFitter and also checks that
 * a settled drawing allocates nothing.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Tests.Support;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class LayoutGroupTests
{
    // The group spans window pixels x 100..400 and y 200..400 in a 1000 by 500 window at one pixel per unit.
    private static T CreateGroup<T>()
        where T : LayoutGroup, new()
    {
        // Must be replaced in each host, because the expected text sizes follow from its 0.6
        // advance and 1.25 line height.
        UiSystem.Current.TextMeasurer = new FixedAdvanceMeasurer();
        Canvas canvas = UiTestScene.PixelCanvas();
        RectTransform rt = UiTestScene.Element(canvas.GameObject, "group", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100), new(300, 200));
        return rt.GameObject.AddComponent<T>();
    }

    private static RectTransform Child(Component parent, float width, float height, string name = "child")
    {
        // Stretched anchors and an off-centre pivot, so that the group has to undo them.
        RectTransform rt = UiTestScene.Element(parent.GameObject, name, new(0.2f, 0.2f), new(0.4f, 0.4f), new(0.3f, 0.7f), new(7, 9), Vector2.Zero);
        // Sets the final size whatever the anchors are. A size passed to Element would be added to
        // the span of these stretched anchors.
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
        return rt;
    }

    /// <summary>
    /// The child itself is 1 by 1, so any larger result must come from the LayoutElement. The
    /// default of -1 stands for a size the child does not state.
    /// </summary>
    private static RectTransform Preferring(Component parent, float width, float height, float minWidth = -1f, float minHeight = -1f, float flexibleHeight = -1f)
    {
        RectTransform rt = Child(parent, 1, 1);
        LayoutElement element = rt.GameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = width;
        element.PreferredHeight = height;
        element.MinWidth = minWidth;
        element.MinHeight = minHeight;
        element.FlexibleHeight = flexibleHeight;
        return rt;
    }

    private static void AssertScreenRects(float[,] expected, params RectTransform[] children)
    {
        // Draws first so that the groups have placed their children. Each row of expected holds x,
        // y, width and height, in the order the children are passed.
        UiSystem.Current.BuildDrawList();
        for (int i = 0; i < children.Length; i++)
        {
            UiTestScene.AssertRect(new UiRect(expected[i, 0], expected[i, 1], expected[i, 2], expected[i, 3]), children[i].GetScreenRect());
        }
    }

    /// <summary>
    /// The inner area spans x 110..380 and y 205..400. Centred, the column starts at 205 + (195 -
    /// 88) / 2 = 258.5 and a 50 wide child at 110 + (270 - 50) / 2 = 220. At the bottom right they
    /// start at 400 - 88 = 312 and 380 - 50 = 330.
    /// </summary>
    public static TheoryData<TextAlignment, float[,]> VerticalAlignments => new()
    {
        // Padding left 10, right 20, top 5; spacing 4; the inner area is 270 by 195 and the column 88 high.
        { TextAlignment.TopLeft, new float[,] { { 110, 205, 50, 30 }, { 110, 239, 80, 40 }, { 110, 283, 20, 10 } } },
        { TextAlignment.MiddleCenter, new float[,] { { 220, 258.5f, 50, 30 }, { 205, 292.5f, 80, 40 }, { 235, 336.5f, 20, 10 } } },
        { TextAlignment.BottomRight, new float[,] { { 330, 312, 50, 30 }, { 300, 346, 80, 40 }, { 360, 390, 20, 10 } } },
    };

    [Theory]
    [MemberData(nameof(VerticalAlignments))]
    public void A_vertical_group_stacks_active_children_within_its_padding_by_the_alignment(TextAlignment alignment, float[,] expected)
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        VerticalLayoutGroup group = CreateGroup<VerticalLayoutGroup>();
        // With control and expansion off, the group only positions the children, which keep the
        // sizes given to Child.
        group.ChildControlWidth = false;
        group.ChildControlHeight = false;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        group.Padding = new LayoutGroupPadding(10, 20, 5, 0);
        group.Spacing = 4;
        group.ChildAlignment = alignment;
        RectTransform first = Child(group, 50, 30);
        RectTransform second = Child(group, 80, 40);
        // These two sit between the second and third child. If either were counted, the third
        // would move down by 60 and another gap of 4.
        Child(group, 60, 60, "inactive").GameObject.SetActive(false);
        Child(group, 60, 60, "ignored").GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        RectTransform third = Child(group, 20, 10);

        AssertScreenRects(expected, first, second, third);
    }

    /// <summary>
    /// Case one: 191 - 30 - 40 leaves 121, all for the flexible child, so 161. Case two: expansion
    /// gives each 60.5. Case three: the minimums take 100 and the other 91 cover 91/150 of the way
    /// up to the preferred sizes, so 50 + 100 * 0.6067 = 110.667 and 50 + 50 * 0.6067 = 80.333.
    /// </summary>
    public static TheoryData<bool, float, float, float, float, float[,]> ControlledHeights => new()
    {
        // Inner 270 by 195, spacing 4: 191 to share.
        { false, 30, 40, -1, 1, new float[,] { { 110, 205, 270, 30 }, { 110, 239, 270, 161 } } },
        { true, 30, 40, -1, -1, new float[,] { { 110, 205, 270, 90.5f }, { 110, 299.5f, 270, 100.5f } } },
        // Preferred 150 and 100 do not fit; each gives up the same share of the way down to its minimum of 50.
        { false, 150, 100, 50, -1, new float[,] { { 110, 205, 270, 110.667f }, { 110, 319.667f, 270, 80.333f } } },
    };

    [Theory]
    [MemberData(nameof(ControlledHeights))]
    public void A_vertical_group_sizes_children_from_their_preferred_minimum_and_flexible_sizes(bool expandHeight, float preferredA, float preferredB, float min, float flexibleB, float[,] expected)
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        VerticalLayoutGroup group = CreateGroup<VerticalLayoutGroup>();
        // Only the height expansion varies. The width settings keep their defaults, which stretch
        // children preferring 100 to the full 270.
        group.ChildForceExpandHeight = expandHeight;
        group.Padding = new LayoutGroupPadding(10, 20, 5, 0);
        group.Spacing = 4;
        RectTransform a = Preferring(group, 100, preferredA, minHeight: min);
        RectTransform b = Preferring(group, 100, preferredB, minHeight: min, flexibleHeight: flexibleB);

        AssertScreenRects(expected, a, b);
    }

    [Fact]
    public void A_horizontal_group_sizes_texts_to_their_words_and_centres_them_across()
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        HorizontalLayoutGroup group = CreateGroup<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAlignment.MiddleLeft;
        group.Spacing = 10;
        group.Padding = LayoutGroupPadding.All(8);
        // The text has no LayoutElement, so its size has to come from measuring it: 4 * 10 * 0.6 =
        // 24 by 10 * 1.25 = 12.5.
        Text label = Child(group, 1, 1, "label").GameObject.AddComponent<Text>();
        label.FontSize = 10;
        label.Content = "abcd";
        RectTransform icon = Preferring(group, 40, 40);
        RectTransform flexible = Preferring(group, 0, 30);
        flexible.GameObject.GetComponent<LayoutElement>()!.FlexibleWidth = 1;

        // "abcd" is 24 wide and 12.5 high; the flexible child takes the 284 - 24 - 40 - 20 left over.
        AssertScreenRects(new float[,] { { 108, 293.75f, 24, 12.5f }, { 142, 280, 40, 40 }, { 192, 285, 200, 30 } }, label.RectTransform, icon, flexible);
        // Axis 0 is the width. The flexible child adds only its preferred 0, not the 200 it is
        // given when there is room.
        Assert.Equal(8 + 24 + 10 + 40 + 10 + 0 + 8, group.GetPreferredSize(0), 3);
        // Axis 1 is the height: the tallest child, 40, plus 8 of padding at both ends.
        Assert.Equal(56f, group.GetPreferredSize(1), 3);
    }

    /// <summary>
    /// Five columns take 5 * 50 + 4 * 5 = 270 of the 280, so centring moves the left edge by 5 to
    /// 115. A fixed count of 3 rows puts 6 children in 2 columns.
    /// </summary>
    [Theory]
    // Cells 50 by 40, gaps 5, padding 10: the inner area is 280 wide, room for five columns.
    [InlineData(GridLayoutGroupConstraint.FixedColumnCount, 3, TextAlignment.TopLeft, 110f, 3)]
    [InlineData(GridLayoutGroupConstraint.Flexible, 1, TextAlignment.TopLeft, 110f, 5)]
    [InlineData(GridLayoutGroupConstraint.Flexible, 1, TextAlignment.TopCenter, 115f, 5)]
    [InlineData(GridLayoutGroupConstraint.FixedRowCount, 3, TextAlignment.TopLeft, 110f, 2)]
    public void A_grid_fills_rows_from_the_top_left(GridLayoutGroupConstraint constraint, int count, TextAlignment alignment, float left, int columns)
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        GridLayoutGroup grid = CreateGroup<GridLayoutGroup>();
        grid.CellSize = new Vector2(50, 40);
        grid.Spacing = new Vector2(5, 5);
        grid.Padding = LayoutGroupPadding.All(10);
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        grid.ChildAlignment = alignment;
        var children = new RectTransform[6];
        for (int i = 0; i < 6; i++)
        {
            children[i] = Child(grid, 5, 5);
            if (i == 1)
            {
                // Placed between the second and third child: it must take no cell, and must not
                // count towards the columns, since 7 children in 3 rows would need 3.
                Child(grid, 5, 5, "inactive").GameObject.SetActive(false);
            }
        }

        UiSystem.Current.BuildDrawList();

        for (int i = 0; i < children.Length; i++)
        {
            // One cell and its gap take 55 across and 45 down. With 3 columns, child 4 is in
            // column 1 of row 1, at (165, 255).
            var expected = new UiRect(left + (i % columns * 55), 210 + (i / columns * 45), 50, 40);
            UiTestScene.AssertRect(expected, children[i].GetScreenRect());
        }
    }

    /// <summary>
    /// Heights are passed up from the row contents to the rows and the list before positions can be
    /// given out, so the result must not depend on the order in which the components were added.
    /// </summary>
    [Fact]
    public void A_fitted_list_of_rows_lays_out_outside_in_during_the_frame_and_allocates_nothing_when_steady()
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        UiSystem.Current.TextMeasurer = new FixedAdvanceMeasurer();
        Canvas canvas = UiTestScene.PixelCanvas();
        RectTransform content = UiTestScene.Element(canvas.GameObject, "content", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 10));
        var rows = new RectTransform[3];
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = Child(content, 1, 1, "row");
            HorizontalLayoutGroup row = rows[i].GameObject.AddComponent<HorizontalLayoutGroup>();
            row.ChildForceExpandWidth = false;
            // The first child is 20, 30 or 40 high and the second 20, so each row is as high as
            // its first child.
            Preferring(row, 30, 20 + (10 * i));
            Preferring(row, 50, 20);
        }

        // Added last, so that the engine cannot lean on the order they were made in.
        VerticalLayoutGroup list = content.GameObject.AddComponent<VerticalLayoutGroup>();
        list.ChildForceExpandHeight = false;
        list.Spacing = 10;
        list.Padding = new LayoutGroupPadding(0, 0, 5, 5);
        ContentSizeFitter fitter = content.GameObject.AddComponent<ContentSizeFitter>();

        // Steps a frame without building a draw list, so the content height checked next must come
        // from the frame itself.
        host.Step();

        // Rows 20, 30 and 40 high with two gaps of 10 and 5 of padding at each end.
        Assert.Equal(120f, content.Rect.Height, 3);
        UiTestScene.AssertRect(new UiRect(0, 5, 1000, 20), rows[0].GetScreenRect());
        // The third row starts after the padding, two rows and two gaps: 5 + 20 + 10 + 30 + 10 =
        // 75.
        UiTestScene.AssertRect(new UiRect(0, 75, 1000, 40), rows[2].GetScreenRect());
        UiTestScene.AssertRect(new UiRect(30, 75, 50, 40), ((RectTransform)rows[2].GetChild(1)).GetScreenRect());

        // With the fitter off, the content keeps its 120 when a row is hidden; with it on, the
        // list would shrink and leave no room to share.
        fitter.Enabled = false;
        rows[1].GameObject.SetActive(false);
        UiSystem.Current.BuildDrawList();
        Assert.Equal(120f, content.Rect.Height, 3);
        // The 40 units freed are shared by the rows, flexible because their own children expand.
        UiTestScene.AssertRect(new UiRect(0, 5, 1000, 40), rows[0].GetScreenRect());
        // Inside the padding and one gap, 100 is left for rows preferring 20 and 40. Each gains
        // 20, so the last is 60 high and starts at 5 + 40 + 10 = 55.
        UiTestScene.AssertRect(new UiRect(0, 55, 1000, 60), rows[2].GetScreenRect());

        // One more drawing before measuring, so that work caused by the changes above is not
        // counted as steady allocation.
        UiSystem.Current.BuildDrawList();
        Assert.Equal(0, SteadyAllocation.Least(() => UiSystem.Current.BuildDrawList()));
    }
}
