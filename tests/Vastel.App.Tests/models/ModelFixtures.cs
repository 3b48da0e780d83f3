using Vastel.Engine;
using Vastel.Formats;

namespace Vastel.App.Tests.models;

/// <summary>Small model files made the way the catalogue tool makes them: payload, then the partial encryption.</summary>
internal static class ModelFixtures
{
    /// <summary>A one-quad "shoe" whose colour map is a single colour, encrypted for (store, id).</summary>
    public static byte[] ShoeFile(string store, int id, Color32 colour, bool metallic = false) =>
        ModelContainer.Encrypt(ShoePayload(colour, metallic).ToPayload(), ModelContainer.Password(store, id));

    /// <summary>A file past 102400 payload bytes (a noise colour map), so that its first segment is enciphered.</summary>
    public static byte[] LargeShoeFile(string store, int id)
    {
        var model = ShoePayload(new Color32(0, 0, 0, 255));
        var rng = new Random(5);
        using var t = new Texture2D(200, 200);
        t.SetPixels32(Enumerable.Range(0, 200 * 200).Select(_ => new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), 255)).ToArray());
        model.texture = t.EncodeToPNG();
        var payload = model.ToPayload();
        Assert.True(payload.Length > ModelContainer.ChunkLength);
        return ModelContainer.Encrypt(payload, ModelContainer.Password(store, id));
    }

    public static ModelBobjData ShoePayload(Color32 colour, bool metallic = false) => new()
    {
        type = ModelBobjData.Type.Foots,
        version = 1,
        vertices = [new(0, 0, 0), new(100, 0, 0), new(100, 0, 250), new(0, 0, 250)],
        triangles = [0, 2, 1, 0, 3, 2],
        uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        texture = Png(4, 4, colour),
        normalMap = Png(4, 4, new Color32(128, 128, 255, 255)),
        smoothnessMap = Png(4, 4, new Color32(128, 128, 128, 255)),
        metallicMap = Png(4, 4, metallic ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255)),
        alphaMap = Png(2, 2, new Color32(255, 255, 255, 255)),
    };

    /// <summary>Two bones in a chain and a root sibling; the mesh is one triangle bound to the chain.</summary>
    public static ModelBobjData LegsPayload() => new()
    {
        type = ModelBobjData.Type.Legs,
        version = 1,
        vertices = [new(0, 0, 0), new(0, -400, 0), new(0, -800, 10)],
        triangles = [0, 1, 2],
        uv = [new(0, 0), new(0, 1), new(1, 1)],
        bindposes = [BindPose.Identity, BindPose.Identity, BindPose.Identity],
        boneWeights =
        [
            new(1, 0, 0, 0, 0, 0, 0, 0),
            new(1, 0, 0, 0, 1, 0, 0, 0),
            new(1, 0, 0, 0, 1, 0, 0, 0),
        ],
        bones =
        [
            new() { name = "thigh_l", position = new(90, 0, 0), rotation = new(0, 0, 0), scale = new(1, 1, 1), parent = -1 },
            new() { name = "calf_l", position = new(0, -400, 0), rotation = new(10, 0, 0), scale = new(1, 1, 1), parent = 0 },
            new() { name = "thigh_r", position = new(-90, 0, 0), rotation = new(0, 0, 0), scale = new(1, 1, 1), parent = -1 },
        ],
        texture = Png(2, 2, new Color32(40, 60, 200, 255)),
        normalMap = Png(2, 2, new Color32(128, 128, 255, 255)),
        smoothnessMap = Png(2, 2, new Color32(50, 50, 50, 255)),
        metallicMap = Png(2, 2, new Color32(0, 0, 0, 255)),
        alphaMap = Png(2, 2, new Color32(255, 255, 255, 255)),
    };

    public static byte[] Png(int w, int h, Color32 c)
    {
        using var t = new Texture2D(w, h);
        t.SetPixels32(Enumerable.Repeat(c, w * h).ToArray());
        return t.EncodeToPNG();
    }
}
