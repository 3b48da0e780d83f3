using Vastel;
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel_Server;

/// <summary>
/// Builds the sign-up dialog under a canvas and wires it to its <see cref="SignUpController"/>: a dimmed page with
/// a centred card holding the e-mail and name fields, adult/child and male/female choices, country and language
/// lists, the notification switch, the error lines and the sign-up button. It starts hidden.
/// </summary>
public static class SignUpDialog
{
    public const float CardWidth = 984f;
    public const float RowHeight = 96f;

    public static SignUpController Build(Transform parent)
    {
        var page = Fill(parent, "SignUpDialog");
        page.GameObject.AddComponent<UiModal>();
        Paint(page, new Color(0f, 0f, 0f, 0.4f));
        var dialog = page.GameObject.AddComponent<SignUpController>();

        var card = Node(page.Transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, 1560f));
        UiFactoryCard(card);
        var body = Fill(card.Transform, "Body", UiStyle.PageMargin, UiStyle.PageMargin, UiStyle.PageMargin, UiStyle.PageMargin);
        var width = CardWidth - (2 * UiStyle.PageMargin);

        var title = Localized(UiFactory.Text("SignUpTitle", body.Transform, Localizator.Text("SignUpTitle"), UiStyle.TitleSize));
        title.Bold = true;
        Row(title, 0f, width - 120f, 80f);
        var close = UiFactory.IconButton("Close", card.Transform, IconKind.Close);
        close.Clicked += dialog.onClose;
        At(close, new Vector2(1f, 0f), new Vector2(-24f, 24f), new Vector2(96f, 96f), new Vector2(1f, 0f));

        var y = 112f;
        dialog.emailInput = new TextFieldInput(Field(body, "SignUpEmail", ref y, width));
        dialog.firstInput = new TextFieldInput(Field(body, "SignUpFirst", ref y, width));
        dialog.lastInput = new TextFieldInput(Field(body, "SignUpLast", ref y, width));

        dialog.isChild = Choice(body, "AgeChoice", "SignUpAdult", "SignUpChild", ref y, width);
        dialog.isFemale = Choice(body, "GenderChoice", "SignUpMale", "SignUpFemale", ref y, width);

        var country = UiFactory.Dropdown("Country", body.Transform, []);
        Row(country, y, width, RowHeight);
        y += RowHeight + UiStyle.Gap;
        dialog.countryDD = new DropdownListInput(country);

        var language = UiFactory.Dropdown("Language", body.Transform, []);
        Row(language, y, width, RowHeight);
        y += RowHeight + UiStyle.Gap;
        var languages = new DropdownListInput(language);
        languages.Changed += dialog.OnLanguageChange;
        dialog.languageDD = languages;

        var notif = Localized(UiFactory.PillToggle("SignUpNotif", body.Transform, Localizator.Text("SignUpNotif")));
        Row(notif, y, width, RowHeight);
        y += RowHeight + UiStyle.Gap;
        dialog.isNotif = new ToggleSwitch(notif);

        var errors = UiFactory.Text("Errors", body.Transform, string.Empty, UiStyle.CaptionSize, UiStyle.ErrorText);
        errors.IsRichText = false;
        Row(errors, y, width, 260f);
        dialog.errorLabel = errors;

        var signUp = Pill(body.Transform, "SignUpButton", dialog.onSignUp);
        At(signUp, new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(width, RowHeight), new Vector2(0.5f, 1f));

