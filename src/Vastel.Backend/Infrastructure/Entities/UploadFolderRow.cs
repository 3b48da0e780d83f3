namespace Vastel.Backend.Infrastructure.Entities;

internal sealed class UploadFolderRow
{
    /// <summary>The folder's GUID in its 36-character lower-case form.</summary>
    public string Folder { get; set; } = "";
    public DateTime CreatedAt { get; set; }
}
