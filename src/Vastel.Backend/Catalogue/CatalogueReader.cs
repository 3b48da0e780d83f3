/*
 * Rebuilds the app's records from the catalogue tables that BundleImporter fills. Each list is
 * sorted by its stored Position or Number, because the database promises no order of its own.
 * Queries are untracked and load rows first; where file keys are involved, FileAddresses turns
 * them into addresses in memory afterwards. CatalogueDownloads uses the version, the store check
 * and the store tree to build and renew its downloads.
 */
using Microsoft.EntityFrameworkCore;
using Vastel.Backend.Hosting;
using Vastel.Backend.Infrastructure;
using Vastel.Backend.Records;

namespace Vastel.Backend.Catalogue;

/// <summary>Reads the catalogue tree back into the app's records, with file keys turned into download addresses.</summary>
internal sealed class CatalogueReader(BackendDbContext db, FileAddresses files)
{
    /// <summary>
    /// Tells an unknown store from one without models, as ReadStoreAsync gives an empty list for
    /// both.
    /// </summary>
    public Task<bool> StoreExistsAsync(string store, CancellationToken ct) => db.Stores.AnyAsync(s => s.IdStore == store, ct);

    public async Task<List<ShoeCommon>> ReadStoreAsync(string store, CancellationToken ct)
    {
        // Split queries load paths, products and SKUs separately. One joined query would repeat
        // rows: 3 paths and 4 products of a model would come back as 12 combinations.
        var models = await db.ShoeModels.AsNoTracking().AsSplitQuery()
            .Where(m => m.IdStore == store)
            .Include(m => m.Paths)
            .Include(m => m.Products).ThenInclude(p => p.Skus)
            .OrderBy(m => m.Position)
            .ToListAsync(ct).ConfigureAwait(false);

        // Runs in memory on the loaded rows. Include does not order the children, so paths,
        // products and SKUs are sorted by Position here; the importer's list order survives only
        // through that.
        return models.Select(m => new ShoeCommon
        {
            id_store = m.IdStore,
            id = m.Id,
            collection = m.Collection,
            name = m.Name,
            code = m.Code,
            sex = m.Sex,
            color = m.Color,
            material = m.Material,
            clasp = m.Clasp,
            height = m.Height,
            url = m.Url,
            outdated = m.Outdated,
            shoePaths = m.Paths.OrderBy(p => p.Position).Select(p => new ShoePaths
            {
                id_store = p.IdStore,
                id = p.Id,
                priority = p.Priority,
                pathLeft = files.For(p.PathLeft),
                pathRight = files.For(p.PathRight),
                pathSnapshot = files.For(p.PathSnapshot),
            }).ToList(),
            Product = m.Products.OrderBy(p => p.Position).Select(p => new Product
            {
                id_store = p.IdStore,
                id = p.Id,
                vendor = p.Vendor,
                num = p.Num,
                link = p.Link,
                country = p.Country,
                delivery = p.Delivery,
                Sku = p.Skus.OrderBy(s => s.Position).Select(s => new Sku
                {
                    id_store = s.IdStore,
                    id = s.Id,
                    vendor = s.Vendor,
                    num = s.Num,
                    size = s.Size,
                    size_orig = s.SizeOrig,
                    price = s.Price,
                    price_wodisc = s.PriceWodisc,
                    currency = s.Currency,
                }).ToList(),
            }).ToList(),
        }).ToList();
    }

    /// <summary>
    /// Null means no description is stored, whether or not the model exists.
    /// </summary>
    public Task<string?> ReadDescriptionAsync(string store, int id, CancellationToken ct) =>
        db.Descriptions.AsNoTracking().Where(d => d.IdStore == store && d.ModelId == id).Select(d => d.Html).FirstOrDefaultAsync(ct);

    /// <summary>The photo addresses of a model in display order, or null for a model the store lacks.</summary>
    public async Task<List<string>?> ReadPhotosAsync(string store, int id, CancellationToken ct)
    {
        // Without this check an unknown model would look like a model without photos; the first
        // gives null, the second an empty list.
        if (!await db.ShoeModels.AnyAsync(m => m.IdStore == store && m.Id == id, ct).ConfigureAwait(false))
        {
            return null;
        }

        var keys = await db.Photos.AsNoTracking()
            .Where(p => p.IdStore == store && p.ModelId == id)
            .OrderBy(p => p.Number)
            .Select(p => p.FileKey)
            .ToListAsync(ct).ConfigureAwait(false);
        // The keys are fetched first because For is ordinary C# code, applied here outside the
        // query; the order by Number is kept.
        return keys.Select(files.For).ToList();
    }

    public async Task<List<PromoHeader>> ReadPromoAsync(CancellationToken ct)
    {
        // Only the headers are ordered by the query; the items of each are sorted below.
        var headers = await db.PromoHeaders.AsNoTracking().Include(h => h.Items).OrderBy(h => h.Position).ToListAsync(ct).ConfigureAwait(false);
        return headers.Select(h => new PromoHeader
        {
            id = h.Id,
            affiliate = h.Affiliate,
            offer_id = h.OfferId,
            name = h.Name,
            PromoItem = h.Items.OrderBy(i => i.Position).Select(i => new PromoItem
            {
                id = i.Id,
                num = i.Num,
                code = i.Code,
                discount = i.Discount,
                description = i.Description,
                // SQLite hands the time back without its kind; it was stored as UTC, so say so on the wire too.
                until = i.Until is { } until ? DateTime.SpecifyKind(until, DateTimeKind.Utc) : null,
                url = i.Url,
            }).ToList(),
        }).ToList();
    }

    /// <summary>
    /// Positions follow the bundle's order, so the list comes back as it was imported.
    /// </summary>
    public Task<List<CollectionInfo>> ReadCollectionsAsync(CancellationToken ct) =>
        db.Collections.AsNoTracking().OrderBy(c => c.Position).Select(c => new CollectionInfo { id = c.Id, name = c.Name }).ToListAsync(ct);

    /// <summary>
    /// Gives 0 before the first import, which then writes version 1, so even that import shows as a
    /// change. The cast to long? makes the missing row explicit as null before it becomes 0.
    /// </summary>
    public async Task<long> VersionAsync(CancellationToken ct) =>
        await db.CatalogueState.AsNoTracking().Where(s => s.Id == Infrastructure.Entities.CatalogueStateRow.SingletonId).Select(s => (long?)s.Version).FirstOrDefaultAsync(ct).ConfigureAwait(false) ?? 0;
}
