namespace Vastel.Backend.Infrastructure.Entities;

/// <summary>One accepted measurement file of an upload folder.</summary>
internal sealed class UploadFileRow
{
    public string Folder { get; set; } = "";
    public string FileName { get; set; } = "";
    public long Size { get; set; }
    public DateTime UploadedAt { get; set; }
}
