/*
 * Maps the shoe catalogue as a tree whose deletes run downwards: a store takes its models with it,
 * a model its paths, products, description and photos, and a product its SKUs. Models are known by
 * store and number together, so their children carry both columns as a composite foreign key.
 * Collections and the catalogue state stand outside the tree and survive the removal of a store.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Vastel.Backend.Infrastructure.Entities;

namespace Vastel.Backend.Infrastructure.Configurations;

/// <summary>Stores, models and their file sets, offers and sizes: one tree that an import replaces store by store.</summary>
internal sealed class CatalogueConfiguration :
    IEntityTypeConfiguration<StoreRow>,
    IEntityTypeConfiguration<ShoeModelRow>,
    IEntityTypeConfiguration<ShoePathRow>,
    IEntityTypeConfiguration<ProductRow>,
    IEntityTypeConfiguration<SkuRow>,
    IEntityTypeConfiguration<DescriptionRow>,
    IEntityTypeConfiguration<PhotoRow>,
    IEntityTypeConfiguration<CollectionRow>,
    IEntityTypeConfiguration<CatalogueStateRow>
{
    public void Configure(EntityTypeBuilder<StoreRow> b)
    {
        b.ToTable("Stores");
        b.HasKey(s => s.IdStore);
        b.Property(s => s.IdStore).HasMaxLength(64);
        b.HasMany(s => s.Models).WithOne().HasForeignKey(m => m.IdStore).OnDelete(DeleteBehavior.Cascade);
    }

    public void Configure(EntityTypeBuilder<ShoeModelRow> b)
    {
        b.ToTable("ShoeModels");
        // Model 5 of store A and model 5 of store B are two rows; the number alone does not
        // identify a model.
        b.HasKey(m => new { m.IdStore, m.Id });
        // The number is set by the code that adds the row, so a model left at 0 is stored as 0.
        b.Property(m => m.Id).ValueGeneratedNever();
        b.HasMany(m => m.Paths).WithOne().HasForeignKey(p => new { p.IdStore, p.ModelId }).OnDelete(DeleteBehavior.Cascade);
        b.HasMany(m => m.Products).WithOne().HasForeignKey(p => new { p.IdStore, p.ModelId }).OnDelete(DeleteBehavior.Cascade);
    }

    public void Configure(EntityTypeBuilder<ShoePathRow> b)
    {
        b.ToTable("ShoePaths");
        b.HasKey(p => p.RowId);
    }

    public void Configure(EntityTypeBuilder<ProductRow> b)
    {
        b.ToTable("Products");
        b.HasKey(p => p.RowId);
        b.HasMany(p => p.Skus).WithOne().HasForeignKey(s => s.ProductRowId).OnDelete(DeleteBehavior.Cascade);
    }

    public void Configure(EntityTypeBuilder<SkuRow> b)
    {
        b.ToTable("Skus");
        b.HasKey(s => s.RowId);
    }

    public void Configure(EntityTypeBuilder<DescriptionRow> b)
    {
        b.ToTable("Descriptions");
        b.HasKey(d => new { d.IdStore, d.ModelId });
        // The primary key is also the foreign key, so a model has at most one description and a
        // description needs its model.
        b.HasOne<ShoeModelRow>().WithOne().HasForeignKey<DescriptionRow>(d => new { d.IdStore, d.ModelId }).OnDelete(DeleteBehavior.Cascade);
    }

    public void Configure(EntityTypeBuilder<PhotoRow> b)
    {
        b.ToTable("Photos");
        b.HasKey(p => p.RowId);
        // Two photos of one model cannot share a number, so swapping numbers 0 and 1 by plain
        // updates collides halfway.
        b.HasIndex(p => new { p.IdStore, p.ModelId, p.Number }).IsUnique();
        b.HasOne<ShoeModelRow>().WithMany().HasForeignKey(p => new { p.IdStore, p.ModelId }).OnDelete(DeleteBehavior.Cascade);
    }

    public void Configure(EntityTypeBuilder<CollectionRow> b)
    {
        b.ToTable("Collections");
        b.HasKey(c => c.Id);
        b.Property(c => c.Id).HasMaxLength(128);
    }

    public void Configure(EntityTypeBuilder<CatalogueStateRow> b)
    {
        b.ToTable("CatalogueState");
        b.HasKey(s => s.Id);
        b.Property(s => s.Id).ValueGeneratedNever();
        // EF adds the version it read to the UPDATE's WHERE clause. If two imports read 7 and both
        // write 8, the second matches no row and gets a DbUpdateConcurrencyException.
        b.Property(s => s.Version).IsConcurrencyToken();
    }
}
