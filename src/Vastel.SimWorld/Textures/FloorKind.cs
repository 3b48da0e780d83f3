namespace Vastel.SimWorld.Textures;

/// <summary>The floor surfaces the world can put under a sheet or a pair of feet.</summary>
public enum FloorKind
{
    WoodPlanks,
    Tiles,
    Carpet,
    Concrete,
    Laminate,
}
