namespace Vastel.Engine.Tests.Rendering;

[Collection("GL")]
public class CameraPassTests
{
    [GlFact]
    public void A_camera_background_fills_its_viewport_only_and_cameras_draw_in_depth_order()
    {
        GlContext.Instance.Run(() =>
        {
            using var scene = new RenderScene();
            scene.Camera.BackgroundColor = Color.Black;
            scene.Camera.Depth = 0;

            // Added first but drawn second (higher depth), over the black camera's picture.
            var inset = new GameObject("inset", world: scene.World).AddComponent<Camera>();
            inset.TargetTexture = scene.Target;
            inset.Rect = new Rect(0.5f, 0.25f, 0.5f, 0.5f);
            inset.BackgroundColor = Color.Red;
            inset.Depth = 1;
            inset.GameObject.Transform.SetAsFirstSibling();

            // A depth-only camera draws over the others without wiping them.
            var overlay = new GameObject("overlay", world: scene.World).AddComponent<Camera>();
            overlay.TargetTexture = scene.Target;
            overlay.ClearFlags = CameraClearFlags.Depth;
            overlay.Depth = 2;
            overlay.CullingMask = 1 << 5;
            var cube = scene.Add("cube", Primitives.Cube(new Vector3(0.4f, 0.4f, 0.4f)), RenderScene.Unlit(Color.Green), new Vector3(-1.5f, 0, 5));
            cube.Layer = 5;
            scene.Camera.CullingMask = ~(1 << 5);

            new CameraPass().Run(scene.World);
            var raw = scene.Target.ReadPixels();
            Color32 At(int x, int y) => new(raw[(y * 64 + x) * 4], raw[(y * 64 + x) * 4 + 1], raw[(y * 64 + x) * 4 + 2], 255);

            Assert.Equal(new Color32(255, 0, 0, 255), At(48, 32)); // inside the inset viewport
            Assert.Equal(new Color32(0, 0, 0, 255), At(48, 8)); // below it, bottom rows: y counts from the bottom
            Assert.Equal(new Color32(0, 0, 0, 255), At(24, 56)); // left of it and above
            var s = overlay.WorldToScreenPoint(cube.Transform.Position);
            Assert.Equal(new Color32(0, 255, 0, 255), At(Mathf.RoundToInt(s.x), Mathf.RoundToInt(s.y)));
        });
    }

    [GlFact]
    public void A_background_picture_fills_the_viewport_upright_behind_everything_drawn()
    {
        GlContext.Instance.Run(() =>
        {
            // Bottom row red, green; top row blue, white (rows bottom first).
            using var picture = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
            picture.LoadRawTextureData(new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255 });
            picture.Apply();
            using var scene = new RenderScene();
            scene.Camera.Rect = new Rect(0, 0.25f, 1, 0.5f);
            scene.Camera.BackgroundTexture = picture;
            scene.Add("near", Primitives.Cube(new Vector3(4f, 4f, 4f)), RenderScene.Unlit(Color.Black), new Vector3(0, 0, 20));
            var px = scene.Render();

            Assert.Equal(new Color32(255, 0, 0, 255), scene.At(px, 8, 20));
            Assert.Equal(new Color32(0, 255, 0, 255), scene.At(px, 56, 20));
            Assert.Equal(new Color32(0, 0, 255, 255), scene.At(px, 8, 44));
            Assert.Equal(new Color32(255, 255, 255, 255), scene.At(px, 56, 44));
            Assert.Equal(new Color32(0, 0, 0, 255), scene.At(px, 32, 32)); // the object, in front of the picture
            Assert.Equal(new Color32(0, 0, 0, 0), scene.At(px, 8, 8)); // outside the viewport: untouched
        });
    }

    [GlFact]
    public void Transparent_materials_draw_after_opaque_ones_and_blend_over_them()
    {
        GlContext.Instance.Run(() =>
        {
            using var scene = new RenderScene();
            var glass = new Material(Shader.Find("Unlit/Transparent")) { Color = new Color(1, 0, 0, 0.5f) };

            // The transparent quad is nearer and added first; sorted by queue it still draws after the wall.
            scene.Add("glass", Primitives.Quad(2, 2), glass, new Vector3(0, 0, 3));
            scene.Add("wall", Primitives.Quad(6, 6), RenderScene.Unlit(Color.Html("#0000FF")), new Vector3(0, 0, 6));
            var c = scene.At(scene.Render(), 32, 32);
            Assert.InRange(c.r, 120, 135);
            Assert.Equal(0, c.g);
            Assert.InRange(c.b, 120, 135);
        });
    }

    [GlFact]
    public void Indices_past_65535_draw_the_right_vertices()
    {
        GlContext.Instance.Run(() =>
        {
            // 70000 vertices; the only triangles use the last four. A 16-bit index path would wrap them to
            // vertices near the start, which all sit far outside the view.
            const int count = 70_000;
            var v = new Vector3[count];
            Array.Fill(v, new Vector3(1000, 1000, 1000));
            v[count - 4] = new Vector3(-1, -1, 0);
            v[count - 3] = new Vector3(1, -1, 0);
            v[count - 2] = new Vector3(1, 1, 0);
            v[count - 1] = new Vector3(-1, 1, 0);
            var mesh = new Mesh { Vertices = v };
            int a = count - 4, b = count - 3, c = count - 2, d = count - 1;
            mesh.SetTriangles([a, c, b, a, d, c], 0);

            using var scene = new RenderScene();
            scene.Add("big", mesh, RenderScene.Unlit(Color.Red), new Vector3(0, 0, 4));
            Assert.Equal(new Color32(255, 0, 0, 255), scene.At(scene.Render(), 32, 32));
        });
    }
}
