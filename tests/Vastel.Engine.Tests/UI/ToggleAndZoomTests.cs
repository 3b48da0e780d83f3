/*
 * Drives toggles in a group and a pinch-zoom viewport through UiHarness, with taps and drags in
 * layout units. The toggle test records the change events in order, as well as the final states
 * and colours. The zoom tests share Zoomable, which builds the viewport and its content; one calls
 * ZoomAt directly and the other goes through scripted drags.
 */
using Vastel.Engine.UI;

namespace Vastel.Engine.Tests.UI;

[Collection("Frame clock")]
public class ToggleAndZoomTests
{
    [Fact]
    public void Taps_flip_toggles_and_a_group_keeps_at_most_one_on()
    {
        using var ui = new UiHarness();
        var group = ui.Canvas.GameObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = false;
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = UiFactory.PillToggle($"T{i}", ui.Root, $"{i}");
            // The toggles start at x 0, 300 and 600 and are 240 wide, so taps at x 100 and 400 hit
            // the first and the second.
            UiHarness.At(t.GetComponent<RectTransform>()!, i * 300f, 0f, 240f, 96f);
            t.Group = group;
            return t;
        }).ToArray();
        var log = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its passes; without this copy each handler would
            // log the final value 3.
            var n = i;
            toggles[i].ValueChanged += on => log.Add($"{n}{(on ? "+" : "-")}");
        }

        ui.Click(new Vector2(100f, 48f));
        ui.Click(new Vector2(400f, 48f));
        ui.Click(new Vector2(400f, 48f));     // the only one on cannot go off in this group

        // The order matters: the group's old toggle reports going off before the new one reports
        // going on. The refused third tap raises no event.
        Assert.Equal(["0+", "0-", "1+"], log);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        Assert.Equal(UiStyle.Accent, toggles[1].Background!.Color);
        Assert.Equal(Color.White, toggles[0].Background!.Color);
        group.AllowSwitchOff = true;
        ui.Click(new Vector2(400f, 48f));
        Assert.Null(group.ActiveToggle);
    }

    /// <summary>
    /// The viewport covers (0, 0) to (1000, 1000) of the canvas, so canvas points can be read as
    /// viewport points. One frame runs before the component is handed to the test.
    /// </summary>
    private static PinchZoomContent Zoomable(UiHarness ui)
    {
        var viewport = UiHarness.At(UiFactory.Panel("Photo", ui.Root, Color.Black).GetComponent<RectTransform>()!, 0f, 0f, 1000f, 1000f);
        var zoom = viewport.GameObject.AddComponent<PinchZoomContent>();
        zoom.Content = UiFactory.Panel("Image", viewport.Transform, Color.White).GetComponent<RectTransform>();
        ui.Run();
        return zoom;
    }

    [Fact]
    public void Zooming_keeps_the_point_under_the_fingers_and_stays_between_one_and_the_limit()
    {
        using var ui = new UiHarness();
        var zoom = Zoomable(ui);
        var content = zoom.Content!;
        var point = new Vector2(700f, 300f);
        // The same canvas point is mapped into the content before and after the zoom; equal local
        // coordinates mean the picture did not slip under the fingers.
        var before = content.CanvasToLocal(point);

        zoom.ZoomAt(point, 2f);
        Assert.Equal(2f, zoom.Scale);
        var after = content.CanvasToLocal(point);
        Assert.Equal(before.x, after.x, 2);
        Assert.Equal(before.y, after.y, 2);

        zoom.ZoomAt(point, 10f);
        Assert.Equal(zoom.MaxScale, zoom.Scale);
        var r = content.CanvasRect();
        // However far it is zoomed, the content may leave no gap at an edge of the viewport; 0.01
        // allows for rounding.
        Assert.True(r.x <= 0.01f && r.XMax >= 999.99f && r.y <= 0.01f && r.YMax >= 999.99f, $"content {r} must cover the viewport");

        zoom.ZoomAt(point, 0.01f);
        Assert.Equal(1f, content.Transform.LocalScale.x);   // exactly 1: the photo carousel tests for it
        Assert.Equal(Vector2.Zero, zoom.Pan);
        Assert.False(zoom.IsZoomed);
    }

    [Fact]
    public void A_Ctrl_drag_pinches_the_picture_under_it_and_a_plain_drag_pans_only_while_zoomed()
    {
        using var ui = new UiHarness();
        var zoom = Zoomable(ui);

        ui.Drag(new Vector2(520f, 500f), new Vector2(560f, 500f));          // not zoomed: no pan
        Assert.Equal(Vector2.Zero, zoom.Pan);
        // This has to come before the last drag: the same kind of plain drag that left the pan at
        // zero above moves the picture once it is larger than its viewport.
        ui.Drag(new Vector2(600f, 500f), new Vector2(800f, 500f), pinch: true);   // fingers spread from 0 apart to 400
        Assert.True(zoom.Scale > 1.5f, $"scale {zoom.Scale}");
        ui.Drag(new Vector2(500f, 500f), new Vector2(400f, 500f));
        Assert.True(zoom.Pan.x < 0f, $"pan {zoom.Pan}");
    }
}
