namespace Vastel.Engine.UI;

/// <summary>
/// Builds the styled controls of the app's look, each a small subtree with the child names the screens read
/// ("Text" for captions, "Placeholder" in text fields, "Label" in drop-downs). Sizes are the style's; callers
/// place the returned object with its <see cref="RectTransform"/>.
/// </summary>
public static class UiFactory
{
    /// <summary>An empty UI object with a rect.</summary>
    public static RectTransform Create(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A flat rect of one colour (clear colours still catch taps).</summary>
    public static Image Panel(string name, Transform parent, Color color, float radius = 0f)
    {
        var image = Create(name, parent).GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A white card with the style's radius and soft shadow.</summary>
    public static Image Card(string name, Transform parent)
    {
        var card = Panel(name, parent, UiStyle.Surface, UiStyle.CardRadius);
        card.Shadow = true;
        return card;
    }

    public static Label Text(string name, Transform parent, string text, float size = UiStyle.BodySize, Color? color = null)
    {
        var label = Create(name, parent).GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color ?? UiStyle.Text;
        return label;
    }

    /// <summary>An accent pill with a white caption in its child "Text".</summary>
    public static Button PrimaryButton(string name, Transform parent, string caption)
    {
        var image = Panel(name, parent, UiStyle.Accent, UiStyle.PillRadius);
        image.GetComponent<RectTransform>()!.SizeDelta = new Vector2(480f, UiStyle.MinTouch);
        var button = image.GameObject.AddComponent<Button>();
        // Pressed, the accent darkens to exactly the style's pressed green.
        button.PressedTint = new Color(1f, UiStyle.AccentPressed.g / UiStyle.Accent.g, UiStyle.AccentPressed.b / UiStyle.Accent.b);
        Caption(image.Transform, caption, Color.White, bold: true);
        return button;
    }

    /// <summary>A white pill with an accent outline and an accent caption.</summary>
    public static Button SecondaryButton(string name, Transform parent, string caption)
    {
        var image = Panel(name, parent, UiStyle.Surface, UiStyle.PillRadius);
        image.OutlineColor = UiStyle.Accent;
        image.OutlineThickness = 3f;
        image.GetComponent<RectTransform>()!.SizeDelta = new Vector2(480f, UiStyle.MinTouch);
        var button = image.GameObject.AddComponent<Button>();
        Caption(image.Transform, caption, UiStyle.Accent, bold: true);
        return button;
    }

    /// <summary>A round white button with a shadow and a dark icon in its child "Icon".</summary>
    public static Button IconButton(string name, Transform parent, IconKind kind)
    {
        var image = Panel(name, parent, UiStyle.Surface, UiStyle.IconButtonSize / 2f);
        image.Shadow = true;
        image.GetComponent<RectTransform>()!.SizeDelta = new Vector2(UiStyle.IconButtonSize, UiStyle.IconButtonSize);
        var button = image.GameObject.AddComponent<Button>();
        var icon = Icon("Icon", image.Transform, kind);
        icon.GetComponent<RectTransform>()!.Stretch(24f, 24f, 24f, 24f);
        return button;
    }

    public static Icon Icon(string name, Transform parent, IconKind kind, Color? color = null)
    {
        var icon = Create(name, parent).GameObject.AddComponent<Icon>();
        icon.Kind = kind;
        icon.Color = color ?? UiStyle.Text;
        return icon;
    }

    /// <summary>A pill toggle that fills with the accent when on; caption in its child "Text".</summary>
    public static Toggle PillToggle(string name, Transform parent, string caption)
    {
        var image = Panel(name, parent, Color.White, UiStyle.PillRadius);
        image.OutlineThickness = 3f;
        image.OutlineColor = UiStyle.Divider;
        image.GetComponent<RectTransform>()!.SizeDelta = new Vector2(240f, UiStyle.MinTouch);
        var toggle = image.GameObject.AddComponent<Toggle>();
        toggle.Background = image;
        toggle.Caption = Caption(image.Transform, caption, UiStyle.Text, bold: false, size: UiStyle.CaptionSize);
        toggle.SetIsOn(false, notify: false);
        return toggle;
    }

    public static Slider Slider(string name, Transform parent, float min, float max)
    {
        var rt = Create(name, parent);
        rt.SizeDelta = new Vector2(600f, UiStyle.MinTouch);
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.MaxValue = max;
        slider.MinValue = min;
        return slider;
    }

    /// <summary>A two-handle slider with its handles at the ends of the range.</summary>
    public static RangeSlider RangeSlider(string name, Transform parent, float min, float max)
    {
        var rt = Create(name, parent);
        rt.SizeDelta = new Vector2(600f, UiStyle.MinTouch);
        var slider = rt.GameObject.AddComponent<RangeSlider>();
        slider.MaxValue = max;
        slider.MinValue = min;
        slider.SetValues(min, max, notify: false);
        return slider;
    }

    /// <summary>A clipping scroll area with its child "Content" set up for the chosen axes.</summary>
    public static ScrollView ScrollArea(string name, Transform parent, bool vertical = true, bool horizontal = false)
    {
        var area = Panel(name, parent, Color.Clear);
        area.GameObject.AddComponent<RectMask>();
        var scroll = area.GameObject.AddComponent<ScrollView>();
        scroll.Vertical = vertical;
        scroll.Horizontal = horizontal;
        var content = Create("Content", area.Transform);
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;
        return scroll;
    }

    /// <summary>A field-like drop-down: the chosen option in its child "Label", a chevron on the right.</summary>
    public static Dropdown Dropdown(string name, Transform parent, IEnumerable<string> options)
    {
        var image = Field(name, parent);
        var dropdown = image.GameObject.AddComponent<Dropdown>();
        var label = Text("Label", image.Transform, string.Empty);
        label.GetComponent<RectTransform>()!.Stretch(UiStyle.Gap, 0f, 104f, 0f);
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Overflow = TextOverflow.Ellipsis;
        label.MaxLines = 1;
        dropdown.Caption = label;
        var arrow = Icon("Arrow", image.Transform, IconKind.ChevronDown, UiStyle.TextSecondary);
        arrow.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(-UiStyle.Gap, 0f), new Vector2(48f, 48f));
        dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>A one-line text field: its text in child "Text", the hint in child "Placeholder".</summary>
    public static TextField TextField(string name, Transform parent, string placeholder)
    {
        var image = Field(name, parent);
        image.GameObject.AddComponent<RectMask>();
        var field = image.GameObject.AddComponent<TextField>();
        var text = Text("Text", image.Transform, string.Empty);
        text.GetComponent<RectTransform>()!.Stretch(UiStyle.Gap, 0f, UiStyle.Gap, 0f);
        text.VerticalAlignment = VerticalAlignment.Middle;
        text.IsRichText = false;
        text.WordWrap = false;
        var hint = Text("Placeholder", image.Transform, placeholder, UiStyle.BodySize, UiStyle.TextDisabled);
        hint.GetComponent<RectTransform>()!.Stretch(UiStyle.Gap, 0f, UiStyle.Gap, 0f);
        hint.VerticalAlignment = VerticalAlignment.Middle;
        hint.WordWrap = false;
        field.TextLabel = text;
        field.Placeholder = hint;
        return field;
    }

    public static ProgressBar ProgressBar(string name, Transform parent)
    {
        var rt = Create(name, parent);
        rt.SizeDelta = new Vector2(600f, 8f);
        return rt.GameObject.AddComponent<ProgressBar>();
    }

    public static Spinner Spinner(string name, Transform parent)
    {
        var rt = Create(name, parent);
        rt.SizeDelta = new Vector2(96f, 96f);
        return rt.GameObject.AddComponent<Spinner>();
    }

    private static Image Field(string name, Transform parent)
    {
        var image = Panel(name, parent, UiStyle.Surface, UiStyle.CardRadius);
        image.OutlineColor = UiStyle.Divider;
        image.OutlineThickness = 3f;
        image.GetComponent<RectTransform>()!.SizeDelta = new Vector2(720f, 120f);
        return image;
    }

    private static Label Caption(Transform parent, string text, Color color, bool bold, float size = UiStyle.BodySize)
    {
        var label = Text("Text", parent, text, size, color);
        label.GetComponent<RectTransform>()!.Stretch(UiStyle.InnerPadding, 0f, UiStyle.InnerPadding, 0f);
        label.Alignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Bold = bold;
        label.Overflow = TextOverflow.Ellipsis;
        label.MaxLines = 1;
        return label;
    }
}
