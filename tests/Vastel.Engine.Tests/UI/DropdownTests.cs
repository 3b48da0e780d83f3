/*
 * Exercises the Dropdown control through its value, its pop-up list and the keyboard. Make lays
 * out a three-option control with a button behind the place where the list opens, and the tests
 * then drive it with taps and keys from UiHarness. Choices are collected from ValueChanged, so the
 * assertions cover how often it fires as well as the final value.
 */
using Vastel.Engine.UI;

namespace Vastel.Engine.Tests.UI;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so these tests never overlap with
/// others in "Frame clock".
/// </summary>
[Collection("Frame clock")]
public class DropdownTests
{
    /// <summary>
    /// The control spans y 200 to 320 and the button behind it 330 to 930, so a tap on an option
    /// also lies over that button.
    /// </summary>
    private static Dropdown Make(UiHarness ui)
    {
        var d = UiFactory.Dropdown("Country", ui.Root, ["Deutschland", "France", "Россия"]);
        UiHarness.At(d.GetComponent<RectTransform>()!, 48f, 200f, 984f, 120f);
        // Something behind the list, to see that taps on the open list do not reach it.
        UiHarness.At(UiFactory.PrimaryButton("Behind", ui.Root, "x").GetComponent<RectTransform>()!, 48f, 330f, 984f, 600f);
        ui.Run();
        return d;
    }

    [Fact]
    public void Value_is_clamped_shown_on_the_caption_and_reported_only_when_it_changes()
    {
        using var ui = new UiHarness();
        var d = Make(ui);
        var changes = new List<int>();
        d.ValueChanged += changes.Add;

        // Only the first assignment reports: the second repeats 2, 9 clamps to the last index, 2,
        // and the silent setter changes the caption alone.
        d.Value = 2;
        d.Value = 2;
        d.Value = 9;
        d.SetValueWithoutNotify(1);

        Assert.Equal([2], changes);
        Assert.Equal("France", d.Caption!.Text);
        d.ClearOptions();
        Assert.Equal(0, d.Value);
        Assert.Equal(string.Empty, d.Caption.Text);
        d.AddOptions(["A", "B"]);
        Assert.Equal("A", d.Caption.Text);
    }

    [Fact]
    public void A_tap_opens_the_list_over_everything_and_a_tap_on_an_option_picks_it()
    {
        using var ui = new UiHarness();
        var d = Make(ui);
        var behind = ui.Root.Find("Behind")!.GameObject.GetComponent<Button>()!;
        var behindClicks = 0;
        behind.Clicked += () => behindClicks++;
        var picked = new List<int>();
        d.ValueChanged += picked.Add;

        ui.Click(new Vector2(500f, 260f));
        Assert.True(d.IsExpanded);
        // Another canvas drawn later than the control's: the list must still cover it.
        var later = Canvas.Create("Later", ui.World, sortOrder: 100);
        UiFactory.Panel("Cover", later.Transform, Color.White).GetComponent<RectTransform>()!.Stretch(0f, 900f, 0f, 0f);
        var list = ui.World.Find("Dropdown List");
        Assert.NotNull(list);
        // The last canvas is the one drawn on top, so the list has to outrank even sort order 100.
        Assert.Equal(list, UiTree.Canvases(ui.World)[^1].GameObject);
        // Items are 96 high from 16 under the list's top, which sits 8 under the control.
        ui.Click(new Vector2(500f, 320f + 8f + 16f + 96f * 2f + 48f));

        Assert.Equal([2], picked);
        Assert.False(d.IsExpanded);
        Assert.Null(ui.World.Find("Dropdown List"));
        Assert.Equal(0, behindClicks);
        Assert.Equal("Россия", d.Caption!.Text);
    }

    [Fact]
    public void A_tap_outside_or_Escape_closes_the_list_without_a_choice_and_the_keyboard_can_pick()
    {
        using var ui = new UiHarness();
        var d = Make(ui);
        var picked = new List<int>();
        d.ValueChanged += picked.Add;

        ui.Click(new Vector2(500f, 260f));
        // This point lies below the button behind as well, so the tap only dismisses the list.
        ui.Click(new Vector2(500f, 1800f));
        Assert.False(d.IsExpanded);
        ui.Click(new Vector2(500f, 260f));
        ui.Key(Key.Escape);
        Assert.False(d.IsExpanded);
        Assert.Empty(picked);
        Assert.Same(d, ui.Events.Focused);

        ui.Key(Key.Enter);                     // opens
        Assert.True(d.IsExpanded);
        // The highlight starts on the current value, 0, and goes 1, 2, 2: it stops at the end and
        // does not wrap.
        ui.Key(Key.Down);
        ui.Key(Key.Down);
        ui.Key(Key.Down);                      // stays on the last
        Assert.Equal(2, d.Highlight);
        ui.Key(Key.Enter);
        Assert.False(d.IsExpanded);
        Assert.Equal([2], picked);
        ui.Key(Key.Up);                        // closed: arrows step the value
        Assert.Equal(1, d.Value);
    }
}
