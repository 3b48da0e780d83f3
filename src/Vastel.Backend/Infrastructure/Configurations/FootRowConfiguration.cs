/*
 * Maps foot records to a table owned by users: a user may have many, and they go when the user is
 * deleted.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Vastel.Backend.Infrastructure.Entities;

namespace Vastel.Backend.Infrastructure.Configurations;

internal sealed class FootRowConfiguration : IEntityTypeConfiguration<FootRow>
{
    public void Configure(EntityTypeBuilder<FootRow> b)
    {
        b.ToTable("Feet");
        b.HasKey(f => f.Id);
        b.Property(f => f.Lr).HasMaxLength(1);
        // Not unique: one user may have several rows, even with the same Lr and Num.
        b.HasIndex(f => f.UserId);
        b.HasOne<UserRow>().WithMany().HasForeignKey(f => f.UserId).OnDelete(DeleteBehavior.Cascade);
    }
}
