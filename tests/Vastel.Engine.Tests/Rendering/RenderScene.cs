namespace Vastel.Engine.Tests.Rendering;

/// <summary>A small world with one camera drawing into a read-back target, for pixel tests.</summary>
public sealed class RenderScene : IDisposable
{
    private readonly List<EngineObject> owned = [];

    public RenderScene(int width = 64, int height = 64)
    {
        World = new World();
        Target = new RenderTexture(width, height) { Name = "target" };
        var cam = new GameObject("camera", world: World);
        Camera = cam.AddComponent<Camera>();
        Camera.TargetTexture = Target;
        Camera.BackgroundColor = Color.Black;
        Camera.FieldOfView = 60f;
    }

    public World World { get; }

    public Camera Camera { get; }

    public RenderTexture Target { get; }

    /// <summary>An object with a mesh renderer; the mesh and material are released with the scene.</summary>
    public GameObject Add(string name, Mesh mesh, Material material, Vector3 position)
    {
        owned.Add(mesh);
        owned.Add(material);
        var go = new GameObject(name, world: World);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = material;
        go.Transform.Position = position;
        return go;
    }

    public static Material Unlit(Color color)
    {
        var m = new Material(Shader.Find("Unlit/Color"));
        m.Color = color;
        return m;
    }

    /// <summary>Renders the camera and reads the target back as colours, bottom row first.</summary>
    public Color32[] Render()
    {
        Camera.Render();
        var raw = Target.ReadPixels();
        var result = new Color32[Target.Width * Target.Height];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = new Color32(raw[i * 4], raw[i * 4 + 1], raw[i * 4 + 2], raw[i * 4 + 3]);
        }

        return result;
    }

    /// <summary>The pixel at column x from the left, row y from the bottom, of a read-back.</summary>
    public Color32 At(Color32[] pixels, int x, int y) => pixels[y * Target.Width + x];

    public void Dispose()
    {
        foreach (var o in owned)
        {
            o.Destroy();
        }

        Target.Destroy();
        foreach (var root in World.Roots.ToArray())
        {
            GameObject.Destroy(root);
        }
    }
}
