/*
 * Turns a glTF file into the mesh and the maps that the packer takes. Load reads the file, walks
 * the default scene and appends each usable primitive to shared vertex, uv and index lists,
 * choosing one material on the way. Maps then derives five images from that material, using solid
 * colours where a texture is missing, with Image decoding and Tinted applying the colour factor.
 * Vertices and uv must grow in step, since one index serves both. Input that cannot be used ends
 * in a MeshImportException.
 */
using System.Numerics;
using SharpGLTF.Schema2;

namespace Vastel.CatalogTool;

/// <summary>
/// Reads a glTF 2.0 file (.gltf or .glb): every triangle primitive of the default scene, placed by its node's
/// world matrix, merged into one mesh with the material of the first textured primitive. glTF is right-handed
/// in metres with texture rows from the top; the app is left-handed in millimetres with rows from the bottom,
/// so x is negated (and the winding turned), positions are scaled and v becomes 1 − v.
/// </summary>
internal static class MeshImportGltf
{
    /// <summary>
    /// Metres to millimetres, used when the caller gives no scale.
    /// </summary>
    public const float DefaultScale = 1000f;

    public static MeshImportResult Load(string path, float scale)
    {
        ModelRoot model;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            // The model file and the files it names are all read through this callback, so Inside
            // checks each one. Names are percent-encoded URIs: "sole%20a.bin" must become "sole
            // a.bin" to be found on disk.
            var context = ReadContext.Create(name => new ArraySegment<byte>(File.ReadAllBytes(MeshImport.Inside(folder, Uri.UnescapeDataString(name)))));
            model = context.ReadSchema2(Path.GetFileName(path));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A refusal from Inside is caught here too, and its message ends up in the brackets.
            throw new MeshImportException($"{path}: not a glTF 2.0 file the tool can read ({e.Message})", e);
        }

        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        Material? material = null;
        var scene = model.DefaultScene ?? throw new MeshImportException($"{path}: the file has no scene");
        // A mesh used by two nodes is added twice, once at each node's place.
        foreach (var node in Node.Flatten(scene).Where(n => n.Mesh is not null))
        {
            var world = node.WorldMatrix;
            foreach (var primitive in node.Mesh.Primitives)
            {
                var positions = primitive.GetVertexAccessor("POSITION")?.AsVector3Array();
                // Points and lines are skipped. Strips and fans can stay, as GetTriangleIndices
                // returns them as separate triangles.
                if (positions is null || primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
                {
                    continue;
                }

                var texcoords = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
                // Indices count from zero within each primitive, so they are shifted by the
                // vertices already merged: after 100 vertices, index 3 becomes 103.
                var first = vertices.Count;
                for (var i = 0; i < positions.Count; i++)
                {
                    // Scaling comes after the world matrix, so the node's translation is scaled
                    // too. At 1000, (0.1, 0.2, 0.3) is stored as (-100, 200, 300).
                    var p = Vector3.Transform(positions[i], world) * scale;
                    vertices.Add(new Vector3(-p.X, p.Y, p.Z));
                    // A primitive without texture coordinates still adds one entry per vertex, to
                    // keep the lists aligned.
                    var t = texcoords is null ? Vector2.Zero : texcoords[i];
                    uv.Add(new Vector2(t.X, 1f - t.Y));
                }

                // Negating x mirrors the mesh, which turns every triangle inside out unless two corners swap.
                foreach (var (a, b, c) in primitive.GetTriangleIndices())
                {
                    triangles.AddRange([first + a, first + c, first + b]);
                }

                // Once a material with a base colour texture is found it stays. Until then a later
                // material replaces an earlier one, so with no textures the last one counts.
                if (material is null || material.FindChannel("BaseColor")?.Texture is null)
                {
                    material = primitive.Material ?? material;
                }
            }
        }

        if (triangles.Count == 0)
        {
            throw new MeshImportException($"{path}: the default scene holds no triangles");
        }

        var maps = Maps(material, path);
        return new MeshImportResult([.. vertices], [.. triangles], [.. uv], maps.Color, maps.Normal, maps.Smoothness, maps.Metallic, maps.Alpha);
    }

