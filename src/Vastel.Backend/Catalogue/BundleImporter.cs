/*
 * Turns a bundle folder into catalogue rows and stored files. ImportAsync reads the JSON files and
 * builds all rows in memory, while FileOf and PhotosOf record each needed file in one shared
 * dictionary from store key to source path. A broken reference throws InvalidDataException during
 * that phase, when nothing has been written. Files are copied next and ReplaceAsync swaps the rows
 * last, so committed rows do not point at files still to be copied. It also raises the catalogue
 * version, by which CatalogueDownloads notices that its built downloads are outdated.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;
using Vastel.Backend.Files;
using Vastel.Backend.Http;
using Vastel.Backend.Infrastructure;
using Vastel.Backend.Infrastructure.Entities;
using Vastel.Backend.Records;

namespace Vastel.Backend.Catalogue;

/// <summary>
/// Loads a catalogue bundle: copies its files into the file store and replaces, in one transaction, the stores
/// it names with their models, descriptions and photos; promotions and collections are replaced when the bundle
/// carries them. A bundle with a broken reference is refused whole, before anything changes.
/// </summary>
internal sealed class BundleImporter(BackendDbContext db, IFileStore files, WriteGate writes, TimeProvider clock, ILogger<BundleImporter> log)
{
    /// <summary>
    /// Compared with a lower-cased extension, so entries here must be lower case.
    /// </summary>
    private static readonly string[] PhotoExtensions = [".jpg", ".jpeg", ".png"];

    /// <summary>
    /// Files counts distinct store keys, so a file that two models share counts once. PromoHeaders
    /// is 0 when the bundle has no promo.json.
    /// </summary>
    public sealed record Summary(int Stores, int Models, int Files, int PromoHeaders);

    public async Task<Summary> ImportAsync(string bundleFolder, CancellationToken ct)
    {
        var root = Path.GetFullPath(bundleFolder);
        var stores = await ReadJsonAsync<List<BundleStore>>(Path.Combine(root, "catalog.json"), ct).ConfigureAwait(false)
            ?? throw new InvalidDataException("catalog.json is missing.");
        // Null here means the bundle has no such file, and ReplaceAsync then leaves the stored
        // promotions alone. The same holds for collections.
        var promo = await ReadJsonAsync<List<PromoHeader>>(Path.Combine(root, "promo.json"), ct).ConfigureAwait(false);
        var collections = await ReadJsonAsync<List<CollectionInfo>>(Path.Combine(root, "collections.json"), ct).ConfigureAwait(false);

        var copies = new Dictionary<string, string>(StringComparer.Ordinal);
        var models = new List<ShoeModelRow>();
        var descriptions = new List<DescriptionRow>();
        var photos = new List<PhotoRow>();
        foreach (var store in stores)
        {
            // The name becomes a folder name in the paths below, so it is checked before any path
            // is built from it. The check also refuses null.
            if (!BundlePaths.IsStoreName(store.id_store))
            {
                throw new InvalidDataException($"Store name '{store.id_store}' is not letters, digits, '-' and '_'.");
            }

            var position = 0;
            foreach (var model in store.models ?? [])
            {
                // Looks through the models of all entries read so far, so a repeat is also found
                // when one store is listed twice.
                if (models.Any(m => m.IdStore == store.id_store && m.Id == model.id))
                {
                    throw new InvalidDataException($"Model {store.id_store}/{model.id} appears twice.");
                }

                models.Add(ToRow(store.id_store!, model, position++, root, copies));
                var description = Path.Combine(root, "descriptions", store.id_store!, model.id.ToString(CultureInfo.InvariantCulture) + ".html");
                // A description is optional: without the file the model simply gets no row.
                if (File.Exists(description))
                {
                    descriptions.Add(new DescriptionRow { IdStore = store.id_store!, ModelId = model.id, Html = await File.ReadAllTextAsync(description, ct).ConfigureAwait(false) });
                }

                // PhotosOf is lazy; AddRange runs it to the end here, which also fills copies
                // before the loop below reads it.
                photos.AddRange(PhotosOf(root, store.id_store!, model.id, copies));
            }
        }

        foreach (var (key, source) in copies)
        {
            await files.CopyInAsync(key, source, ct).ConfigureAwait(false);
        }

        // Names are made distinct because a bundle may list one store in several entries.
        await ReplaceAsync(stores.Select(s => s.id_store!).Distinct().ToList(), models, descriptions, photos, promo, collections, ct).ConfigureAwait(false);
        log.LogInformation("Imported {Models} models in {Stores} stores, {Files} files", models.Count, stores.Count, copies.Count);
        return new Summary(stores.Count, models.Count, copies.Count, promo?.Count ?? 0);
    }

    /// <summary>
    /// Deletes and inserts under one turn of the gate and one transaction. ExecuteDeleteAsync hits
    /// the database at once, not at SaveChangesAsync, so only the transaction lets a later failure
    /// bring the old rows back.
    /// </summary>
    private async Task ReplaceAsync(
        List<string> storeNames, List<ShoeModelRow> models, List<DescriptionRow> descriptions, List<PhotoRow> photos,
        List<PromoHeader>? promo, List<CollectionInfo>? collections, CancellationToken ct)
    {
        using var turn = await writes.EnterAsync(ct).ConfigureAwait(false);
        await using var tx = await db.Database.BeginTransactionAsync(ct).ConfigureAwait(false);
        await db.Photos.Where(p => storeNames.Contains(p.IdStore)).ExecuteDeleteAsync(ct).ConfigureAwait(false);
        await db.Descriptions.Where(d => storeNames.Contains(d.IdStore)).ExecuteDeleteAsync(ct).ConfigureAwait(false);
        // SKUs are found through their product, since their own IdStore comes from the bundle and
        // may differ from the store being replaced. They must therefore go before the products.
        await db.Skus.Where(s => db.Products.Any(p => p.RowId == s.ProductRowId && storeNames.Contains(p.IdStore))).ExecuteDeleteAsync(ct).ConfigureAwait(false);
        await db.Products.Where(p => storeNames.Contains(p.IdStore)).ExecuteDeleteAsync(ct).ConfigureAwait(false);
        await db.ShoePaths.Where(p => storeNames.Contains(p.IdStore)).ExecuteDeleteAsync(ct).ConfigureAwait(false);
        await db.ShoeModels.Where(m => storeNames.Contains(m.IdStore)).ExecuteDeleteAsync(ct).ConfigureAwait(false);
        // Store rows are kept and only missing ones added: with a and b in the bundle and a known,
        // just b is inserted.
        var known = await db.Stores.Where(s => storeNames.Contains(s.IdStore)).Select(s => s.IdStore).ToListAsync(ct).ConfigureAwait(false);
        db.Stores.AddRange(storeNames.Except(known).Select(s => new StoreRow { IdStore = s }));
        db.ShoeModels.AddRange(models);
        // Descriptions and photos name their model only by IdStore and ModelId, so stores and
        // models are written before them.
        await db.SaveChangesAsync(ct).ConfigureAwait(false);
        db.Descriptions.AddRange(descriptions);
        db.Photos.AddRange(photos);

        // An empty list differs from null: it clears the stored promotions and adds none.
        if (promo is not null)
        {
            await db.PromoItems.ExecuteDeleteAsync(ct).ConfigureAwait(false);
            await db.PromoHeaders.ExecuteDeleteAsync(ct).ConfigureAwait(false);
            // Positions come from list order, which CatalogueReader restores. SpecifyKind only
            // labels the time as UTC without shifting it, so 10:00 stays 10:00.
            db.PromoHeaders.AddRange(promo.Select((h, i) => new PromoHeaderRow
            {
                Position = i,
                Id = h.id,
                Affiliate = h.affiliate,
                OfferId = h.offer_id,
                Name = h.name,
                Items = (h.PromoItem ?? []).Select((p, j) => new PromoItemRow
                {
                    Position = j,
                    Id = p.id,
                    Num = p.num,
                    Code = p.code,
                    Discount = p.discount,
                    Description = p.description,
                    Until = p.until is { } until ? DateTime.SpecifyKind(until, DateTimeKind.Utc) : null,
                    Url = p.url,
                }).ToList(),
            }));
        }

        if (collections is not null)
        {
            await db.Collections.ExecuteDeleteAsync(ct).ConfigureAwait(false);
            // Entries without an id are dropped and the first of each repeated id wins before
            // numbering, so ids a, empty, a, b give a position 0 and b position 1. A missing name
            // falls back to the id.
            db.Collections.AddRange(collections
                .Where(c => !string.IsNullOrEmpty(c.id))
                .DistinctBy(c => c.id)
                .Select((c, i) => new CollectionRow { Id = c.id!, Name = c.name ?? c.id!, Position = i }));
        }

        // One row holds the version for the whole catalogue. It changes in the same transaction as
        // the data, so a reader cannot see the new number before the new rows are committed.
        var state = await db.CatalogueState.FirstOrDefaultAsync(s => s.Id == CatalogueStateRow.SingletonId, ct).ConfigureAwait(false);
        if (state is null)
        {
            db.CatalogueState.Add(new CatalogueStateRow { Version = 1, ChangedAt = clock.GetUtcNow().UtcDateTime });
        }
        else
        {
            state.Version++;
            state.ChangedAt = clock.GetUtcNow().UtcDateTime;
        }

        await db.SaveChangesAsync(ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// The child lists are built with ToList, so FileOf runs for each path right here and a bad
    /// reference stops the import before any write. Children take the store name of the bundle
    /// entry and their list index as Position; only a SKU keeps its own id_store.
    /// </summary>
    private static ShoeModelRow ToRow(string store, ShoeCommon model, int position, string root, Dictionary<string, string> copies) => new()
    {
        IdStore = store,
        Id = model.id,
        Position = position,
        Collection = model.collection,
        Name = model.name,
        Code = model.code,
        Sex = model.sex,
        Color = model.color,
        Material = model.material,
        Clasp = model.clasp,
        Height = model.height,
        Url = model.url,
        Outdated = model.outdated,
        Paths = (model.shoePaths ?? []).Select((p, i) => new ShoePathRow
        {
            IdStore = store,
            ModelId = model.id,
            Position = i,
            Id = p.id,
            Priority = p.priority,
            PathLeft = FileOf(root, p.pathLeft, copies, required: true, store, model.id),
            PathRight = FileOf(root, p.pathRight, copies, required: false, store, model.id),
            PathSnapshot = FileOf(root, p.pathSnapshot, copies, required: true, store, model.id),
        }).ToList(),
        Products = (model.Product ?? []).Select((p, i) => new ProductRow
        {
            IdStore = store,
            ModelId = model.id,
            Position = i,
            Id = p.id,
            Vendor = p.vendor,
            Num = p.num,
            Link = p.link,
            Country = p.country,
            Delivery = p.delivery,
            Skus = (p.Sku ?? []).Select((s, j) => new SkuRow
            {
                Position = j,
                IdStore = s.id_store,
                Id = s.id,
                Vendor = s.vendor,
                Num = s.num,
                Size = s.size,
                SizeOrig = s.size_orig,
                Price = s.price,
                PriceWodisc = s.price_wodisc,
                Currency = s.currency,
            }).ToList(),
        }).ToList(),
    };

    /// <summary>The file-store key of a bundle file, noted for copying; "" for an absent optional file.</summary>
    private static string FileOf(string root, string? relative, Dictionary<string, string> copies, bool required, string store, int id)
    {
        // Only an optional path may be blank. A blank required one goes on to Resolve, which
        // returns null for it and so leads to the exception.
        if (string.IsNullOrEmpty(relative) && !required)
        {
            return "";
        }

        var source = BundlePaths.Resolve(root, relative);
        if (source is null || !File.Exists(source))
        {
            throw new InvalidDataException($"Model {store}/{id}: file '{relative}' is not a file inside the bundle.");
        }

        // The key keeps the relative path as written, which works because Resolve accepts forward
        // slashes only. A path used again sets the same entry and is copied once.
        var key = FileAddresses.CataloguePrefix + relative;
        copies[key] = source;
        return key;
    }

    private static IEnumerable<PhotoRow> PhotosOf(string root, string store, int id, Dictionary<string, string> copies)
    {
        var folder = Path.Combine(root, "photos", store, id.ToString(CultureInfo.InvariantCulture));
        if (!Directory.Exists(folder))
        {
            yield break;
        }

        // Only files named by a plain number count: "cover.jpg" and "-1.jpg" are skipped. Sorting
        // is by value, so 2.png comes before 10.jpg, which a sort by name would reverse.
        var numbered = Directory.EnumerateFiles(folder)
            .Select(f => (File: f, Ext: Path.GetExtension(f).ToLowerInvariant(), Stem: Path.GetFileNameWithoutExtension(f)))
            .Where(f => PhotoExtensions.Contains(f.Ext) && int.TryParse(f.Stem, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            .Select(f => (f.File, f.Ext, Number: int.Parse(f.Stem, NumberStyles.None, CultureInfo.InvariantCulture)))
            .OrderBy(f => f.Number);
        foreach (var (file, ext, number) in numbered)
        {
            // The key is rebuilt from the parsed number and lower-cased extension, so "007.JPG" is
            // stored as 7.jpg.
            var key = FileKey.Join("catalogue", "photos", store, id.ToString(CultureInfo.InvariantCulture), number.ToString(CultureInfo.InvariantCulture) + ext);
            copies[key] = file;
            yield return new PhotoRow { IdStore = store, ModelId = id, Number = number, FileKey = key };
        }
    }

    /// <summary>
    /// A missing file gives null and leaves the caller to decide whether that is an error.
    /// </summary>
    private static async Task<T?> ReadJsonAsync<T>(string path, CancellationToken ct)
        where T : class
    {
        if (!File.Exists(path))
        {
            return null;
        }

        var stream = File.OpenRead(path);
        await using (stream.ConfigureAwait(false))
        {
            try
            {
                return await JsonSerializer.DeserializeAsync<T>(stream, WireJson.Options, ct).ConfigureAwait(false);
            }
            catch (JsonException e)
            {
                // Malformed JSON is reported with the same exception type as other bundle errors,
                // with the file name in front.
                throw new InvalidDataException($"{Path.GetFileName(path)}: {e.Message}", e);
            }
        }
    }
}
