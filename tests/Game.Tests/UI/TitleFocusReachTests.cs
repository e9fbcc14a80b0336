/*
 * Treats the title screen as a graph, with buttons as nodes and single d-pad moves as edges, and
 * checks that each button leads to all the others. The screen is loaded at a given window size and
 * safe area. The test then records where each of the four directions takes the focus from each
 * button. A breadth-first search over those recorded moves follows, and a failure prints the whole
 * graph.
 */
using System.Collections.Generic;
using System.Numerics;
using System.Text;
using Engine.Devices;
using Engine.Objects;
using Engine.UI;
using Game.Tests.Support;
using Game.UI;
using Xunit;

namespace Game.Tests.UI;

/// <summary>With only a d-pad, every button of the title screen can be reached from every other, whatever the window's shape.</summary>
public sealed class TitleFocusReachTests
{
    private static readonly Vector2[] _directions = { new(0f, -1f), new(0f, 1f), new(-1f, 0f), new(1f, 0f) };

    /// <summary>A 16:9 window, and an upright phone with its unsafe bands.</summary>
    public static readonly TheoryData<int, int, int, int, int, int> Shapes = new()
    {
        { 1280, 720, 0, 0, 0, 0 },
        { 720, 1560, 0, 60, 0, 30 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_title_screen_button_is_reached_from_every_other_by_directions_alone(int width, int height, int left, int top, int right, int bottom)
    {
        using GameHost game = GameHost.Start();
        // Size and insets are set before the scene loads, so the screen is laid out for this shape
        // from the start.
        game.Context.ScreenWidth = width;
        game.Context.ScreenHeight = height;
        Screen.SetSafeAreaInsets(left, top, right, bottom);
        game.Context.LoadInitialScene(0);
        game.Host.StepUntil(() => EngineObject.FindObjectOfType<MainMenuScreen>() is not null, maxFrames: 60 * 30);
        game.StepSeconds(1);
        FocusNavigator focus = FocusNavigator.Current;
        focus.Check();
        IReadOnlyList<Button> buttons = focus.Buttons();
        // Finding two known labels shows that the list holds the title screen's buttons. An empty
        // list would let the loops below pass without checking anything.
        Assert.Contains(buttons, b => MenuNavigationTests.Label(b) == "PLAY");
        Assert.Contains(buttons, b => MenuNavigationTests.Label(b) == "INVENTORY");

        // One move from each button each way, then every button must reach every other over those moves.
        var moves = new Dictionary<Button, List<Button>>();
        foreach (Button from in buttons)
        {
            var to = new List<Button>();
            foreach (Vector2 direction in _directions)
            {
                // Focus goes back to the starting button before each direction, because the
                // previous move may have carried it off and the next would then be measured from
                // the wrong place.
                focus.Focus(from);
                focus.Move(direction);
                // A move that leaves the focus where it was adds no edge. A button with no way out
                // thus gets an empty list and reaches only itself.
                if (focus.Focused != from)
                {
                    to.Add(focus.Focused!);
                }
            }

            moves[from] = to;
        }

        foreach (Button from in buttons)
        {
            var reached = new HashSet<Button> { from };
            var queue = new Queue<Button>();
            queue.Enqueue(from);
            while (queue.Count > 0)
            {
                // The lookup throws if a move ever landed on a button missing from the listed
                // ones, so such a stray target also fails the test.
                foreach (Button next in moves[queue.Dequeue()])
                {
                    // Add returns false for a button already reached, so each is queued once and
                    // the search ends even where moves form a loop, such as A to B and back to A.
                    if (reached.Add(next))
                    {
                        queue.Enqueue(next);
                    }
                }
            }

            foreach (Button to in buttons)
            {
                Assert.True(reached.Contains(to), $"{Name(from)} never reaches {Name(to)} at {width}x{height}; moves: {Describe(buttons, moves)}");
            }
        }
    }

    /// <summary>
    /// Adds the screen rectangle to the name, so that buttons with the same name can be told apart
    /// in a failure message.
    /// </summary>
    private static string Name(Button button) => $"{button.GameObject.Name} {((RectTransform)button.Transform).GetScreenRect()}";

    private static string Describe(IReadOnlyList<Button> buttons, Dictionary<Button, List<Button>> moves)
    {
        var text = new StringBuilder();
        foreach (Button from in buttons)
        {
            text.Append('\n').Append(Name(from)).Append(" ->");
            foreach (Button to in moves[from])
            {
                text.Append(' ').Append(to.GameObject.Name);
            }
        }

        return text.ToString();
    }
}
