using Vastel.Engine.UI;

namespace Vastel.Engine.Tests.UI;

[Collection("Frame clock")]
public class CarouselTests
{
    [Theory]
    // index, count -> wrapped
    [InlineData(0, 5, 0)]
    [InlineData(5, 5, 0)]
    [InlineData(7, 5, 2)]
    [InlineData(-1, 5, 4)]   // a negative slot left of the first cell shows the last
    [InlineData(-11, 5, 4)]
    [InlineData(3, 0, 0)]    // no data: nothing to divide by
    public void Indices_wrap_onto_the_data(int index, int count, int expected)
    {
        Assert.Equal(expected, CarouselMath.Wrap(index, count));
    }

    [Theory]
    // slot, count, loop -> data index (-1: no cell)
    [InlineData(-1, 5, false, -1)]
    [InlineData(5, 5, false, -1)]
    [InlineData(-1, 5, true, 4)]
    [InlineData(6, 5, true, 1)]
    [InlineData(0, 0, true, -1)]
    public void Slots_past_the_ends_show_nothing_unless_the_carousel_loops(int slot, int count, bool loop, int expected)
    {
        Assert.Equal(expected, CarouselMath.DataIndex(slot, count, loop));
    }

    [Theory]
    // position, velocity (cells/s), count, loop -> rest position
    [InlineData(2.4f, 0f, 5, false, 2f)]      // slow release: the nearest cell
    [InlineData(2.6f, 0f, 5, false, 3f)]
    [InlineData(2.1f, 4f, 5, false, 3f)]      // a flick goes on to the next cell even from near this one
    [InlineData(2.9f, -4f, 5, false, 2f)]
    [InlineData(4.2f, 4f, 5, false, 4f)]      // never past the last cell without looping
    [InlineData(-0.3f, -4f, 5, false, 0f)]
    [InlineData(4.2f, 4f, 5, true, 5f)]       // looping: on to the first cell again, one step forward
    public void A_release_snaps_to_a_cell(float position, float velocity, int count, bool loop, float expected)
    {
        Assert.Equal(expected, CarouselMath.SnapTarget(position, velocity, count, loop));
    }

    [Theory]
    // current position, wanted index, count, loop -> target position
    [InlineData(4f, 0, 5, true, 5f)]     // last to first is one step on, not four back
    [InlineData(0f, 4, 5, true, -1f)]    // first to last is one step back
    [InlineData(12f, 1, 5, true, 11f)]   // after going round twice
    [InlineData(4f, 0, 5, false, 0f)]
    [InlineData(1f, 9, 5, false, 4f)]
    [InlineData(2f, 2, 5, true, 2f)]
    public void Scrolling_to_an_index_takes_the_short_way_when_looping(float current, int index, int count, bool loop, float expected)
    {
        Assert.Equal(expected, CarouselMath.TargetFor(current, index, count, loop));
    }

    [Theory]
    // position, viewport, cell, page, anchor offset -> first, last
    [InlineData(0f, 1000f, 1000f, 1000f, 0f, 0, 0)]        // a full-width cell at rest: only itself
    [InlineData(0.5f, 1000f, 1000f, 1000f, 0f, 0, 1)]      // half-way: both
    [InlineData(0f, 1000f, 300f, 340f, 0f, 0, 2)]          // several tiles from the start
    [InlineData(3f, 1000f, 600f, 640f, 200f, 2, 4)]        // centred: neighbours peek in on both sides
    public void The_visible_slots_are_those_overlapping_the_viewport(float position, float viewport, float cell, float page, float anchor, int first, int last)
    {
        Assert.Equal((first, last), CarouselMath.VisibleSlots(position, viewport, cell, page, anchor));
    }

    private sealed class NumberCell : CarouselCell<int>
    {
        public List<int> Shown { get; } = [];

        public List<bool> Visibility { get; } = [];

        public float LastPosition { get; private set; } = float.NaN;

        public override void OnPositionUpdated(float position) => LastPosition = position;

        public override void Refresh(int data) => Shown.Add(data);

        public override void OnVisibilityChanged(bool visibility) => Visibility.Add(visibility);
    }

    private sealed class NumberView : CarouselView<int, NumberCell>
    {
    }

    private static (NumberView View, List<NumberCell> Made) Make(UiHarness ui, int count, bool loop)
    {
        var rt = UiHarness.At(UiFactory.Panel("Carousel", ui.Root, Color.Clear).GetComponent<RectTransform>()!, 0f, 0f, 1000f, 400f);
        var view = rt.GameObject.AddComponent<NumberView>();
        var made = new List<NumberCell>();
        view.Loop = loop;
        view.CellFactory = parent =>
        {
            var cell = UiFactory.Panel("Cell", parent, Color.White).GameObject.AddComponent<NumberCell>();
            made.Add(cell);
            return cell;
        };
        view.SetData(Enumerable.Range(0, count));
        return (view, made);
    }

