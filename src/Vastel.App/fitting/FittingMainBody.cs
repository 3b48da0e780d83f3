namespace Vastel;

/// <summary>The leg try-on scene. Its pipeline comes with the leg try-on; until then it opens and closes empty.</summary>
public class FittingMainBody : Scene
{
    public override void Setup() => Localizator.TranslateInterface(null);

    public override void Cleanup()
    {
    }
}
