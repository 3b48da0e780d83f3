/*
 * Maps promo headers and their items as a two-level tree in which deleting a header deletes its
 * items.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Vastel.Backend.Infrastructure.Entities;

namespace Vastel.Backend.Infrastructure.Configurations;

internal sealed class PromoConfiguration : IEntityTypeConfiguration<PromoHeaderRow>, IEntityTypeConfiguration<PromoItemRow>
{
    public void Configure(EntityTypeBuilder<PromoHeaderRow> b)
    {
        b.ToTable("PromoHeaders");
        // The key is the generated RowId, not Id, so two headers may carry the same Id.
        b.HasKey(h => h.RowId);
        b.HasMany(h => h.Items).WithOne().HasForeignKey(i => i.HeaderRowId).OnDelete(DeleteBehavior.Cascade);
    }

    public void Configure(EntityTypeBuilder<PromoItemRow> b)
    {
        b.ToTable("PromoItems");
        b.HasKey(i => i.RowId);
    }
}
