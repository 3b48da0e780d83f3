namespace Vastel.Engine.UI;

/// <summary>The arithmetic of scrolling: how far content may move, and how a flick slows down.</summary>
public static class ScrollMath
{
    /// <summary>The largest offset: zero when the content fits the viewport.</summary>
    public static float MaxOffset(float contentLength, float viewportLength) => MathF.Max(0f, contentLength - viewportLength);

    public static float ClampOffset(float offset, float contentLength, float viewportLength) =>
        Mathf.Clamp(offset, 0f, MaxOffset(contentLength, viewportLength));

    /// <summary>0 at the start, 1 at the end; 0 when nothing can scroll.</summary>
    public static float Normalized(float offset, float contentLength, float viewportLength)
    {
        var max = MaxOffset(contentLength, viewportLength);
        return max <= 0f ? 0f : Mathf.Clamp01(offset / max);
    }

    /// <summary>The speed after <paramref name="dt"/> seconds of coasting: <paramref name="rate"/> of it is left after one second.</summary>
    public static float Decelerate(float velocity, float rate, float dt)
    {
        var v = velocity * MathF.Pow(rate, dt);
        return MathF.Abs(v) < 1f ? 0f : v;
    }
}
