namespace Vastel;

/// <summary>The 3D viewer scene. Setup resets nothing yet; Cleanup frees nothing yet: the viewer's content comes with the viewer itself.</summary>
public class ShoeViewer : Scene
{
    public override void Setup() => Localizator.TranslateInterface(null);

    public override void Cleanup()
    {
    }
}
