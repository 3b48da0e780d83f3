namespace Vastel.Engine;

/// <summary>A value animated over time on the frame clock; resumed by the host's routine phase like any routine.</summary>
public static class Tween
{
    public static float QuadOut(float t) => 1f - (1f - t) * (1f - t);

    public static float Linear(float t) => t;

    /// <summary>Calls <paramref name="apply"/> with values from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>, ending exactly at <paramref name="to"/>.</summary>
    public static IEnumerator<object?> Run(float from, float to, float seconds, Func<float, float> ease, Action<float> apply)
    {
        var start = Time.Now;
        while (true)
        {
            var t = seconds <= 0f ? 1f : (float)((Time.Now - start) / seconds);
            if (t >= 1f)
            {
                apply(to);
                yield break;
            }

            apply(Mathf.LerpUnclamped(from, to, ease(Mathf.Clamp01(t))));
            yield return null;
        }
    }
}
