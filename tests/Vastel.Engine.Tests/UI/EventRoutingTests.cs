/*
 * Covers how pointer and key input find their target in the UI tree, and how the draw pass walks
 * the same tree. Tests place controls at known rectangles, feed input through UiHarness and
 * compare a log or counter filled by the event handlers. Drawing is checked by running UiDrawPass
 * against a RecordingRenderer and reading back the colours and clip rectangles. Since hits and
 * drawing must agree on order, masks and visibility, some tests check both on one tree.
 */
using Vastel.Engine.UI;

namespace Vastel.Engine.Tests.UI;

/// <summary>
/// Sharing this xUnit collection keeps the class from running in parallel with the other "Frame
/// clock" classes.
/// </summary>
[Collection("Frame clock")]
public class EventRoutingTests
{
    /// <summary>
    /// Coordinates are relative to the given parent, or to the root when none is passed. Later
    /// calls under the same parent land on top of earlier ones.
    /// </summary>
    private static Button ButtonAt(UiHarness ui, string name, float x, float y, float w = 200f, float h = 100f, Transform? parent = null)
    {
        var b = UiFactory.PrimaryButton(name, parent ?? ui.Root, name);
        UiHarness.At(b.GetComponent<RectTransform>()!, x, y, w, h);
        return b;
    }

    [Fact]
    public void A_click_goes_to_the_topmost_button_and_through_its_caption()
    {
        using var ui = new UiHarness();
        var below = ButtonAt(ui, "Below", 100f, 100f);
        var above = ButtonAt(ui, "Above", 150f, 120f);
        var log = new List<string>();
        below.Clicked += () => log.Add("below");
        above.Clicked += () => log.Add("above");

        ui.Click(new Vector2(160f, 130f));   // both cover it; the later sibling is drawn on top
        ui.Click(new Vector2(110f, 110f));   // only the lower one
        ui.Click(new Vector2(250f, 170f));   // on the upper one's caption, which lets hits through

        Assert.Equal(["above", "below", "above"], log);
        // The hit is the button itself, although its caption is drawn over that point.
        Assert.Equal("Above", UiTree.HitTest(UiTree.Canvases(ui.World), new Vector2(250f, 170f))!.Name);
    }

    [Fact]
    public void Hidden_objects_neither_take_hits_nor_draw_and_a_mask_clips_both()
    {
        using var ui = new UiHarness();
        var hidden = ButtonAt(ui, "Hidden", 0f, 0f);
        var clicks = 0;
        hidden.Clicked += () => clicks++;
        hidden.GameObject.SetActive(false);
        var viewport = UiHarness.At(UiFactory.Panel("Viewport", ui.Root, Color.Html("#EEEEEE")).GetComponent<RectTransform>()!, 0f, 500f, 300f, 300f);
        viewport.GameObject.AddComponent<RectMask>();
        // The button runs from y 500 to 1100 while the mask ends at 800, so of the taps below only
        // the one at 700 can count.
        var inside = ButtonAt(ui, "Inside", 0f, 0f, 200f, 600f, viewport.Transform);  // reaches below the viewport
        var insideClicks = 0;
        inside.Clicked += () => insideClicks++;

        ui.Click(new Vector2(50f, 50f));
        ui.Click(new Vector2(50f, 1000f));   // on the button, but outside the viewport that clips it
        ui.Click(new Vector2(50f, 700f));

        Assert.Equal(0, clicks);
        Assert.Equal(1, insideClicks);
        var rec = new RecordingRenderer();
        UiDrawPass.Draw(ui.Canvas.GameObject, rec);
        // The hidden button would have drawn in the accent colour at y 0; the masked one starts at
        // 500, so the y test tells them apart.
        Assert.DoesNotContain(rec.Calls, c => c.Color == UiStyle.Accent && c.Rect.y < 100f);
        var clipped = rec.Calls.Where(c => c.Color == UiStyle.Accent).ToList();
        Assert.NotEmpty(clipped);
        Assert.All(clipped, c => Assert.Equal(new Rect(0f, 500f, 300f, 300f), c.Clip));
    }

