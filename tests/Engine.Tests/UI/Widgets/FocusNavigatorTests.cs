using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Widgets;

public sealed class FocusNavigatorTests
{
    public static TheoryData<string, float, float, string> Moves => new()
    {
        { "a", 1f, 0f, "b" },
        { "a", 0f, 1f, "c" },
        { "b", 0f, 1f, "d" },
        { "b", -1f, 0f, "a" },
        { "d", 1f, 0f, "e" },
        { "e", -1f, 0f, "d" },
        { "e", 0f, -1f, "b" },
        { "c", 0f, -1f, "a" },
        { "a", -1f, 0f, "a" },
        { "a", 0f, -1f, "a" },
        { "e", 1f, 0f, "e" },
    };

    [Fact]
    public void The_buttons_are_the_shown_interactable_ones_on_screen_in_reading_order_without_those_of_another_scope()
    {
        using Grid grid = Grid.Create();

        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, Names(grid.Focus.Buttons()));
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_goes_to_the_nearest_button_that_way_and_stays_where_there_is_none(string from, float x, float y, string expected)
    {
        using Grid grid = Grid.Create();
        grid.Focus.Focus(grid.Buttons[from]);

        grid.Focus.Move(new Vector2(x, y));

        Assert.Same(grid.Buttons[expected], grid.Focus.Focused);
    }

    /// <summary>
    /// A button steeply up and to the side is more up than sideways: Right goes to one further off but within 45° of
    /// the way, as a player pointing right means, and to the steep one only when nothing else lies that way.
    /// </summary>
    [Theory]
    [InlineData(true, "far")]
    [InlineData(false, "steep")]
    public void A_move_prefers_a_button_within_forty_five_degrees_of_the_way(bool withFar, string expected)
    {
        using Grid grid = withFar
            ? Grid.Create(("from", 100, 300), ("steep", 250, 130), ("far", 700, 420))
            : Grid.Create(("from", 100, 300), ("steep", 250, 130));
        grid.Focus.Focus(grid.Buttons["from"]);

        grid.Focus.Move(new Vector2(1f, 0f));

        Assert.Same(grid.Buttons[expected], grid.Focus.Focused);
    }

    [Theory]
    [InlineData(null, false, "a")]
    [InlineData(null, true, "e")]
    [InlineData("c", false, "d")]
    [InlineData("e", false, "a")]
    [InlineData("a", true, "e")]
    public void A_step_goes_through_the_reading_order_and_round(string? from, bool backwards, string expected)
    {
        using Grid grid = Grid.Create();
        if (from is not null)
        {
            grid.Focus.Focus(grid.Buttons[from]);
        }

        grid.Focus.Step(backwards);

        Assert.Same(grid.Buttons[expected], grid.Focus.Focused);
    }

