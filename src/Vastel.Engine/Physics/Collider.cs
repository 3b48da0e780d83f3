namespace Vastel.Engine;

/// <summary>A shape that <see cref="Physics.Raycast(Ray, out RaycastHit, float, int)"/> can hit; rays starting inside a solid shape do not hit it.</summary>
public abstract class Collider : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>Whether ray casts see it: enabled, its object active, not destroyed.</summary>
    public bool IsLive => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Casts one ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!IsLive || !Intersect(ray, maxDistance, out hit))
        {
            return false;
        }

        hit = hit with { Collider = this };
        return true;
    }

    /// <summary>The nearest hit within <paramref name="maxDistance"/> (world units), if any.</summary>
    private protected abstract bool Intersect(Ray ray, float maxDistance, out RaycastHit hit);

    protected internal override void Awake() => ComponentRegistry<Collider>.Add(this);

    protected internal override void OnDestroy() => ComponentRegistry<Collider>.Remove(this);
}
