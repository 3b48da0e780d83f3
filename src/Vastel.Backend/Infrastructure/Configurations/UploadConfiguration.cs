/*
 * Maps upload folders, the files received in them and the reconstruction job of a folder. The
 * folder's text is the key that ties the three together, and deleting a folder removes its files
 * and its job.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Vastel.Backend.Infrastructure.Entities;

namespace Vastel.Backend.Infrastructure.Configurations;

internal sealed class UploadConfiguration :
    IEntityTypeConfiguration<UploadFolderRow>,
    IEntityTypeConfiguration<UploadFileRow>,
    IEntityTypeConfiguration<ReconstructionJobRow>
{
    public void Configure(EntityTypeBuilder<UploadFolderRow> b)
    {
        b.ToTable("UploadFolders");
        b.HasKey(f => f.Folder);
        b.Property(f => f.Folder).HasMaxLength(36);
    }

    public void Configure(EntityTypeBuilder<UploadFileRow> b)
    {
        b.ToTable("UploadFiles");
        // A file name occurs once per folder, so a file sent again has to update its row; a second
        // insert fails.
        b.HasKey(f => new { f.Folder, f.FileName });
        b.Property(f => f.FileName).HasMaxLength(16);
        b.HasOne<UploadFolderRow>().WithMany().HasForeignKey(f => f.Folder).OnDelete(DeleteBehavior.Cascade);
    }

    public void Configure(EntityTypeBuilder<ReconstructionJobRow> b)
    {
        b.ToTable("ReconstructionJobs");
        b.HasKey(j => j.Id);
        b.HasIndex(j => j.Folder).IsUnique();
        // Serves the search for queued jobs whose NotBefore has passed: one state first, then a
        // range of times.
        b.HasIndex(j => new { j.State, j.NotBefore });
        b.HasOne<UploadFolderRow>().WithOne().HasForeignKey<ReconstructionJobRow>(j => j.Folder).OnDelete(DeleteBehavior.Cascade);
    }
}
