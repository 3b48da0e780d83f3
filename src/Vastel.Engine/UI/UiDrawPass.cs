namespace Vastel.Engine.UI;

/// <summary>
/// The UI's drawing stage: lays every canvas out and draws it in hierarchy order, masks clipping their
/// children, then the keyboard focus ring. With a window it draws through the window library (loading the
/// system fonts on its first frame); tests hand it a renderer of their own.
/// </summary>
public sealed class UiDrawPass : IFramePass, IDisposable
{
    private readonly UiEventPass? events;
    private IUiRenderer? renderer;
    private RaylibUiRenderer? windowRenderer;
    private AlphaRenderer? faded;

    /// <param name="events">The event pass whose focus it rings; none for no ring.</param>
    /// <param name="renderer">Where to draw; the window when null.</param>
    public UiDrawPass(UiEventPass? events = null, IUiRenderer? renderer = null)
    {
        this.events = events;
        this.renderer = renderer;
    }

    public void Run(World world)
    {
        if (renderer is null)
        {
            var fonts = RaylibFontSet.Load();
            UiFonts.Metrics = fonts;
            windowRenderer = new RaylibUiRenderer(fonts);
            renderer = windowRenderer;
        }

        windowRenderer?.BeginFrame();
        foreach (var canvas in UiTree.Canvases(world))
        {
            UiLayout.Apply(canvas.GameObject);
            // In a window wider than a phone nothing spills out of the layout column into the margins.
            renderer.PushClip(canvas.RootRect());
            DrawNode(canvas.GameObject, UiTree.Root(canvas.GameObject));
            renderer.PopClip();
        }

        DrawFocus();
    }

    /// <summary>Draws one canvas subtree into a renderer (tests and off-screen pictures).</summary>
    public static void Draw(GameObject root, IUiRenderer target)
    {
        UiLayout.Apply(root);
        new UiDrawPass(null, target).DrawNode(root, UiTree.Root(root));
    }

    public void Dispose()
    {
        if (windowRenderer is not null)
        {
            windowRenderer.Dispose();
            windowRenderer.Fonts.Dispose();
            if (ReferenceEquals(UiFonts.Metrics, windowRenderer.Fonts))
            {
                UiFonts.Metrics = ApproximateGlyphMetrics.Instance;
            }

            windowRenderer = null;
            renderer = null;
        }
    }

    private void DrawNode(GameObject node, CanvasMapping mapping, float alpha = 1f)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        if (node.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group)
        {
            alpha *= group.Alpha;
        }

        if (alpha <= 0f)
        {
            return;
        }

        var rect = mapping.Rect;
        IUiRenderer target = renderer!;
        if (alpha < 1f)
        {
            faded ??= new AlphaRenderer(renderer!);
            faded.Alpha = alpha;
            target = faded;
        }

        foreach (var c in node.Components)
        {
            if (c is Graphic { IsActiveAndEnabled: true } g)
            {
                g.Mirrored = mapping.Mirrored;
                g.Draw(target, rect);
            }
        }

        var clip = node.GetComponent<RectMask>() is { IsActiveAndEnabled: true };
        if (clip)
        {
            renderer!.PushClip(rect);
        }

        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.GetComponent<Canvas>() is null)
            {
                DrawNode(child, UiTree.ChildMapping(child, mapping), alpha);
            }
        }

        if (clip)
        {
            renderer!.PopClip();
        }
    }

    private void DrawFocus()
    {
        if (events is not { FocusVisible: true, Focused: Component focused } || focused.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        var r = rt.CanvasRect();
        const float gap = 12f;
        var ring = new Rect(r.x - gap, r.y - gap, r.width + 2f * gap, r.height + 2f * gap);
        var radius = focused.GetComponent<Image>() is { } image ? MathF.Min(image.CornerRadius + gap, MathF.Min(ring.width, ring.height) / 2f) : gap * 2f;
        renderer!.StrokeRoundedRect(ring, radius, 5f, UiStyle.Accent);
    }
}
