namespace Vastel.Engine;

/// <summary>
/// The triangles of a mesh as a surface. Rays hit front faces only (clockwise seen from the front, the faces
/// the renderer draws), also on mirrored objects. Without a mesh of its own it uses its object's
/// <see cref="MeshFilter"/> mesh.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? sharedMesh;

    public Mesh? SharedMesh
    {
        get => sharedMesh ?? GetComponent<MeshFilter>()?.Mesh;
        set => sharedMesh = value;
    }

    private protected override bool Intersect(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var mesh = SharedMesh;
        if (mesh is null || mesh.IsDestroyed)
        {
            return false;
        }

        var toLocal = Transform.WorldToLocalMatrix;
        var o = toLocal.MultiplyPoint3x4(ray.Origin);
        var d = toLocal.MultiplyVector(ray.Direction);
        var v = mesh.VertexData;
        var tris = mesh.TriangleData;
        var best = maxDistance;
        var bestTriangle = -1;
        var bestBary = Vector3.Zero;
        var bestNormal = Vector3.Zero;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = v[tris[i]];
            var e1 = v[tris[i + 1]] - a;
            var e2 = v[tris[i + 2]] - a;
            var faceNormal = Vector3.Cross(e1, e2);

            // Local-space facing is unchanged by a mirroring transform, so this test needs no determinant.
            if (Vector3.Dot(faceNormal, d) >= 0f)
            {
                continue;
            }

            var p = Vector3.Cross(d, e2);
            var det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f)
            {
                continue;
            }

            var inv = 1f / det;
            var s = o - a;
            var u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f)
            {
                continue;
            }

            var q = Vector3.Cross(s, e1);
            var w = Vector3.Dot(d, q) * inv;
            if (w < 0f || u + w > 1f)
            {
                continue;
            }

            var t = Vector3.Dot(e2, q) * inv;
            if (t >= 0f && t <= best)
            {
                best = t;
                bestTriangle = i / 3;
                bestBary = new Vector3(1f - u - w, u, w);
                bestNormal = faceNormal;
            }
        }

        if (bestTriangle < 0)
        {
            return false;
        }

        hit = new RaycastHit
        {
            Point = ray.GetPoint(best),
            Distance = best,
            Normal = toLocal.Transpose.MultiplyVector(bestNormal).Normalized,
            TriangleIndex = bestTriangle,
            BarycentricCoordinate = bestBary,
        };
        return true;
    }
}
