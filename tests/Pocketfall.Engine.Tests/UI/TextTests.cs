/*
 * Checks text layout and text entry by running labels and fields in a headless scene. The layout
 * tests build one label of a known size, so expected breaks and positions follow from character
 * counts, and they read the result back from the label's layout after each property change. The
 * field tests build a background, a field and its two labels, then drive them through the runner's
 * input: a click gives focus, queued characters or keys follow, and the event lists show what was
 * reported. Typing before that click has no effect, so the order of the steps matters.
 */
using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Input;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;

namespace Pocketfall.Engine.Tests.UI;

public class TextTests
{
    // With the approximate measurer a character at size 50 is 27.5 wide and a line 60 high.
    private static Label Label(float w, float h, string text, Action<Label>? configure = null)
    {
        // The label is created inside the load callback and returned straight after, so the helper
        // relies on the callback having run by the time Load returns.
        var runner = new HeadlessRunner();
        Label label = null!;
        runner.Load(scene =>
        {
            label = UIKit.Box(UIKit.Canvas(scene).GameObject, "label", 100, 100, w, h).AddComponent<Label>();
            label.FontSize = 50;
            label.Text = text;
            // Runs last, so a test can override the size and text set above before the scene is in
            // use.
            configure?.Invoke(label);
        });
        return label;
    }

    /// <summary>
    /// The width of 275 holds exactly ten characters of 27.5. "ab cd ef" is 8 characters (220) and
    /// fits, while adding " gh" makes 11 (302.5) and moves "gh" down. With wrapping off, the breaks
    /// left are the ones written in the text, so it comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("hello world again", "hello\nworld\nagain")]
    [InlineData("abcdefghijklmnop", "abcdefghij\nklmnop")]          // a word longer than the line breaks between letters
    [InlineData("one two\n\nthree", "one two\n\nthree")]            // explicit breaks, an empty line kept
    [InlineData("ab cd ef gh", "ab cd ef\ngh")]
    public void Text_wraps_at_the_rect_width(string text, string lines)
    {
        var label = Label(275, 400, text);
        Assert.Equal(lines, label.GetLayout().VisibleText());
        label.Wrap = false;
        Assert.Equal(text, label.GetLayout().VisibleText());
    }

    [Fact]
    public void Alignment_places_lines_inside_the_rect_and_truncation_drops_what_does_not_fit()
    {
        var label = Label(400, 200, "abc", l => l.Alignment = Alignment.MiddleCenter);
        var line = label.GetLayout().Lines[0];
        var rect = label.RectTransform!.Rect;
        // Three characters are 82.5 wide, which leaves 317.5 of the 400, so the line starts 158.75
        // from the left edge.
        Assert.Equal(rect.X + (400 - 82.5f) / 2, line.X, 3);
        // Y grows upwards, so the single 60-high line begins 70 below the top of the 200-high
        // rect.
        Assert.Equal(rect.Top - (200 - 60) / 2f, line.Top, 3);
        Assert.Equal(line.X, label.GetLayout().Runs[0].X, 3);

        label.Alignment = Alignment.BottomRight;
        label.Text = "a\nb\nc\nd";
        // Four lines need 240 in a rect of 200. Bottom alignment pins the last line to the lower
        // edge, which puts the top of the first one 40 above the rect.
        Assert.Equal(rect.Y + 4 * 60, label.GetLayout().Lines[0].Top, 3);   // overflows above
        label.Overflow = TextOverflow.Truncate;
        label.Alignment = Alignment.TopLeft;
        // Three lines take 180 and fit; a fourth would need 240 and is dropped whole.
        Assert.Equal("a\nb\nc", label.GetLayout().VisibleText());
    }

    [Fact]
    public void Markup_is_read_only_when_rich_text_is_on()
    {
        // The rect is wide enough to keep even the raw markup on one line, so wrapping cannot add
        // breaks to the compared text.
        var label = Label(4000, 200, "<b>Bob</b> got <color=#FF0000>10</color> <size=20>coins</size> <color=nope>x");
        Assert.Equal(label.Text, label.GetLayout().VisibleText());
        Assert.All(label.GetLayout().Runs, r => Assert.False(r.Bold));

        label.RichText = true;
        var layout = label.GetLayout();
        // A colour name that cannot be read leaves its tag in the text as plain characters, while
        // understood tags vanish from it.
        Assert.Equal("Bob got 10 coins <color=nope>x", layout.VisibleText());
        // Single also checks how the text is split: each styled piece must be exactly one run,
        // neither cut up nor merged with its neighbours.
        var bob = layout.Runs.Single(r => layout.GetText(r).SequenceEqual("Bob"));
        Assert.True(bob.Bold);
        var ten = layout.Runs.Single(r => layout.GetText(r).SequenceEqual("10"));
        Assert.True(ten.HasColor);
        Assert.Equal(Color.Red, ten.Color);
        Assert.Equal(20f, layout.Runs.Single(r => layout.GetText(r).SequenceEqual("coins")).FontSize);
        Assert.Equal("Bob", layout.GetString(layout.Runs.ToList().IndexOf(bob)));
    }

