using System.Numerics;

namespace Vastel.CatalogTool;

/// <summary>
/// One shoe as read from a shop's file, already in the app's space: millimetres, left-handed with y up,
/// texture coordinates from the bottom-left corner. Maps are encoded PNG bytes in the layouts the payload
/// expects (colour, normal and smoothness in RGB; metallic and opacity in one gray channel).
/// </summary>
internal sealed record MeshImportResult(
    Vector3[] Vertices,
    int[] Triangles,
    Vector2[] Uv,
    byte[] ColorMap,
    byte[] NormalMap,
    byte[] SmoothnessMap,
    byte[] MetallicMap,
    byte[] AlphaMap);
