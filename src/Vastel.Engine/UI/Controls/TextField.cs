namespace Vastel.Engine.UI;

/// <summary>
/// A one-line text input. A tap or Tab gives it the keyboard; typing inserts at the caret, Backspace/Delete
/// remove, Left/Right/Home/End move the caret, Enter ends the edit. A read-only field shows its text and
/// takes the focus but no edits. Its child "Text" shows the text (plain, so typed markup stays text) and its
/// child "Placeholder" shows while the text is empty.
/// </summary>
public sealed class TextField : Selectable, IPointerClickHandler
{
    private readonly TextEditing editing = new();
    private Image? caret;
    private Vector2? labelHome;
    private float scrollX;

    public event Action<string>? ValueChanged;

    public event Action<string>? EndEdit;

    public Label? TextLabel { get; set; }

    public Label? Placeholder { get; set; }

    public bool ReadOnly { get; set; }

    public int CharacterLimit
    {
        get => editing.CharacterLimit;
        set => editing.CharacterLimit = value;
    }

    /// <summary>The text; setting it from code moves the caret to the end and raises no event.</summary>
    public string Text
    {
        get => editing.Text;
        set
        {
            editing.Text = value;
            Sync();
        }
    }

    public int CaretPosition
    {
        get => editing.Caret;
        set => editing.Caret = value;
    }

    public bool IsEditing => HasFocus && !ReadOnly && Interactable;

    public void OnPointerClick(PointerEventData eventData)
    {
    }

    public override void OnSubmit()
    {
        if (HasFocus)
        {
            EndEdit?.Invoke(Text);
        }
    }

    public override void OnBlur()
    {
        var wasEditing = IsEditing;
        base.OnBlur();
        if (wasEditing)
        {
            EndEdit?.Invoke(Text);
        }
    }

    public override bool OnKey(Key key)
    {
        if (!IsEditing && key is Key.Backspace or Key.Delete)
        {
            return false;
        }

        if (editing.Key(key))
        {
            Sync();
            ValueChanged?.Invoke(Text);
        }

        return key is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Home or Key.End;
    }

    public override void OnText(char c)
    {
        if (IsEditing && editing.Type(c))
        {
            Sync();
            ValueChanged?.Invoke(Text);
        }
    }

    protected internal override void Start()
    {
        TextLabel ??= Transform.Find("Text")?.GameObject.GetComponent<Label>();
        Placeholder ??= Transform.Find("Placeholder")?.GameObject.GetComponent<Label>();
        if (TextLabel is not null)
        {
            TextLabel.IsRichText = false;
            TextLabel.WordWrap = false;
        }

        Sync();
    }

    protected internal override void LateUpdate()
    {
        Sync();
        PlaceCaret();
    }

    private void Sync()
    {
        if (TextLabel is not null)
        {
            TextLabel.Text = Text;
            TextLabel.Color = ReadOnly ? UiStyle.TextSecondary : UiStyle.Text;
        }

        Placeholder?.GameObject.SetActive(Text.Length == 0);
    }

    private void PlaceCaret()
    {
        var label = TextLabel;
        var labelRect = label?.GetComponent<RectTransform>();
        if (label is null || labelRect is null)
        {
            return;
        }

        if (caret is null)
        {
            var go = new GameObject("Caret", label.Transform.Parent ?? Transform);
            go.AddComponent<RectTransform>();
            caret = go.AddComponent<Image>();
            caret.Color = UiStyle.Accent;
            caret.RaycastTarget = false;
        }

        var blinkOn = (Time.Now * 2.0) % 2.0 < 1.3;
        caret.GameObject.SetActive(IsEditing && blinkOn);
        var layout = label.Layout(float.PositiveInfinity, float.PositiveInfinity);
        var x = 0f;
        if (CaretPosition > 0 && layout.Glyphs.Count > 0)
        {
            var g = layout.Glyphs[Math.Min(CaretPosition, layout.Glyphs.Count) - 1];
            x = g.X + g.Advance;
        }

        // Long text slides left so the caret stays inside the field (the field's mask cuts the rest).
        labelHome ??= labelRect.AnchoredPosition;
        var visible = MathF.Max(1f, labelRect.Size.x - 4f);
        if (x - scrollX > visible)
        {
            scrollX = x - visible;
        }
        else if (x < scrollX)
        {
            scrollX = x;
        }

        scrollX = MathF.Max(0f, MathF.Min(scrollX, MathF.Max(0f, MathF.Max(layout.Width, x) - visible)));
        labelRect.AnchoredPosition = labelHome.Value - new Vector2(scrollX, 0f);
        var rt = caret.GetComponent<RectTransform>()!;
        var local = labelRect.Local();
        var height = label.FontSize * 1.15f;
        rt.Place(Vector2.Zero, new Vector2(local.x + x, local.y + (local.height - height) / 2f), new Vector2(3f, height), Vector2.Zero);
    }
}
