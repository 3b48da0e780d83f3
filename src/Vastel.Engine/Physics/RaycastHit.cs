namespace Vastel.Engine;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    /// <summary>The world point hit.</summary>
    public Vector3 Point { get; set; }

    /// <summary>The surface's unit normal at the point, in world space, on the side the ray came from.</summary>
    public Vector3 Normal { get; set; }

    /// <summary>World units from the ray's origin to the point.</summary>
    public float Distance { get; set; }

    public Collider? Collider { get; set; }

    public readonly Transform? Transform => Collider?.Transform;

    /// <summary>The mesh triangle hit (its first index divided by three); -1 for other colliders.</summary>
    public int TriangleIndex { get; set; }

    /// <summary>The point's weights for the triangle's three vertices; zero for other colliders.</summary>
    public Vector3 BarycentricCoordinate { get; set; }
}
