namespace Vastel.Engine;

/// <summary>
/// The environment that shiny surfaces reflect: a sky-to-horizon-to-ground gradient scaled by
/// <see cref="Intensity"/>. The world's first active probe lights every renderer; without one nothing is
/// reflected.
/// </summary>
public sealed class ReflectionProbe : Behaviour
{
    /// <summary>How strongly the environment shows in reflections; 0 turns them off.</summary>
    public float Intensity { get; set; } = 1f;

    public Color SkyColor { get; set; } = new(0.95f, 0.97f, 1f);

    public Color HorizonColor { get; set; } = new(0.62f, 0.64f, 0.68f);

    public Color GroundColor { get; set; } = new(0.16f, 0.15f, 0.14f);

    protected internal override void Awake() => ComponentRegistry<ReflectionProbe>.Add(this);

    protected internal override void OnDestroy() => ComponentRegistry<ReflectionProbe>.Remove(this);
}
