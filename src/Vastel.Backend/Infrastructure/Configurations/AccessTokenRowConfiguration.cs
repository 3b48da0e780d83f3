/*
 * Maps access tokens to a table where a hash occurs once and each row belongs to one user, who
 * takes the tokens along when deleted.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Vastel.Backend.Infrastructure.Entities;

namespace Vastel.Backend.Infrastructure.Configurations;

internal sealed class AccessTokenRowConfiguration : IEntityTypeConfiguration<AccessTokenRow>
{
    public void Configure(EntityTypeBuilder<AccessTokenRow> b)
    {
        b.ToTable("AccessTokens");
        b.HasKey(t => t.Id);
        b.Property(t => t.Hash).HasMaxLength(32);
        // Lets a token be found by its hash alone; a second row with the same hash fails on
        // insert.
        b.HasIndex(t => t.Hash).IsUnique();
        b.HasOne<UserRow>().WithMany().HasForeignKey(t => t.UserId).OnDelete(DeleteBehavior.Cascade);
    }
}
