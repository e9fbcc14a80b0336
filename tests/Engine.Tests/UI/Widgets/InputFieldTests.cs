/*
 * Drives an InputField through simulated mouse and keyboard frames and checks its text, caret,
 * focus, events and placeholder. Each test creates a headless host with a canvas, calls Build to
 * put one field on it, then feeds input through a PointerDriver or straight through the InputFeed.
 * Fed input is handled when the host steps a frame, so the driver steps after everything it feeds.
 * The host has to exist before Build runs, because Build sets the text measurer on the current
 * UiSystem, and the expected pixel positions rest on that measurer and on the field's fixed
 * rectangle.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine.Devices;
using Engine.Hosting;
using Engine.Timing;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Widgets;

public sealed class InputFieldTests
{
    private const float FONT_SIZE = 20f;

    // With the fixed measurer every character is 12 units wide and a line 25 high.
    private const float ADVANCE = FONT_SIZE * FixedAdvanceMeasurer.ADVANCE;

    /// <summary>A field at (100, 100), 300 by 40, its text and placeholder filling it.</summary>
    private static InputField Build(Canvas canvas)
    {
        // A fixed width per character lets the tests compute caret positions from ADVANCE,
        // whatever fonts exist.
        UiSystem.Current.TextMeasurer = new FixedAdvanceMeasurer();
        Image background = WidgetScene.Panel(canvas.GameObject, "name field", 100, 100, 300, 40);
        InputField field = background.GameObject.AddComponent<InputField>();
        Text text = UiTestScene.Fill(background.GameObject, "text").GameObject.AddComponent<Text>();
        // Has to stay the size that ADVANCE is derived from, or the press and caret positions in
        // the tests no longer fit.
        text.FontSize = FONT_SIZE;
        Text placeholder = UiTestScene.Fill(background.GameObject, "placeholder").GameObject.AddComponent<Text>();
        placeholder.Content = "Your name";
        field.TextComponent = text;
        field.Placeholder = placeholder;
        return field;
    }

    [Fact]
    public void Typing_and_the_editing_keys_work_at_the_caret()
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        InputField field = Build(canvas);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        var keys = new PointerDriver(host);

        keys.Click(390, 120);
        Assert.True(field.IsFocused);
        // The six characters arrive in one frame and raise one change. Left then moves the caret
        // from 6 to 5, so the "e" lands before the "l" and leaves the caret at 6.
        keys.Type("kestrl");
        keys.Tap(KeyCode.LeftArrow);
        keys.Type("e");
        Assert.Equal(("kestrel", 6), (field.Text, field.CaretPosition));

        // Home and Delete remove the leading "k", End and Backspace the trailing "l". The final
        // Right is already at the end of "estre", so the caret stays at 5.
        keys.Tap(KeyCode.Home);
        keys.Tap(KeyCode.Delete);
        keys.Tap(KeyCode.End);
        keys.Tap(KeyCode.Backspace);
        keys.Tap(KeyCode.RightArrow);

        Assert.Equal(("estre", 5), (field.Text, field.CaretPosition));
        // One entry per frame that altered the text; the keys that only move the caret add none.
        Assert.Equal(new[] { "kestrl", "kestrel", "estrel", "estre" }, changes);
        Assert.Equal("estre", field.TextComponent!.Content);
    }

    [Fact]
    public void Pressing_the_field_puts_the_caret_at_the_nearest_gap_between_characters()
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        InputField field = Build(canvas);
        field.Text = "abcdef";

        // This is 28.8 units into the text. The gaps lie at 24 and 36, so the nearest is the one
        // after two characters. The button is not released, which shows that the press alone
        // focuses and places the caret.
        new PointerDriver(host).Press(100 + (2.4f * ADVANCE), 120);

        Assert.True(field.IsFocused);
        Assert.Equal(2, field.CaretPosition);
    }

    /// <summary>
    /// A limit of 0 leaves the length uncapped, as the rows with longer text show. Email drops the
    /// space and the tab, Standard drops the newline and the control character, and Password keeps
    /// the real text while showing one asterisk per character.
    /// </summary>
    [Theory]
    [InlineData(InputFieldContentType.Password, 0, "abc1", "abc1", "****")]
    [InlineData(InputFieldContentType.Standard, 3, "abcdef", "abc", "abc")]
    [InlineData(InputFieldContentType.Email, 0, "a b@c.io\t", "ab@c.io", "ab@c.io")]
    [InlineData(InputFieldContentType.Standard, 0, "a\nb\u0007", "ab", "ab")]
    public void The_content_type_and_limit_decide_what_is_kept_and_shown(InputFieldContentType type, int limit, string typed, string kept, string shown)
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        InputField field = Build(canvas);
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.ActivateInputField();

        new PointerDriver(host).Type(typed);

        Assert.Equal(kept, field.Text);
        Assert.Equal(shown, field.TextComponent!.Content);
    }

    /// <summary>
    /// Only return submits, and it does so before the end event. Escape restores the text from
    /// before the edit, so its end event carries "old"; both clicks keep what was typed.
    /// </summary>
    [Theory]
    [InlineData("return", "oldnew", "oldnew", null)]
    [InlineData("escape", "old", null, null)]
    [InlineData("click outside", "oldnew", null, null)]
    [InlineData("click a button", "oldnew", null, "ok")]
    public void An_edit_ends_on_return_escape_or_losing_the_selection(string how, string text, string? submitted, string? selected)
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        InputField field = Build(canvas);
        WidgetScene.Button(canvas.GameObject, "ok", 100, 300, 100, 40);
        field.Text = "old";
        var log = new List<string>();
        field.OnSubmit.AddListener(t => log.Add($"submit {t}"));
        field.OnEndEdit.AddListener(t => log.Add($"end {t}"));
        var input = new PointerDriver(host);
        // The press is far right of "old", which ends at x = 136, so the caret goes to the end and
        // "new" is appended.
        input.Click(390, 120);
        input.Type("new");

        switch (how)
        {
            case "return":
                input.Tap(KeyCode.Return);
                break;
            case "escape":
                input.Tap(KeyCode.Escape);
                break;
            case "click outside":
                input.Click(700, 500);
                break;
            default:
                // The centre of the "ok" button, which takes the selection from the field; the
                // click at (700, 500) hits no widget and leaves nothing selected.
                input.Click(150, 320);
                break;
        }

        var expected = new List<string>();
        if (submitted is not null)
        {
            expected.Add($"submit {submitted}");
        }

        expected.Add($"end {text}");
        Assert.Equal(expected, log);
        Assert.Equal(text, field.Text);
        Assert.False(field.IsFocused);
        Assert.Equal(selected, EventSystem.Current!.SelectedGameObject?.Name);
    }

    [Fact]
    public void The_placeholder_shows_only_while_the_text_is_empty()
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        InputField field = Build(canvas);
        field.ActivateInputField();
        var keys = new PointerDriver(host);
        // Focus alone does not hide the placeholder.
        Assert.True(field.Placeholder!.Enabled);

        keys.Type("a");
        Assert.False(field.Placeholder.Enabled);

        keys.Tap(KeyCode.Backspace);
        Assert.True(field.Placeholder.Enabled);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay_until_it_is_let_go()
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        InputField field = Build(canvas);
        field.Text = "abcdefghij";
        field.ActivateInputField();
        InputFeed feed = InputFeed.Current;

        feed.SetKey(KeyCode.Backspace, true);
        // The frame that sees the press deletes one character at once; the next 0.3 seconds are
        // still within the repeat delay.
        host.Step();
        host.StepSeconds(0.3);
        Assert.Equal("abcdefghi", field.Text);

        // Repeats at 0.5, 0.55, 0.6, 0.65 and 0.7 seconds after the press.
        host.StepSeconds(0.43);
        // Ten characters less one for the press and five for the repeats leaves four. About 0.73
        // seconds have passed, short of the next repeat at 0.75.
        Assert.Equal("abcd", field.Text);

        feed.SetKey(KeyCode.Backspace, false);
        host.StepSeconds(0.5);
        Assert.Equal("abcd", field.Text);
    }

    [Fact]
    public void The_caret_sits_after_the_character_before_it_and_blinks_on_real_time()
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        InputField field = Build(canvas);
        field.Text = "ab";
        // With game time stopped, the blink can advance only on unscaled time.
        Time.TimeScale = 0f;
        field.ActivateInputField();
        Image caret = field.Caret!;
        var rect = (RectTransform)caret.Transform;

        host.StepSeconds(0.3);
        Assert.True(caret.Enabled);
        Assert.False(caret.RaycastTarget);
        // The caret is 2 wide and centred on the gap after "ab", so its left edge is at 24 - 1 =
        // 23.
        Assert.Equal(new Vector2((2 * ADVANCE) - 1f, 40f - (FONT_SIZE * FixedAdvanceMeasurer.LINE)), rect.AnchoredPosition);
        Assert.Equal(new Vector2(2f, FONT_SIZE * FixedAdvanceMeasurer.LINE), rect.SizeDelta);

        host.StepSeconds(0.4);
        Assert.False(caret.Enabled);

        // Moving the caret during the hidden half of the blink makes it visible again, now at 12 -
        // 1 = 11.
        new PointerDriver(host).Tap(KeyCode.LeftArrow);
        Assert.True(caret.Enabled);
        Assert.Equal(ADVANCE - 1f, rect.AnchoredPosition.X);

        field.DeactivateInputField();
        host.Step();
        Assert.False(caret.Enabled);
    }
}
