namespace Vastel.Engine.UI;

/// <summary>
/// A text label. Rich labels read the markup of <see cref="RichTextParser"/>; plain ones show their text as it
/// is. Text wraps at the rect's width and is aligned inside the rect; <see cref="PreferredHeight"/> is what all
/// its lines need at the current width (scroll content is sized from it).
/// </summary>
public sealed class Label : Graphic, ITextLabel, ILayoutElement
{
    private string text = string.Empty;
    private (string Text, float Width, float Height, int Fonts, int Settings)? cacheKey;
    private TextLayoutResult? cache;
    private (string Text, float Width, float Height, int Fonts, int Settings)? spareKey;
    private TextLayoutResult? spare;

    public Label()
    {
        Color = UiStyle.Text;
        RaycastTarget = false;
    }

    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    public bool IsRichText { get; set; } = true;

    /// <summary>Base size in layout units; &lt;size&gt; tags change it for their span.</summary>
    public float FontSize { get; set; } = UiStyle.BodySize;

    public bool Bold { get; set; }

    public HorizontalAlignment Alignment { get; set; } = HorizontalAlignment.Left;

    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Top;

    public bool WordWrap { get; set; } = true;

    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;

    /// <summary>At most this many lines when <see cref="Overflow"/> cuts; 0 for no limit.</summary>
    public int MaxLines { get; set; }

    public float PreferredHeight => Layout(CurrentWidth(), float.PositiveInfinity).Height;

    public float PreferredWidth => Layout(float.PositiveInfinity, float.PositiveInfinity).Width;

    /// <summary>The lines as they are laid out in a box of this size.</summary>
    public TextLayoutResult Layout(float width, float height)
    {
        // Height only matters when lines are cut; two slots keep the size query and the drawing from evicting each other.
        if (Overflow == TextOverflow.Overflow)
        {
            height = float.PositiveInfinity;
        }

        var settingsHash = HashCode.Combine(IsRichText, FontSize, Bold, Alignment, WordWrap, Overflow, MaxLines, Color);
        var key = (text, width, height, UiFonts.Version, settingsHash);
        if (cache is not null && cacheKey == key)
        {
            return cache;
        }

        if (spare is not null && spareKey == key)
        {
            (cache, spare) = (spare, cache);
            (cacheKey, spareKey) = (spareKey, cacheKey);
            return cache;
        }

        var spans = RichTextParser.Parse(text, FontSize, Color, IsRichText);
        if (Bold)
        {
            spans = spans.Select(s => s with { Style = s.Style with { Bold = true } }).ToList();
        }

        (spare, spareKey) = (cache, cacheKey);
        cache = TextLayout.Build(spans, new TextLayoutSettings(width, WordWrap, Alignment, MaxLines, height, Overflow), UiFonts.Metrics);
        cacheKey = key;
        return cache;
    }

    protected internal override void Draw(IUiRenderer renderer, Rect rect)
    {
        if (text.Length == 0)
        {
            return;
        }

        var layout = Layout(rect.width, rect.height);
        var top = rect.y + VerticalAlignment switch
        {
            VerticalAlignment.Middle => (rect.height - layout.Height) / 2f,
            VerticalAlignment.Bottom => rect.height - layout.Height,
            _ => 0f,
        };

        var tint = StateTint;
        foreach (var g in layout.Glyphs)
        {
            if (g.Codepoint != ' ')
            {
                renderer.DrawGlyph(g.Codepoint, new Vector2(rect.x + g.X, top + g.Y), g.Size, g.Bold, g.Color * tint);
            }
        }

        foreach (var s in layout.Strikes)
        {
            renderer.FillRect(new Rect(rect.x + s.X0, top + s.Y - s.Thickness / 2f, s.X1 - s.X0, s.Thickness), s.Color * tint);
        }
    }

    private float CurrentWidth() => GetComponent<RectTransform>()?.Size.x ?? float.PositiveInfinity;
}
