namespace Vastel.Engine;

/// <summary>
/// A directional light: it shines along its transform's forward (+z) axis with colour times intensity.
/// Shaders get up to four of the world's active lights, in the order they were added.
/// </summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void Awake() => ComponentRegistry<Light>.Add(this);

    protected internal override void OnDestroy() => ComponentRegistry<Light>.Remove(this);
}
