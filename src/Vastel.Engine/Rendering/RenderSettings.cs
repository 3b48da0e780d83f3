namespace Vastel.Engine;

/// <summary>Scene-wide light that does not come from a light: the ambient gradient every lit surface gets.</summary>
public static class RenderSettings
{
    /// <summary>Ambient light from above.</summary>
    public static Color AmbientSkyColor { get; set; } = new(0.52f, 0.54f, 0.58f);

    /// <summary>Ambient light from the sides.</summary>
    public static Color AmbientEquatorColor { get; set; } = new(0.42f, 0.42f, 0.42f);

    /// <summary>Ambient light from below.</summary>
    public static Color AmbientGroundColor { get; set; } = new(0.25f, 0.24f, 0.22f);

    /// <summary>Scales all three ambient colours.</summary>
    public static float AmbientIntensity { get; set; } = 1f;
}
