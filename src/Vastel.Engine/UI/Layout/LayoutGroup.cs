namespace Vastel.Engine.UI;

/// <summary>
/// Lines its active children up along one axis with spacing and padding (rows of cards, lists of toggles).
/// Children keep their own sizes unless the group controls them; along the other axis they are placed by
/// <see cref="ChildAlignment"/> or stretched with <see cref="ExpandCross"/>.
/// </summary>
public sealed class LayoutGroup : Behaviour, ILayoutElement
{
    private readonly List<RectTransform> items = [];

    public bool Vertical { get; set; } = true;

    public float Spacing { get; set; }

    public float PaddingLeft { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingRight { get; set; }

    public float PaddingBottom { get; set; }

    /// <summary>Where children sit across the axis: 0 start, 0.5 centre, 1 end.</summary>
    public float ChildAlignment { get; set; }

    /// <summary>Children take their preferred size along the axis (labels their text height).</summary>
    public bool ControlChildSize { get; set; }

    /// <summary>Children fill the group across the axis.</summary>
    public bool ExpandCross { get; set; }

    public float PreferredWidth => PreferredSize().x;

    public float PreferredHeight => PreferredSize().y;

    /// <summary>Places the children; run by the layout pass after their own sizes are settled.</summary>
    public void Arrange()
    {
        var self = GetComponent<RectTransform>();
        if (self is null)
        {
            return;
        }

        var size = self.Size;
        var pos = Vertical ? PaddingTop : PaddingLeft;
        var crossStart = Vertical ? PaddingLeft : PaddingTop;
        var crossSpace = (Vertical ? size.x - PaddingLeft - PaddingRight : size.y - PaddingTop - PaddingBottom);
        foreach (var child in Items())
        {
            child.AnchorMin = Vector2.Zero;
            child.AnchorMax = Vector2.Zero;
            if (ExpandCross)
            {
                child.SizeDelta = Vertical ? new Vector2(crossSpace, child.SizeDelta.y) : new Vector2(child.SizeDelta.x, crossSpace);
            }

            if (ControlChildSize)
            {
                var preferred = UiLayout.PreferredSize(child);
                child.SizeDelta = Vertical ? new Vector2(child.SizeDelta.x, preferred.y) : new Vector2(preferred.x, child.SizeDelta.y);
            }

            var childSize = child.SizeDelta;
            var along = Vertical ? childSize.y : childSize.x;
            var across = Vertical ? childSize.x : childSize.y;
            var crossPos = crossStart + (crossSpace - across) * ChildAlignment;
            var topLeft = Vertical ? new Vector2(crossPos, pos) : new Vector2(pos, crossPos);
            child.AnchoredPosition = topLeft + Vector2.Scale(childSize, child.Pivot);
            pos += along + Spacing;
        }
    }

    /// <summary>Both preferred sizes at once: children's sizes plus spacing and padding.</summary>
    public Vector2 PreferredSize()
    {
        var along = 0f;
        var across = 0f;
        var n = 0;
        foreach (var child in Items())
        {
            var s = UiLayout.PreferredSize(child);
            along += Vertical ? s.y : s.x;
            across = MathF.Max(across, Vertical ? s.x : s.y);
            n++;
        }

        along += Spacing * Math.Max(0, n - 1);
        return Vertical
            ? new Vector2(across + PaddingLeft + PaddingRight, along + PaddingTop + PaddingBottom)
            : new Vector2(along + PaddingLeft + PaddingRight, across + PaddingTop + PaddingBottom);
    }

    private List<RectTransform> Items()
    {
        items.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            var rt = go.GetComponent<RectTransform>();
            if (go.ActiveSelf && rt is not null && go.GetComponent<LayoutElement>() is not { IgnoreLayout: true })
            {
                items.Add(rt);
            }
        }

        return items;
    }
}
