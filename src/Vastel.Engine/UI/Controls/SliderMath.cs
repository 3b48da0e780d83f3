namespace Vastel.Engine.UI;

/// <summary>The arithmetic of sliders: values from pointer positions and back, with whole-number rounding.</summary>
public static class SliderMath
{
    /// <summary>The value at <paramref name="fraction"/> (0..1, clamped) of the range; whole numbers round half to even.</summary>
    public static float ValueAt(float fraction, float min, float max, bool wholeNumbers)
    {
        var v = min + (max - min) * Mathf.Clamp01(fraction);
        return Clamp(wholeNumbers ? MathF.Round(v, MidpointRounding.ToEven) : v, min, max, wholeNumbers);
    }

    /// <summary>Where a value sits in the range, 0..1.</summary>
    public static float FractionOf(float value, float min, float max) => max <= min ? 0f : Mathf.Clamp01((value - min) / (max - min));

    public static float Clamp(float value, float min, float max, bool wholeNumbers)
    {
        if (float.IsNaN(value))
        {
            value = min;
        }

        var v = Mathf.Clamp(value, min, MathF.Max(min, max));
        return wholeNumbers ? MathF.Round(v, MidpointRounding.ToEven) : v;
    }

    /// <summary>The fraction of the track under a point, the handle's radius kept clear at both ends.</summary>
    public static float FractionAt(float x, float trackStart, float trackLength, float handleRadius)
    {
        var usable = trackLength - 2f * handleRadius;
        return usable <= 0f ? 0f : Mathf.Clamp01((x - trackStart - handleRadius) / usable);
    }

    /// <summary>A keyboard step: a twentieth of the range, or 1 for whole numbers.</summary>
    public static float Step(float min, float max, bool wholeNumbers) => wholeNumbers ? 1f : MathF.Max(1e-6f, (max - min) / 20f);
}
