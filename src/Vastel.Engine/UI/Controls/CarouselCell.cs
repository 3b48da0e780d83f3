namespace Vastel.Engine.UI;

/// <summary>A reusable cell of a <see cref="CarouselView{TData, TCell}"/>: told what to show and when it comes and goes.</summary>
public abstract class CarouselCell<TData> : Behaviour
{
    /// <summary>The data index the cell shows now (-1 while pooled).</summary>
    public int DataIndex { get; internal set; } = -1;

    /// <summary>Shows <paramref name="data"/>; called when the cell is given other data and on every redraw.</summary>
    public abstract void Refresh(TData data);

    /// <summary>True when the cell comes into view, false when it goes back to the pool.</summary>
    public virtual void OnVisibilityChanged(bool visibility)
    {
    }

    /// <summary>After the carousel placed the cell: where its centre is across the view, 0 at the start, 0.5 in the middle, 1 at the end.</summary>
    public virtual void OnPositionUpdated(float position)
    {
    }
}
