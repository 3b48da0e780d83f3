namespace Vastel.Engine.UI;

/// <summary>Sizes an object asks of the layout group it sits in; negative values leave the choice to its content.</summary>
public sealed class LayoutElement : Behaviour
{
    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;

    /// <summary>Left out of its group's arrangement (placed by hand).</summary>
    public bool IgnoreLayout { get; set; }
}
