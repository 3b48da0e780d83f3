using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>
/// Placement helpers for the app's screens over the toolkit's styled controls: containers placed in their
/// parent, and the few compositions the screens share (page headers, list pages, round icon buttons).
/// </summary>
public static class Ui
{
    /// <summary>A bare node placed at <paramref name="anchor"/>, its pivot there unless given.</summary>
    public static RectTransform Node(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = UiFactory.Create(name, parent);
        rt.Place(anchor, position, size, pivot);
        return rt;
    }

    /// <summary>A node that fills its parent, less the margins.</summary>
    public static RectTransform Fill(Transform parent, string name, float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        var rt = UiFactory.Create(name, parent);
        rt.Stretch(left, top, right, bottom);
        return rt;
    }

    /// <summary>A node across the parent's width at a fixed height from the top.</summary>
    public static RectTransform Band(Transform parent, string name, float top, float height)
    {
        var rt = UiFactory.Create(name, parent);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(0f, top);
        rt.SizeDelta = new Vector2(0f, height);
        return rt;
    }

    /// <summary>Places a control the factory made.</summary>
    public static T At<T>(T control, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
        where T : Component
    {
        control.GameObject.GetComponent<RectTransform>()!.Place(anchor, position, size, pivot);
        return control;
    }

    /// <summary>Stretches a control the factory made over its parent, less the margins.</summary>
    public static T Stretched<T>(T control, float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
        where T : Component
    {
        control.GameObject.GetComponent<RectTransform>()!.Stretch(left, top, right, bottom);
        return control;
    }

    public static Image Paint(RectTransform node, Color color, float radius = 0f, bool shadow = false)
    {
        var image = node.GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.Shadow = shadow;
        return image;
    }

    /// <summary>A white card look on an existing node.</summary>
    public static Image Card(RectTransform node) => Paint(node, UiStyle.Surface, UiStyle.CardRadius, true);

    /// <summary>A label filling its parent, aligned as asked.</summary>
    public static Label Text(Transform parent, string name, string text, float size = UiStyle.BodySize, Color? color = null, HorizontalAlignment align = HorizontalAlignment.Left, VerticalAlignment valign = VerticalAlignment.Middle)
    {
        var label = Stretched(UiFactory.Text(name, parent, text, size, color));
        label.Alignment = align;
        label.VerticalAlignment = valign;
        return label;
    }

    /// <summary>Tags an object so the localizer fills its labels from the key that is its name.</summary>
    public static T Localized<T>(T component)
        where T : Component
    {
        component.GameObject.Tag = Localizator.LocalizeTag;
        return component;
    }

    /// <summary>A round icon button wired to <paramref name="onClick"/>, icon in the given colour.</summary>
    public static Button IconButton(Transform parent, string name, IconKind kind, Action onClick, Color? color = null)
    {
        var button = UiFactory.IconButton(name, parent, kind);
        if (color is { } c && button.Transform.Find("Icon")?.GameObject.GetComponent<Icon>() is { } icon)
        {
            icon.Color = c;
        }

        button.Clicked += onClick;
        return button;
    }

    /// <summary>A pill button whose name is its language key; the localizer fills its "Text".</summary>
    public static Button Pill(Transform parent, string key, Action onClick, bool primary = true)
    {
        var button = primary ? UiFactory.PrimaryButton(key, parent, key) : UiFactory.SecondaryButton(key, parent, key);
        Localized(button);
        button.Clicked += onClick;
        return button;
    }

    /// <summary>A page's white header bar with its localized title and, when given, a back button.</summary>
    public static RectTransform Header(Transform page, string titleKey, Action? back, float height = 160f)
    {
        var header = Band(page, "Header", 0f, height);
        Paint(header, UiStyle.Surface, 0f, true);
        var left = 48f;
        if (back is not null)
        {
            At(IconButton(header.Transform, "Back", IconKind.Back, back), new Vector2(0f, 0.5f), new Vector2(32f, 0f), new Vector2(96f, 96f), new Vector2(0f, 0.5f)).IsCancel = true;
            left = 152f;
        }

        var title = Localized(Node(header.Transform, titleKey, new Vector2(0f, 0.5f), new Vector2(left, 0f), new Vector2(620f, 96f), new Vector2(0f, 0.5f)));
        Text(title.Transform, "Text", titleKey, UiStyle.TitleSize).Bold = true;
        return header;
    }

    /// <summary>A vertical scroll list over the node whose column grows with its children.</summary>
    public static ScrollView List(RectTransform node, out RectTransform content, float spacing = 32f, float padding = 48f)
    {
        var scroll = Stretched(UiFactory.ScrollArea("Scroll", node.Transform));
        content = scroll.Content!;
        var group = content.GameObject.AddComponent<LayoutGroup>();
        group.Vertical = true;
        group.Spacing = spacing;
        group.PaddingLeft = padding;
        group.PaddingRight = padding;
        group.PaddingTop = padding;
        group.PaddingBottom = padding;
        group.ExpandCross = true;
        content.GameObject.AddComponent<ContentSizeFitter>().FitHeight = true;
        return scroll;
    }

    /// <summary>Gives an object a fixed height in the group that holds it.</summary>
    public static T Height<T>(T component, float height)
        where T : Component
    {
        var element = component.GameObject.GetComponent<LayoutElement>() ?? component.GameObject.AddComponent<LayoutElement>();
        element.PreferredHeight = height;
        return component;
    }
}
