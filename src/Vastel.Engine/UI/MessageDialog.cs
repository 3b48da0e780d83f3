namespace Vastel.Engine.UI;

/// <summary>
/// A centred message card with one button over a dimmed screen. The button (child "Button", caption in its
/// child "Text") runs the given action and closes the dialog; Escape presses it too.
/// </summary>
public sealed class MessageDialog : Behaviour
{
    public Label? Message { get; private set; }

    public Button? Button { get; private set; }

    /// <summary>Shows the dialog on top of everything under <paramref name="parent"/> (a canvas).</summary>
    public static MessageDialog Show(Transform parent, string text, string buttonText, Action? onButton = null)
    {
        var dim = UiFactory.Panel("Message Dialog", parent, new Color(0f, 0f, 0f, 0.4f));
        dim.GetComponent<RectTransform>()!.Stretch();
        dim.Transform.SetAsLastSibling();
        dim.GameObject.AddComponent<UiModal>();
        var dialog = dim.GameObject.AddComponent<MessageDialog>();

        var card = UiFactory.Card("Card", dim.Transform);
        var cardRect = card.GetComponent<RectTransform>()!;
        cardRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Screen.LayoutWidth - 2f * UiStyle.PageMargin - 64f, 0f));
        var group = card.GameObject.AddComponent<LayoutGroup>();
        group.Vertical = true;
        group.Spacing = UiStyle.Gap;
        group.PaddingLeft = group.PaddingRight = UiStyle.PageMargin;
        group.PaddingTop = group.PaddingBottom = UiStyle.PageMargin;
        group.ExpandCross = true;
        group.ControlChildSize = true;
        card.GameObject.AddComponent<ContentSizeFitter>();

        dialog.Message = UiFactory.Text("Text", card.Transform, text);
        dialog.Message.Alignment = HorizontalAlignment.Center;
        var button = UiFactory.PrimaryButton("Button", card.Transform, buttonText);
        button.GameObject.AddComponent<LayoutElement>().PreferredHeight = UiStyle.MinTouch;
        button.IsCancel = true;
        button.Clicked += () =>
        {
            onButton?.Invoke();
            dialog.Close();
        };
        dialog.Button = button;
        UiLayout.Apply(dim.GameObject);
        UiEventPass.Active?.SetFocus(button, UiEventPass.Active.FocusVisible);
        return dialog;
    }

    public void Close() => GameObject.Destroy(GameObject);
}
