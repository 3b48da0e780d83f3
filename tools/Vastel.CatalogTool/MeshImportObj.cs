using System.Globalization;
using System.Numerics;

namespace Vastel.CatalogTool;

/// <summary>
/// Reads a Wavefront OBJ file with its MTL materials and texture images. Faces are fan-triangulated; a vertex
/// of the result is one distinct (position, texture coordinate) pair. OBJ files carry no unit, so the scale is
/// the caller's; like glTF they are right-handed, so x is negated and the winding turned. Texture coordinates
/// already count rows from the bottom. Texture paths are resolved inside the OBJ file's folder only.
/// </summary>
internal static class MeshImportObj
{
    public const float DefaultScale = 1f;

    public static MeshImportResult Load(string path, float scale)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var positions = new List<Vector3>();
        var texcoords = new List<Vector2>();
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        var corners = new Dictionary<(int, int), int>();
        var libraries = new List<string>();
        string? firstMaterial = null;
        var lineNumber = 0;
        foreach (var raw in ReadLines(path))
        {
            lineNumber++;
            var parts = raw.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || parts[0].StartsWith('#'))
            {
                continue;
            }

            switch (parts[0])
            {
                case "v":
                    var p = new Vector3(Number(parts, 1, path, lineNumber), Number(parts, 2, path, lineNumber), Number(parts, 3, path, lineNumber)) * scale;
                    positions.Add(new Vector3(-p.X, p.Y, p.Z));
                    break;
                case "vt":
                    texcoords.Add(new Vector2(Number(parts, 1, path, lineNumber), parts.Length > 2 ? Number(parts, 2, path, lineNumber) : 0f));
                    break;
                case "f":
                    var face = parts.Skip(1).Select(c => Corner(c, positions.Count, texcoords.Count, path, lineNumber)).ToArray();
                    if (face.Length < 3)
                    {
                        throw new MeshImportException($"{path}:{lineNumber}: a face needs three corners");
                    }

                    var ids = face.Select(c => VertexOf(c)).ToArray();
                    for (var i = 1; i + 1 < ids.Length; i++)
                    {
                        // Negated x: swap two corners so the faces still point outwards.
                        triangles.AddRange([ids[0], ids[i + 1], ids[i]]);
                    }

                    break;
                case "mtllib":
                    libraries.Add(string.Join(' ', parts.Skip(1)));
                    break;
                case "usemtl":
                    firstMaterial ??= string.Join(' ', parts.Skip(1));
                    break;
            }
        }

        if (triangles.Count == 0)
        {
            throw new MeshImportException($"{path}: the file holds no faces");
        }

        var material = firstMaterial is null ? null : FindMaterial(folder, libraries, firstMaterial);
        var maps = MeshImportObjMaterial.Maps(material, folder);
        return new MeshImportResult([.. vertices], [.. triangles], [.. uv], maps.Color, maps.Normal, maps.Smoothness, maps.Metallic, maps.Alpha);

        int VertexOf((int Position, int Texcoord) corner)
        {
            if (!corners.TryGetValue(corner, out var index))
            {
                index = vertices.Count;
                corners.Add(corner, index);
                vertices.Add(positions[corner.Position]);
                uv.Add(corner.Texcoord < 0 ? Vector2.Zero : texcoords[corner.Texcoord]);
            }

            return index;
        }
    }

    private static IEnumerable<string> ReadLines(string path)
    {
        try
        {
            return File.ReadAllLines(path);
        }
        catch (IOException e)
        {
            throw new MeshImportException($"{path}: {e.Message}", e);
        }
    }

    private static MeshImportObjMaterial? FindMaterial(string folder, List<string> libraries, string name)
    {
        foreach (var library in libraries)
        {
            var found = MeshImportObjMaterial.Read(MeshImport.Inside(folder, library)).FirstOrDefault(m => m.Name == name);
            if (found is not null)
            {
                return found;
            }
        }

        throw new MeshImportException($"material \"{name}\" is not in {string.Join(", ", libraries.DefaultIfEmpty("any material library"))}");
    }

    private static (int Position, int Texcoord) Corner(string text, int positionCount, int texcoordCount, string path, int line)
    {
        var fields = text.Split('/');
        var position = Index(fields[0], positionCount, path, line);
        var texcoord = fields.Length > 1 && fields[1].Length > 0 ? Index(fields[1], texcoordCount, path, line) : -1;
        return (position, texcoord);
    }

    /// <summary>OBJ indices count from 1; negative ones count back from the last element read so far.</summary>
    private static int Index(string text, int count, string path, int line)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value == 0)
        {
            throw new MeshImportException($"{path}:{line}: \"{text}\" is not an element number");
        }

        var index = value > 0 ? value - 1 : count + value;
        if (index < 0 || index >= count)
        {
            throw new MeshImportException($"{path}:{line}: element {value} does not exist (there are {count})");
        }

        return index;
    }

    private static float Number(string[] parts, int at, string path, int line)
    {
        if (at >= parts.Length || !float.TryParse(parts[at], NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            throw new MeshImportException($"{path}:{line}: a number is missing or malformed");
        }

        return value;
    }
}
