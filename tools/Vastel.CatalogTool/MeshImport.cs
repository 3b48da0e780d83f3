namespace Vastel.CatalogTool;

/// <summary>
/// Picks the importer by file extension: glTF 2.0 (.gltf, .glb) or Wavefront OBJ (.obj). Files that a model
/// names (materials, textures, buffers) are read only from inside the model's own folder, so a file handed
/// in by a shop cannot pull other files of the machine into a published model.
/// </summary>
internal static class MeshImport
{
    public static MeshImportResult Load(string path, float? scale)
    {
        if (!File.Exists(path))
        {
            throw new MeshImportException($"{path}: no such file");
        }

        return Path.GetExtension(path).ToUpperInvariant() switch
        {
            ".GLTF" or ".GLB" => MeshImportGltf.Load(path, scale ?? MeshImportGltf.DefaultScale),
            ".OBJ" => MeshImportObj.Load(path, scale ?? MeshImportObj.DefaultScale),
            _ => throw new MeshImportException($"{path}: only .gltf, .glb and .obj files can be packed"),
        };
    }

    /// <summary>Resolves a file named inside the model's folder; anything that points outside it is refused.</summary>
    public static string Inside(string folder, string name)
    {
        var full = Path.GetFullPath(Path.Combine(folder, name.Replace('\\', '/')));
        var root = Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar;
        if (Path.IsPathRooted(name) || !full.StartsWith(root, StringComparison.Ordinal))
        {
            throw new MeshImportException($"{name}: files named by a model must lie in its own folder");
        }

        if (!File.Exists(full))
        {
            throw new MeshImportException($"{name}: no such file next to the model");
        }

        return full;
    }
}
