namespace Vastel.Engine.UI;

/// <summary>Something that knows the size it would like, for layout groups and size fitters.</summary>
public interface ILayoutElement
{
    /// <summary>The width it wants; negative when it has no preference.</summary>
    float PreferredWidth { get; }

    /// <summary>The height it wants at its current width; negative when it has no preference.</summary>
    float PreferredHeight { get; }
}
