namespace Vastel.Engine;

/// <summary>What a camera clears in its viewport before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills the viewport with the background colour and clears depth.</summary>
    SolidColor,

    /// <summary>Clears depth only: the camera draws over what earlier cameras left.</summary>
    Depth,

    /// <summary>Clears nothing.</summary>
    Nothing,
}