        dialog.dialog1But = MessageDialogOver;
        page.GameObject.SetActive(false);
        return dialog;
    }

    /// <summary>A one-button message over the dialog: its text, and the button's caption in its child "Text".</summary>
    public static MessageDialog MessageDialogOver(GameObject parent)
    {
        var page = Fill(parent.Transform, "Message");
        page.GameObject.AddComponent<UiModal>();
        Paint(page, new Color(0f, 0f, 0f, 0.3f));
        var popup = page.GameObject.AddComponent<DialogPopupController>();
        var card = Node(page.Transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(840f, 440f));
        UiFactoryCard(card);
        var text = UiFactory.Text("Text", card.Transform, string.Empty, UiStyle.BodySize, UiStyle.Success);
        text.GetComponent<RectTransform>()!.Stretch(UiStyle.PageMargin, UiStyle.PageMargin, UiStyle.PageMargin, 176f);
        text.Alignment = HorizontalAlignment.Center;
        text.VerticalAlignment = VerticalAlignment.Middle;
        popup.text = text;
        var button = UiFactory.PrimaryButton("Button", card.Transform, string.Empty);
        At(button, new Vector2(0.5f, 1f), new Vector2(0f, -UiStyle.PageMargin), new Vector2(480f, RowHeight), new Vector2(0.5f, 1f));
        popup.button = button.GameObject;
        return new MessageDialog(popup, action => button.Clicked += action);
    }

    private static TextField Field(RectTransform body, string key, ref float y, float width)
    {
        // Not tagged for the localizer: it would write the hint into the typed text.
        var field = UiFactory.TextField(key, body.Transform, Localizator.Text(key));
        Row(field, y, width, RowHeight);
        y += RowHeight + UiStyle.Gap;
        return field;
    }

    /// <summary>Two pills side by side; the chosen one shows its filled twin, which is what the switch reads.</summary>
    private static ButtonSwitch Choice(RectTransform body, string name, string firstKey, string secondKey, ref float y, float width)
    {
        var row = Node(body.Transform, name, Vector2.Zero, new Vector2(0f, y), new Vector2(width, RowHeight), Vector2.Zero);
        var choice = row.GameObject.AddComponent<ButtonSwitch>();
        var half = (width - UiStyle.Gap) / 2f;
        var first = Option(row, firstKey, 0f, half, () => choice.SetSwitch(false));
        var second = Option(row, secondKey, half + UiStyle.Gap, half, () => choice.SetSwitch(true));
        choice.Init(first, second);
        y += RowHeight + UiStyle.Gap;
        return choice;
    }

    private static GameObject Option(RectTransform row, string key, float x, float width, Action pick)
    {
        var button = Pill(row.Transform, key, pick, primary: false);
        At(button, Vector2.Zero, new Vector2(x, 0f), new Vector2(width, RowHeight), Vector2.Zero);
        var chosen = Pill(button.Transform, key, pick);
        Stretched(chosen);
        return chosen.GameObject;
    }

    private static void Row(Component c, float y, float width, float height) =>
        c.GameObject.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(0f, y), new Vector2(width, height), Vector2.Zero);

    private static RectTransform Fill(Transform parent, string name, float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        var rt = UiFactory.Create(name, parent);
        rt.Stretch(left, top, right, bottom);
        return rt;
    }

    private static RectTransform Node(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = UiFactory.Create(name, parent);
        rt.Place(anchor, position, size, pivot);
        return rt;
    }

    private static void Paint(RectTransform node, Color color) => node.GameObject.AddComponent<Image>().Color = color;

    private static void UiFactoryCard(RectTransform node)
    {
        var image = node.GameObject.AddComponent<Image>();
        image.Color = UiStyle.Surface;
        image.CornerRadius = UiStyle.CardRadius;
        image.Shadow = true;
    }

    /// <summary>The localizer fills a tagged object's labels from the key that is its name.</summary>
    private static T Localized<T>(T component)
        where T : Component
    {
        component.GameObject.Tag = Localizator.LocalizeTag;
        return component;
    }

    private static Button Pill(Transform parent, string key, Action onClick, bool primary = true)
    {
        var caption = Localizator.Text(key);
        var button = primary ? UiFactory.PrimaryButton(key, parent, caption) : UiFactory.SecondaryButton(key, parent, caption);
        Localized(button);
        button.Clicked += onClick;
        return button;
    }

    private static T At<T>(T control, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
        where T : Component
    {
        control.GameObject.GetComponent<RectTransform>()!.Place(anchor, position, size, pivot);
        return control;
    }

    private static void Stretched(Component control) => control.GameObject.GetComponent<RectTransform>()!.Stretch();
}
