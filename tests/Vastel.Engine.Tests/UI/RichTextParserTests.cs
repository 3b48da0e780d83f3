using Vastel.Engine.UI;

namespace Vastel.Engine.Tests.UI;

public class RichTextParserTests
{
    private static readonly Color Base = Color.Html("#1D1F23");

    private static List<TextSpan> Parse(string text) => RichTextParser.Parse(text, 40f, Base);

    private static TextSpan Span(List<TextSpan> spans, string text) => spans.Single(s => s.Text == text);

    [Fact]
    public void Each_tag_styles_its_span_and_its_closing_tag_restores_the_outer_style()
    {
        var spans = Parse("a<b>b</b>c<size=56>d</size>e<color=#006933>f</color>g<s color=#FF0000>h</s>i<line-height=85%>j</line-height>k<indent=50px>l</indent>m");

        Assert.Equal("abcdefghijklm", string.Concat(spans.Select(s => s.Text)));
        Assert.True(Span(spans, "b").Style.Bold);
        Assert.False(Span(spans, "c").Style.Bold);
        Assert.Equal(56f, Span(spans, "d").Style.Size);
        Assert.Equal(40f, Span(spans, "e").Style.Size);
        Assert.Equal(Color.Html("#006933"), Span(spans, "f").Style.Color);
        Assert.Equal(Base, Span(spans, "g").Style.Color);
        Assert.Equal(Color.Html("#FF0000"), Span(spans, "h").Style.Strike);
        Assert.Null(Span(spans, "i").Style.Strike);
        Assert.Equal(85f, Span(spans, "j").Style.LineHeightPercent);
        Assert.Equal(100f, Span(spans, "k").Style.LineHeightPercent);
        Assert.Equal(50f, Span(spans, "l").Style.Indent);
        Assert.Equal(0f, Span(spans, "m").Style.Indent);
    }

    [Fact]
    public void Nested_tags_stack_and_unwind_in_order()
    {
        var spans = Parse("<color=#FF0000>r<size=20>rs<color=#0000FF>bs</color>rs2</size>r2</color>n");

        Assert.Equal((Color.Html("#FF0000"), 40f), (Span(spans, "r").Style.Color, Span(spans, "r").Style.Size));
        Assert.Equal((Color.Html("#FF0000"), 20f), (Span(spans, "rs").Style.Color, Span(spans, "rs").Style.Size));
        Assert.Equal((Color.Html("#0000FF"), 20f), (Span(spans, "bs").Style.Color, Span(spans, "bs").Style.Size));
        Assert.Equal((Color.Html("#FF0000"), 20f), (Span(spans, "rs2").Style.Color, Span(spans, "rs2").Style.Size));
        Assert.Equal((Color.Html("#FF0000"), 40f), (Span(spans, "r2").Style.Color, Span(spans, "r2").Style.Size));
        Assert.Equal((Base, 40f), (Span(spans, "n").Style.Color, Span(spans, "n").Style.Size));
    }

    [Theory]
    // Tags the labels do not know are shown as written, not swallowed.
    [InlineData("an <unknown> tag", "an <unknown> tag")]
    [InlineData("<i>html</i>", "<i>html</i>")]
    // A known tag with a value it cannot read is text too, so the fault is visible.
    [InlineData("<size=big>x</size>", "<size=big>x")]
    [InlineData("<color=red>x</color>", "<color=red>x")]
    // A lone "<" or one that never closes must not eat the rest of the text.
    [InlineData("a < b and c", "a < b and c")]
    [InlineData("price <10 €", "price <10 €")]
    // Closing tags without an opening one change nothing and vanish.
    [InlineData("x</b></size>y", "xy")]
    // Upper case and blanks inside the brackets still read as the tag.
    [InlineData("<B>x</B>< br >y", "x\ny")]
    public void Unknown_or_broken_markup_stays_in_the_text(string input, string shown)
    {
        Assert.Equal(shown, RichTextParser.PlainText(input));
    }

    [Fact]
    public void Br_tags_and_newlines_break_lines_and_carry_the_line_height_in_effect()
    {
        var spans = Parse("one<br>two\nthree<br/><line-height=120%>\nfour");
        var breaks = spans.Where(s => s.IsLineBreak).ToList();

        Assert.Equal(4, breaks.Count);
        Assert.Equal(120f, breaks[3].Style.LineHeightPercent);
        Assert.Equal(100f, breaks[0].Style.LineHeightPercent);
        Assert.Equal("one\ntwo\nthree\n\nfour", RichTextParser.PlainText("one<br>two\nthree<br/><line-height=120%>\nfour"));
    }

    [Fact]
    public void A_plain_label_shows_markup_as_text()
    {
        var spans = RichTextParser.Parse("<b>x</b>\ny", 40f, Base, rich: false);
        Assert.Equal("<b>x</b>", spans[0].Text);
        Assert.False(spans[0].Style.Bold);
        Assert.True(spans[1].IsLineBreak);
    }

    [Fact]
    public void The_catalogue_card_label_reads_as_three_lines_with_their_own_sizes_and_colours()
    {
        var text = "<line-height=85%>Runner<line-height=120%>\n<color=#006933><size=40>from € 89</size></color><line-height=100%>\nSellers: 3";
        var spans = RichTextParser.Parse(text, 36f, Base);

        Assert.Equal("Runner\nfrom € 89\nSellers: 3", RichTextParser.PlainText(text));
        Assert.Equal(85f, Span(spans, "Runner").Style.LineHeightPercent);
        Assert.Equal((Color.Html("#006933"), 40f), (Span(spans, "from € 89").Style.Color, Span(spans, "from € 89").Style.Size));
        Assert.Equal((Base, 36f, 100f), (Span(spans, "Sellers: 3").Style.Color, Span(spans, "Sellers: 3").Style.Size, Span(spans, "Sellers: 3").Style.LineHeightPercent));
    }

    [Theory]
    // Size in units, pixels and per cent of the size in effect.
    [InlineData("<size=30>x", 30f)]
    [InlineData("<size=30px>x", 30f)]
    [InlineData("<size=150%>x", 60f)]
    [InlineData("<size=\"24\">x", 24f)]
    public void Size_values_read_in_every_written_form(string text, float size)
    {
        Assert.Equal(size, Span(Parse(text), "x").Style.Size);
    }
}
