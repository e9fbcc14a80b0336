/*
 * Runs Text inside a headless host and checks what it reports (Content, preferred width and
 * height) against what it draws, read back from the UI system's draw list. Each test creates its
 * host first, then a text, because the measurer and the draw list are both reached through
 * UiSystem.Current. A fixed-advance measurer makes the expected numbers computable by hand: at
 * size 10 a character is 6 wide, or 9 in bold, and a line is 12.5 high.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class TextTests
{
    /// <summary>
    /// Installs the measurer on the current UiSystem, so a host must already exist. Content is
    /// assigned last, after the size is set.
    /// </summary>
    private static Text CreateText(string content, float width = 1000f, float height = 500f)
    {
        UiSystem.Current.TextMeasurer = new FixedAdvanceMeasurer();
        Canvas canvas = UiTestScene.PixelCanvas();
        RectTransform rt = UiTestScene.Element(canvas.GameObject, "text", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(width, height));
        Text text = rt.GameObject.AddComponent<Text>();
        text.FontSize = 10f;
        text.Content = content;
        return text;
    }

    /// <summary>
    /// Builds a draw list on each call and returns its strings in command order. The scene must
    /// hold nothing but text, since a command without a string would put a null in the result.
    /// </summary>
    private static List<string> DrawnLines()
    {
        var lines = new List<string>();
        foreach (UiDrawCommand command in UiSystem.Current.BuildDrawList().Commands)
        {
            lines.Add(command.Text!);
        }

        return lines;
    }

    /// <summary>
    /// int.MinValue is the edge case: it has no positive int counterpart, so its digits can't come
    /// from simply negating it.
    /// </summary>
    [Theory]
    [InlineData("Score: ", 1234, "Score: 1234")]
    [InlineData("", -56, "-56")]
    [InlineData("", int.MinValue, "-2147483648")]
    [InlineData("Best ", 0, "Best 0")]
    [InlineData("A prefix longer than the buffer's first size: ", 99, "A prefix longer than the buffer's first size: 99")]
    public void A_number_shows_after_its_prefix_in_invariant_digits(string prefix, int value, string expected)
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Text text = CreateText("before");

        text.SetNumber(prefix, value);

        // Drawing is checked before Content is read, so the number must reach the draw list
        // without a caller asking for the string first.
        Assert.Equal(new List<string> { expected }, DrawnLines());
        Assert.Equal(expected, text.Content);
    }

    [Fact]
    public void Numbers_and_texts_take_turns_and_each_change_is_drawn()
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Text text = CreateText("");
        var drawn = new List<string>();

        text.SetNumber("x", 5);
        drawn.AddRange(DrawnLines());
        text.SetNumber("x", 123456);
        drawn.AddRange(DrawnLines());
        text.SetNumber("x", 7);
        drawn.AddRange(DrawnLines());
        text.Content = "x7";
        drawn.AddRange(DrawnLines());
        text.Content = "plain";
        drawn.AddRange(DrawnLines());
        // No draw happens between these two changes. Content was "plain" before the number, so a
        // setter comparing with that older string would skip the assignment and leave "8" on show.
        text.SetNumber("", 8);
        text.Content = "plain";
        drawn.AddRange(DrawnLines());

        Assert.Equal(new List<string> { "x5", "x123456", "x7", "x7", "plain", "plain" }, drawn);
    }

    [Fact]
    public void A_copy_of_a_text_showing_a_number_shows_it_too()
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Text text = CreateText("");
        text.SetNumber("Coins ", 42);

        // The original's Content is not read beforehand, so the copy must take over the number
        // itself.
        Text copy = EngineObject.Instantiate(text);

        Assert.Equal("Coins 42", copy.Content);
    }

    [Fact]
    public void Numbers_set_and_never_read_make_no_garbage()
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Text text = CreateText("");
        // The first call stays outside the measurement, so storage made on first use isn't
        // counted.
        text.SetNumber("Score ", 1);

        long before = System.GC.GetAllocatedBytesForCurrentThread();
        for (int i = 2; i < 1000; i++)
        {
            text.SetNumber("Score ", i * 7919);
        }

        Assert.Equal(0, System.GC.GetAllocatedBytesForCurrentThread() - before);
        // Read only after measuring, as building the string allocates. The last value is 999 *
        // 7919 = 7911081.
        Assert.Equal("Score 7911081", text.Content);
    }

    /// <summary>
    /// For MiddleCenter the block is 25 high, so it starts at (500 - 25) / 2 = 237.5, while each
    /// line is centred by its own width: (1000 - 12) / 2 = 494 and (1000 - 24) / 2 = 488.
    /// </summary>
    [Theory]
    // Line widths 12 and 24, lines 12.5 high, in a 1000 by 500 window at one pixel per unit.
    [InlineData(TextAlignment.TopLeft, 0f, 0f, 0f, 12.5f)]
    [InlineData(TextAlignment.MiddleCenter, 494f, 237.5f, 488f, 250f)]
    [InlineData(TextAlignment.BottomRight, 988f, 475f, 976f, 487.5f)]
    [InlineData(TextAlignment.TopRight, 988f, 0f, 976f, 12.5f)]
    [InlineData(TextAlignment.BottomLeft, 0f, 475f, 0f, 487.5f)]
    public void Alignment_places_each_line_of_the_block(TextAlignment alignment, float x0, float y0, float x1, float y1)
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Text text = CreateText("ab\ncdef");
        text.Alignment = alignment;

        UiDrawList list = UiSystem.Current.BuildDrawList();

        Assert.Equal(2, list.Count);
        UiTestScene.AssertRect(new UiRect(x0, y0, 12f, 12.5f), list[0].Rect);
        UiTestScene.AssertRect(new UiRect(x1, y1, 24f, 12.5f), list[1].Rect);
        Assert.Equal(("ab", "cdef"), (list[0].Text, list[1].Text));
    }

    /// <summary>
    /// At width 45 seven characters fit (42) and eight don't (48), so a longer word is split after
    /// its seventh.
    /// </summary>
    [Theory]
    // Each character is 6 wide: "aaa bbb" needs 42.
    [InlineData("aaa bbb ccc", 45f, true, "aaa bbb|ccc")]
    [InlineData("aaa bbb ccc", 45f, false, "aaa bbb ccc")]
    [InlineData("aaa  bbb", 20f, true, "aaa|bbb")]
    [InlineData("abcdefghij", 45f, true, "abcdefg|hij")]
    [InlineData("go abcdefghij", 45f, true, "go|abcdefg|hij")]
    [InlineData("one\r\n\ntwo", 1000f, true, "one||two")]
    public void Lines_break_at_newlines_and_wrap_at_the_width(string content, float width, bool wrap, string expected)
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Text text = CreateText(content, width);
        text.Wrap = wrap;

        int lineCount = expected.Split('|').Length;
        Assert.Equal(lineCount * 12.5f, text.PreferredHeight, 3);
        // An empty line counts towards the height but draws no command, so "one||two" is 37.5 high
        // yet gives two strings.
        Assert.Equal(expected.Replace("||", "|").Split('|'), DrawnLines());
    }

    [Fact]
    public void Preferred_width_is_the_widest_unwrapped_line_from_the_installed_measurer()
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        // Width 10 is narrower than either line, which shows that the preferred width ignores the
        // rectangle.
        Text text = CreateText("ab\ncdef", width: 10f);

        Assert.Equal(24f, text.PreferredWidth, 3);

        text.FontStyle = FontStyle.Bold;
        Assert.Equal(36f, text.PreferredWidth, 3);

        text.Content = "a much longer line";
        Assert.Equal(162f, text.PreferredWidth, 3);

        // Only the measurer changes here, so a width remembered from the previous read must not be
        // returned.
        UiSystem.Current.TextMeasurer = ApproximateTextMeasurer.Instance;
        Assert.Equal(90f, text.PreferredWidth, 3);
    }

    [Fact]
    public void Text_sizes_scale_with_the_canvas_while_layout_stays_in_canvas_units()
    {
        using HeadlessHost host = UiTestScene.CreateHost(960, 540);
        UiSystem.Current.TextMeasurer = new FixedAdvanceMeasurer();
        Canvas canvas = new GameObject("canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        Text text = UiTestScene.Fill(canvas.GameObject, "title").GameObject.AddComponent<Text>();
        text.FontSize = 40f;
        text.Content = "Run";

        // The window is half the reference resolution, so size 40 draws at 20 and "Run" covers 3 *
        // 12 = 36 by 25 pixels, while PreferredWidth stays at 3 * 24 = 72 canvas units.
        UiDrawCommand line = UiSystem.Current.BuildDrawList()[0];

        Assert.Equal(20f, line.FontSize, 3);
        UiTestScene.AssertRect(new UiRect(0, 0, 36f, 25f), line.Rect);
        Assert.Equal(72f, text.PreferredWidth, 3);
    }
}
