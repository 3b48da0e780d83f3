using System.Numerics;

namespace Vastel.SimWorld.Rendering;

/// <summary>Ambient light plus directional lights, and the illuminance a phone's light sensor would report.</summary>
public sealed class SimLighting
{
    /// <summary>Illuminance in lux of a white light of intensity 1.</summary>
    public const float LuxPerUnit = 400f;

    /// <summary>Ambient colour times strength.</summary>
    public Vector3 Ambient { get; set; } = new(0.35f, 0.35f, 0.35f);

    /// <summary>Whether the first light casts shadows of feet and legs onto floor and sheet.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>The directional lights.</summary>
    public List<SimLight> Lights { get; } = [];

    /// <summary>Illuminance at the floor: ambient plus each light's share falling on a level surface, by luminance.</summary>
    public float Lux
    {
        get
        {
            var sum = Luminance(Ambient);
            foreach (var light in Lights)
            {
                var down = MathF.Max(0f, -Vector3.Normalize(light.Direction).Y);
                sum += Luminance(light.Color) * light.Intensity * down;
            }

            return sum * LuxPerUnit;
        }
    }

    /// <summary>A neutral studio light: soft ambient and one white light from above and behind the viewer.</summary>
    public static SimLighting Default()
    {
        var lighting = new SimLighting();
        lighting.Lights.Add(new SimLight(new Vector3(0.3f, -1f, 0.4f), Vector3.One, 0.8f));
        return lighting;
    }

    private static float Luminance(Vector3 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;
}
