using Vastel.Engine.UI;

namespace Vastel.Engine.Tests.UI;

/// <summary>Layout with the approximate metrics: at size 10 a letter is 5.5 wide and a space 3, so widths are worked out by hand.</summary>
public class TextLayoutTests
{
    private static TextLayoutResult Lay(string text, float width, float size = 10f, HorizontalAlignment align = HorizontalAlignment.Left, int maxLines = 0, TextOverflow overflow = TextOverflow.Overflow, float height = float.PositiveInfinity) =>
        TextLayout.Build(RichTextParser.Parse(text, size, Color.Black), new TextLayoutSettings(width, true, align, maxLines, height, overflow), ApproximateGlyphMetrics.Instance);

    private static string[] Lines(TextLayoutResult r) => Enumerable.Range(0, r.Lines.Count).Select(r.LineText).ToArray();

    [Theory]
    // "aaaa" is 22 wide, a space 3: two words need 47.
    [InlineData("aaaa bbbb", 47f, new[] { "aaaa bbbb" })]
    [InlineData("aaaa bbbb", 46.9f, new[] { "aaaa", "bbbb" })]
    // A wrapped line does not begin with the space the break fell on, however many there are.
    [InlineData("aaaa   bbbb", 30f, new[] { "aaaa", "bbbb" })]
    // A word wider than the box breaks between letters instead of running out of it.
    [InlineData("aaaaaaaaaa", 30f, new[] { "aaaaa", "aaaaa" })]
    // Explicit breaks always break, and an empty line between them stays.
    [InlineData("a\n\nb", 100f, new[] { "a", "", "b" })]
    public void Words_wrap_at_spaces_and_long_words_between_letters(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(Lay(text, width)));
    }

    [Fact]
    public void Preferred_height_grows_by_one_line_height_per_line()
    {
        var one = Lay("word", 1000f, 40f).Height;
        var two = Lay("word\nword", 1000f, 40f).Height;
        var wrapped = Lay("word word word", 100f, 40f).Height; // each word is 88 wide: one a line

        Assert.Equal(48f, one, 3);           // 40 × 1.2
        Assert.Equal(96f, two, 3);
        Assert.Equal(3 * 48f, wrapped, 3);
        Assert.Equal(0f, Lay(string.Empty, 100f).Height);
    }

    [Fact]
    public void A_line_height_tag_spaces_the_line_its_break_closes()
    {
        // Name at 85 %, price line closed at 120 %, sellers line at 100 %: each line's advance is its own.
        var r = Lay("<line-height=85%>Name<line-height=120%>\n<size=20>Price</size><line-height=100%>\nSellers", 1000f, 10f);

        Assert.Equal(3, r.Lines.Count);
        Assert.Equal(12f * 1.2f, r.Lines[0].Advance, 3);  // size 10 × 1.2 × 120 %
        Assert.Equal(20f * 1.2f, r.Lines[1].Advance, 3);  // the line's largest size is 20
        Assert.Equal(12f, r.Lines[2].Advance, 3);
        Assert.Equal(r.Lines[0].Advance, r.Lines[1].Top, 3);
        Assert.Equal(r.Lines.Sum(l => l.Advance), r.Height, 3);
    }

    [Fact]
    public void Glyphs_of_mixed_sizes_share_a_baseline()
    {
        var r = Lay("a<size=20>B</size>", 1000f, 10f);
        var small = r.Glyphs[0];
        var big = r.Glyphs[1];
        Assert.Equal(small.Y + small.Size * TextLayout.AscentRatio, big.Y + big.Size * TextLayout.AscentRatio, 3);
        Assert.Equal(5.5f, big.X, 3);
    }

    [Fact]
    public void An_indent_holds_for_the_lines_its_text_wraps_onto_and_ends_with_its_closing_tag()
    {
        var r = Lay("<indent=20px>• aaaa bbbb cccc</indent>\nnext", 60f);
        var firstOf = r.Lines.Select(l => r.Glyphs[l.FirstGlyph].X).ToArray();

        Assert.True(r.Lines.Count >= 3);
        Assert.All(firstOf[..^1], x => Assert.Equal(20f, x, 3));
        Assert.Equal(0f, firstOf[^1], 3);
        Assert.Equal("next", r.LineText(r.Lines.Count - 1));
    }

    [Theory]
    // "ab" is 11 wide in a box of 31: nothing left over on the left, 20 on the right.
    [InlineData(HorizontalAlignment.Left, 0f)]
    [InlineData(HorizontalAlignment.Center, 10f)]
    [InlineData(HorizontalAlignment.Right, 20f)]
    public void Alignment_shifts_each_line_by_its_own_free_space(HorizontalAlignment align, float x)
    {
        var r = Lay("ab ", 31f, align: align);
        Assert.Equal(x, r.Glyphs[0].X, 3);
        Assert.Equal(11f, r.Lines[0].Width, 3);
    }

    [Fact]
    public void Ellipsis_cuts_to_the_line_limit_and_ends_the_last_line_with_dots_inside_the_box()
    {
        var r = Lay("aaaa bbbb cccc dddd", 30f, maxLines: 2, overflow: TextOverflow.Ellipsis);

        Assert.True(r.Truncated);
        Assert.Equal(2, r.Lines.Count);
        Assert.Equal('…', r.LineText(1)[^1]);
        Assert.Equal("bbbb…", r.LineText(1));
        Assert.All(r.Glyphs, g => Assert.True(g.X + g.Advance <= 30.01f, $"{(char)g.Codepoint} ends at {g.X + g.Advance}"));
        // A last line too full for the dots gives up letters for them.
        Assert.Equal("aaaa…", Lines(Lay("aaaaaaaaaa", 27.5f, maxLines: 1, overflow: TextOverflow.Ellipsis))[0]);
        Assert.False(Lay("aaaa", 30f, maxLines: 2, overflow: TextOverflow.Ellipsis).Truncated);
    }

    [Fact]
    public void Truncate_keeps_only_the_lines_that_fit_the_height()
    {
        var r = Lay("a\nb\nc\nd", 100f, height: 25f, overflow: TextOverflow.Truncate);
        Assert.Equal(new[] { "a", "b" }, Lines(r));   // 12 per line: two fit in 25
        Assert.Equal(24f, r.Height, 3);
    }

    [Fact]
    public void Strike_through_covers_only_the_struck_glyphs_in_its_colour()
    {
        var r = Lay("ab<s color=#FF0000>cd</s>ef", 1000f);
        var strike = Assert.Single(r.Strikes);
        Assert.Equal(11f, strike.X0, 3);
        Assert.Equal(22f, strike.X1, 3);
        Assert.Equal(Color.Html("#FF0000"), strike.Color);
    }
}
