namespace Vastel.Engine;

/// <summary>
/// The skin weights of one vertex: up to four bones, weight k belonging to bone index k. The field order is the
/// order of the model files (four weights, then four indices), so arrays of it can be copied as raw blocks.
/// </summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public float weight0;
    public float weight1;
    public float weight2;
    public float weight3;
    public int boneIndex0;
    public int boneIndex1;
    public int boneIndex2;
    public int boneIndex3;

    public static bool operator ==(BoneWeight x, BoneWeight y) => x.Equals(y);

    public static bool operator !=(BoneWeight x, BoneWeight y) => !x.Equals(y);

    public readonly bool Equals(BoneWeight other) =>
        weight0.Equals(other.weight0) && weight1.Equals(other.weight1) && weight2.Equals(other.weight2) && weight3.Equals(other.weight3)
        && boneIndex0 == other.boneIndex0 && boneIndex1 == other.boneIndex1 && boneIndex2 == other.boneIndex2 && boneIndex3 == other.boneIndex3;

    public override readonly bool Equals(object? obj) => obj is BoneWeight other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(weight0, weight1, weight2, weight3, boneIndex0, boneIndex1, boneIndex2, boneIndex3);
}
