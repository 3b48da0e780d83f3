using System.Diagnostics.CodeAnalysis;

namespace Vastel.Backend.Uploads;

/// <summary>The only names an upload may carry: a GUID folder and the six files of one measured foot.</summary>
internal static class UploadNames
{
    public static readonly IReadOnlyList<string> Photos = ["0_0.png", "0_1.png", "0_2.png"];
    public static readonly IReadOnlyList<string> Params = ["0_0.csv", "0_1.csv", "0_2.csv"];
    public static readonly int FileCount = Photos.Count + Params.Count;

    /// <summary>A folder name in the 36-character hyphenated GUID form, given back in lower case.</summary>
    public static bool TryFolder(string? name, [NotNullWhen(true)] out string? folder)
    {
        folder = null;
        if (name is not { Length: 36 } || !Guid.TryParseExact(name, "D", out var guid))
        {
            return false;
        }

        folder = guid.ToString("D");
        return true;
    }

    public static bool IsPhoto(string? name) => name is not null && Photos.Contains(name, StringComparer.Ordinal);

    public static bool IsParams(string? name) => name is not null && Params.Contains(name, StringComparer.Ordinal);

    public static string FileKey(string folder, string name) => Files.FileKey.Join("uploads", folder, name);

    public static string ModelKey(string folder) => Files.FileKey.Join("models", folder, "model.bobj");
}
