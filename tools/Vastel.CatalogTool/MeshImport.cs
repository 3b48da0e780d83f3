namespace Vastel.CatalogTool;

/// <summary>Picks the importer by file extension: glTF 2.0 (.gltf, .glb) or Wavefront OBJ (.obj).</summary>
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
}
