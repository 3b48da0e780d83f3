namespace Vastel.SimWorld.Scene;

/// <summary>Values of the mask buffer.</summary>
public static class MaskIds
{
    public const byte Background = 0;
    public const byte Sheet = 1;
    public const byte LeftFoot = 2;
    public const byte RightFoot = 3;
    public const byte Legs = 4;
}
