namespace Vastel.Engine.Tests.Rendering;

[Collection("GL")]
public class HandednessTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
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

            // Rows come back bottom first: y = 56 is near the top of the picture.
            Assert.Equal(Red, scene.At(px, 14, 32));
            Assert.Equal(Black, scene.At(px, 50, 32));
            Assert.Equal(new Color32(0, 255, 0, 255), scene.At(px, 32, 50));
            Assert.Equal(Black, scene.At(px, 32, 14));
        });
    }
}
