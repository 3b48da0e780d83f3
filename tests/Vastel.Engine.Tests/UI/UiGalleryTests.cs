using Vastel.Engine.UI;

namespace Vastel.Engine.Tests.UI;

[Collection("Frame clock")]
public class UiGalleryTests
{
    [Fact]
    public void The_gallery_builds_runs_and_can_be_worked_through_with_the_keyboard_without_errors()
    {
        using var ui = new UiHarness();
        // The log is process-wide: other test classes write to it from their own threads at the same time.
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void OnLog(LogLevel level, string message)
        {
            if (level >= LogLevel.Warning)
            {
                errors.Enqueue(message);
            }
        }

        Log.Written += OnLog;
        try
        {
            var page = UiGallery.Build(ui.Root);
            ui.Run(5);
            var scroll = page.GetComponentInChildren<ScrollView>()!;
            Assert.True(scroll.ContentSize.y > scroll.ViewportSize.y, "the page scrolls");

            var order = ui.Events.FocusOrder(ui.World);
            for (var i = 0; i < order.Count + 1; i++)
            {
                ui.Key(Key.Tab);
            }

            // Every control reached once and the focus back at the start; a disabled button is never a stop.
            Assert.Same(order[0], ui.Events.Focused);
            Assert.DoesNotContain(order, f => f is Button { Interactable: false });
            Assert.Contains(order, f => f is Dropdown);
            Assert.Contains(order, f => f is RangeSlider);

            ui.Key(Key.End);                      // a button does not use it: the list around it scrolls to its end
            Assert.Equal(1f, scroll.NormalizedPosition.y, 3);
            var dropdown = page.GetComponentInChildren<Dropdown>()!;
            ui.Events.SetFocus(dropdown, visible: true);
            ui.Key(Key.Enter);
            Assert.True(dropdown.IsExpanded);
            ui.Key(Key.Down);
            ui.Key(Key.Enter);
            Assert.Equal(1, dropdown.Value);
            ui.Key(Key.Escape);                   // the top bar's back button takes Escape
            ui.Run(30);
        }
        finally
        {
            Log.Written -= OnLog;
        }

        Assert.Empty(errors);
    }
}
