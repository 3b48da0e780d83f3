using Microsoft.EntityFrameworkCore;
using Vastel.Backend.Infrastructure.Entities;

namespace Vastel.Backend.Infrastructure;

/// <summary>
/// The service's database. Each provider has its own derived context so that SQLite and PostgreSQL keep
/// migration sets of their own (column types and identity strategies differ); the model is the same.
/// </summary>
internal abstract class BackendDbContext(DbContextOptions options) : DbContext(options)
{
    public DbSet<UserRow> Users => Set<UserRow>();
    public DbSet<ExternalIdentityRow> ExternalIdentities => Set<ExternalIdentityRow>();
    public DbSet<AccessTokenRow> AccessTokens => Set<AccessTokenRow>();
    public DbSet<FootRow> Feet => Set<FootRow>();
    public DbSet<StoreRow> Stores => Set<StoreRow>();
    public DbSet<ShoeModelRow> ShoeModels => Set<ShoeModelRow>();
    public DbSet<ShoePathRow> ShoePaths => Set<ShoePathRow>();
    public DbSet<ProductRow> Products => Set<ProductRow>();
    public DbSet<SkuRow> Skus => Set<SkuRow>();
    public DbSet<DescriptionRow> Descriptions => Set<DescriptionRow>();
    public DbSet<PhotoRow> Photos => Set<PhotoRow>();
    public DbSet<PromoHeaderRow> PromoHeaders => Set<PromoHeaderRow>();
    public DbSet<PromoItemRow> PromoItems => Set<PromoItemRow>();
    public DbSet<CollectionRow> Collections => Set<CollectionRow>();
    public DbSet<CatalogueStateRow> CatalogueState => Set<CatalogueStateRow>();
    public DbSet<UploadFolderRow> UploadFolders => Set<UploadFolderRow>();
    public DbSet<UploadFileRow> UploadFiles => Set<UploadFileRow>();
    public DbSet<ReconstructionJobRow> ReconstructionJobs => Set<ReconstructionJobRow>();
    public DbSet<AnalyticsEventRow> AnalyticsEvents => Set<AnalyticsEventRow>();
    public DbSet<AnalyticsInstallationRow> AnalyticsInstallations => Set<AnalyticsInstallationRow>();

    /// <summary>True on PostgreSQL, where job claims use row locks instead of a write transaction.</summary>
    public abstract bool SupportsSkipLocked { get; }

    protected override void OnModelCreating(ModelBuilder modelBuilder)
    {
        modelBuilder.ApplyConfigurationsFromAssembly(typeof(BackendDbContext).Assembly);
    }
}
