namespace Vastel.Engine.UI;

/// <summary>Sizes its object to what its content prefers: a label's text height, a group's children (scroll content).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public bool FitWidth { get; set; }

    public bool FitHeight { get; set; } = true;

    /// <summary>Applies the preferred size; run by the layout pass after the children are arranged.</summary>
    public void Fit()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null)
        {
            return;
        }

        var preferred = UiLayout.OwnPreferredSize(GameObject);
        var size = rt.Size;
        rt.SetSize(FitWidth && preferred.x >= 0f ? preferred.x : size.x, FitHeight && preferred.y >= 0f ? preferred.y : size.y);
    }
}
