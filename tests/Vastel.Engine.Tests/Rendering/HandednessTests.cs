namespace Vastel.Engine.Tests.Rendering;

[Collection("GL")]
public class HandednessTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);

    [GlFact]
    public void An_object_at_negative_x_is_drawn_on_the_left_and_one_above_is_drawn_at_the_top()
    {
        GlContext.Instance.Run(() =>
        {
            using var scene = new RenderScene();
            scene.Add("left", Primitives.Cube(Vector3.One), RenderScene.Unlit(Color.Red), new Vector3(-1.2f, 0, 5));
            scene.Add("top", Primitives.Cube(Vector3.One), RenderScene.Unlit(Color.Green), new Vector3(0, 1.2f, 5));
            var px = scene.Render();

            // Rows come back bottom first: y = 50 is near the top of the picture.
            Assert.Equal(Red, scene.At(px, 14, 32));
            Assert.Equal(Black, scene.At(px, 50, 32));
            Assert.Equal(Green, scene.At(px, 32, 50));
            Assert.Equal(Black, scene.At(px, 32, 14));
        });
    }

    [GlFact]
    public void WorldToScreenPoint_lands_where_the_renderer_draws_the_point()
    {
        GlContext.Instance.Run(() =>
        {
            using var scene = new RenderScene(80, 60);
            scene.Camera.Transform.Position = new Vector3(1, 2, -3);
            scene.Camera.Transform.LookAt(new Vector3(0.5f, 0, 6));
            var target = new Vector3(-1.5f, 1f, 6f);
            scene.Add("marker", Primitives.Cube(new Vector3(0.3f, 0.3f, 0.3f)), RenderScene.Unlit(Color.Red), target);
            var px = scene.Render();

            var s = scene.Camera.WorldToScreenPoint(target);
            Assert.Equal(Red, scene.At(px, Mathf.RoundToInt(s.x), Mathf.RoundToInt(s.y)));

            // The mirror image about the centre row must not be red: a y-from-the-top mix-up lands there.
            Assert.Equal(Black, scene.At(px, Mathf.RoundToInt(s.x), 60 - 1 - Mathf.RoundToInt(s.y)));
        });
    }

    // A quad facing the camera, turned away, mirrored, and both; mirroring must keep front faces in front.
    [GlTheory]
    [InlineData(1f, 0f, true)]
    [InlineData(-1f, 0f, true)] // negative x scale flips the winding; the renderer must flip it back
    [InlineData(1f, 180f, false)] // back face: culled
    [InlineData(-1f, 180f, false)] // mirrored back face: still culled
    public void Mirrored_objects_keep_their_front_faces(float scaleX, float yaw, bool visible)
    {
        GlContext.Instance.Run(() =>
        {
            using var scene = new RenderScene();
            var quad = scene.Add("quad", Primitives.Quad(2, 2), RenderScene.Unlit(Color.Red), new Vector3(0, 0, 4));
            quad.Transform.LocalScale = new Vector3(scaleX, 1, 1);
            quad.Transform.Rotation = Quaternion.Euler(0, yaw, 0);
            var px = scene.Render();
            Assert.Equal(visible ? Red : Black, scene.At(px, 32, 32));
        });
    }

    [GlFact]
    public void A_mirrored_right_shoe_lands_on_the_opposite_side()
    {
        GlContext.Instance.Run(() =>
        {
            // A shape whose own geometry sits at +x: mirrored with x scale -1 it must appear at -x (the left).
            using var scene = new RenderScene();
            var mesh = new Mesh { Vertices = [new(0.5f, -0.5f, 0), new(1.5f, -0.5f, 0), new(1.5f, 0.5f, 0), new(0.5f, 0.5f, 0)] };
            mesh.SetTriangles([0, 2, 1, 0, 3, 2], 0);
            var go = scene.Add("half", mesh, RenderScene.Unlit(Color.Green), new Vector3(0, 0, 4));
            go.Transform.LocalScale = new Vector3(-1, 1, 1);
            var px = scene.Render();
            Assert.Equal(Green, scene.At(px, 20, 32));
            Assert.Equal(Black, scene.At(px, 44, 32));
        });
    }
}
