/*
 * Keeps each key as a file below one root folder, so "a/b.png" becomes b.png in the subfolder a.
 * Both writers fill a temporary file beside the target and then move it into place, so an
 * unfinished write does not appear under the key. PathOf turns keys into paths and throws on a bad
 * one; the reading methods check the key first and answer null or false instead.
 */
namespace Vastel.Backend.Files;

/// <summary>A file store in one folder, shared by every instance that mounts it.</summary>
public sealed class FolderFileStore : IFileStore
{
    private readonly string root;

    public FolderFileStore(string root)
    {
        // Made absolute once, so a later change of the working directory has no effect and PathOf
        // can compare full paths against it.
        this.root = Path.GetFullPath(root);
        Directory.CreateDirectory(this.root);
    }

    public string Root => root;

    public async Task WriteAsync(string key, ReadOnlyMemory<byte> content, CancellationToken ct)
    {
        var target = PathOf(key);
        var temp = TempBeside(target);
        try
        {
            await File.WriteAllBytesAsync(temp, content, ct).ConfigureAwait(false);
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary file is gone and deleting it does nothing; the
            // delete matters when the write or the move fails or is cancelled.
            File.Delete(temp);
        }
    }

    public async Task CopyInAsync(string key, string sourcePath, CancellationToken ct)
    {
        var target = PathOf(key);
        var temp = TempBeside(target);
        try
        {
            var source = File.OpenRead(sourcePath);
            await using (source.ConfigureAwait(false))
            {
                // The inner scope flushes and closes the output before the move, which would
                // otherwise act on a file still open for writing.
                var output = File.Create(temp);
                await using (output.ConfigureAwait(false))
                {
                    await source.CopyToAsync(output, ct).ConfigureAwait(false);
                }
            }

            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    public Stream? OpenRead(string key)
    {
        if (!FileKey.IsValid(key))
        {
            return null;
        }

        try
        {
            // Sharing delete lets the file be removed or renamed on Windows while a download is
            // still reading it.
            return new FileStream(PathOf(key), FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 64 * 1024, useAsync: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    public async Task<byte[]?> ReadAllAsync(string key, CancellationToken ct)
    {
        if (!FileKey.IsValid(key) || !File.Exists(PathOf(key)))
        {
            return null;
        }

        // The file can vanish between the Exists check and the read, so that case gives the same
        // null.
        try
        {
            return await File.ReadAllBytesAsync(PathOf(key), ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    public bool Exists(string key) => FileKey.IsValid(key) && File.Exists(PathOf(key));

    public async Task<bool> IsReachableAsync(CancellationToken ct)
    {
        try
        {
            // The unique name keeps instances that share the folder from touching each other's
            // probe. Writing and deleting it tests more than whether the folder exists.
            var probe = Path.Combine(root, $".probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            await File.WriteAllBytesAsync(probe, [1], ct).ConfigureAwait(false);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private string PathOf(string key)
    {
        if (!FileKey.IsValid(key))
        {
            throw new ArgumentException("Not a file key.", nameof(key));
        }

        // Keys are checked segment by segment, so the combined path stays under the root; this is the last word.
        var full = Path.GetFullPath(Path.Combine(root, key.Replace('/', Path.DirectorySeparatorChar)));
        // The separator is part of the prefix so that a sibling does not pass: with root
        // "/data/files", the path "/data/files-old/x" is refused.
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ArgumentException("Key leaves the file store.", nameof(key));
        }

        return full;
    }

    private static string TempBeside(string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Staying in the target's folder keeps the move on one volume, and the GUID gives two
        // writers of the same key a file each; the last move wins.
        return $"{target}.{Guid.NewGuid():N}.part";
    }
}
