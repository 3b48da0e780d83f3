namespace Vastel.Engine.UI;

/// <summary>
/// Walks canvases the way they are drawn: canvases by sort order, each in hierarchy order, inactive subtrees
/// skipped, masks clipping their children. Hit tests walk the same tree backwards, so what is drawn on top is hit.
/// </summary>
public static class UiTree
{
    /// <summary>The active canvases of a world in drawing order; a canvas inside another is a root of its own.</summary>
    public static List<Canvas> Canvases(World world)
    {
        var list = new List<Canvas>();
        Canvas.CollectLive(world, list);
        // Hierarchy order first, so equal sort orders draw as the scene lists them; then a stable sort by order.
        if (list.Count > 1)
        {
            var order = new Dictionary<Canvas, int>();
            var i = 0;
            foreach (var o in world.AllObjects())
            {
                if (o.GetComponent<Canvas>() is { } c)
                {
                    order[c] = i++;
                }
            }

            list = [.. list.OrderBy(c => c.SortOrder).ThenBy(c => order.GetValueOrDefault(c))];
        }

        return list;
    }

    /// <summary>The topmost object under <paramref name="point"/> whose graphic takes hits, or null.</summary>
    public static GameObject? HitTest(IReadOnlyList<Canvas> canvases, Vector2 point)
    {
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var root = canvases[i].GameObject;
            var hit = Hit(root, Root(root), point);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>Calls <paramref name="visit"/> for every active object under a canvas, in drawing order, with its canvas rect and clip.</summary>
    public static void Walk(GameObject root, Action<GameObject, Rect, Rect?> visit) => Walk(root, Root(root), null, visit);

    /// <summary>The first component of type <typeparamref name="T"/> on the object or above it, enabled if it is a behaviour.</summary>
    public static T? Handler<T>(GameObject? start)
        where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
            {
                if (c is T handler && (c is not Behaviour b || b.IsActiveAndEnabled))
                {
                    return handler;
                }
            }
        }

        return null;
    }

    internal static CanvasMapping Root(GameObject root) => root.GetComponent<RectTransform>()?.ToCanvas()
        ?? CanvasMapping.Of(new Rect(0f, 0f, Screen.LayoutWidth, Screen.LayoutHeight), Vector2.One);

    internal static CanvasMapping ChildMapping(GameObject child, CanvasMapping parent)
    {
        var rt = child.GetComponent<RectTransform>();
        if (rt is null)
        {
            return parent;
        }

        var local = RectTransform.Place(parent.Size, rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta);
        return parent.Child(local, rt.Pivot, rt.LocalScale2());
    }

    private static void Walk(GameObject node, CanvasMapping mapping, Rect? clip, Action<GameObject, Rect, Rect?> visit)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        var rect = mapping.Rect;
        visit(node, rect, clip);
        var mask = node.GetComponent<RectMask>();
        var childClip = mask is { IsActiveAndEnabled: true } ? (clip is { } c ? RaylibUiRenderer.Intersect(c, rect) : rect) : clip;
        foreach (var child in node.Transform.Children.ToArray())
        {
            if (child.GameObject.GetComponent<Canvas>() is null)
            {
                Walk(child.GameObject, ChildMapping(child.GameObject, mapping), childClip, visit);
            }
        }
    }

    private static GameObject? Hit(GameObject node, CanvasMapping mapping, Vector2 point)
    {
        if (!node.ActiveInHierarchy || node.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, BlocksRaycasts: false })
        {
            return null;
        }

        var rect = mapping.Rect;
        var mask = node.GetComponent<RectMask>();
        var clipsChildren = mask is { IsActiveAndEnabled: true };
        if (!clipsChildren || rect.Contains(point))
        {
            var children = node.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i].GameObject;
                if (child.GetComponent<Canvas>() is not null)
                {
                    continue;
                }

                var hit = Hit(child, ChildMapping(child, mapping), point);
                if (hit is not null)
                {
                    return hit;
                }
            }
        }

        if (rect.Contains(point))
        {
            foreach (var c in node.Components)
            {
                if (c is Graphic { RaycastTarget: true, IsActiveAndEnabled: true })
                {
                    return node;
                }
            }
        }

        return null;
    }
}
