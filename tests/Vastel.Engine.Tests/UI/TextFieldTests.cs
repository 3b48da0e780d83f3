/*
 * Checks text editing at two levels: TextEditing driven directly by keys and characters, and a
 * field from UiFactory worked through UiHarness with scripted taps and keys. The harness tests
 * build the field, place it with At, tap it to give it the focus, send keys, and read its state
 * once the frames have run. Coordinates are layout units, on a canvas of 1080 × 1920 for the
 * harness's 540 × 960 window. The harness has to be disposed, because it replaces the process-wide
 * screen size, clock, input source and current world.
 */
using Vastel.Engine.UI;

namespace Vastel.Engine.Tests.UI;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which the static Screen,
/// Time, Input and World.Current behind UiHarness need.
/// </summary>
[Collection("Frame clock")]
public class TextFieldTests
{
    [Theory]
    // start text, caret, keys ("<" Left, ">" Right, "^" Home, "$" End, "B" Backspace, "D" Delete, other: typed) -> text, caret
    [InlineData("", 0, "abc", "abc", 3)]
    [InlineData("abc", 3, "BB", "a", 1)]
    [InlineData("abc", 0, "B", "abc", 0)]        // Backspace at the start does nothing
    [InlineData("abc", 3, "D", "abc", 3)]        // Delete at the end does nothing
    [InlineData("abc", 3, "<<X", "aXbc", 2)]     // typing goes in at the caret
    [InlineData("abc", 3, "^D", "bc", 0)]
    [InlineData("abc", 1, "$<B", "ac", 1)]
    [InlineData("ab", 2, ">>>>x", "abx", 3)]      // the caret stops at the end
    [InlineData("ab", 2, "\t\u0001x", "abx", 3)]  // control characters are not text
    public void Keys_edit_the_text_at_the_caret(string start, int caret, string keys, string text, int caretAfter)
    {
        // Initializers run in written order, so the text is in place before the caret is set in
        // it.
        var e = new TextEditing { Text = start, Caret = caret };
        foreach (var k in keys)
        {
            // The results are dropped because the final text and caret decide. For "$<B" on "abc"
            // from caret 1: End goes to 3, Left to 2, and Backspace takes the b, leaving "ac" with
            // the caret at 1.
            _ = k switch
            {
                '<' => e.Key(Key.Left),
                '>' => e.Key(Key.Right),
                '^' => e.Key(Key.Home),
                '$' => e.Key(Key.End),
                'B' => e.Key(Key.Backspace),
                'D' => e.Key(Key.Delete),
                _ => e.Type(k),
            };
        }

        Assert.Equal((text, caretAfter), (e.Text, e.Caret));
    }

    [Fact]
    public void The_character_limit_holds_for_typing_and_for_text_set_in_code()
    {
        var e = new TextEditing { CharacterLimit = 3 };
        Assert.True(e.Type('a'));
        e.Type('b');
        e.Type('c');
        // Type reports whether the character was taken. The fourth is refused at a limit of 3,
        // while the longer text assigned next is cut to its first three characters.
        Assert.False(e.Type('d'));
        e.Text = "12345";
        Assert.Equal("123", e.Text);
    }

