namespace Vastel.Engine;

/// <summary>One stage of the frame after the behaviours have run: UI events, cameras, UI drawing, overlays.</summary>
public interface IFramePass
{
    void Run(World world);
}

public enum FrameStage
{
    /// <summary>Hit tests and press handlers, before anything is drawn.</summary>
    UiEvents,

    /// <summary>3D cameras in depth order, into their targets or viewports.</summary>
    Cameras,

    /// <summary>Canvases, over the cameras.</summary>
    Ui,

    /// <summary>Developer overlays (device panel), over everything.</summary>
    Overlay,
}
