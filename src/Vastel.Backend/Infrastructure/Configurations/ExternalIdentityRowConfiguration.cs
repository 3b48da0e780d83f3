/*
 * Maps external identities so that one pair of issuer and subject leads to one account, while an
 * account may hold several pairs.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Vastel.Backend.Infrastructure.Entities;

namespace Vastel.Backend.Infrastructure.Configurations;

internal sealed class ExternalIdentityRowConfiguration : IEntityTypeConfiguration<ExternalIdentityRow>
{
    public void Configure(EntityTypeBuilder<ExternalIdentityRow> b)
    {
        b.ToTable("ExternalIdentities");
        b.HasKey(i => i.Id);
        b.Property(i => i.Issuer).HasMaxLength(300);
        b.Property(i => i.Subject).HasMaxLength(300);
        // The subject alone is not unique, since two issuers may hand out the same one.
        b.HasIndex(i => new { i.Issuer, i.Subject }).IsUnique();
        b.HasOne<UserRow>().WithMany().HasForeignKey(i => i.UserId).OnDelete(DeleteBehavior.Cascade);
    }
}
