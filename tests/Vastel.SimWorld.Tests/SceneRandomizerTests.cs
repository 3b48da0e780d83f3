using System.Numerics;
using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;

namespace Vastel.SimWorld.Tests;

public sealed class SceneRandomizerTests
{
    [Fact]
    public void A_seed_names_one_scene_and_visible_sheet_points_lie_on_the_rendered_sheet()
    {
        for (var seed = 1; seed <= 12; seed++)
        {
            var scene = SceneRandomizer.Measurement(new Random(seed));
            var again = SceneRandomizer.Measurement(new Random(seed));
            Assert.Equal(scene.Feet[0], again.Feet[0]);
            Assert.Equal(scene.Sheet, again.Sheet);

            var camera = new SimCamera(270, 480, 62f);
            SceneRandomizer.AimPhone(new Random(seed), camera, scene.Sheet!.Centre);
            var frame = scene.Render(camera);
            var truth = frame.Truth;

            Assert.InRange(truth.Lux, 10f, 2000f);
            var shape = scene.Feet[0].Shape;
            Assert.InRange(shape.Width / shape.Length, 0.36f, 0.42f);
            for (var id = 0; id < 8; id++)
            {
                if (truth.SheetPointVisible![id])
                {
                    // A point said to be visible has sheet pixels around it; the mask and the truth agree.
                    var p = truth.SheetPoint(id);
                    var sheetPixels = 0;
                    for (var dy = -2; dy <= 2; dy++)
                    {
                        for (var dx = -2; dx <= 2; dx++)
                        {
                            int x = (int)MathF.Round(p.X) + dx, y = (int)MathF.Round(p.Y) + dy;
                            if (x >= 0 && y >= 0 && x < 270 && y < 480 && frame.Image.Mask[y * 270 + x] == MaskIds.Sheet)
                            {
                                sheetPixels++;
                            }
                        }
                    }

                    Assert.True(sheetPixels >= 4, $"seed {seed} point {id}: {sheetPixels} sheet pixels near it");
                }
            }

            Assert.Contains(frame.Image.Mask, m => m == (shape.IsLeft ? MaskIds.LeftFoot : MaskIds.RightFoot));
        }
    }
}
