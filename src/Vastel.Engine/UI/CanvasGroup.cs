namespace Vastel.Engine.UI;

/// <summary>
/// Fades a whole subtree (the message line fading in and out) and can let taps through it while it does.
/// Alphas of nested groups multiply; at 0 nothing under it is drawn.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Mathf.Clamp01(float.IsNaN(value) ? 0f : value);
    }

    /// <summary>False lets taps pass to what is behind the subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
