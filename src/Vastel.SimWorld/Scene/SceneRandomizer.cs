using System.Numerics;
using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Textures;

namespace Vastel.SimWorld.Scene;

/// <summary>
/// Varied scenes for training sets and broad tests: floors, sheet placement, foot sizes and shapes, socks,
/// skin tones, and lights of varied colour, strength and direction, all drawn from a seeded generator so a
/// seed names one scene for good.
/// </summary>
public static class SceneRandomizer
{
    private static readonly Vector3[] SkinTones = [new(0.95f, 0.78f, 0.66f), new(0.86f, 0.66f, 0.54f), new(0.7f, 0.5f, 0.38f), new(0.48f, 0.32f, 0.24f), new(0.32f, 0.22f, 0.17f)];

    /// <summary>A foot of plausible adult proportions.</summary>
    public static FootShape Foot(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var length = Between(random, 215f, 305f);
        var width = length * Between(random, 0.36f, 0.42f);
        var ball = width * Between(random, 2.3f, 2.55f);
        return new FootShape
        {
            Length = length,
            Width = width,
            BallGirth = ball,
            InstepGirth = ball * Between(random, 1f, 1.06f),
            IsLeft = random.Next(2) == 0,
            Socked = random.Next(3) == 0,
            SkinTone = SkinTones[random.Next(SkinTones.Length)] * Between(random, 0.92f, 1.05f),
            SockColour = new Vector3(Between(random, 0.05f, 0.95f), Between(random, 0.05f, 0.95f), Between(random, 0.05f, 0.95f)),
        };
    }

    /// <summary>Ambient light and one or two coloured lights from above, between dim indoor and bright.</summary>
    public static SimLighting Lighting(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var warmth = Between(random, -0.15f, 0.15f);
        var lighting = new SimLighting { Ambient = new Vector3(1f + warmth, 1f, 1f - warmth) * Between(random, 0.1f, 0.5f) };
        var count = 1 + random.Next(2);
        for (var i = 0; i < count; i++)
        {
            var direction = new Vector3(Between(random, -0.8f, 0.8f), -1f, Between(random, -0.8f, 0.8f));
            var tint = Between(random, -0.25f, 0.25f);
            lighting.Lights.Add(new SimLight(direction, new Vector3(1f + tint, 1f, 1f - tint), Between(random, 0.3f, 1.2f)));
        }

        return lighting;
    }

    /// <summary>A measurement scene: a sheet placed and turned at random, one random foot standing on it.</summary>
    public static SimScene Measurement(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var kinds = Enum.GetValues<FloorKind>();
        var foot = Foot(random);
        var scene = new SimScene
        {
            Floor = kinds[random.Next(kinds.Length)],
            Seed = random.Next(1, 1000),
            Sheet = new SheetPlacement(random.Next(2) == 0 ? PaperFormat.A4 : PaperFormat.Letter, new Vector3(Between(random, -100f, 100f), 0f, Between(random, -100f, 100f)), Between(random, -30f, 30f)),
            Lighting = Lighting(random),
        };
        var sheet = scene.Sheet;
        var heel = sheet.Pose.Apply(new Vector3(Between(random, -15f, 15f), 0f, -foot.Length * 0.5f + Between(random, -10f, 10f)));
        var yaw = sheet.YawDegrees + Between(random, -8f, 8f);
        scene.Feet.Add(new FootPlacement(foot, new Pose(SimMath.AngleAxis(yaw, Vector3.UnitY), heel)));
        return scene;
    }

    /// <summary>A phone camera above the point <paramref name="target"/>, 300 to 600 mm away, tilted up to 50 degrees, looking at it.</summary>
    public static void AimPhone(Random random, SimCamera camera, Vector3 target)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(camera);
        var distance = Between(random, 300f, 600f);
        var tilt = Between(random, 0f, 50f) * MathF.PI / 180f;
        var around = Between(random, -180f, 180f) * MathF.PI / 180f;
        var eye = target + new Vector3(MathF.Sin(tilt) * MathF.Sin(around), MathF.Cos(tilt), -MathF.Sin(tilt) * MathF.Cos(around)) * distance;
        var roll = SimMath.AngleAxis(Between(random, -10f, 10f), Vector3.UnitZ);
        camera.LookAt(eye, target, Vector3.UnitZ);
        camera.Rotation = camera.Rotation * roll;
    }

    private static float Between(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
