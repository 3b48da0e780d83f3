namespace Vastel.App.Tests.catalogue.dialogs;

public sealed class DescriptionRewriteTests
{
    [Theory]
    // Self-closed breaks become the label's own break.
    [InlineData("a<br/>b", "a<br>b")]
    // A bold heading in a span stands on its own line.
    [InlineData("<span><b>Upper</b></span>Leather", "<br><b>Upper</b><br>Leather")]
    // Plain spans vanish.
    [InlineData("<span>soft</span>", "soft")]
    // Paragraphs end in a break.
    [InlineData("<p>One</p><p>Two</p>", "One<br>Two<br>")]
    // List items become indented bullet lines; the list tags go.
    [InlineData("<ul><li>Light</li><li>Warm</li></ul>", "<indent=50px>• Light</indent><indent=50px>• Warm</indent>")]
    // The break of an item that ends in one goes after the indent, or the next line would start indented.
    [InlineData("<li>Light<br/></li>", "<indent=50px>• Light</indent><br>")]
    // The order matters: a span that holds bold text is handled before the plain span rules remove it.
    [InlineData("<span><b>A</b></span><span>B</span>", "<br><b>A</b><br>B")]
    // Text without markup passes unchanged.
    [InlineData("Plain text", "Plain text")]
    public void The_description_is_rewritten_for_the_rich_text_label(string html, string expected) =>
        Assert.Equal(expected, DescriptionDialog.Rewrite(html));

    [Fact]
    public void An_item_ending_in_a_break_reads_like_an_item_followed_by_one() =>
        Assert.Equal(DescriptionDialog.Rewrite("<ul><li>Grip</li></ul><br/>"), DescriptionDialog.Rewrite("<ul><li>Grip<br></li></ul>"));

    [Theory]
    // Items that follow each other directly each get their own line.
    [InlineData("<ul><li>Light</li><li>Warm</li></ul>", "<indent=50px>• Light</indent><br><indent=50px>• Warm</indent>")]
    // An item that already ends in a break gets no second one.
    [InlineData("<ul><li>Light<br/></li><li>Warm</li></ul>", "<indent=50px>• Light</indent><br><indent=50px>• Warm</indent>")]
    public void List_items_shown_one_to_a_line(string html, string expected) =>
        Assert.Equal(expected, DescriptionDialog.SeparateItems(DescriptionDialog.Rewrite(html)));
}
