/*
 * Maps analytics events and app installations to two tables with no foreign key between them, so
 * an event can be stored before or without its installation row.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Vastel.Backend.Infrastructure.Entities;

namespace Vastel.Backend.Infrastructure.Configurations;

internal sealed class AnalyticsEventRowConfiguration : IEntityTypeConfiguration<AnalyticsEventRow>, IEntityTypeConfiguration<AnalyticsInstallationRow>
{
    public void Configure(EntityTypeBuilder<AnalyticsEventRow> b)
    {
        b.ToTable("AnalyticsEvents");
        b.HasKey(e => e.Id);
        b.Property(e => e.InstallationId).HasMaxLength(64);
        b.Property(e => e.EventId).HasMaxLength(64);
        b.Property(e => e.Name).HasMaxLength(128);
        // Event "7" from installation A is stored once, while "7" from installation B is a
        // different event.
        b.HasIndex(e => new { e.InstallationId, e.EventId }).IsUnique();
        b.Property(e => e.Kind).HasMaxLength(16);
        // Serves a filter on one name over a range of times; the name has to come first for that.
        b.HasIndex(e => new { e.Name, e.OccurredAt });
    }

    public void Configure(EntityTypeBuilder<AnalyticsInstallationRow> b)
    {
        b.ToTable("AnalyticsInstallations");
        b.HasKey(i => i.InstallationId);
        b.Property(i => i.InstallationId).HasMaxLength(64);
    }
}
