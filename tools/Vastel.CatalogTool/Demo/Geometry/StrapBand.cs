namespace Vastel.CatalogTool.Demo.Geometry;

/// <summary>
/// One band of an open upper: stations <see cref="From"/> to <see cref="To"/> along the foot (0 heel, 1 toe),
/// between heights <see cref="Low"/> and <see cref="High"/> above the insole (a strap over the foot spans the
/// whole arch: 0 to a height above the dome).
/// </summary>
internal sealed record StrapBand(float From, float To, float Low, float High);
