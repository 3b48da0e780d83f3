/*
 * Resizes the object's rect to a set ratio when Fit is called. Two modes keep one of its own sides
 * and derive the other; the other two size it from the parent and also recentre it, overwriting
 * its anchors and position. Without a rect transform or a positive ratio, Fit changes nothing.
 */
namespace Vastel.Engine.UI;

/// <summary>Keeps its object at a width-to-height ratio (a picture's), inside or around its parent's rect.</summary>
public sealed class AspectRatioFitter : Behaviour
{
    public enum FitMode
    {
        WidthControlsHeight,
        HeightControlsWidth,
        FitInParent,
        EnvelopeParent,
    }

    public FitMode Mode { get; set; } = FitMode.FitInParent;

    /// <summary>Width ÷ height.</summary>
    public float AspectRatio { get; set; } = 1f;

    public void Fit()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null || AspectRatio <= 0f)
        {
            return;
        }

        var size = rt.Size;
        switch (Mode)
        {
            case FitMode.WidthControlsHeight:
                rt.SetSize(size.x, size.x / AspectRatio);
                break;
            case FitMode.HeightControlsWidth:
                rt.SetSize(size.y * AspectRatio, size.y);
                break;
            default:
                // Without a parent rect, its own size stands in.
                var parent = rt.Transform.Parent?.GameObject.GetComponent<RectTransform>()?.Size ?? size;
                var byWidth = new Vector2(parent.x, parent.x / AspectRatio);
                var byHeight = new Vector2(parent.y * AspectRatio, parent.y);
                var fitsByWidth = byWidth.y <= parent.y;
                // In a 200 by 100 parent at ratio 1 the candidates are 200 by 200 and 100 by 100:
                // fitting takes the smaller, enveloping the larger.
                var chosen = Mode == FitMode.FitInParent ? (fitsByWidth ? byWidth : byHeight) : (fitsByWidth ? byHeight : byWidth);
                // Centred on the parent, whatever the anchors were.
                rt.AnchorMin = new Vector2(0.5f, 0.5f);
                rt.AnchorMax = new Vector2(0.5f, 0.5f);
                rt.AnchoredPosition = Vector2.Scale(chosen, rt.Pivot - new Vector2(0.5f, 0.5f));
                rt.SizeDelta = chosen;
                break;
        }
    }
}