    [Fact]
    public void A_tapped_field_takes_typing_and_Backspace_and_shows_its_placeholder_only_when_empty()
    {
        using var ui = new UiHarness();
        var field = UiFactory.TextField("Email", ui.Root, "E-mail");
        // The field spans x 48 to 1032 and y 200 to 320, so the tap at (500, 260) lands in it and
        // the one at (500, 1500) outside.
        UiHarness.At(field.GetComponent<RectTransform>()!, 48f, 200f, 984f, 120f);
        var values = new List<string>();
        var ended = new List<string>();
        field.ValueChanged += values.Add;
        field.EndEdit += ended.Add;
        ui.Run();
        Assert.True(field.Placeholder!.GameObject.ActiveSelf);

        ui.Type("lost");                       // not focused yet: nothing
        ui.Click(new Vector2(500f, 260f));
        ui.Type("anna@");
        ui.Key(Key.Backspace);
        ui.Type("<b>");
        ui.Run();

        Assert.Equal("anna<b>", field.Text);
        Assert.Equal("anna<b>", field.TextLabel!.Text);
        Assert.False(field.TextLabel.IsRichText);  // typed markup stays text
        Assert.False(field.Placeholder.GameObject.ActiveSelf);
        // One event per edit: five for "anna@", one for Backspace and three for "<b>". The
        // unfocused "lost" adds none.
        Assert.Equal(9, values.Count);
        ui.Click(new Vector2(500f, 1500f));    // a tap elsewhere ends the edit
        Assert.Equal(["anna<b>"], ended);
        Assert.False(field.IsEditing);
    }

    [Fact]
    public void A_read_only_field_takes_the_focus_but_not_the_typing()
    {
        using var ui = new UiHarness();
        var field = UiFactory.TextField("Email", ui.Root, "E-mail");
        UiHarness.At(field.GetComponent<RectTransform>()!, 48f, 200f, 984f, 120f);
        field.Text = "anna@example.com";
        field.ReadOnly = true;
        ui.Click(new Vector2(500f, 260f));
        ui.Type("x");
        ui.Key(Key.Backspace);

        Assert.Same(field, ui.Events.Focused);
        Assert.Equal("anna@example.com", field.Text);
    }

    [Fact]
    public void Text_longer_than_the_field_slides_so_the_caret_stays_inside()
    {
        using var ui = new UiHarness();
        var field = UiFactory.TextField("Email", ui.Root, "E-mail");
        var fieldRect = UiHarness.At(field.GetComponent<RectTransform>()!, 48f, 200f, 400f, 120f);
        ui.Click(new Vector2(100f, 260f));
        // Forty wide letters overflow the 400-unit box and leave the caret at their end, so
        // keeping it in view pushes the start of the text out on the left.
        ui.Type(new string('w', 40));
        ui.Run(1);

        var caret = field.Transform.Find("Caret")!.GameObject.GetComponent<RectTransform>()!.CanvasRect();
        var box = fieldRect.CanvasRect();
        Assert.InRange(caret.x, box.x, box.XMax);
        Assert.True(field.TextLabel!.GetComponent<RectTransform>()!.CanvasRect().x < box.x, "the start of the text has slid out to the left");
        ui.Key(Key.Home);
        ui.Run(1);
        // With the caret back at the start the label returns to its resting place, UiStyle.Gap in
        // from the left edge, compared to two decimals.
        Assert.Equal(box.x + UiStyle.Gap, field.TextLabel.GetComponent<RectTransform>()!.CanvasRect().x, 2);
    }

    [Fact]
    public void A_held_Backspace_repeats_after_a_pause()
    {
        using var ui = new UiHarness();
        var field = UiFactory.TextField("Name", ui.Root, "Name");
        UiHarness.At(field.GetComponent<RectTransform>()!, 48f, 200f, 984f, 120f);
        // Thirty letters outlast the twelve deletions, so an empty field cannot hide extra
        // repeats.
        field.Text = new string('a', 30);
        ui.Click(new Vector2(500f, 260f));
        for (var i = 0; i < 60; i++)        // one second at 60 frames a second
        {
            ui.Script.Enqueue(f => f.KeysDown.Add(Key.Backspace));
        }

        // Queued behind the 60 held frames, the release lands at 1.00 s, just when the next repeat
        // would fall due. Without it the key would stay down through the ten extra frames and
        // delete more.
        ui.Script.Enqueue(f => f.KeysDown.Remove(Key.Backspace));
        ui.Run(10);

        // One at once, then every 0.05 s from 0.45 s on: 0.45, 0.50, ..., 0.9833 gives 11 more.
        Assert.Equal(30 - 12, field.Text.Length);
    }
}
