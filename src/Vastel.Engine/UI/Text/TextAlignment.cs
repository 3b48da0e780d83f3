namespace Vastel.Engine.UI;

public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>What a label does with lines that do not fit its rect or its line limit.</summary>
public enum TextOverflow
{
    /// <summary>Every line is drawn, past the rect if need be.</summary>
    Overflow,

    /// <summary>Only lines that fit are drawn.</summary>
    Truncate,

    /// <summary>Only lines that fit are drawn, the last one ending in "…" when text was cut.</summary>
    Ellipsis,
}
