namespace Vastel;

/// <summary>The foot try-on scene. Its pipeline comes with the try-on; until then it opens and closes empty.</summary>
public class FittingMainFoots : Scene
{
    public override void Setup() => Localizator.TranslateInterface(null);

    public override void Cleanup()
    {
    }
}
