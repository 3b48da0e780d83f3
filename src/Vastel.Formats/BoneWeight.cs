using System.Runtime.InteropServices;

namespace Vastel.Formats;

/// <summary>
/// One vertex's skin weights as the files store them (32 bytes): four weights, then the four bone indices they
/// belong to (weight k goes with index k).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public record struct BoneWeight(
    float weight0,
    float weight1,
    float weight2,
    float weight3,
    int boneIndex0,
    int boneIndex1,
    int boneIndex2,
    int boneIndex3);
