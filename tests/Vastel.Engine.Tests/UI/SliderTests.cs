using Vastel.Engine.UI;

namespace Vastel.Engine.Tests.UI;

[Collection("Frame clock")]
public class SliderTests
{
    [Theory]
    // fraction, min, max, whole, value
    [InlineData(0.5f, 0f, 100000f, false, 50000f)]
    [InlineData(-0.2f, 10f, 20f, false, 10f)]      // outside the track clamps, never below the minimum
    [InlineData(1.7f, 10f, 20f, false, 20f)]
    [InlineData(0.25f, 1f, 4f, true, 2f)]          // 1.75 rounds to 2
    [InlineData(0.5f, 1f, 4f, true, 2f)]           // 2.5 rounds half to even
    [InlineData(0.5f, 5f, 5f, false, 5f)]          // an empty range holds its one value
    public void Values_come_from_the_track_fraction(float fraction, float min, float max, bool whole, float expected)
    {
        Assert.Equal(expected, SliderMath.ValueAt(fraction, min, max, whole), 3);
    }

    [Fact]
    public void The_track_keeps_the_handle_radius_clear_at_both_ends()
    {
        Assert.Equal(0f, SliderMath.FractionAt(28f, 0f, 600f, 28f));
        Assert.Equal(1f, SliderMath.FractionAt(572f, 0f, 600f, 28f));
        Assert.Equal(0.5f, SliderMath.FractionAt(300f, 0f, 600f, 28f), 5);
        Assert.Equal(0f, SliderMath.FractionAt(10f, 0f, 40f, 28f));   // no usable track: no division by zero
    }

    [Fact]
    public void A_press_jumps_the_handle_and_a_drag_moves_it_with_one_change_event_per_change()
    {
        using var ui = new UiHarness();
        var slider = UiFactory.Slider("Delivery", ui.Root, 0f, 100f);
        slider.WholeNumbers = true;
        UiHarness.At(slider.GetComponent<RectTransform>()!, 100f, 100f, 656f, 96f);  // usable track 600 from x 128
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;

        ui.Click(new Vector2(128f + 150f, 150f));
        Assert.Equal(25f, slider.Value);
        ui.Drag(new Vector2(128f + 150f, 150f), new Vector2(128f + 600f + 50f, 160f));
        Assert.Equal(100f, slider.Value);
        ui.Key(Key.Tab);
        ui.Key(Key.Left);

        Assert.Equal(99f, slider.Value);
        Assert.Equal(25f, seen[0]);
        Assert.Equal(seen.Count, seen.Distinct().Count());
        slider.SetValueWithoutNotify(10f);
        Assert.Equal(99f, seen[^1]);
    }

    [Theory]
    // press fraction, low fraction, high fraction -> takes the upper handle
    [InlineData(0.9f, 0.2f, 0.6f, true)]
    [InlineData(0.3f, 0.2f, 0.6f, false)]
    [InlineData(0.41f, 0.2f, 0.6f, true)]
    // Handles on top of each other: the side of the press decides, so both can be pulled out of a pile-up.
    [InlineData(0.6f, 0.5f, 0.5f, true)]
    [InlineData(0.4f, 0.5f, 0.5f, false)]
    [InlineData(1f, 1f, 1f, true)]
    [InlineData(0f, 0f, 0f, true)]
    public void A_range_press_takes_the_nearer_handle(float press, float low, float high, bool takesHigh)
    {
        Assert.Equal(takesHigh, RangeSlider.PicksHigh(press, low, high));
    }

    [Fact]
    public void The_lower_handle_stops_at_the_upper_one_and_values_set_in_code_stay_ordered()
    {
        using var ui = new UiHarness();
        var range = UiFactory.RangeSlider("Price", ui.Root, 0f, 100000f);
        range.WholeNumbers = true;
        UiHarness.At(range.GetComponent<RectTransform>()!, 0f, 0f, 1056f, 96f);  // usable track 1000 from x 28
        range.SetValues(20000f, 60000f);
        var events = new List<(float, float)>();
        range.ValueChanged += (l, h) => events.Add((l, h));

        ui.Drag(new Vector2(28f + 200f, 48f), new Vector2(28f + 900f, 48f));   // grabs the lower handle, pulls past the upper
        Assert.Equal((60000f, 60000f), (range.LowValue, range.HighValue));
        Assert.All(events, e => Assert.True(e.Item1 <= e.Item2));

        range.HighValue = 100000f;
        range.LowValue = 0f;
        range.HighValue = 0f;                 // resetting both handles to 0, as the filter's reset does
        Assert.Equal((0f, 0f), (range.LowValue, range.HighValue));
        range.LowValue = 150000f;             // beyond the range: clamped, and the upper handle follows
        Assert.Equal((100000f, 100000f), (range.LowValue, range.HighValue));
    }
}
