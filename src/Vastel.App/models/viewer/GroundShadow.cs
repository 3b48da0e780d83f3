using Shoe_Services;
using Vastel.Engine;

namespace Vastel;

/// <summary>
/// Keeps the ground's soft shadow under the shoes: each frame it tells the ground material where the shown
/// shoes stand. The ground is a 1 x 1 quad scaled to 1000 x 1000, a sibling of the shoes, so a shoe's local
/// x and y map straight onto the quad's texture coordinates.
/// </summary>
public class GroundShadow : Behaviour
{
    public Material? material;

    /// <summary>Ground coordinates of a shoe standing at <paramref name="local"/> on a ground of <paramref name="size"/> units.</summary>
    public static Vector2 GroundUv(Vector3 local, Vector3 groundPosition, float size) =>
        new(0.5f + (local.x - groundPosition.x) / size, 0.5f + (local.y - groundPosition.y) / size);

    protected override void LateUpdate()
    {
        if (material is null)
        {
            return;
        }

        var a = Foot(Shoes.Active?.modelLeft);
        var b = Foot(Shoes.Active?.modelRight);
        material.SetVector("_Feet", new Vector4(a.x, a.y, b.x, b.y));
        material.SetVector("_Patch", new Vector4(0.055f, 0.15f, 0f, 0f));
        material.SetVector("_Strength", new Vector4(0.18f, 0.36f, 0f, 0f));
    }

    private Vector2 Foot(GameObject? shoe)
    {
        if (shoe is null || !shoe.ActiveSelf || shoe.Transform.Parent != Transform.Parent)
        {
            return new Vector2(-1f, -1f);
        }

        return GroundUv(shoe.Transform.LocalPosition, Transform.LocalPosition, MathF.Max(1f, Transform.LocalScale.x));
    }
}
