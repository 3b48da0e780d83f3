namespace Vastel.Engine.UI;

/// <summary>Laid-out text: glyphs and strike lines relative to the text box's top-left corner.</summary>
public sealed class TextLayoutResult
{
    public List<TextLine> Lines { get; } = [];

    public List<PlacedGlyph> Glyphs { get; } = [];

    public List<StrikeLine> Strikes { get; } = [];

    /// <summary>The height all lines take: what a scroll view's content needs.</summary>
    public float Height { get; internal set; }

    /// <summary>The widest line.</summary>
    public float Width { get; internal set; }

    /// <summary>True when lines were dropped for the line limit or the height.</summary>
    public bool Truncated { get; internal set; }

    /// <summary>The text of line <paramref name="index"/>, as drawn.</summary>
    public string LineText(int index)
    {
        var line = Lines[index];
        var chars = Glyphs.Skip(line.FirstGlyph).Take(line.GlyphCount).Select(g => char.ConvertFromUtf32(g.Codepoint));
        return string.Concat(chars);
    }
}