    [Fact]
    public void A_scope_enabled_over_the_screen_takes_the_focus_to_its_own_buttons_until_it_goes_away_and_the_focus_comes_back()
    {
        using Grid grid = Grid.Create();
        grid.Focus.Focus(grid.Buttons["d"]);

        grid.Popup.SetActive(true);
        grid.Host.Step();
        Assert.True(grid.Focus.Check());
        Assert.Null(grid.Focus.Focused);
        Assert.Equal(new[] { "p1", "p2" }, Names(grid.Focus.Buttons()));
        Assert.True(grid.Focus.FocusReturning());
        Assert.Same(grid.Buttons["p1"], grid.Focus.Focused);

        grid.Popup.SetActive(false);
        grid.Host.Step();
        Assert.True(grid.Focus.Check());
        Assert.False(grid.Focus.Check());
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, Names(grid.Focus.Buttons()));
        Assert.True(grid.Focus.FocusReturning());
        Assert.Same(grid.Buttons["d"], grid.Focus.Focused);
    }

    [Fact]
    public void The_focus_shows_as_a_frame_around_its_button_and_confirm_presses_it_only_while_it_can_be_pressed_and_is_there()
    {
        using Grid grid = Grid.Create();
        Assert.False(grid.Focus.Confirm());

        grid.Focus.Focus(grid.Buttons["b"]);
        grid.Host.Step();
        Transform frame = grid.Buttons["b"].Transform.Find("FocusFrame")!;
        Assert.True(frame.GameObject.ActiveInHierarchy);
        Assert.Equal(4, frame.ChildCount);
        UiRect around = frame.GameObject.GetComponent<RectTransform>()!.GetScreenRect();
        UiRect button = grid.Buttons["b"].GetComponent<RectTransform>()!.GetScreenRect();
        Assert.True(around.X < button.X && around.XMax > button.XMax && around.Y < button.Y && around.YMax > button.YMax);
        Assert.True(grid.Focus.Confirm());
        Assert.Equal(new[] { "b" }, grid.Clicks);

        // Out of use for a moment, it keeps the focus but takes no press; gone, it loses the focus and its frame.
        grid.Buttons["b"].Interactable = false;
        grid.Focus.Check();
        Assert.Same(grid.Buttons["b"], grid.Focus.Focused);
        grid.Focus.Confirm();
        Assert.Equal(new[] { "b" }, grid.Clicks);

        grid.Buttons["b"].GameObject.SetActive(false);
        grid.Focus.Check();
        Assert.Null(grid.Focus.Focused);
        Assert.False(frame.GameObject.ActiveInHierarchy);
        Assert.False(grid.Focus.Confirm());
        Assert.Equal(new[] { "b" }, grid.Clicks);
    }

    private static string[] Names(IReadOnlyList<Button> buttons) => buttons.Select(b => b.GameObject.Name).ToArray();

    /// <summary>
    /// Two rows of buttons on a whole-screen scope (a, b above; c, d and e, a little lower, below), buttons the focus
    /// must never reach (asleep, locked, away off screen, faded out), and a pop-up with a scope of its own.
    /// </summary>
    private sealed class Grid : System.IDisposable
    {
        private Grid(HeadlessHost host)
        {
            Host = host;
        }

        public HeadlessHost Host { get; }

        public Dictionary<string, Button> Buttons { get; } = new();

        public List<string> Clicks { get; } = new();

        public GameObject Popup { get; private set; } = null!;

        public FocusNavigator Focus => FocusNavigator.Of(Host.Context);

        /// <summary>Buttons at the given places on a whole-screen scope, and nothing else.</summary>
        public static Grid Create(params (string Name, float X, float Y)[] places)
        {
            var grid = new Grid(WidgetScene.Create(out Canvas canvas));
            GameObject root = canvas.GameObject;
            root.AddComponent<FocusScope>().WholeScreen = true;
            foreach ((string name, float x, float y) in places)
            {
                grid.Add(root, name, x, y);
            }

            grid.Host.Step();
            grid.Focus.Check();
            return grid;
        }

        public static Grid Create()
        {
            var grid = new Grid(WidgetScene.Create(out Canvas canvas));
            GameObject root = canvas.GameObject;
            root.AddComponent<FocusScope>().WholeScreen = true;
            grid.Add(root, "a", 100, 100);
            grid.Add(root, "b", 400, 100);
            grid.Add(root, "c", 100, 300);
            grid.Add(root, "d", 400, 300);
            grid.Add(root, "e", 650, 320);
            grid.Add(root, "asleep", 250, 450).GameObject.SetActive(false);
            grid.Add(root, "locked", 400, 450).Interactable = false;
            grid.Add(root, "away", 2000, 100);
            RectTransform faded = WidgetScene.Box(root, "faded group", 0, 0, 800, 600);
            faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
            grid.Add(faded.GameObject, "faded", 550, 450);
            RectTransform popup = WidgetScene.Box(root, "popup", 0, 0, 800, 600);
            popup.GameObject.AddComponent<FocusScope>();
            grid.Add(popup.GameObject, "p2", 500, 200);
            grid.Add(popup.GameObject, "p1", 200, 200);
            popup.GameObject.SetActive(false);
            grid.Popup = popup.GameObject;
            grid.Host.Step();
            grid.Focus.Check();
            return grid;
        }

        public void Dispose() => Host.Dispose();

        private Button Add(GameObject parent, string name, float x, float y)
        {
            Button button = WidgetScene.Button(parent, name, x, y, 100, 100);
            button.OnClick.AddListener(() => Clicks.Add(name));
            Buttons[name] = button;
            return button;
        }
    }
}