    [Fact]
    public void Drawing_follows_the_hierarchy_and_canvases_follow_their_sort_order()
    {
        using var ui = new UiHarness();
        // Created before the panels on the harness canvas, yet drawn last: sort order decides
        // between canvases, and a parent-first walk of siblings decides within one.
        var top = Canvas.Create("Top", ui.World, sortOrder: 5);
        UiFactory.Panel("C", top.Transform, Color.Html("#0000CC"));
        var a = UiFactory.Panel("A", ui.Root, Color.Html("#AA0000"));
        UiFactory.Panel("A child", a.Transform, Color.Html("#AA00AA"));
        UiFactory.Panel("B", ui.Root, Color.Html("#00BB00"));
        var rec = new RecordingRenderer();
        var pass = new UiDrawPass(null, rec);

        pass.Run(ui.World);

        Assert.Equal(["#AA0000FF", "#AA00AAFF", "#00BB00FF", "#0000CCFF"], rec.FillColors().Select(c => c.ToString()));
        // Each canvas is kept inside the layout column (in a wide window, out of the margins).
        Assert.All(rec.Calls, c => Assert.Equal(ui.Canvas.RootRect(), c.Clip));
    }

    [Fact]
    public void A_press_that_leaves_the_button_or_turns_into_a_scroll_is_not_a_click()
    {
        using var ui = new UiHarness();
        var scroll = UiFactory.ScrollArea("List", ui.Root);
        UiHarness.At(scroll.GetComponent<RectTransform>()!, 0f, 0f, 1080f, 800f);
        scroll.Content!.SizeDelta = new Vector2(0f, 3000f);
        var item = ButtonAt(ui, "Item", 0f, 0f, 1080f, 300f, scroll.Content.Transform);
        var clicks = 0;
        item.Clicked += () => clicks++;

        ui.Script.MoveTo(UiHarness.ToScreen(new Vector2(500f, 100f)));
        ui.Script.Enqueue(f => { f.MousePosition = UiHarness.ToScreen(new Vector2(500f, 100f)); f.MouseDown[0] = true; });
        // Plays just the queued frames, so the check below sees the button while the pointer is
        // still down.
        ui.Run(0);
        Assert.True(item.IsPressed);           // the pressed state shows at once
        // The item ends at y 300, so moving to 400 leaves it, and the release there must not
        // click.
        ui.Script.Enqueue(f => { f.MousePosition = UiHarness.ToScreen(new Vector2(500f, 400f)); f.MouseDown[0] = true; });
        ui.Script.Enqueue(f => { f.MousePosition = UiHarness.ToScreen(new Vector2(500f, 400f)); f.MouseDown[0] = false; });
        ui.Run(0);
        Assert.False(item.IsPressed);

        // This drag starts and ends at points the item covered at the start, so only its turning
        // into a scroll can prevent the click.
        ui.Drag(new Vector2(500f, 200f), new Vector2(500f, 50f));

        Assert.Equal(0, clicks);
        Assert.True(scroll.Offset.y > 100f, $"offset {scroll.Offset}");
        // A plain tap still works after scrolling, which shows the earlier zero was not caused by
        // a dead button.
        ui.Click(new Vector2(500f, 60f));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_takes_the_tap_and_does_nothing()
    {
        using var ui = new UiHarness();
        var below = ButtonAt(ui, "Below", 0f, 0f);
        var off = ButtonAt(ui, "Off", 0f, 0f);
        off.Interactable = false;
        var clicks = 0;
        below.Clicked += () => clicks++;
        // Adding 100 rather than 1 makes a wrong total show which handler ran.
        off.Clicked += () => clicks += 100;

        ui.Click(new Vector2(50f, 50f));
        // Calling Click directly has to respect Interactable too, not just the pointer route.
        off.Click();

        Assert.Equal(0, clicks);
        Assert.Equal(off.DisabledTint, off.TargetGraphic!.StateTint);
    }

    [Fact]
    public void A_held_press_becomes_a_long_press_once_and_then_no_click()
    {
        using var ui = new UiHarness();
        var target = UiHarness.At(UiFactory.Panel("Target", ui.Root, Color.White).GetComponent<RectTransform>()!, 0f, 0f, 300f, 300f);
        var press = target.GameObject.AddComponent<PressHandler>();
        press.LongPressSeconds = 0.5f;
        var log = new List<string>();
        press.Down += _ => log.Add("down");
        press.Up += _ => log.Add("up");
        press.Click += _ => log.Add("click");
        press.LongPress += () => log.Add("long");
        press.OnPress += () => log.Add("press");
        var p = UiHarness.ToScreen(new Vector2(100f, 100f));

        ui.Click(new Vector2(100f, 100f));
        ui.Script.Enqueue(f => { f.MousePosition = p; f.MouseDown[0] = true; });
        // With the frame queued before the loop the button is held for 46 frames, long enough to
        // pass the 0.5 s limit, and staying down must not fire it again.
        for (var i = 0; i < 45; i++)
        {
            ui.Script.Enqueue(f => { f.MousePosition = p; f.MouseDown[0] = true; });
        }

        ui.Script.Enqueue(f => { f.MousePosition = p; f.MouseDown[0] = false; });
        ui.Run();

        // The first four entries are the short tap. In the held press "long" takes the place of
        // "click", while "up" still arrives.
        Assert.Equal(["press", "down", "up", "click", "press", "down", "long", "up"], log);
        Assert.Empty(ui.Events.FocusOrder(ui.World));   // not a Tab stop unless asked
        press.Focusable = true;
        log.Clear();
        ui.Key(Key.Tab);
        ui.Key(Key.Enter);
        // A key press raises OnPress and Click but neither Down nor Up, as no pointer is involved.
        Assert.Equal(["press", "click"], log);
    }

    [Fact]
    public void Tab_walks_the_controls_in_drawing_order_and_Enter_and_Escape_press_them()
    {
        using var ui = new UiHarness();
        var first = ButtonAt(ui, "First", 0f, 0f);
        var field = UiFactory.TextField("Field", ui.Root, "name");
        UiHarness.At(field.GetComponent<RectTransform>()!, 0f, 200f, 600f, 120f);
        // Sits in the top row but is created last, so reaching it after the field proves that Tab
        // follows the tree and not the position on screen.
        var close = ButtonAt(ui, "Close", 800f, 0f);
        close.IsCancel = true;
        var log = new List<string>();
        first.Clicked += () => log.Add("first");
        close.Clicked += () => log.Add("close");

        ui.Key(Key.Tab);
        Assert.Same(first, ui.Events.Focused);
        Assert.True(ui.Events.FocusVisible);
        ui.Key(Key.Enter);
        ui.Key(Key.Tab);
        Assert.Same(field, ui.Events.Focused);
        ui.Type("Jo n");                     // a space is a character in a text field, not a press
        ui.Key(Key.Tab);
        Assert.Same(close, ui.Events.Focused);
        ui.Key(Key.Tab);
        Assert.Same(first, ui.Events.Focused); // round again
        ui.Key(Key.Tab, shift: true);
        Assert.Same(close, ui.Events.Focused);
        ui.Key(Key.Space);
        // Escape presses the button marked IsCancel. Together with Space on the focused button
        // this gives the two "close" entries.
        ui.Key(Key.Escape);

        Assert.Equal("Jo n", field.Text);
        Assert.Equal(["first", "close", "close"], log);
    }

    [Fact]
    public void A_message_dialog_keeps_the_keyboard_inside_and_its_button_closes_it()
    {
        using var ui = new UiHarness();
        var behind = ButtonAt(ui, "Behind", 0f, 0f);
        var behindClicks = 0;
        behind.Clicked += () => behindClicks++;
        var pressed = 0;
        var dialog = MessageDialog.Show(ui.Root, "Saved", "OK", () => pressed++);
        ui.Run();

        ui.Key(Key.Tab);
        Assert.Same(dialog.Button, ui.Events.Focused);
        // The dialog's button is its one Tab stop, so focus comes back to it and never reaches the
        // button behind.
        ui.Key(Key.Tab);
        Assert.Same(dialog.Button, ui.Events.Focused);
        ui.Click(new Vector2(50f, 50f));      // the dimmed backdrop covers what is behind
        Assert.Equal(0, behindClicks);
        // Escape acts as a press of the dialog's button: the callback runs once and the dialog is
        // destroyed, which frees the button behind for the next tap.
        ui.Key(Key.Escape);

        Assert.Equal(1, pressed);
        Assert.True(dialog.IsDestroyed);
        ui.Click(new Vector2(50f, 50f));
        Assert.Equal(1, behindClicks);
    }

    [Fact]
    public void A_faded_group_draws_at_its_alpha_and_one_that_lets_taps_through_is_skipped_by_hits()
    {
        using var ui = new UiHarness();
        var below = ButtonAt(ui, "Below", 0f, 0f);
        var banner = UiFactory.Panel("Banner", ui.Root, UiStyle.Banner, 24f);
        UiHarness.At(banner.GetComponent<RectTransform>()!, 0f, 0f, 400f, 200f);
        var group = banner.GameObject.AddComponent<CanvasGroup>();
        var inner = UiFactory.Panel("Inner", banner.Transform, Color.White);
        var clicks = 0;
        below.Clicked += () => clicks++;

        group.Alpha = 0.5f;
        var rec = new RecordingRenderer();
        UiDrawPass.Draw(ui.Canvas.GameObject, rec);
        // The group's alpha multiplies each graphic's own: the banner keeps half of its own alpha,
        // and the opaque white child ends at 0.5.
        Assert.Contains(rec.Calls, c => c.Color == UiStyle.Banner.WithAlpha(UiStyle.Banner.a * 0.5f));
        Assert.Contains(rec.Calls, c => c.Color == Color.White.WithAlpha(0.5f));
        Assert.Contains(rec.Calls, c => c.Color == UiStyle.Accent);   // what is outside the group keeps its alpha

        ui.Click(new Vector2(50f, 50f));
        Assert.Equal(0, clicks);                 // the banner is over the button
        // The group is still drawn at half alpha; it only stops taking hits, so the same tap now
        // lands on the button below.
        group.BlocksRaycasts = false;
        ui.Click(new Vector2(50f, 50f));
        Assert.Equal(1, clicks);

        group.Alpha = 0f;
        rec = new RecordingRenderer();
        UiDrawPass.Draw(ui.Canvas.GameObject, rec);
        // Alpha is left out of the comparison, so even a fully transparent white fill would fail:
        // at group alpha 0 the child must not be recorded at all.
        Assert.DoesNotContain(rec.Calls, c => c.Color.r == 1f && c.Color.g == 1f && c.Color.b == 1f && c.Kind == "fill");
    }

    [Fact]
    public void A_pressed_primary_button_shows_the_pressed_accent()
    {
        using var ui = new UiHarness();
        var b = ButtonAt(ui, "Buy", 0f, 0f);
        // The handlers are called directly with no frames run, so the colour has to change within
        // the call.
        b.OnPointerDown(new PointerEventData());
        var shown = b.TargetGraphic!.DrawColor;
        // Compares 8-bit channels and leaves alpha out, whereas the released state below must
        // equal the accent exactly.
        Assert.Equal((UiStyle.AccentPressed.R8, UiStyle.AccentPressed.G8, UiStyle.AccentPressed.B8), (shown.R8, shown.G8, shown.B8));
        b.OnPointerUp(new PointerEventData());
        Assert.Equal(UiStyle.Accent, b.TargetGraphic.DrawColor);
    }
}
