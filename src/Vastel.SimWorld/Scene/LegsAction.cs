namespace Vastel.SimWorld.Scene;

/// <summary>What the pair of legs does over time.</summary>
public enum LegsAction
{
    Stand,
    Step,
    Turn,
}
