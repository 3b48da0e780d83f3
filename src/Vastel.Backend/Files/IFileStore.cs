namespace Vastel.Backend.Files;

/// <summary>
/// Where model files, previews, photos, uploads and foot models live, addressed by keys made of
/// "/"-separated segments that the service builds itself; a folder today, an object store tomorrow.
/// </summary>
public interface IFileStore
{
    /// <summary>Writes the whole content under the key, replacing what was there only once it is complete.</summary>
    Task WriteAsync(string key, ReadOnlyMemory<byte> content, CancellationToken ct);

    /// <summary>Copies a local file in under the key.</summary>
    Task CopyInAsync(string key, string sourcePath, CancellationToken ct);

    /// <summary>Opens the content for reading, or null when the key holds nothing.</summary>
    Stream? OpenRead(string key);

    Task<byte[]?> ReadAllAsync(string key, CancellationToken ct);

    bool Exists(string key);

    /// <summary>True when the store can be written and read now (the health check).</summary>
    Task<bool> IsReachableAsync(CancellationToken ct);
}
