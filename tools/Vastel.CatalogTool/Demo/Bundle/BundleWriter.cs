/*
 * Write queues one action per shoe and one per legs item, runs them in parallel, and then writes
 * the three JSON files on the calling thread. The actions share only read-only lists, and each
 * saves under its own store and id. Stores builds the catalogue records separately from the same
 * seed, and the two halves meet only through BundleLayout: the paths a record names are the ones
 * WriteShoe and WriteLegs save to. Random draws come from generators made from the seed, a label
 * and the item's id, so each purpose has its own stream.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Newtonsoft.Json;
using Vastel.CatalogTool.Demo.Catalogue;
using Vastel.CatalogTool.Demo.Geometry;
using Vastel.CatalogTool.Demo.Imaging;
using Vastel.CatalogTool.Demo.Records;
using Vastel.CatalogTool.Demo.Render;

namespace Vastel.CatalogTool.Demo.Bundle;

/// <summary>
/// Generates the whole demo bundle into a folder. Records and prices are drawn in a fixed order on one thread;
/// the heavy part (meshes, maps, previews, photos, encryption) runs on all cores, each model from its own
/// generator, so the bytes do not depend on how the work was scheduled.
/// </summary>
internal static class BundleWriter
{
    /// <summary>
    /// This code goes into the records and paths and also into the password ModelFile asks for, so
    /// changing it changes the encrypted files as well as their folders.
    /// </summary>
    public const string MainStore = "MAIN";
    private const int MapSize = 512;
    private const int SnapshotSize = 512;
    private const int PhotoWidth = 800;
    private const int PhotoHeight = 600;

    public static readonly JsonSerializerSettings Json = new()
    {
        Formatting = Formatting.Indented,
        ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
        Culture = CultureInfo.InvariantCulture,
        DateFormatHandling = DateFormatHandling.IsoDateFormat,
    };

    /// <summary>The stores of <c>catalog.json</c>: cheap to build, so it is also what tests of the records look at.</summary>
    public static List<StoreBundle> Stores(int seed)
    {
        // One Offers instance serves both stores because it numbers products and SKUs with running
        // counters. ToList finishes the shoes before the legs start, so the legs' numbers continue
        // from the shoes'; swapping the two lines would renumber everything.
        var offers = new Offers();
        var main = DemoModels.All(seed).Select(m => Record(m, offers, seed)).ToList();
        var legs = LegsItem.All().Select(l => Record(l, offers, seed)).ToList();
        return
        [
            new() { id_store = MainStore, models = main },
            new() { id_store = LegsItem.Store, models = legs },
        ];
    }

    public static void Write(string folder, int seed)
    {
        var models = DemoModels.All(seed);
        var legs = LegsItem.All();
        var work = new List<Action>();
        work.AddRange(models.Select(m => (Action)(() => WriteShoe(folder, m, seed))));
        work.AddRange(legs.Select(l => (Action)(() => WriteLegs(folder, l, seed))));
        // ForEach returns only when the actions have ended, and rethrows their failures as an
        // AggregateException, so no JSON is written after a failed model.
        Parallel.ForEach(work, action => action());

        WriteJson(folder, BundleLayout.Catalog, Stores(seed));
        WriteJson(folder, BundleLayout.Promo, Promotions.For(seed));
        WriteJson(folder, BundleLayout.Collections, DemoModels.Collections.Select(c => new CollectionEntry { id = c.Id, name = c.Name }).ToList());
    }

    private static ShoeCommon Record(ModelSpec m, Offers offers, int seed)
    {
        // The generator belongs to this model, so extra draws for one shoe leave the prices of the
        // others alone, though product and SKU numbers after it can still shift.
        var rng = DemoRandom.For(seed, "offers", m.Id);
        // The code joins the first two letters of the collection and the id padded to three
        // digits: shoe 8 in boots becomes VS-BO-008. A collection id therefore needs at least two
        // characters. An empty pathRight marks a left-only model, and WriteShoe skips the right
        // file on the same flag, so the two conditions must stay in step.
        return new ShoeCommon
        {
            id_store = MainStore,
            id = m.Id,
            collection = m.Collection,
            name = m.Name,
            code = string.Create(CultureInfo.InvariantCulture, $"VS-{m.Collection[..2].ToUpperInvariant()}-{m.Id:000}"),
            sex = m.Sex,
            color = m.Color,
            material = m.MaterialCode,
            clasp = m.ClaspCode,
            height = m.Height,
            url = string.Create(CultureInfo.InvariantCulture, $"https://www.vastel.example/shoes/{m.Id}"),
            shoePaths =
            [
                new ShoePaths
                {
                    id_store = MainStore, id = m.Id,
                    pathLeft = BundleLayout.Left(MainStore, m.Id),
                    pathRight = m.LeftOnly ? "" : BundleLayout.Right(MainStore, m.Id),
                    pathSnapshot = BundleLayout.Snapshot(MainStore, m.Id),
                },
            ],
            Product = offers.For(MainStore, m.Id, m.Sex, m.BasePrice, rng),
        };
    }

    private static ShoeCommon Record(LegsItem item, Offers offers, int seed)
    {
        var rng = DemoRandom.For(seed, "legs-offers", item.Id);
        // Offers gets "f" or "u" only, so an item with any other sex code is sold in the default
        // range, 36 to 45. The right path is empty because WriteLegs saves a single model file.
        return new ShoeCommon
        {
            id_store = LegsItem.Store,
            id = item.Id,
            collection = LegsItem.Collection,
            name = item.Name,
            code = string.Create(CultureInfo.InvariantCulture, $"VS-LG-{item.Id:000}"),
            sex = item.Sex,
            color = item.Color,
            material = item.Material,
            clasp = "o",
            height = "h",
            url = string.Create(CultureInfo.InvariantCulture, $"https://www.vastel.example/legs/{item.Id}"),
            shoePaths =
            [
                new ShoePaths
                {
                    id_store = LegsItem.Store, id = item.Id,
                    pathLeft = BundleLayout.Left(LegsItem.Store, item.Id),
                    pathRight = "",
                    pathSnapshot = BundleLayout.Snapshot(LegsItem.Store, item.Id),
                },
            ],
            Product = offers.For(LegsItem.Store, item.Id, item.Sex == "f" ? "f" : "u", item.BasePrice, rng),
        };
    }

    private static void WriteShoe(string folder, ModelSpec m, int seed)
    {
        var shape = new ShoeShape(m.Style);
        var left = ShoeMeshGenerator.Build(m.Style);
        // Left-only models need the mirrored mesh too, because the photos below are rendered from
        // both shoes.
        var right = left.Mirrored();
        var maps = new ShoeTexturePainter(shape, m.Look).Paint(MapSize);
        // The maps are encoded once and the same PNG bytes go into both the left and the right
        // file.
        var encoded = EncodedMaps.From(maps);
        // Both files draw from this one generator, the left first, so the right file gets the salt
        // and vector that follow the left's. Reversing the saves would change the bytes of both.
        var keys = DemoRandom.For(seed, "keys-main", m.Id);
        Save(folder, BundleLayout.Left(MainStore, m.Id), ModelFile.Shoe(left, encoded, MainStore, m.Id, keys));
        if (!m.LeftOnly)
            Save(folder, BundleLayout.Right(MainStore, m.Id), ModelFile.Shoe(right, encoded, MainStore, m.Id, keys));

        var surface = new SurfaceMaps(maps.Colour, maps.Smoothness, maps.Metallic, maps.Opacity);
        Save(folder, BundleLayout.Snapshot(MainStore, m.Id), PngEncoder.Encode(ShoePhotographer.Snapshot(left, surface, SnapshotSize)));
        // The upper bound is exclusive, as in Offers.For, so a shoe gets two to five photos.
        int photos = DemoRandom.For(seed, "photos", m.Id).Next(2, 6);
        int n = 0;
        foreach (var photo in ShoePhotographer.Photos(left, right, surface, photos, PhotoWidth, PhotoHeight))
            Save(folder, BundleLayout.Photo(MainStore, m.Id, n++), JpegEncoder.Encode(photo, 88));
        // A style without a heel passes 0 whatever its HeelHeight holds, which makes
        // Descriptions.For leave out the heel line.
        Save(folder, BundleLayout.Description(MainStore, m.Id),
            Encoding.UTF8.GetBytes(Descriptions.For(m, m.Style.FootLength, m.Style.Heel == HeelType.None ? 0 : m.Style.HeelHeight)));
    }

    private static void WriteLegs(string folder, LegsItem item, int seed)
    {
        // Build takes no argument, so the items differ only in their painted maps, not in shape.
        var skinned = LegsMeshGenerator.Build();
        // The cast keeps the low 32 bits of the draw as the painter's seed.
        var maps = new LegsTexturePainter(item.Garment, item.Colour, item.Accent, (uint)DemoRandom.For(seed, "legs-look", item.Id).NextULong()).Paint(MapSize);
        var keys = DemoRandom.For(seed, "keys-legs", item.Id);
        Save(folder, BundleLayout.Left(LegsItem.Store, item.Id), ModelFile.Legs(skinned, EncodedMaps.From(maps), LegsItem.Store, item.Id, keys));
        var surface = new SurfaceMaps(maps.Colour, maps.Smoothness, maps.Metallic, maps.Opacity);
        Save(folder, BundleLayout.Snapshot(LegsItem.Store, item.Id), PngEncoder.Encode(LegsPhotographer.Snapshot(skinned.Mesh, surface, SnapshotSize)));
        int n = 0;
        foreach (var photo in LegsPhotographer.Photos(skinned.Mesh, surface, PhotoWidth, PhotoHeight))
            Save(folder, BundleLayout.Photo(LegsItem.Store, item.Id, n++), JpegEncoder.Encode(photo, 88));
        Save(folder, BundleLayout.Description(LegsItem.Store, item.Id), Encoding.UTF8.GetBytes(
            $"<p><span><b>{item.Name}</b></span></p><p>Try it on with the leg try-on before you buy.</p><ul><li>Material: textile</li><li>Machine washable at 30 °C<br/></li></ul>"));
    }

    /// <summary>
    /// UTF8Encoding(false) writes the JSON without a byte order mark.
    /// </summary>
    private static void WriteJson(string folder, string path, object value) =>
        Save(folder, path, new UTF8Encoding(false).GetBytes(JsonConvert.SerializeObject(value, Json)));

    /// <summary>
    /// CreateDirectory does nothing when the folder exists, so parallel actions may call this
    /// freely. An existing file is overwritten, but files from an earlier run that are no longer
    /// produced stay in the folder.
    /// </summary>
    private static void Save(string folder, string relative, byte[] bytes)
    {
        var path = Path.Combine(folder, relative.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
