using System.Collections.Generic;
using Engine.Devices;
using Engine.Objects;
using Engine.UI;
using Game.Core;
using Game.Tests.Support;
using Game.UI;
using Xunit;

namespace Game.Tests.Scenes;

/// <summary>The title screen's entries at every window shape it is laid out for, with a phone's unsafe bands.</summary>
public sealed class TitleMenuLayoutTests
{
    /// <summary>
    /// 16:9, 21:9 and 4:3 with a landscape phone's notch at the sides, and an upright 9:19.5 phone, each at every
    /// interface size the settings offer.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int, int> Shapes
    {
        get
        {
            var shapes = new TheoryData<int, int, int, int, int, int, int>();
            int[][] windows = { new[] { 1280, 720, 44, 0, 44, 21 }, new[] { 1680, 720, 44, 0, 44, 21 }, new[] { 960, 720, 0, 0, 0, 0 }, new[] { 720, 1560, 0, 60, 0, 30 } };
            foreach (int[] w in windows)
            {
                for (int percent = AccessOptions.MIN_SCALE_PERCENT; percent <= AccessOptions.MAX_SCALE_PERCENT; percent += AccessOptions.SCALE_STEP_PERCENT)
                {
                    shapes.Add(w[0], w[1], w[2], w[3], w[4], w[5], percent);
                }
            }

            return shapes;
        }
    }

    /// <summary>What every shape must offer, by the object names the driver's scripts tap.</summary>
    private static readonly string[] _entries =
    {
        "PlayButton", "LoginBtn", "RankingButton", "SpinButton", "ShopButton", "InventoryButton", "InviteButton", "SettingsButton", "Plus",
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_entry_is_on_screen_inside_the_safe_area_and_clear_of_every_other(int width, int height, int left, int top, int right, int bottom, int percent)
    {
        using GameHost game = GameHost.Start();
        AccessOptions.SetInterfaceScalePercent(percent);
        game.Context.ScreenWidth = width;
        game.Context.ScreenHeight = height;
        Screen.SetSafeAreaInsets(left, top, right, bottom);
        game.Context.LoadInitialScene(0);
        game.Host.StepUntil(() => EngineObject.FindObjectOfType<MainMenuScreen>() is not null, maxFrames: 60 * 30);
        game.StepSeconds(1);

        // A 4:3 window has the room to grow: the size asked for must really be on screen there.
        if (width == 960 && percent > AccessOptions.MIN_SCALE_PERCENT)
        {
            Assert.Contains(EngineObject.FindObjectsOfType<InterfaceScale>(), s => s.Applied > 1.01f);
        }

        var buttons = new List<(string Name, UiRect Rect)>();
        foreach (Button button in EngineObject.FindObjectsOfType<Button>())
        {
            buttons.Add((button.GameObject.Name, ((RectTransform)button.Transform).GetScreenRect()));
        }

        foreach (string entry in _entries)
        {
            Assert.Contains(buttons, b => b.Name == entry);
        }

        // The safe area is measured from the bottom up; the interface's rectangles from the top down.
        UiRect safe = Screen.SafeArea;
        float safeTop = height - safe.YMax;
        float safeBottom = height - safe.Y;
        foreach ((string name, UiRect rect) in buttons)
        {
            Assert.True(rect.X >= safe.X - 0.5f && rect.XMax <= safe.XMax + 0.5f && rect.Y >= safeTop - 0.5f && rect.YMax <= safeBottom + 0.5f,
                $"{name} ({rect}) leaves the safe area ({safe.X}..{safe.XMax} x {safeTop}..{safeBottom}) of a {width}x{height} window at {percent} %.");
        }

        for (int i = 0; i < buttons.Count; i++)
        {
            for (int j = i + 1; j < buttons.Count; j++)
            {
                UiRect a = buttons[i].Rect;
                UiRect b = buttons[j].Rect;
                bool overlap = a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
                Assert.False(overlap, $"{buttons[i].Name} ({a}) and {buttons[j].Name} ({b}) overlap in a {width}x{height} window at {percent} %.");
            }
        }
    }
}
