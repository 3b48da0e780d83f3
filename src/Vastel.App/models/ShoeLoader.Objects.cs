using Shoe_Services;
using Vastel.Engine;
using Vastel.Formats;

namespace Vastel;

public static partial class ShoeLoader
{
    /// <summary>The five map slots a shoe material carries, in the model file's order.</summary>
    private static readonly string[] MapSlots = ["_MainTex", "_BumpMap", "_SmoothnessMap", "_MetallicMap", "_AlphaMap"];

    /// <summary>Which of the two shoe shaders a scene wants.</summary>
    public enum ShaderType
    {
        /// <summary>"Custom/Standard_Mask_Transparent": the try-on over the camera image; every new object starts with it.</summary>
        Fitting = 0,

        /// <summary>"Custom/Standard_Mask": the 3D viewer.</summary>
        Viewer = 1,
    }

    public static Engine.Shader GetShader(ShaderType type) =>
        Engine.Shader.Find(type == ShaderType.Viewer ? "Custom/Standard_Mask" : "Custom/Standard_Mask_Transparent");

    /// <summary>
    /// Builds the hidden object of a parsed model: "Shoe" with a mesh renderer for a shoe, "Clothes" with its
    /// bones and a skinned "SMR" child for legs; null for any other type. The object owns a new mesh,
    /// material, map textures and zero mask.
    /// </summary>
    public static GameObject? CreateModelObject(ModelBobjData bobjData)
    {
        ArgumentNullException.ThrowIfNull(bobjData);
        if (bobjData.type is not (ModelBobjData.Type.Foots or ModelBobjData.Type.Legs))
        {
            return null;
        }

        var mesh = new Mesh { Name = "Shoe", Vertices = MeshExt.Cast<System.Numerics.Vector3, Vector3>(bobjData.vertices) };
        if (bobjData.uv.Length == bobjData.vertices.Length)
        {
            mesh.Uv = MeshExt.Cast<System.Numerics.Vector2, Vector2>(bobjData.uv);
        }

        if (bobjData.type == ModelBobjData.Type.Legs)
        {
            mesh.BindPoses = (bobjData.bindposes ?? []).Select(MeshExt.ToMatrix).ToArray();
            if (bobjData.boneWeights is { } w && w.Length == bobjData.vertices.Length)
            {
                mesh.BoneWeights = MeshExt.Cast<Formats.BoneWeight, Engine.BoneWeight>(w);
            }
        }

        mesh.SetTriangles(bobjData.triangles, 0, calculateBounds: false);
        mesh.Normals = RecalculateNormals(mesh);
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();

        var material = new Material(GetShader(ShaderType.Fitting));
        var maps = new[] { bobjData.texture, bobjData.normalMap, bobjData.smoothnessMap, bobjData.metallicMap, bobjData.alphaMap };
        for (var i = 0; i < MapSlots.Length; i++)
        {
            material.SetTexture(MapSlots[i], DecodeMap(maps[i], i < 3 ? TextureFormat.RGB24 : TextureFormat.R8));
        }

        material.SetTexture("_Mask", NewMask());
        return bobjData.type == ModelBobjData.Type.Foots ? BuildShoe(mesh, material) : BuildClothes(bobjData, mesh, material);
    }

    /// <summary>
    /// Smooth normals: area-weighted face normals summed per vertex, then summed again over all vertices at
    /// exactly the same position (so texture seams do not show as creases), normalised; tiny ones become zero.
    /// Linear in the vertex count: positions are grouped through a hash.
    /// </summary>
    public static Vector3[] RecalculateNormals(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var n = new Vector3[v.Length];
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            var p0 = v[t[i]];
            var face = Vector3.Cross(v[t[i + 1]] - p0, v[t[i + 2]] - p0);
            n[t[i]] += face;
            n[t[i + 1]] += face;
            n[t[i + 2]] += face;
        }

