using Engine.Objects;
using Engine.UI;
using Game.Core;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Scenes;

/// <summary>The loading and title screens keep their lines inside their bands and their backdrop clear of them, on every window shape.</summary>
public sealed class TitleScreenLayoutTests
{
    /// <summary>The window shapes the loading screen is laid out for: 16:9 and 21:9 either way up, and the smallest window.</summary>
    public static readonly TheoryData<int, int> Windows = new()
    {
        { 1280, 720 },
        { 1680, 720 },
        { 720, 1280 },
        { 480, 480 },
    };

    /// <summary>The title screen's backdrop scrolls and so must hold on wider windows too, up to 32:9.</summary>
    public static readonly TheoryData<int, int> WideWindows = new()
    {
        { 1280, 720 },
        { 1680, 720 },
        { 720, 1280 },
        { 480, 480 },
        { 2560, 720 },
    };

    private static GameHost Open(int scene, int width, int height)
    {
        GameHost game = GameHost.Start();
        game.Context.ScreenWidth = width;
        game.Context.ScreenHeight = height;
        game.Context.LoadInitialScene(scene);
        game.Step(2);
        return game;
    }

    private static UiRect Rect(string path) => ((RectTransform)GameObject.Find(path)!.Transform).GetScreenRect();

    /// <summary>The line a text draws, one font size tall about its rectangle's middle, in pixels.</summary>
    private static (float Top, float Bottom) Line(string path, float scale)
    {
        GameObject label = GameObject.Find(path)!;
        float half = label.GetComponent<Text>()!.FontSize * scale / 2f;
        float middle = ((RectTransform)label.Transform).GetScreenRect().Center.Y;
        return (middle - half, middle + half);
    }

    private static void AssertWithin(UiRect band, (float Top, float Bottom) line, string what)
    {
        Assert.True(line.Top > band.Y && line.Bottom < band.YMax, $"{what} ({line.Top}..{line.Bottom}) leaves its band ({band.Y}..{band.YMax}).");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_loading_screen_holds_its_title_and_tagline_inside_the_band_above_the_progress(int width, int height)
    {
        using GameHost game = Open(Constants.LOADING_SCENE_NAME, width, height);
        float scale = GameObject.Find("LoadingCanvas")!.GetComponent<Canvas>()!.CurrentScale;
        UiRect band = Rect("LoadingCanvas/Band");

        AssertWithin(band, Line("LoadingCanvas/Title", scale), "The title");
        AssertWithin(band, Line("LoadingCanvas/Subtitle", scale), "The tagline");
        Assert.True(Line("LoadingCanvas/Percent", scale).Top > band.YMax, "The progress figure runs into the band.");
    }

    [Theory]
    [MemberData(nameof(WideWindows))]
    public void The_title_screen_holds_its_lines_in_the_band_keeps_the_sun_below_it_and_never_shows_the_skyline_twice(int width, int height)
    {
        using GameHost game = Open(Constants.MAINMENU_SCENE_NAME, width, height);
        float scale = GameObject.Find("MenuCanvas")!.GetComponent<Canvas>()!.CurrentScale;
        UiRect band = Rect("MenuCanvas/SafeArea/TitleShade");

        AssertWithin(band, Line("MenuCanvas/SafeArea/Title", scale), "The title");
        AssertWithin(band, Line("MenuCanvas/SafeArea/Tagline", scale), "The tagline");
        Assert.True(Rect("Sun").Y > band.YMax, "The sun reaches into the title band.");
        Assert.True(Rect("Horizon").Y >= band.YMax - 1f, "The horizon's glow shows through the title band.");
        foreach (string layer in new[] { "FarSkyline", "NearSkyline" })
        {
            // The strip holds the pattern twice; one pattern must span the window for no building to show twice.
            Assert.True(Rect(layer).Width / 2f >= width, $"The {layer} repeats within a {width}-pixel window.");
        }
    }
}
