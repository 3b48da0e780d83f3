/*
 * Checks shoe sizes worked out from a foot length and ball girth in millimetres and a wearer
 * letter. Most tests go through Shown, which formats the list from CalcAllSizes into texts by size
 * type; the grade and unknown-wearer tests read the raw list, where rounding cannot hide a
 * difference.
 */
using System.Globalization;

namespace Vastel.App.Tests.measurement;

public class FootSizeCalculatorTests
{
    /// <summary>
    /// ToDictionary throws on a repeated key, so this also proves that each size type occurs once.
    /// </summary>
    private static Dictionary<string, string> Shown(float length, float girth, string kind) =>
        FootSizeCalculator.CalcAllSizes(length, girth, kind).ToDictionary(s => s.type, s => FootSizeCalculator.Format(s, CultureInfo.InvariantCulture));

    [Fact]
    public void A_man_of_250_mm_with_a_240_mm_ball_girth()
    {
        var s = Shown(250, 240, "M");
        Assert.Equal(["Inch", "EU", "RU", "BR", "UK", "US_COM", "AU", "Asia"], s.Keys);
        Assert.Equal("9.8", s["Inch"]);
        // Grade 7: the last's girth for 39.5 is 205 mm, and 240 lies 35 mm, or seven 5 mm steps,
        // above it.
        Assert.Equal("39.5 (7)", s["EU"]);
        Assert.Equal("38.5", s["RU"]);
        Assert.Equal("37.5", s["BR"]);
        Assert.Equal("6.5 (G)", s["UK"]);
        Assert.Equal("7.5 (C)", s["US_COM"]);
        Assert.Equal("6.5", s["AU"]);
        Assert.Equal("25.0", s["Asia"]);
    }

    [Fact]
    public void A_woman_gets_her_own_US_sizes_and_the_Australian_follows_them()
    {
        var s = Shown(250, 240, "F");
        Assert.Equal(["Inch", "EU", "RU", "BR", "UK", "US_COM", "US_FIA", "AU", "Asia"], s.Keys);
        // The same foot as the man's: US_COM moves from 7.5 to 9.0, and AU goes with it while a
        // man's AU equals his UK size.
        Assert.Equal("9.0 (C)", s["US_COM"]);
        Assert.Equal("8.5", s["US_FIA"]);
        Assert.Equal("9.0", s["AU"]);
        Assert.Equal("39.5 (7)", s["EU"]);
    }

    [Fact]
    public void A_child_gets_child_offsets_and_no_width_grade()
    {
        var s = Shown(200, 300, "C");
        Assert.Equal("32.0", s["EU"]);
        Assert.Equal("31.0", s["RU"]);
        Assert.Equal("30.0", s["BR"]);
        Assert.Equal("13.6", s["UK"]);
        // 200 mm is 7.874 inches; times 3 less 9.6666 gives 13.96, shown as 14.0.
        Assert.Equal("14.0", s["US_COM"]);
        Assert.Equal("13.6", s["AU"]);
        Assert.Equal("20.0", s["Asia"]);
        Assert.Equal("7.9", s["Inch"]);
        Assert.DoesNotContain(s.Values, v => v.Contains('(', StringComparison.Ordinal));
    }

    [Theory]
    // 41.75 shows as 41.8: half to even of 417.5 is 418.
    [InlineData(265f, "41.8")]
    // The float 2/3 makes 250 mm exactly 39.5; a double 2/3 would show the same but grade 8 below.
    [InlineData(250f, "39.5")]
    public void EU_sizes_round_half_to_even(float length, string eu) =>
        Assert.StartsWith(eu, Shown(length, 0, "M")["EU"], StringComparison.Ordinal);

    [Theory]
    // 250 mm: EU 39.5, so the last's girth is 39.5 * 4 + 47 = 205 mm.
    [InlineData(205f, null)]
    [InlineData(205.5f, "1")]
    [InlineData(210f, "1")]
    [InlineData(210.5f, "2")]
    [InlineData(265f, "12")]
    [InlineData(265.5f, null)]
    public void The_width_grade_counts_5_mm_steps_above_the_last_and_stops_at_12(float girth, string? grade)
    {
        // A step begun counts in full: 210.5 is 5.5 mm above 205 and already grade 2. At 265, 60
        // mm above, grade 12 ends, and beyond it fullness is null.
        var eu = FootSizeCalculator.CalcAllSizes(250, girth, "M").First(s => s.type == "EU");
        Assert.Equal(grade, eu.fullness);
    }

    [Fact]
    public void An_unknown_wearer_is_graded_like_a_man_but_gets_the_child_US_offset()
    {
        var sizes = FootSizeCalculator.CalcAllSizes(250, 240, "");
        Assert.Equal("7", sizes.First(s => s.type == "EU").fullness);
        // The expected value repeats the float arithmetic, so the unrounded sizes can be compared
        // exactly.
        Assert.Equal((25f / 2.54f) * 3f - 9.6666f, FootSizeCalculator.GetSize(sizes, "US_COM"));
        // GetSize answers -1 for a type missing from the list.
        Assert.Equal(-1f, FootSizeCalculator.GetSize(sizes, "US_FIA"));
        Assert.Equal(FootSizeCalculator.GetSize(FootSizeCalculator.CalcAllSizes(200, 0, "C"), "UK"), FootSizeCalculator.GetSize(FootSizeCalculator.CalcAllSizes(200, 0, "C"), "AU"));
    }
}
