namespace Vastel.Engine.UI;

/// <summary>
/// The layout pass: children first (their fitters settle their sizes), then each group places its children,
/// then the object's own fitters size it from them. Runs every frame before hits and drawing.
/// </summary>
public static class UiLayout
{
    public static void Apply(GameObject node)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Apply(children[i].GameObject);
        }

        foreach (var c in node.Components)
        {
            switch (c)
            {
                case LayoutGroup { IsActiveAndEnabled: true } g:
                    g.Arrange();
                    break;
                case AspectRatioFitter { IsActiveAndEnabled: true } a:
                    a.Fit();
                    break;
            }
        }

        var fitter = node.GetComponent<ContentSizeFitter>();
        if (fitter is { IsActiveAndEnabled: true })
        {
            fitter.Fit();
            // A group whose own size just changed places its children again in the new size.
            node.GetComponent<LayoutGroup>()?.Arrange();
        }
    }

    /// <summary>The size a child asks of its group: a layout element's, else its content's, else its current size.</summary>
    public static Vector2 PreferredSize(RectTransform child)
    {
        var own = OwnPreferredSize(child.GameObject);
        var size = child.Size;
        var element = child.GameObject.GetComponent<LayoutElement>();
        var w = element is { PreferredWidth: >= 0f } ? element.PreferredWidth : own.x >= 0f ? own.x : size.x;
        var h = element is { PreferredHeight: >= 0f } ? element.PreferredHeight : own.y >= 0f ? own.y : size.y;
        return new Vector2(w, h);
    }

    /// <summary>What the object's content prefers (-1 for an axis without a preference).</summary>
    public static Vector2 OwnPreferredSize(GameObject go)
    {
        var w = -1f;
        var h = -1f;
        foreach (var c in go.Components)
        {
            if (c is LayoutGroup { Enabled: true } g)
            {
                var p = g.PreferredSize();
                w = MathF.Max(w, p.x);
                h = MathF.Max(h, p.y);
            }
            else if (c is ILayoutElement e and Behaviour { Enabled: true })
            {
                w = MathF.Max(w, e.PreferredWidth);
                h = MathF.Max(h, e.PreferredHeight);
            }
        }

        return new Vector2(w, h);
    }
}
