namespace Vastel.CatalogTool.Demo.Geometry;

/// <summary>Up to four bone influences of a vertex; unused slots have weight 0 and index 0.</summary>
internal readonly record struct BoneWeight(float W0, float W1, float W2, float W3, int I0, int I1, int I2, int I3)
{
    public static BoneWeight One(int bone) => new(1, 0, 0, 0, bone, 0, 0, 0);

    /// <summary>Two bones blended; <paramref name="toSecond"/> is the second bone's share.</summary>
    public static BoneWeight Blend(int first, int second, float toSecond)
    {
        toSecond = Math.Clamp(toSecond, 0, 1);
        if (toSecond <= 0)
            return One(first);
        if (toSecond >= 1)
            return One(second);
        return toSecond <= 0.5f
            ? new BoneWeight(1 - toSecond, toSecond, 0, 0, first, second, 0, 0)
            : new BoneWeight(toSecond, 1 - toSecond, 0, 0, second, first, 0, 0);
    }
}
