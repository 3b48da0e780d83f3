namespace Vastel.Engine.UI;

/// <summary>
/// An on/off control: a pill that fills with the accent when on. A click flips it (within its group's rule);
/// <see cref="ValueChanged"/> reports every change, also one made from code through <see cref="IsOn"/>.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;

    public event Action<bool>? ValueChanged;

    /// <summary>What is shown while on (the fill or a check mark); hidden while off.</summary>
    public GameObject? Checkmark { get; set; }

    /// <summary>The pill's background, coloured by the state when set.</summary>
    public Image? Background { get; set; }

    /// <summary>The caption, coloured white on the accent when on.</summary>
    public Label? Caption { get; set; }

    public Color OnColor { get; set; } = UiStyle.Accent;

    public Color OffColor { get; set; } = Color.White;

    public bool IsOn
    {
        get => isOn;
        set => SetIsOn(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (isOn)
            {
                group?.TurnedOn(this);
            }
        }
    }

    public void OnPointerClick(PointerEventData eventData) => Flip();

    public override void OnSubmit() => Flip();

    /// <summary>Sets the state; without <paramref name="notify"/> no one hears of it (restoring saved choices).</summary>
    public void SetIsOn(bool value, bool notify)
    {
        if (isOn == value)
        {
            Refresh();
            return;
        }

        isOn = value;
        if (value)
        {
            group?.TurnedOn(this);
        }

        Refresh();
        if (notify)
        {
            ValueChanged?.Invoke(value);
        }
    }

    protected internal override void Start() => Refresh();

    protected internal override void OnDestroy() => group?.Unregister(this);

    private void Flip()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        if (isOn && group is not null && !group.MaySwitchOff(this))
        {
            return;
        }

        IsOn = !isOn;
    }

    private void Refresh()
    {
        Checkmark?.SetActive(isOn);
        if (Background is not null)
        {
            Background.Color = isOn ? OnColor : OffColor;
            Background.OutlineColor = isOn ? OnColor : UiStyle.Divider;
        }

        if (Caption is not null)
        {
            Caption.Color = isOn ? Color.White : UiStyle.Text;
        }
    }
}
