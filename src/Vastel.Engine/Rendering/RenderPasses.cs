namespace Vastel.Engine;

/// <summary>The engine's standard frame passes, for the app to add once after making its host.</summary>
public static class RenderPasses
{
    /// <summary>Adds the <see cref="CameraPass"/> to the host's camera stage.</summary>
    public static void RegisterDefaults(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.AddPass(FrameStage.Cameras, new CameraPass());
    }
}
