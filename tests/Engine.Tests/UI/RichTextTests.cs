/*
 * Covers rich text from tag parsing through wrapping and drawing to caret lookup. Most tests
 * create a host, build one Text through CreateText and compare the draw list, flattened to a
 * string by Describe, with an expected line. Widths and heights can be worked out by hand because
 * a fixed measurer replaces real fonts. The host has to exist before CreateText runs, since the
 * measurer and the sprites are set on the current engine. Caret tests read positions from the Text
 * itself, in canvas units with y going up.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Engine.Hosting;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class RichTextTests
{
    // With the fixed measurer at size 10, a character is 6 wide and a line 12.5 high, in a window at one pixel per unit.
    private static Text CreateText(string content, float width = 1000f)
    {
        UiSystem.Current.TextMeasurer = new FixedAdvanceMeasurer();
        SpriteFixtures.RegisterDefaults();
        Canvas canvas = UiTestScene.PixelCanvas();
        RectTransform rt = UiTestScene.Element(canvas.GameObject, "text", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(width, 500f));
        Text text = rt.GameObject.AddComponent<Text>();
        text.FontSize = 10f;
        text.Content = content;
        return text;
    }

    /// <summary>Each command as "text@size:RRGGBB" (":b" when bold), or "[sprite]" for a sprite, joined by '|'.</summary>
    private static string Describe(UiDrawList list)
    {
        var parts = new List<string>();
        foreach (UiDrawCommand command in list.Commands)
        {
            if (command.Kind == UiDrawKind.Sprite)
            {
                parts.Add($"[{command.Sprite!.Name}]");
                continue;
            }

            Color c = command.Color;
            // Alpha is left out, so a colour written as #0000FF80 reads 0000FF here; tests that
            // care about fading compare the colours directly. Channels are rounded because a cast
            // alone would cut 254.99 down to 254.
            string hex = string.Create(CultureInfo.InvariantCulture, $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}");
            string bold = command.FontStyle == FontStyle.Bold ? ":b" : "";
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{command.Text}@{command.FontSize:0.#}:{hex}{bold}"));
        }

        return string.Join("|", parts);
    }

    /// <summary>
    /// Percentages and signed sizes are relative to the text's size of 10, so 50% is 5 and +5 is
    /// 15. Each kind of tag closes independently: &lt;/size&gt; may come while a colour is still
    /// open, and &lt;/color&gt; returns to the enclosing colour. An unclosed tag lasts to the end
    /// of the text.
    /// </summary>
    [Theory]
    [InlineData("<size=20>big</size> small", "big@20:FFFFFF| small@10:FFFFFF")]
    [InlineData("<size=50%>half</size><size=+5>more</size>", "half@5:FFFFFF|more@15:FFFFFF")]
    [InlineData("<color=red>a<color=#00FF00>b</color>c</color>d", "a@10:FF0000|b@10:00FF00|c@10:FF0000|d@10:FFFFFF")]
    [InlineData("<color=#0000FF80><b>x</b></color>", "x@10:0000FF:b")]
    [InlineData("<size=20><color=yellow>mixed</size> still</color>", "mixed@20:FFFF00| still@10:FFFF00")]
    [InlineData("<COLOR=\"orange\">open to the end", "open to the end@10:FF8000")]
    public void Tags_style_runs_and_nest_by_kind(string content, string expected)
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        CreateText(content);

        Assert.Equal(expected, Describe(UiSystem.Current.BuildDrawList()));
    }

    [Theory]
    [InlineData("a <b c")]
    [InlineData("<size=abc>x")]
    [InlineData("<size=0>x")]
    [InlineData("</color>y")]
    [InlineData("<unknown>z")]
    [InlineData("<sprite>")]
    [InlineData("<sprite index=0>")]
    [InlineData("<sprite=\"coin2 index=0>")]
    [InlineData("<color=#12>q")]
    [InlineData("<color=#GGHHII>q")]
    [InlineData("5 < 6 > 4")]
    [InlineData("<>")]
    public void Broken_tags_are_shown_as_typed(string content)
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        CreateText(content);

        // The whole content is expected as a single command in the default style, so a rejected
        // tag must neither split the run nor lose a character.
        Assert.Equal(content + "@10:FFFFFF", Describe(UiSystem.Current.BuildDrawList()));
    }

    [Fact]
    public void With_rich_text_off_tags_are_shown_as_typed()
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Text text = CreateText("<b>name</b>");
        Assert.Equal("name@10:FFFFFF:b", Describe(UiSystem.Current.BuildDrawList()));

        // The tags were already parsed and drawn once, so flipping the switch has to discard that
        // result although the content is unchanged.
        text.RichText = false;

        Assert.Equal("<b>name</b>@10:FFFFFF", Describe(UiSystem.Current.BuildDrawList()));
    }

    [Theory]
    [InlineData("12 FLR <sprite=\"coin2\" index=0>")]
    [InlineData("12 FLR <sprite=coin2>")]
    [InlineData("12 FLR <sprite name=\"coin2\">")]
    [InlineData("12 FLR <sprite name=coin2 index=3 tint=0>")]
    public void Sprite_tags_draw_the_sprite_a_line_high_after_the_text(string content)
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        CreateText(content);

        UiDrawList list = UiSystem.Current.BuildDrawList();

        Assert.Equal("12 FLR @10:FFFFFF|[coin2]", Describe(list));
        // The text run keeps its trailing space: 7 characters of 6 make 42, and that is where the
        // sprite starts. The 32 by 32 sprite is scaled to the line height, so it is 12.5 square.
        UiTestScene.AssertRect(new UiRect(0f, 0f, 42f, 12.5f), list[0].Rect);
        UiTestScene.AssertRect(new UiRect(42f, 0f, 12.5f, 12.5f), list[1].Rect);
    }

    [Fact]
    public void Sprites_keep_their_colours_unless_tinted_and_fade_with_the_text()
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Text text = CreateText("<color=red><sprite=coin2><sprite=coin2 tint=1></color>");
        text.Color = new Color(1f, 1f, 1f, 0.5f);

        UiDrawList list = UiSystem.Current.BuildDrawList();

        // Without a tint the sprite ignores the red run and stays white, while tint=1 takes the
        // run's colour. Both get their alpha of 0.5 from the text.
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), list[0].Color);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), list[1].Color);
    }

    /// <summary>
    /// In the two-line case the width is the wider line, 8 × 6 = 48 against 12 + 25 = 37, and the
    /// height is two lines of 12.5.
    /// </summary>
    [Theory]
    // "ab" is 12 wide; a 2:1 sprite a line high (12.5) is 25 wide; at size 20 a line is 25 high.
    [InlineData("ab<sprite=wide>", 37f, 12.5f)]
    [InlineData("<sprite=\"coin2\" index=0> 40", 12.5f + 18f, 12.5f)]
    [InlineData("<size=20><sprite=wide></size>x", 50f + 6f, 25f)]
    [InlineData("ab<sprite=wide>\ncdefghij", 48f, 25f)]
    public void Preferred_size_counts_sprites_and_sizes(string content, float width, float height)
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Text text = CreateText(content);

        Assert.Equal(width, text.PreferredWidth, 3);
        Assert.Equal(height, text.PreferredHeight, 3);
    }

    [Fact]
    public void A_sprite_registered_after_the_text_was_laid_out_takes_its_place()
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Text text = CreateText("x<sprite=late>");
        Assert.Equal("x@10:FFFFFF", Describe(UiSystem.Current.BuildDrawList()));
        // A sprite with an unknown name draws nothing but still reserves a square one line high,
        // 12.5 wide.
        Assert.Equal(6f + 12.5f, text.PreferredWidth, 3);

        // Registering is the only change here; the text is not touched, yet it must be laid out
        // again. At 96 by 32 the sprite is 3:1, so its width grows from 12.5 to 37.5.
        SpriteRegistry.Current.Register(SpriteFixtures.Blank("late", 96, 32));

        Assert.Equal("x@10:FFFFFF|[late]", Describe(UiSystem.Current.BuildDrawList()));
        Assert.Equal(6f + 37.5f, text.PreferredWidth, 3);
    }

    /// <summary>
    /// The space at a line break is not drawn, but one before a run change within a line is, as in
    /// "aaa ". In the bold row, 2 × 6 plus 2 × 9 is exactly the 30 available, so an exact fit must
    /// stay on one line.
    /// </summary>
    [Theory]
    // "aaa bbb" is 42 wide; the wrap follows words whatever their runs.
    [InlineData("<color=red>aaa bbb</color> ccc", 45f, "aaa bbb@10:FF0000|ccc@10:FFFFFF", new[] { 0f, 12.5f })]
    [InlineData("aaa <color=red>bbb ccc</color>", 45f, "aaa @10:FFFFFF|bbb@10:FF0000|ccc@10:FF0000", new[] { 0f, 0f, 12.5f })]
    [InlineData("aa<b>bb</b> cc", 30f, "aa@10:FFFFFF|bb@10:FFFFFF:b|cc@10:FFFFFF", new[] { 0f, 0f, 12.5f })]
    [InlineData("aaaa <sprite=coin2>", 30f, "aaaa@10:FFFFFF|[coin2]", new[] { 0f, 12.5f })]
    public void Wrapping_breaks_between_words_across_runs(string content, float width, string expected, float[] tops)
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        CreateText(content, width);

        UiDrawList list = UiSystem.Current.BuildDrawList();

        Assert.Equal(expected, Describe(list));
        // The tops are listed per draw command, not per line, so runs sharing a line repeat the
        // same value.
        for (int i = 0; i < tops.Length; i++)
        {
            Assert.Equal(tops[i], list[i].Rect.Y, 3);
        }
    }

    [Fact]
    public void Runs_of_different_sizes_share_a_baseline_and_the_line_is_as_high_as_the_tallest()
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        CreateText("a<size=20>B</size>\nc");

        UiDrawList list = UiSystem.Current.BuildDrawList();

        // The baseline is 0.8 down a line box: 20 for the 25-high run, so the 12.5-high run starts 10 down.
        UiTestScene.AssertRect(new UiRect(0f, 10f, 6f, 12.5f), list[0].Rect);
        UiTestScene.AssertRect(new UiRect(6f, 0f, 12f, 25f), list[1].Rect);
        // The second line starts below the full 25 of the first, although its own run is only 12.5
        // high.
        UiTestScene.AssertRect(new UiRect(0f, 25f, 6f, 12.5f), list[2].Rect);
    }

    [Fact]
    public void Rebuilding_steady_rich_text_allocates_and_measures_nothing_even_for_an_equal_new_string()
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        // Formatting at run time yields a separate string instance on each call; two equal
        // literals would be one interned object, and the later assignment would not bring in a new
        // string.
        Text text = CreateText(string.Format(CultureInfo.InvariantCulture, "{0} Points <sprite=\"coin2\" index=0>", 12));
        UiSystem.Current.BuildDrawList();
        var measurer = (FixedAdvanceMeasurer)UiSystem.Current.TextMeasurer;
        text.Content = string.Format(CultureInfo.InvariantCulture, "{0} Points <sprite=\"coin2\" index=0>", 12);
        UiSystem.Current.BuildDrawList();
        int calls = measurer.Calls;

        // The counter covers this thread only, and the difference is taken before the assertions
        // so that their own allocations are not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        UiDrawList list = UiSystem.Current.BuildDrawList();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(calls, measurer.Calls);
        Assert.Equal(2, list.Count);
    }

    /// <summary>
    /// Indices count the raw content including tags, so 11 is its full length. The caret there is
    /// at 18 for the two bold characters plus 12 for the space and 'c', which makes 30.
    /// </summary>
    [Theory]
    // "<b>ab</b> c": the caret before 'a' is at 0, before ' ' after two bold characters (9 each), inside "</b>" with it.
    [InlineData(0, 0f)]
    [InlineData(3, 0f)]
    [InlineData(5, 18f)]
    [InlineData(7, 18f)]
    [InlineData(11, 30f)]
    public void Caret_positions_follow_the_visible_characters(int index, float x)
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Text text = CreateText("<b>ab</b> c");

        UiRect caret = text.GetCaretRect(index);

        // The text's rectangle is 500 high from the window's bottom, so its first line spans 487.5 to 500 in canvas units.
        UiTestScene.AssertRect(new UiRect(x, 487.5f, 0f, 12.5f), caret);
    }

    /// <summary>
    /// On the first line the gaps lie at 0, 9, 18, 24 and 30, so x 10 picks the one before 'b'. A
    /// point far to the right stops at the line break instead of running on to the next line. The
    /// second line spans y 475 to 487.5 with gaps at 0, 6 and 12, so x 7 picks the one before 'e'.
    /// </summary>
    [Theory]
    // "<b>ab</b> c\nde": 'a' is content index 3, 'b' 4, the line break 11, 'e' 13.
    [InlineData(1f, 495f, 3)]
    [InlineData(10f, 495f, 4)]
    [InlineData(200f, 495f, 11)]
    [InlineData(7f, 480f, 13)]
    public void The_caret_index_at_a_point_is_the_nearest_gap_on_its_line(float x, float y, int expected)
    {
        using HeadlessHost host = UiTestScene.CreateHost(1000, 500);
        Text text = CreateText("<b>ab</b> c\nde");

        Assert.Equal(expected, text.GetCaretIndexAt(new Vector2(x, y)));
    }
}