    private static (byte[] Color, byte[] Normal, byte[] Smoothness, byte[] Metallic, byte[] Alpha) Maps(Material? material, string path)
    {
        var baseColor = material?.FindChannel("BaseColor");
        var factor = baseColor?.Color ?? Vector4.One;
        var colorImage = Image(baseColor, path, "base colour");
        var color = colorImage is null
            ? MeshImportMaps.Solid(MeshImportMaps.ToByte(factor.X), MeshImportMaps.ToByte(factor.Y), MeshImportMaps.ToByte(factor.Z), MeshImportMaps.ToByte(factor.W))
            : Tinted(colorImage, factor);
        // An opaque material's alpha must be ignored in glTF, so it gets a full white map; other
        // modes take the alpha of the tinted colour.
        var opaque = material is null || material.Alpha == AlphaMode.OPAQUE;
        var alpha = opaque ? MeshImportMaps.Channel(MeshImportMaps.Solid(255, 255, 255, 255), 0) : MeshImportMaps.Channel(color, 3);

        var normalImage = Image(material?.FindChannel("Normal"), path, "normal");
        // (128, 128, 255) is the flat normal, pointing straight out of the surface.
        var normal = MeshImportMaps.Rgb(normalImage ?? MeshImportMaps.Solid(128, 128, 255, 255));

        // glTF packs roughness in green and metalness in blue of one image, each scaled by its factor.
        var metalRough = material?.FindChannel("MetallicRoughness");
        // With no such channel the surface falls back to non-metallic and fully rough.
        var metallicFactor = metalRough?.GetFactor("MetallicFactor") ?? 0f;
        var roughnessFactor = metalRough?.GetFactor("RoughnessFactor") ?? 1f;
        // Green and blue at 255 stand for 1, so without an image the factors alone decide.
        var packed = Image(metalRough, path, "metallic-roughness")
            ?? MeshImportMaps.Solid(0, 255, 255, 255);
        // Inverted because the app wants smoothness, the opposite of roughness.
        var smoothness = MeshImportMaps.ChannelAsRgb(packed, 1, invert: true, factor: roughnessFactor);
        var metallic = MeshImportMaps.Channel(packed, 2, factor: metallicFactor);
        return (MeshImportMaps.Rgb(color), normal, smoothness, metallic, alpha);
    }

    private static MeshImportMaps.Rgba? Image(MaterialChannel? channel, string path, string what)
    {
        var content = channel?.Texture?.PrimaryImage?.Content;
        // A missing or empty image gives null, which each caller replaces with a solid colour.
        if (content is not { IsEmpty: false } image)
        {
            return null;
        }

        if (!image.IsPng && !image.IsJpg)
        {
            throw new MeshImportException($"{path}: the {what} texture is {image.MimeType}; only PNG and JPEG can be packed");
        }

        return MeshImportMaps.Decode(image.Content.ToArray(), $"{path}: {what} texture");
    }

    /// <summary>The base colour is the texture times the colour factor, alpha included.</summary>
    private static MeshImportMaps.Rgba Tinted(MeshImportMaps.Rgba image, Vector4 factor)
    {
        if (factor == Vector4.One)
        {
            return image;
        }

        // Copied first, since "with" would share the array and the source image would be changed.
        var pixels = (byte[])image.Pixels.Clone();
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // Bytes go to 0..1 before the multiplication: 200 with factor 0.5 gives about 0.39,
            // which ToByte turns back into a byte.
            pixels[i] = MeshImportMaps.ToByte(pixels[i] / 255f * factor.X);
            pixels[i + 1] = MeshImportMaps.ToByte(pixels[i + 1] / 255f * factor.Y);
            pixels[i + 2] = MeshImportMaps.ToByte(pixels[i + 2] / 255f * factor.Z);
            pixels[i + 3] = MeshImportMaps.ToByte(pixels[i + 3] / 255f * factor.W);
        }

        return image with { Pixels = pixels };
    }
}
