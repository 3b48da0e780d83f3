namespace Vastel.Engine;

/// <summary>The frame's 3D stage: every active camera of the world, lowest <see cref="Camera.Depth"/> first.</summary>
public sealed class CameraPass : IFramePass
{
    public void Run(World world)
    {
        if (!GraphicsDevice.IsAvailable)
        {
            return;
        }

        foreach (var camera in Camera.CamerasInDrawOrder(world))
        {
            SceneRenderer.Render(camera);
        }
    }
}
