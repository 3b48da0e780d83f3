using Vastel.Engine.UI;

namespace Vastel.Engine.Tests.UI;

[Collection("Frame clock")]
public class ScrollViewTests
{
    private static ScrollView List(UiHarness ui, float contentHeight)
    {
        var scroll = UiFactory.ScrollArea("List", ui.Root);
        UiHarness.At(scroll.GetComponent<RectTransform>()!, 0f, 100f, 1080f, 1000f);
        scroll.Content!.SizeDelta = new Vector2(0f, contentHeight);
        return scroll;
    }

    [Theory]
    // offset asked, content, viewport -> offset kept
    [InlineData(500f, 3000f, 1000f, 500f)]
    [InlineData(2500f, 3000f, 1000f, 2000f)]   // never past the end
    [InlineData(-50f, 3000f, 1000f, 0f)]       // never before the start
    [InlineData(300f, 800f, 1000f, 0f)]        // content shorter than the viewport does not move
    public void The_offset_stays_between_the_start_and_the_end(float wanted, float content, float viewport, float kept)
    {
        Assert.Equal(kept, ScrollMath.ClampOffset(wanted, content, viewport));
    }

    [Fact]
    public void Dragging_far_past_the_end_stops_at_the_end_and_the_content_moves_with_the_offset()
    {
        using var ui = new UiHarness();
        var scroll = List(ui, 3000f);
        ui.Drag(new Vector2(500f, 1000f), new Vector2(500f, 150f));
        ui.Drag(new Vector2(500f, 1000f), new Vector2(500f, 150f));
        ui.Drag(new Vector2(500f, 1000f), new Vector2(500f, 150f));
        ui.Run(120);

        Assert.Equal(2000f, scroll.Offset.y, 3);
        Assert.Equal(1f, scroll.NormalizedPosition.y, 3);
        Assert.Equal(100f - 2000f, scroll.Content!.CanvasRect().y, 3);
        scroll.ScrollToStart();
        Assert.Equal(Vector2.Zero, scroll.Offset);
        Assert.Equal(100f, scroll.Content.CanvasRect().y, 3);
    }

    [Fact]
    public void A_released_flick_coasts_on_slows_down_and_stops()
    {
        using var ui = new UiHarness();
        var scroll = List(ui, 20000f);
        ui.Drag(new Vector2(500f, 900f), new Vector2(500f, 300f), steps: 6);
        var atRelease = scroll.Offset.y;
        ui.Run(10);
        var after10 = scroll.Offset.y;
        ui.Run(10);
        var after20 = scroll.Offset.y;
        ui.Run(600);

        Assert.True(after10 > atRelease, $"{atRelease} -> {after10}");
        Assert.True(after20 - after10 < after10 - atRelease, "it slows down");
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        var rest = scroll.Offset.y;
        ui.Run(5);
        Assert.Equal(rest, scroll.Offset.y);
    }

    [Fact]
    public void The_wheel_steps_the_list_and_a_short_list_ignores_it()
    {
        using var ui = new UiHarness();
        var scroll = List(ui, 3000f);
        ui.Script.MoveTo(UiHarness.ToScreen(new Vector2(500f, 500f)));
        ui.Script.Wheel(-2f);
        ui.Run();
        Assert.Equal(2f * scroll.WheelStep, scroll.Offset.y, 3);
        ui.Script.Wheel(5f);
        ui.Run();
        Assert.Equal(0f, scroll.Offset.y);

        scroll.Content!.SizeDelta = new Vector2(0f, 600f);
        ui.Script.Wheel(-3f);
        ui.Run();
        Assert.Equal(0f, scroll.Offset.y);
    }

    [Fact]
    public void A_shrinking_list_pulls_the_offset_back_in_range()
    {
        using var ui = new UiHarness();
        var scroll = List(ui, 5000f);
        scroll.Offset = new Vector2(0f, 4000f);
        scroll.Content!.SizeDelta = new Vector2(0f, 1500f);
        ui.Run();
        Assert.Equal(500f, scroll.Offset.y, 3);
    }

    [Fact]
    public void Tab_to_a_control_below_the_fold_scrolls_it_into_view()
    {
        using var ui = new UiHarness();
        var scroll = List(ui, 3000f);
        var far = UiFactory.PrimaryButton("Far", scroll.Content!.Transform, "Far");
        UiHarness.At(far.GetComponent<RectTransform>()!, 0f, 2500f, 400f, 96f);
        ui.Key(Key.Tab);

        Assert.Same(far, ui.Events.Focused);
        var r = far.GetComponent<RectTransform>()!.CanvasRect();
        Assert.True(r.y >= 100f && r.YMax <= 1100f, $"focused control at {r}");
    }

    [Fact]
    public void Keys_scroll_a_list_with_nothing_to_focus_under_the_pointer()
    {
        using var ui = new UiHarness();
        var scroll = List(ui, 5000f);
        ui.Script.MoveTo(UiHarness.ToScreen(new Vector2(500f, 500f)));
        ui.Key(Key.PageDown);
        Assert.Equal(900f, scroll.Offset.y, 3);   // nine tenths of the 1000-unit viewport
        ui.Key(Key.Down);
        Assert.Equal(900f + scroll.WheelStep, scroll.Offset.y, 3);
        ui.Key(Key.End);
        Assert.Equal(4000f, scroll.Offset.y, 3);
        ui.Key(Key.Home);
        Assert.Equal(0f, scroll.Offset.y);
    }

    [Fact]
    public void A_sideways_list_inside_a_vertical_one_takes_sideways_drags_and_passes_vertical_ones_up()
    {
        using var ui = new UiHarness();
        var outer = List(ui, 5000f);
        var row = UiFactory.ScrollArea("Sizes", outer.Content!.Transform, vertical: false, horizontal: true);
        UiHarness.At(row.GetComponent<RectTransform>()!, 0f, 200f, 1080f, 200f);
        row.Content!.SizeDelta = new Vector2(3000f, 0f);
        Assert.Equal(new Vector2(3000f, 200f), row.ContentSize);   // the cross axis follows the viewport

        ui.Drag(new Vector2(900f, 400f), new Vector2(300f, 410f));
        ui.Run(120);
        Assert.True(row.Offset.x > 500f, $"row {row.Offset}");
        Assert.Equal(0f, outer.Offset.y);

        ui.Drag(new Vector2(500f, 450f), new Vector2(510f, 150f));
        ui.Run(120);
        Assert.True(outer.Offset.y > 250f, $"outer {outer.Offset}");
        Assert.Equal(0f, row.Offset.y);
    }
}
