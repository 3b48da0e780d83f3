namespace Vastel.Engine;

/// <summary>
/// An endless plane through its object's position, across its up (+y) axis. Rays hit it from either side;
/// the hit normal faces the side the ray came from.
/// </summary>
public sealed class PlaneCollider : Collider
{
    private protected override bool Intersect(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var n = Transform.Up;
        var denominator = Vector3.Dot(n, ray.Direction);
        if (MathF.Abs(denominator) < 1e-9f)
        {
            return false;
        }

        var t = Vector3.Dot(Transform.Position - ray.Origin, n) / denominator;
        if (t < 0f || t > maxDistance)
        {
            return false;
        }

        hit = new RaycastHit { Point = ray.GetPoint(t), Distance = t, Normal = denominator < 0f ? n : -n, TriangleIndex = -1 };
        return true;
    }
}
