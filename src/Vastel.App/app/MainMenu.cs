namespace Vastel;

/// <summary>The home screen. Setup clears the lock and fills the labels; Cleanup frees nothing yet.</summary>
public class MainMenu : Scene
{
    public override void Setup()
    {
        Unlock();
        Localizator.TranslateInterface(null);
    }

    public override void Cleanup()
    {
    }
}
