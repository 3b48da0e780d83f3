/*
 * Maps user accounts, kept apart by their lower-cased e-mail.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Vastel.Backend.Infrastructure.Entities;

namespace Vastel.Backend.Infrastructure.Configurations;

internal sealed class UserRowConfiguration : IEntityTypeConfiguration<UserRow>
{
    public void Configure(EntityTypeBuilder<UserRow> b)
    {
        b.ToTable("Users");
        b.HasKey(u => u.Id);
        b.Property(u => u.EmailKey).HasMaxLength(320);
        b.Property(u => u.Email).HasMaxLength(320);
        // Two sign-ups with one e-mail at the same moment could both pass an earlier lookup; this
        // index makes the second insert fail.
        b.HasIndex(u => u.EmailKey).IsUnique();
    }
}