    [Theory]
    [InlineData("en-US", 1090L, "1,090")]
    [InlineData("de-DE", 1234567L, "1.234.567")]
    [InlineData("en-US", 0L, "0")]
    public void Numbers_use_the_current_culture(string culture, long value, string expected)
    {
        // The current culture outlives the label and would affect later tests on the same thread,
        // so it is put back even when an assertion throws.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            var label = Label(400, 100, "");
            label.SetNumber(value);
            Assert.Equal(expected, label.Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Holds what a field test works with. The three lists record the events in the order they
    /// arrive, so a test can check both their values and their number.
    /// </summary>
    private sealed class FieldScene
    {
        public HeadlessRunner Runner = new();
        public TextField Field = null!;
        public List<string> Submitted = new(), Ended = new(), Changed = new();
    }

    /// <summary>
    /// Builds a field whose box spans x 100 to 700 and y 100 to 200, so a click at (200, 150) lands
    /// on it. The default length of 0 sets no limit in the typing test. The full-screen panel gives
    /// a press beside the field something else to hit.
    /// </summary>
    private static FieldScene Field(int maxLength = 0)
    {
        var s = new FieldScene();
        s.Runner.Load(scene =>
        {
            var canvas = UIKit.Canvas(scene).GameObject;
            UIKit.Panel(canvas, "background", 0, 0, 1080, 1920);
            var box = UIKit.Panel(canvas, "name", 100, 100, 600, 100).GameObject;
            var text = new GameObject("text", box, ui: true).AddComponent<Label>();
            text.RectTransform!.Stretch();
            var placeholder = new GameObject("placeholder", box, ui: true).AddComponent<Label>();
            placeholder.Text = "Enter name...";
            s.Field = box.AddComponent<TextField>();
            s.Field.TextComponent = text;
            s.Field.Placeholder = placeholder;
            s.Field.MaxLength = maxLength;
            s.Field.OnSubmit.AddListener(s.Submitted.Add);
            s.Field.OnEndEdit.AddListener(s.Ended.Add);
            s.Field.OnValueChanged.AddListener(s.Changed.Add);
        });
        return s;
    }

    /// <summary>
    /// Queues the whole string before a single step, so the field receives it in one frame and
    /// reports one change for it rather than one per character.
    /// </summary>
    private static void Type(HeadlessRunner runner, string text)
    {
        foreach (var c in text) runner.Input.AddTypedChar(c);
        runner.Step();
    }

    [Fact]
    public void A_text_field_takes_typing_backspace_and_submits_on_enter()
    {
        var s = Field();
        var runner = s.Runner;
        Type(runner, "ignored");                  // not focused yet
        Assert.Equal("", s.Field.Text);
        Assert.True(s.Field.Placeholder!.Enabled);

        runner.Click(new Vector2(200, 150));
        Assert.True(s.Field.IsFocused);
        // The backspace character does not delete the second "n" and the carriage return does not
        // submit; both are skipped, which leaves "Anne". Deleting and submitting go through the
        // key presses below.
        Type(runner, "Ann\b\re");                 // control characters are not text
        Assert.Equal("Anne", s.Field.Text);
        Assert.Equal("Anne", s.Field.TextComponent!.Text);
        Assert.False(s.Field.Placeholder.Enabled);
        runner.PressKey(Key.Backspace);
        Assert.Equal("Ann", s.Field.Text);

        runner.PressKey(Key.Enter);
        Assert.Equal(new[] { "Ann" }, s.Submitted);
        Assert.Equal(new[] { "Ann" }, s.Ended);
        Assert.False(s.Field.IsFocused);
        // Enter also clears the event system's selection, so the "x" typed next reaches no field.
        Assert.Null(EventSystem.Of(runner.Host).Selected);
        Type(runner, "x");
        Assert.Equal("Ann", s.Field.Text);
        Assert.Equal(new[] { "Anne", "Ann" }, s.Changed);   // one change per frame of typing
    }

    [Fact]
    public void Holding_backspace_repeats_the_length_limit_holds_and_pressing_elsewhere_ends_the_edit()
    {
        var s = Field(maxLength: 5);
        var runner = s.Runner;
        runner.Click(new Vector2(200, 150));
        Type(runner, "abcdefgh");
        Assert.Equal("abcde", s.Field.Text);
        // The limit covers text assigned from code as well as typing, and keeps the first five
        // characters in both cases.
        s.Field.Text = "0123456789";
        Assert.Equal("01234", s.Field.Text);

        runner.HoldKey(Key.Backspace, 0.3f);      // shorter than the repeat delay: one character
        Assert.Equal("0123", s.Field.Text);
        // Four characters are left here, so one press has to delete repeatedly to empty the field.
        runner.HoldKey(Key.Backspace, 0.7f);      // long enough to repeat to the start
        Assert.Equal("", s.Field.Text);
        Assert.True(s.Field.Placeholder!.Enabled);

        Type(runner, "zed");
        runner.Click(new Vector2(900, 1500));     // the background
        Assert.False(s.Field.IsFocused);
        // Leaving the field by a press elsewhere reports the end of the edit but, unlike Enter, no
        // submit.
        Assert.Equal(new[] { "zed" }, s.Ended);
        Assert.Empty(s.Submitted);
    }

    [Fact]
    public void The_caret_blinks_only_while_focused()
    {
        var s = Field();
        var runner = s.Runner;
        Assert.False(s.Field.CaretVisible);
        runner.Click(new Vector2(200, 150));
        // Collects the distinct caret states over 90 frames, so the test needs both to occur but
        // does not depend on the frame at which they switch. A set has no order, hence the sort
        // that puts false first.
        var seen = new HashSet<bool>();
        for (int i = 0; i < 90; i++)
        {
            runner.Step();
            seen.Add(s.Field.TextComponent!.ShowCaret);
        }
        Assert.Equal(new[] { false, true }, seen.OrderBy(b => b));
        s.Field.TextComponent!.GetCaretLocal(out var bottom, out float height);
        // The field's label keeps its default font size, and a line is 1.2 times the size: 40
        // gives a caret 48 high. With no text the caret stands at the left edge.
        Assert.Equal(40 * 1.2f, height, 3);
        Assert.Equal(s.Field.TextComponent.RectTransform!.Rect.X, bottom.X, 3);
        runner.PressKey(Key.Escape);
        runner.Step();
        Assert.False(s.Field.TextComponent.ShowCaret);
    }
}
