/*
 * Checks the catalogue records for the variety and consistency that filters, menu and offers
 * depend on. Most tests read the shared bundle through BundleReader and look at the MAIN store,
 * the LEGS store or all stores together. The last one calls BundleWriter.Stores directly with two
 * other seeds, because the fixture holds bundles of a single seed. Rules for one record are
 * asserted in loops, while rules about variety are asserted over the flattened lists.
 */
using Vastel.CatalogTool.Demo.Bundle;
using Vastel.CatalogTool.Demo.Catalogue;

namespace Vastel.CatalogTool.Tests.Demo;

/// <summary>What the catalogue records promise the menu, the filter page and the buy dialog.</summary>
[Collection(BundleCollection.Name)]
public sealed class CatalogRecordsTests(BundleFixture bundle)
{
    /// <summary>
    /// The sex row adds "u" to the table's codes, so some main model must carry it as well; the
    /// other rows take their tables unchanged.
    /// </summary>
    public static TheoryData<string, string[]> FilterGroups => new()
    {
        // Each row: a filter group and its codes; a code no model carries would leave its toggle with nothing to find.
        { "sex", [.. Codes.SexCodes, "u"] },
        { "height", Codes.HeightCodes },
        { "material", Codes.MaterialCodes },
        { "clasp", Codes.ClaspCodes },
        { "color", Codes.ColorCodes },
    };

    [Theory]
    [MemberData(nameof(FilterGroups))]
    public void Every_filter_code_is_used_by_some_main_model_and_no_other_code_is(string group, string[] codes)
    {
        // Color is read by the default arm, so a group added to FilterGroups needs an arm of its
        // own here or its codes are compared with the colours.
        var used = BundleReader.Models(bundle, "MAIN").Select(m => group switch
        {
            "sex" => m.sex,
            "height" => m.height,
            "material" => m.material,
            "clasp" => m.clasp,
            _ => m.color,
        }).ToHashSet();
        // Comparing the sorted lists works both ways: an unused code and an unlisted one both
        // fail. A code listed twice fails too, because the used codes form a set.
        Assert.Equal(codes.Order(StringComparer.Ordinal), used.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_main_store_has_at_least_24_models_in_the_six_menu_collections()
    {
        var models = BundleReader.Models(bundle, "MAIN");
        var collections = BundleReader.Collections(bundle);
        Assert.True(models.Count >= 24, $"{models.Count} models");
        // Ids must be unique within a store because photo folders and description files are named
        // by store and id.
        Assert.Equal(models.Count, models.Select(m => m.id).Distinct().Count());
        Assert.True(collections.Count >= 6);
        // Equality means that each collection has a model and that no model names an unknown
        // collection; a collection id listed twice also fails.
        Assert.Equal(collections.Select(c => c.id).Order(StringComparer.Ordinal), models.Select(m => m.collection).Distinct().Order(StringComparer.Ordinal));
        Assert.All(collections, c => Assert.True(models.Count(m => m.collection == c.id) >= 3, $"collection {c.id} is nearly empty"));
    }

    [Fact]
    public void Every_model_is_sold_by_three_to_six_sellers_with_several_sizes_and_both_kinds_of_price()
    {
        var all = BundleReader.Stores(bundle).SelectMany(s => s.models).ToList();
        foreach (var model in all)
        {
            Assert.InRange(model.Product.Count, 3, 6);
            Assert.Equal(model.Product.Count, model.Product.Select(p => p.vendor).Distinct().Count());
            foreach (var product in model.Product)
            {
                Assert.True(product.Sku.Count >= 3, $"{model.id_store}/{model.id}: {product.vendor} has {product.Sku.Count} sizes");
                Assert.InRange(product.delivery, 1, 30);
                Assert.Matches("^[A-Z]{2}$", product.country);
                Assert.StartsWith("https://", product.link, StringComparison.Ordinal);
                // price is what the buyer pays and price_wodisc the price before discount, so the
                // two are equal when nothing is taken off.
                Assert.All(product.Sku, s => Assert.True(s.price > 0 && s.price <= s.price_wodisc, $"{s.size}: {s.price} / {s.price_wodisc}"));
                Assert.Equal(product.Sku.Count, product.Sku.Select(s => s.size).Distinct().Count());
            }
        }

        // The loop above would accept a bundle without a single discount, so both kinds of price
        // are looked for across all sellers rather than per model.
        var skus = all.SelectMany(m => m.Product).SelectMany(p => p.Sku).ToList();
        Assert.Contains(skus, s => s.price < s.price_wodisc);
        Assert.Contains(skus, s => s.price == s.price_wodisc);
        Assert.True(all.SelectMany(m => m.Product).Select(p => p.delivery).Distinct().Count() >= 5, "delivery times barely vary");
        Assert.True(all.SelectMany(m => m.Product).Select(p => p.country).Distinct().Count() >= 5, "sellers come from too few countries");
    }

    [Fact]
    public void The_legs_store_holds_at_least_two_single_file_items()
    {
        var legs = BundleReader.Models(bundle, "LEGS");
        // Assert.All passes on an empty list, so the count has to be checked first.
        Assert.True(legs.Count >= 2);
        Assert.All(legs, m => Assert.Equal("", m.shoePaths[0].pathRight));
        Assert.All(legs, m => Assert.Equal("LEGS", m.id_store));
    }

    [Fact]
    public void Prices_follow_the_seed_and_the_model_list_does_not()
    {
        var a = BundleWriter.Stores(1)[0].models;
        var b = BundleWriter.Stores(2)[0].models;
        // Sequences are compared item by item, so the order of the models must not depend on the
        // seed either; for the prices below one difference is enough.
        Assert.Equal(a.Select(m => (m.id, m.name, m.color)), b.Select(m => (m.id, m.name, m.color)));
        Assert.NotEqual(
            a.SelectMany(m => m.Product).SelectMany(p => p.Sku).Select(s => s.price),
            b.SelectMany(m => m.Product).SelectMany(p => p.Sku).Select(s => s.price));
    }
}
