using System.Numerics;
using Vastel.CatalogTool.Demo.Geometry;

namespace Vastel.CatalogTool.Demo.Render;

/// <summary>A mesh placed in the scene: <paramref name="Transform"/> takes its points to world space.</summary>
internal sealed record RenderItem(ShoeMesh Mesh, Vector3[] Normals, SurfaceMaps Maps, Matrix4x4 Transform);
