/*
 * Casts a ray against a box by moving the ray into local space, where the box is axis-aligned, and
 * narrowing the stretch of ray inside it axis by axis. Collider.Raycast calls Intersect for live
 * colliders and then adds the collider to the hit. Point and normal are returned in world space.
 */
namespace Vastel.Engine;

/// <summary>A box in its object's local space (moved, turned and scaled with it).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    private protected override bool Intersect(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toLocal = Transform.WorldToLocalMatrix;

        // The local ray keeps the world parameter: local(origin + t * dir) = o + t * d.
        var o = toLocal.MultiplyPoint3x4(ray.Origin) - Center;
        var d = toLocal.MultiplyVector(ray.Direction);
        var half = Size * 0.5f;
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            // A ray parallel to this pair of faces never crosses them, and dividing by d[i] could
            // give infinity or NaN.
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < -half[i] || o[i] > half[i])
                {
                    return false;
                }

                continue;
            }

            // With half 0.5, o -5 and d 1 this gives 4.5 and 5.5, entering through the negative
            // face (sign -1); with o 5 and d -1 the two swap and the sign is 1.
            var t1 = (-half[i] - o[i]) / d[i];
            var t2 = (half[i] - o[i]) / d[i];
            var s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }

            if (t1 > tNear)
            {
                tNear = t1;
                axis = i;
                sign = s;
            }

            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar)
            {
                return false;
            }
        }

        // The axis stays -1 for a zero direction; tNear is negative when the ray starts inside the
        // box or has it behind.
        if (axis < 0 || tNear < 0f || tNear > maxDistance)
        {
            return false;
        }

        // The inverse's transpose keeps the normal perpendicular to the face under uneven scale.
        var localNormal = Vector3.Zero;
        localNormal[axis] = sign;
        hit = new RaycastHit
        {
            Point = ray.GetPoint(tNear),
            Distance = tNear,
            Normal = Transform.WorldToLocalMatrix.Transpose.MultiplyVector(localNormal).Normalized,
            TriangleIndex = -1,
        };
        return true;
    }
}
