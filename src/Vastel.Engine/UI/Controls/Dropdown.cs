namespace Vastel.Engine.UI;

/// <summary>
/// A choice of one option from a list. Its caption (child "Label") shows the chosen option; a tap, Enter or
/// Space opens the list over everything on the canvas, a tap on an option picks it, a tap outside or Escape
/// closes it. While focused, Up/Down move through the options (the open list's highlight, or the value when
/// closed). <see cref="ValueChanged"/> reports a new choice with its index.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ICancelHandler
{
    public const float ItemHeight = 96f;
    public const int VisibleItems = 6;

    /// <summary>The sort order of open lists: above any canvas a screen uses.</summary>
    public const int PopupSortOrder = 30000;

    private readonly List<string> options = [];
    private int value;
    private int highlight;
    private GameObject? list;

    public event Action<int>? ValueChanged;

    public IReadOnlyList<string> Options => options;

    public Label? Caption { get; set; }

    public bool IsExpanded => list is not null;

    /// <summary>The chosen option's index (0 when there are no options).</summary>
    public int Value
    {
        get => value;
        set => SetValue(value, notify: true);
    }

    /// <summary>The option under the keyboard in the open list.</summary>
    public int Highlight => highlight;

    public string? SelectedText => value >= 0 && value < options.Count ? options[value] : null;

    public void SetValueWithoutNotify(int index) => SetValue(index, notify: false);

    public void ClearOptions()
    {
        Hide();
        options.Clear();
        value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        options.AddRange(texts);
        RefreshShownValue();
    }

    /// <summary>Puts the chosen option's text on the caption.</summary>
    public void RefreshShownValue()
    {
        Caption ??= Transform.Find("Label")?.GameObject.GetComponent<Label>();
        if (Caption is not null)
        {
            Caption.Text = SelectedText ?? string.Empty;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    public override void OnSubmit()
    {
        if (IsExpanded)
        {
            Pick(highlight);
        }
        else
        {
            Show();
        }
    }

    public bool OnCancel()
    {
        if (!IsExpanded)
        {
            return false;
        }

        Hide();
        return true;
    }

    public override bool OnKey(Key key)
    {
        var step = key switch
        {
            Key.Up => -1,
            Key.Down => 1,
            _ => 0,
        };
        if (step == 0 || options.Count == 0)
        {
            return false;
        }

        if (IsExpanded)
        {
            highlight = Math.Clamp(highlight + step, 0, options.Count - 1);
            ShowHighlight();
        }
        else
        {
            Value = Math.Clamp(value + step, 0, options.Count - 1);
        }

        return true;
    }

    /// <summary>Opens the list over everything, below the control or above it when there is no room below.</summary>
    public void Show()
    {
        if (IsExpanded || !Interactable || options.Count == 0)
        {
            return;
        }

        var canvas = GameObject.GetComponentInParent<Canvas>();
        var self = GetComponent<RectTransform>();
        if (canvas is null || self is null)
        {
            return;
        }

        highlight = value;
        list = BuildList(canvas, self.CanvasRect());
    }

    public void Hide()
    {
        if (list is null)
        {
            return;
        }

        GameObject.Destroy(list);
        list = null;
        var events = UiEventPass.Active;
        if (events is not null && IsActiveAndEnabled)
        {
            events.SetFocus(this, events.FocusVisible);
        }
    }

    protected internal override void Start() => RefreshShownValue();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    private void Pick(int index)
    {
        Hide();
        Value = index;
    }

    private void SetValue(int index, bool notify)
    {
        var v = options.Count == 0 ? 0 : Math.Clamp(index, 0, options.Count - 1);
        var changed = v != value;
        value = v;
        RefreshShownValue();
        if (changed && notify)
        {
            ValueChanged?.Invoke(v);
        }
    }

    private void ShowHighlight()
    {
        var dl = list?.GetComponent<DropdownList>();
        if (dl is null)
        {
            return;
        }

        for (var i = 0; i < dl.Items.Count; i++)
        {
            dl.Items[i].Color = ItemColor(i);
        }

        if (highlight < dl.Items.Count && dl.Items[highlight].GetComponent<RectTransform>() is { } rt)
        {
            UiLayout.Apply(list!);
            dl.Scroll?.Reveal(rt);
        }
    }

    private Color ItemColor(int i) =>
        i == highlight ? UiStyle.Accent.WithAlpha(0.12f) : i == value ? UiStyle.Accent.WithAlpha(0.06f) : Color.Clear;

    private GameObject BuildList(Canvas canvas, Rect anchor)
    {
        // A canvas of its own above every other one, so the list covers everything on screen.
        var overlay = Canvas.Create("Dropdown List", GameObject.World, PopupSortOrder);
        var root = overlay.GameObject.AddComponent<Image>();
        root.Color = Color.Clear;
        root.GameObject.AddComponent<UiModal>();
        var dl = root.GameObject.AddComponent<DropdownList>();
        dl.Owner = this;
        // The whole canvas catches the tap that closes the list.
        root.GameObject.AddComponent<PressHandler>().Click += _ => Hide();

        var canvasRect = canvas.RootRect();
        var shown = Math.Min(options.Count, VisibleItems);
        var height = shown * ItemHeight + 2f * UiStyle.InnerPadding;
        var y = anchor.YMax + UiStyle.Grid;
        if (y + height > canvasRect.height - UiStyle.Grid && anchor.y - UiStyle.Grid - height >= 0f)
        {
            y = anchor.y - UiStyle.Grid - height;
        }

        var panel = UiFactory.Card("Panel", root.Transform);
        panel.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(anchor.x, y), new Vector2(anchor.width, height), Vector2.Zero);
        var scroll = UiFactory.ScrollArea("Scroll", panel.Transform, vertical: true, horizontal: false);
        scroll.GetComponent<RectTransform>()!.Stretch(0f, UiStyle.InnerPadding, 0f, UiStyle.InnerPadding);
        dl.Scroll = scroll;
        var content = scroll.Content!;
        var group = content.GameObject.AddComponent<LayoutGroup>();
        group.Vertical = true;
        group.ExpandCross = true;
        content.GameObject.AddComponent<ContentSizeFitter>();

        for (var i = 0; i < options.Count; i++)
        {
            var index = i;
            var item = UiFactory.Panel($"Item {i}", content.Transform, ItemColor(i));
            item.GetComponent<RectTransform>()!.SizeDelta = new Vector2(anchor.width, ItemHeight);
            item.GameObject.AddComponent<PressHandler>().Click += _ => Pick(index);
            var label = UiFactory.Text("Text", item.Transform, options[i], UiStyle.BodySize);
            label.GetComponent<RectTransform>()!.Stretch(UiStyle.Gap, 0f, UiStyle.Gap, 0f);
            label.VerticalAlignment = VerticalAlignment.Middle;
            label.Overflow = TextOverflow.Ellipsis;
            label.MaxLines = 1;
            if (i == value)
            {
                label.Color = UiStyle.Accent;
                label.Bold = true;
            }

            dl.Items.Add(item);
        }

        UiLayout.Apply(root.GameObject);
        if (value < dl.Items.Count && dl.Items[value].GetComponent<RectTransform>() is { } selected)
        {
            scroll.Reveal(selected);
        }

        return root.GameObject;
    }
}
