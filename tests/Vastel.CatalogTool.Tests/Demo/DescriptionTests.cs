using System.Text.RegularExpressions;

namespace Vastel.CatalogTool.Tests.Demo;

/// <summary>
/// Descriptions must survive the description dialog's rewrite: after its replacements only the rich-text
/// label's tags may remain. The table below is the dialog's, applied in its order.
/// </summary>
[Collection(BundleCollection.Name)]
public sealed partial class DescriptionTests(BundleFixture bundle)
{
    private static readonly (string From, string To)[] Rewrite =
    [
        ("<br/>", "<br>"), ("<span><b>", "<br><b>"), ("</b></span>", "</b><br>"), ("<span>", ""), ("</span>", ""),
        ("<p>", ""), ("</p>", "<br>"), ("<ul>", ""), ("</ul>", ""), ("<li>", "<indent=50px>• "), ("</li>", "</indent>"),
        ("<br></indent>", "</indent><br>"),
    ];

    private static readonly HashSet<string> LabelTags = ["<br>", "<b>", "</b>", "<indent=50px>", "</indent>"];

    [Fact]
    public void Every_description_rewrites_to_label_tags_only_with_a_heading_and_bullets()
    {
        foreach (var store in BundleReader.Stores(bundle))
        {
            foreach (var model in store.models)
            {
                var html = File.ReadAllText(bundle.PathOf($"descriptions/{store.id_store}/{model.id}.html"));
                var text = Rewrite.Aggregate(html, (s, r) => s.Replace(r.From, r.To, StringComparison.Ordinal));
                var tags = Tag().Matches(text).Select(m => m.Value).ToHashSet();
                Assert.True(tags.IsSubsetOf(LabelTags), $"{store.id_store}/{model.id} keeps {string.Join(" ", tags.Except(LabelTags))}");
                Assert.Contains("<b>" + model.name + "</b>", text, StringComparison.Ordinal);
                Assert.Contains("<indent=50px>• ", text, StringComparison.Ordinal);

                // Shops end list items with a break; the dialog has a rule for it, and the demo exercises it.
                Assert.Contains("<br/></li>", html, StringComparison.Ordinal);
            }
        }
    }

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Tag();
}
