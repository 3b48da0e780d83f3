namespace Vastel;

/// <summary>The foot measurement scene. The link parser sets which foot and which existing model it shows.</summary>
public class Measurement : Scene
{
    /// <summary>True to measure the left foot.</summary>
    public static bool isLeft;

    /// <summary>The folder of an existing foot model to show instead of measuring, or null.</summary>
    public static string? guid;

    public override void Setup() => Localizator.TranslateInterface(null);

    public override void Cleanup()
    {
    }
}
