using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Vastel.Backend.Infrastructure.Entities;

namespace Vastel.Backend.Infrastructure.Configurations;

internal sealed class AnalyticsEventRowConfiguration : IEntityTypeConfiguration<AnalyticsEventRow>
{
    public void Configure(EntityTypeBuilder<AnalyticsEventRow> b)
    {
        b.ToTable("AnalyticsEvents");
        b.HasKey(e => e.Id);
        b.Property(e => e.InstallationId).HasMaxLength(64);
        b.Property(e => e.EventId).HasMaxLength(64);
        b.Property(e => e.Name).HasMaxLength(128);
        b.HasIndex(e => new { e.InstallationId, e.EventId }).IsUnique();
        b.HasIndex(e => new { e.Name, e.OccurredAt });
    }
}
