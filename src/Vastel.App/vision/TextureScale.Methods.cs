namespace Vastel.Vision;

public static unsafe partial class TextureScale
{
    /// <summary>The worker kinds a scaling job can run.</summary>
    public enum Methods
    {
        ThreadScale = 0,
        ThreadScaleRect = 1,
        ThreadScaleRectHFlip = 2,
        ThreadScaleRectCHW = 3,
        ThreadScaleRectHFlipCHW = 4,
    }
}
