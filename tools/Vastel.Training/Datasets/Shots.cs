using System.Numerics;
using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;

namespace Vastel.Training.Datasets;

/// <summary>
/// Randomised scenes and camera placements of the two situations the networks see: a phone held over a foot
/// standing on a sheet (the measurement) and a phone pointed down at one's own feet (the try-on).
/// </summary>
public static class Shots
{
    /// <summary>
    /// A measurement scene (a left foot on a sheet, or no sheet when <paramref name="withSheet"/> is false) and a
    /// camera 350 to 700 mm above it, tilted up to 40 degrees in any direction with the toes towards the frame's top.
    /// </summary>
    public static (SimScene scene, SimCamera camera) Measurement(Random random, Appearance look, int width, int height, bool withSheet, bool partial)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(look);
        var format = random.NextDouble() < 0.5 ? PaperFormat.A4 : PaperFormat.Letter;
        var scene = ScenePool.For(look.Floor, look.TextureSeed);
        var foot = look.Foot;
        scene.Sheet = withSheet ? new SheetPlacement(format, Vector3.Zero, 0f) : null;
        scene.Feet.Add(new FootPlacement(foot, new Pose(Quaternion.Identity, new Vector3(0f, SheetPlacement.Lift, -foot.Length * 0.5f))));
        scene.Lighting = look.Lighting;
        scene.Paper = look.Paper;

        var camera = new SimCamera(width, height, 55f + 15f * (float)random.NextDouble());
        var tilt = 40f * MathF.Sqrt((float)random.NextDouble()) * MathF.PI / 180f;
        var direction = (float)(random.NextDouble() * Math.PI * 2);
        var distance = 350f + 350f * (float)random.NextDouble();
        var spread = partial ? 160f : 35f;
        var target = new Vector3(Jitter(random, spread), 0f, Jitter(random, spread));
        var eye = target + distance * new Vector3(MathF.Sin(tilt) * MathF.Cos(direction), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(direction));
        var upAngle = Jitter(random, 25f);
        var up = Vector3.Transform(Vector3.UnitZ, SimMath.AngleAxis(upAngle, Vector3.UnitY));
        camera.LookAt(eye, target, up);
        return (scene, camera);
    }

    /// <summary>
    /// A try-on scene (a pair of feet with legs, or none) and a camera pointed down at the feet from 350 to 1100 mm,
    /// mostly from the wearer's side; <paramref name="partial"/> aims it so that feet may leave the frame.
    /// </summary>
    public static (SimScene scene, SimCamera camera) TryOn(Random random, Appearance look, int width, int height, bool withFeet, bool partial, (float min, float max)? distanceRange = null)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(look);
        var actions = Enum.GetValues<LegsAction>();
        var scene = ScenePool.For(look.Floor, look.TextureSeed);
        scene.Legs = true;
        scene.SetLegs(look.Foot, actions[random.Next(actions.Length)], 10f * (float)random.NextDouble());
        scene.Lighting = look.Lighting;
        scene.TrouserColour = look.TrouserColour;
        var centre = scene.Feet.Aggregate(Vector3.Zero, (s, f) => s + f.Pose.Position) / scene.Feet.Count + new Vector3(0f, 0f, 120f);
        if (!withFeet)
        {
            scene.Feet.Clear();
        }

        var (dmin, dmax) = distanceRange ?? (350f, 1100f);
        var camera = new SimCamera(width, height, 55f + 15f * (float)random.NextDouble());
        var elevation = (35f + 50f * (float)random.NextDouble()) * MathF.PI / 180f;
        // Mostly from behind the heels (the wearer looking down), sometimes from the front or the side.
        var azimuthDeg = random.NextDouble() < 0.75 ? -90f + Jitter(random, 70f) : (float)(random.NextDouble() * 360.0);
        var azimuth = azimuthDeg * MathF.PI / 180f;
        var distance = dmin + (dmax - dmin) * (float)random.NextDouble();
        var spread = partial ? 260f : 60f;
        var target = centre + new Vector3(Jitter(random, spread), 0f, Jitter(random, spread));
        var eye = target + distance * new Vector3(MathF.Cos(elevation) * MathF.Cos(azimuth), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Sin(azimuth));
        var forward = Vector3.Normalize((target - eye) with { Y = 0f });
        var up = Vector3.Transform(forward, SimMath.AngleAxis(Jitter(random, 20f), Vector3.UnitY));
        camera.LookAt(eye, target, up);
        return (scene, camera);
    }

    private static float Jitter(Random random, float amplitude) => amplitude * (2f * (float)random.NextDouble() - 1f);
}
