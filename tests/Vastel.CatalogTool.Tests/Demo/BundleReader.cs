/*
 * Parses catalog.json, promo.json and collections.json into record objects for the tests, reading
 * the file afresh on each call, so tests do not share the objects they get.
 */
using Newtonsoft.Json;
using Vastel.CatalogTool.Demo.Records;

namespace Vastel.CatalogTool.Tests.Demo;

/// <summary>Reads a bundle's JSON files back with the serializer the app uses (fields by exact name).</summary>
internal static class BundleReader
{
    public static List<StoreBundle> Stores(BundleFixture bundle) =>
        JsonConvert.DeserializeObject<List<StoreBundle>>(File.ReadAllText(bundle.PathOf("catalog.json")))!;

    /// <summary>
    /// Single throws when the store is missing or listed twice, so a test cannot go on with an
    /// empty list by mistake.
    /// </summary>
    public static List<ShoeCommon> Models(BundleFixture bundle, string store) =>
        Stores(bundle).Single(s => s.id_store == store).models;

    public static List<PromoHeader> Promotions(BundleFixture bundle) =>
        JsonConvert.DeserializeObject<List<PromoHeader>>(File.ReadAllText(bundle.PathOf("promo.json")))!;

    public static List<CollectionEntry> Collections(BundleFixture bundle) =>
        JsonConvert.DeserializeObject<List<CollectionEntry>>(File.ReadAllText(bundle.PathOf("collections.json")))!;
}