        var groups = new Dictionary<PositionKey, int>(v.Length);
        var groupOf = new int[v.Length];
        var sums = new List<Vector3>(v.Length);
        var sizes = new List<int>(v.Length);
        for (var i = 0; i < v.Length; i++)
        {
            var key = new PositionKey(v[i]);
            if (!groups.TryGetValue(key, out var g))
            {
                g = sums.Count;
                groups[key] = g;
                sums.Add(Vector3.Zero);
                sizes.Add(0);
            }

            groupOf[i] = g;
            sums[g] += n[i];
            sizes[g]++;
        }

        for (var i = 0; i < v.Length; i++)
        {
            var sum = sizes[groupOf[i]] > 1 ? sums[groupOf[i]] : n[i];
            var length = sum.Magnitude;
            n[i] = length > 1e-5f ? sum / length : Vector3.Zero;
        }

        return n;
    }

    /// <summary>
    /// Builds the entry's shoe objects from its decrypted data: the left one, and the right one from its own
    /// file or, without a usable right file, as a mirror copy of the left. A legs model is one object.
    /// </summary>
    public static void LoadShoes(Shoes shoes)
    {
        ArgumentNullException.ThrowIfNull(shoes);
        if (shoes.binaryDataLeft is null || LoadBobjData(shoes.binaryDataLeft) is not { } left)
        {
            return;
        }

        shoes.modelLeft = CreateModelObject(left);
        if (left.type != ModelBobjData.Type.Foots || shoes.modelLeft is null)
        {
            return;
        }

        if (shoes.binaryDataRight is not null && LoadBobjData(shoes.binaryDataRight) is { } right)
        {
            shoes.modelRight = CreateModelObject(right);
            return;
        }

        shoes.modelRight = Mirror(shoes.modelLeft);
    }

    /// <summary>Destroys both objects with their mesh, material, maps and mask, and clears both fields.</summary>
    public static void UnloadShoes(Shoes shoes)
    {
        ArgumentNullException.ThrowIfNull(shoes);
        Release(shoes.modelLeft);
        shoes.modelLeft = null;
        Release(shoes.modelRight);
        shoes.modelRight = null;
    }

    /// <summary>
    /// Gives the object's renderer a fresh material of the scene's shader with the same maps; the try-on one
    /// gets a new zero mask, the viewer one none. An object without a renderer of its own is left as it is.
    /// </summary>
    public static void ChangeShoeMaterial(GameObject? go, ShaderType shaderType)
    {
        if (go is null)
        {
            return;
        }

        var shader = GetShader(shaderType);
        Renderer? renderer = go.GetComponent<MeshRenderer>();
        renderer ??= go.GetComponent<SkinnedMeshRenderer>();
        if (renderer?.Material is not { } current)
        {
            return;
        }

        current.GetTexture("_Mask")?.Destroy();
        var material = new Material(shader);
        foreach (var slot in MapSlots)
        {
            material.SetTexture(slot, current.GetTexture(slot));
        }

        if (shaderType == ShaderType.Fitting)
        {
            material.SetTexture("_Mask", NewMask());
        }

        renderer.Material = material;
        current.Destroy();
    }

    private static GameObject BuildShoe(Mesh mesh, Material material)
    {
        var shoe = new GameObject("Shoe");
        shoe.SetActive(false);
        shoe.AddComponent<MeshFilter>().Mesh = mesh;
        shoe.AddComponent<MeshRenderer>().Material = material;
        shoe.Transform.Position = new Vector3(0, 0, 500);
        return shoe;
    }

    private static GameObject BuildClothes(ModelBobjData data, Mesh mesh, Material material)
    {
        var clothes = new GameObject("Clothes");
        clothes.SetActive(false);
        var smrObject = new GameObject("SMR");
        var smr = smrObject.AddComponent<SkinnedMeshRenderer>();
        var records = data.bones ?? [];
        var bones = new Transform[records.Length];
        for (var i = 0; i < records.Length; i++)
        {
            var b = new GameObject(records[i].name.TrimEnd('\0'));
            b.Transform.LocalPosition = Vector3.FromNumerics(records[i].position);
            b.Transform.LocalRotation = Quaternion.Euler(Vector3.FromNumerics(records[i].rotation));
            b.Transform.LocalScale = Vector3.FromNumerics(records[i].scale);
            bones[i] = b.Transform;
        }

        for (var i = 0; i < records.Length; i++)
        {
            var parent = records[i].parent;
            if (parent < 0 || parent >= bones.Length)
            {
                bones[i].SetParent(clothes.Transform, false);
                smr.RootBone = bones[i];
            }
            else
            {
                bones[i].SetParent(bones[parent], false);
            }
        }

        smr.SharedMesh = mesh;
        smr.Material = material;
        smr.Bones = bones;
        smr.LocalBounds = new Bounds(Vector3.Zero, new Vector3(200, 200, 200));
        smr.ReceiveShadows = true;
        smr.SkinnedMotionVectors = true;
        smrObject.Transform.SetParent(clothes.Transform, false);
        return clothes;
    }

    /// <summary>A hidden copy of a shoe sharing its mesh and maps, with its own material and mask, mirrored in x.</summary>
    private static GameObject? Mirror(GameObject left)
    {
        if (left.GetComponent<MeshRenderer>()?.Material is not { } leftMaterial)
        {
            return null;
        }

        var right = new GameObject(left.Name);
        right.SetActive(false);
        right.AddComponent<MeshFilter>().Mesh = left.GetComponent<MeshFilter>()?.Mesh;
        var material = new Material(leftMaterial);
        material.SetTexture("_Mask", NewMask());
        right.AddComponent<MeshRenderer>().Material = material;
        right.Transform.LocalPosition = left.Transform.LocalPosition;
        right.Transform.LocalRotation = left.Transform.LocalRotation;
        right.Transform.LocalScale = new Vector3(-1, 1, 1);
        return right;
    }

    private static void Release(GameObject? go)
    {
        if (go is null)
        {
            return;
        }

        Renderer? renderer = go.GetComponent<MeshRenderer>();
        renderer ??= go.Transform.Find("SMR")?.GameObject.GetComponent<SkinnedMeshRenderer>();
        if (renderer?.Material is { } material)
        {
            foreach (var slot in MapSlots)
            {
                material.GetTexture(slot)?.Destroy();
            }

            material.GetTexture("_Mask")?.Destroy();
            material.Destroy();
        }

        (renderer as MeshRenderer)?.Mesh?.Destroy();
        (renderer as SkinnedMeshRenderer)?.SharedMesh?.Destroy();
        GameObject.Destroy(go);
    }

    /// <summary>A map texture: 2 x 2 of the map's layout, taking the image's size when it decodes.</summary>
    private static Texture2D DecodeMap(byte[] encoded, TextureFormat format)
    {
        var t = new Texture2D(2, 2, format);
        if (encoded.Length > 0 && !t.LoadImage(encoded))
        {
            Log.Info($"Model map not decoded ({encoded.Length} bytes); kept at 2 x 2");
        }

        t.Apply();
        return t;
    }

    /// <summary>A 2 x 2 single-channel mask of zeros: nothing hidden.</summary>
    private static Texture2D NewMask()
    {
        var mask = new Texture2D(2, 2, TextureFormat.R8) { Name = "_Mask", FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        mask.LoadRawTextureData(new byte[4]);
        mask.Apply();
        return mask;
    }

    /// <summary>A position compared exactly, with -0 and +0 the same (they compare equal as numbers).</summary>
    private readonly record struct PositionKey
    {
        public PositionKey(Vector3 p)
        {
            X = p.x == 0f ? 0f : p.x;
            Y = p.y == 0f ? 0f : p.y;
            Z = p.z == 0f ? 0f : p.z;
        }

        public float X { get; }

        public float Y { get; }

        public float Z { get; }
    }
}
