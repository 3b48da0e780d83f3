using System.Globalization;

namespace Vastel.CatalogTool;

/// <summary>
/// One MTL material: the diffuse colour and opacity, and the texture files for colour, normals, roughness
/// (PBR extension "map_Pr", stored inverted as smoothness), metalness ("map_Pm") and opacity ("map_d").
/// </summary>
internal sealed class MeshImportObjMaterial
{
    public string Name { get; init; } = string.Empty;

    public float[] Diffuse { get; set; } = [1, 1, 1];

    public float Opacity { get; set; } = 1;

    public float Roughness { get; set; } = 1;

    public float Metallic { get; set; }

    public string? ColorMap { get; set; }

    public string? NormalMap { get; set; }

    public string? RoughnessMap { get; set; }

    public string? MetallicMap { get; set; }

    public string? AlphaMap { get; set; }

    public static List<MeshImportObjMaterial> Read(string path)
    {
        var materials = new List<MeshImportObjMaterial>();
        MeshImportObjMaterial? current = null;
        foreach (var raw in File.ReadAllLines(path))
        {
            var parts = raw.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || parts[0].StartsWith('#'))
            {
                continue;
            }

            if (parts[0] == "newmtl")
            {
                current = new MeshImportObjMaterial { Name = string.Join(' ', parts.Skip(1)) };
                materials.Add(current);
                continue;
            }

            if (current is null)
            {
                continue;
            }

            // A map statement may carry options ("-bm 1.0 normal.png"); the file name comes last.
            var file = parts[^1];
            switch (parts[0].ToUpperInvariant())
            {
                case "KD" when parts.Length >= 4:
                    current.Diffuse = [Number(parts[1]), Number(parts[2]), Number(parts[3])];
                    break;
                case "D":
                    current.Opacity = Number(parts[1]);
                    break;
                case "TR":
                    current.Opacity = 1 - Number(parts[1]);
                    break;
                case "PR":
                    current.Roughness = Number(parts[1]);
                    break;
                case "PM":
                    current.Metallic = Number(parts[1]);
                    break;
                case "MAP_KD":
                    current.ColorMap = file;
                    break;
                case "MAP_BUMP" or "BUMP" or "NORM" or "MAP_KN":
                    current.NormalMap = file;
                    break;
                case "MAP_PR":
                    current.RoughnessMap = file;
                    break;
                case "MAP_PM":
                    current.MetallicMap = file;
                    break;
                case "MAP_D":
                    current.AlphaMap = file;
                    break;
            }
        }

        return materials;
    }

    public static (byte[] Color, byte[] Normal, byte[] Smoothness, byte[] Metallic, byte[] Alpha) Maps(MeshImportObjMaterial? material, string folder)
    {
        material ??= new MeshImportObjMaterial();
        MeshImportMaps.Rgba? Load(string? name) =>
            name is null ? null : MeshImportMaps.Decode(File.ReadAllBytes(MeshImport.Inside(folder, name)), name);

        var color = Load(material.ColorMap) ?? MeshImportMaps.Solid(
            MeshImportMaps.ToByte(material.Diffuse[0]), MeshImportMaps.ToByte(material.Diffuse[1]), MeshImportMaps.ToByte(material.Diffuse[2]), 255);
        var normal = Load(material.NormalMap) ?? MeshImportMaps.Solid(128, 128, 255, 255);
        var roughness = Load(material.RoughnessMap);
        var metallic = Load(material.MetallicMap);
        var alpha = Load(material.AlphaMap);
        var opacity = MeshImportMaps.ToByte(material.Opacity);
        return (
            MeshImportMaps.Rgb(color),
            MeshImportMaps.Rgb(normal),
            roughness is null
                ? MeshImportMaps.ChannelAsRgb(MeshImportMaps.Solid(MeshImportMaps.ToByte(material.Roughness), 0, 0, 255), 0, invert: true)
                : MeshImportMaps.ChannelAsRgb(roughness, 0, invert: true),
            metallic is null ? MeshImportMaps.Gray(MeshImportMaps.Solid(MeshImportMaps.ToByte(material.Metallic), MeshImportMaps.ToByte(material.Metallic), MeshImportMaps.ToByte(material.Metallic), 255)) : MeshImportMaps.Gray(metallic),
            alpha is null ? MeshImportMaps.Gray(MeshImportMaps.Solid(opacity, opacity, opacity, 255)) : MeshImportMaps.Gray(alpha));
    }

    private static float Number(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new MeshImportException($"\"{text}\" in a material is not a number");
}
