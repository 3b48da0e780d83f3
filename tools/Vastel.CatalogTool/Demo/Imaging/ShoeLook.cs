using System.Numerics;

namespace Vastel.CatalogTool.Demo.Imaging;

/// <summary>Colours, material and details of one model's maps.</summary>
internal sealed record ShoeLook
{
    public required SurfaceMaterial Material { get; init; }

    public required Vector3 Primary { get; init; }

    public Vector3 Secondary { get; init; } = new(0.9f);

    public Vector3 Sole { get; init; } = new(0.95f);

    public Vector3 Lining { get; init; } = new(0.85f, 0.8f, 0.72f);

    public Vector3 Band { get; init; } = new(0.95f);

    public Vector3 Heel { get; init; } = new(0.12f);

    public Vector3 Metal { get; init; } = new(0.8f, 0.8f, 0.82f);

    /// <summary>The upper itself is metallic (foil, mirror finish); otherwise the metallic map stays all zero.</summary>
    public bool MetallicUpper { get; init; }

    public Decoration Details { get; init; }

    public uint Seed { get; init; }
}
