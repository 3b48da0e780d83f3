namespace Vastel.Engine.UI;

/// <summary>
/// The index arithmetic of a paged carousel. Positions are in cells: 2.0 rests on cell 2, 2.5 is halfway to
/// cell 3. A looping carousel's position runs on past the ends and wraps onto the data.
/// </summary>
public static class CarouselMath
{
    /// <summary>A cell index wrapped into 0..count-1 (negative indices count from the end).</summary>
    public static int Wrap(int index, int count) => count <= 0 ? 0 : ((index % count) + count) % count;

    /// <summary>The data index shown at a slot, or -1 when a non-looping carousel has nothing there.</summary>
    public static int DataIndex(int slot, int count, bool loop) =>
        count <= 0 ? -1 : loop ? Wrap(slot, count) : slot >= 0 && slot < count ? slot : -1;

    /// <summary>A non-looping position stays on the cells; a looping one is free.</summary>
    public static float ClampPosition(float position, int count, bool loop) =>
        loop || count <= 0 ? (count <= 0 ? 0f : position) : Mathf.Clamp(position, 0f, count - 1);

    /// <summary>The cell the position is nearest to, wrapped onto the data.</summary>
    public static int ActiveIndex(float position, int count, bool loop) =>
        count <= 0 ? -1 : loop ? Wrap((int)MathF.Round(position, MidpointRounding.ToEven), count) : Mathf.Clamp((int)MathF.Round(position, MidpointRounding.ToEven), 0, count - 1);

    /// <summary>
    /// Where a released drag settles: the nearest cell, or the next one in the flick's direction when it was fast
    /// (<paramref name="velocityCells"/> cells per second beyond <paramref name="flickSpeed"/>).
    /// </summary>
    public static float SnapTarget(float position, float velocityCells, int count, bool loop, float flickSpeed = 1.5f)
    {
        float target;
        if (velocityCells > flickSpeed)
        {
            target = MathF.Floor(position) + 1f;
        }
        else if (velocityCells < -flickSpeed)
        {
            target = MathF.Ceiling(position) - 1f;
        }
        else
        {
            target = MathF.Round(position, MidpointRounding.ToEven);
        }

        return ClampPosition(target, count, loop);
    }

    /// <summary>
    /// The position that shows cell <paramref name="index"/> nearest to the current position: for a looping
    /// carousel going from the last cell to the first is one step forward, not the whole way back.
    /// </summary>
    public static float TargetFor(float current, int index, int count, bool loop)
    {
        if (count <= 0)
        {
            return 0f;
        }

        if (!loop)
        {
            return Mathf.Clamp(index, 0, count - 1);
        }

        var i = Wrap(index, count);
        var turns = MathF.Round((current - i) / count, MidpointRounding.ToEven);
        return i + turns * count;
    }

    /// <summary>
    /// The slots at least partly inside a viewport: slot s starts at anchorOffset + (s − position) × page and is
    /// <paramref name="cellLength"/> long.
    /// </summary>
    public static (int First, int Last) VisibleSlots(float position, float viewportLength, float cellLength, float page, float anchorOffset)
    {
        if (page <= 0f)
        {
            return (0, -1);
        }

        var first = (int)MathF.Floor(position + (-anchorOffset - cellLength) / page) + 1;
        var last = (int)MathF.Ceiling(position + (viewportLength - anchorOffset) / page) - 1;
        return (first, last);
    }
}
