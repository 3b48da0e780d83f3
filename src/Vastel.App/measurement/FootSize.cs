namespace Vastel;

/// <summary>One shoe size of a foot in one size system, with its width grade where the system has one.</summary>
public class FootSize
{
    public string type = string.Empty;
    public float size;
    public string? fullness;
}