    [Fact]
    public void Cells_are_recycled_so_only_those_in_view_exist_and_each_shows_its_slots_data()
    {
        using var ui = new UiHarness();
        var (view, made) = Make(ui, 20, loop: false);
        for (var p = 0f; p <= 19f; p += 0.25f)
        {
            view.Position = p;
            foreach (var (slot, cell) in view.VisibleCells)
            {
                Assert.Equal(slot, cell.DataIndex);
                Assert.Equal(slot, cell.Shown[^1]);
            }
        }

        Assert.True(made.Count <= 3, $"{made.Count} cells made for 20 items");
        Assert.All(made, c => Assert.Equal(c.Visibility.Where((v, i) => i % 2 == 0), Enumerable.Repeat(true, (c.Visibility.Count + 1) / 2)));
        view.Position = 19.5f;   // clamped to the last cell
        Assert.Equal(19f, view.Position);
    }

    [Fact]
    public void A_looping_carousel_shows_the_last_cell_left_of_the_first()
    {
        using var ui = new UiHarness();
        var (view, _) = Make(ui, 5, loop: true);
        view.Position = -0.5f;
        Assert.Equal(new[] { 4, 0 }, view.VisibleCells.OrderBy(p => p.Key).Select(p => p.Value.DataIndex));
        Assert.Equal(0, view.ActiveIndex);   // -0.5 rounds half to even: slot 0
        view.Position = -0.6f;
        Assert.Equal(4, view.ActiveIndex);
    }

    [Fact]
    public void Scroll_to_eases_out_over_its_time_ends_on_a_whole_cell_and_reports_the_active_cell()
    {
        using var ui = new UiHarness();
        var (view, _) = Make(ui, 5, loop: true);
        var active = new List<int>();
        view.ActiveCellChanged += active.Add;
        ui.Run(1);

        view.ScrollTo(4, 1f);                  // from 0 the short way is one step back
        var positions = new List<float>();
        for (var i = 0; i < 70; i++)
        {
            ui.Run(1);
            positions.Add(view.Position);
        }

        // At rest exactly on the cell (a photo carousel tests for a whole number), read back within 0..4.
        Assert.Equal(4f, view.Position);
        Assert.Equal(4, view.ActiveIndex);
        Assert.Equal(4, active[^1]);
        Assert.All(positions.Take(55), p => Assert.InRange(p, -1f, 0f));   // it went one step back, not four forward
        // Quadratic ease-out: after a quarter of the time 1 - 0.75² of the way is done.
        Assert.Equal(-(1f - 0.75f * 0.75f), positions[14], 1);
        var steps = positions.Zip(positions.Skip(1), (a, b) => a - b).Take(55).ToList();
        Assert.True(steps.First() > steps.Last(), "it slows down towards the end");
    }

    [Fact]
    public void A_drag_moves_by_cells_and_the_release_snaps()
    {
        using var ui = new UiHarness();
        var (view, _) = Make(ui, 5, loop: false);
        view.SnapSeconds = 0.2f;
        ui.Script.MoveTo(UiHarness.ToScreen(new Vector2(800f, 200f)));
        ui.Script.Enqueue(f => { f.MousePosition = UiHarness.ToScreen(new Vector2(800f, 200f)); f.MouseDown[0] = true; });
        for (var i = 1; i <= 30; i++)
        {
            var x = 800f - i * 20f;    // slowly, 600 units: 0.6 of a cell
            ui.Script.Enqueue(f => { f.MousePosition = UiHarness.ToScreen(new Vector2(x, 200f)); f.MouseDown[0] = true; });
        }

        ui.Run(0);
        Assert.InRange(view.Position, 0.55f, 0.65f);
        Assert.True(view.IsMoving);
        ui.Script.Enqueue(f => { f.MousePosition = UiHarness.ToScreen(new Vector2(200f, 200f)); f.MouseDown[0] = false; });
        ui.Run(30);

        Assert.Equal(1f, view.Position);
        Assert.False(view.IsMoving);
    }

    [Fact]
    public void Running_on_from_the_last_cell_rests_on_the_first_and_cells_learn_where_they_are()
    {
        using var ui = new UiHarness();
        var (view, _) = Make(ui, 5, loop: true);
        view.ScrollTo(4, 0f);
        Assert.Equal(4f, view.Position);
        view.ScrollTo(0, 0.5f);                // from the last, one step on
        ui.Run(10);
        Assert.InRange(view.Position, 4f, 5f);
        ui.Run(40);

        Assert.Equal(0f, view.Position);
        var centred = view.VisibleCells.Values.Single(c => c.DataIndex == 0);
        Assert.Equal(0.5f, centred.LastPosition, 3);
        Assert.Equal(0, centred.Shown[^1]);
    }
}
