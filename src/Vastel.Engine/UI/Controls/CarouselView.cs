using System.Collections;

namespace Vastel.Engine.UI;

/// <summary>
/// A paged, horizontally scrolling carousel over a list of data. Only the cells in view exist; cells that
/// leave are pooled and reused for the data coming in. A drag moves it, a release snaps to a cell (a flick to
/// the next), <see cref="ScrollTo"/> eases there with a quadratic ease-out, and <see cref="ActiveCellChanged"/>
/// reports the cell nearest the anchor. With <see cref="Loop"/> the first cell follows the last.
/// </summary>
public class CarouselView<TData, TCell> : Behaviour, IDragHandler
    where TCell : CarouselCell<TData>
{
    private readonly List<TData> data = [];
    private readonly Dictionary<int, TCell> live = [];
    private readonly Stack<TCell> pool = new();
    private float position;
    private float velocity;
    private int activeIndex = -1;
    private Routine? tween;
    private bool dragging;

    /// <summary>Makes a new cell under the given parent (the carousel's content).</summary>
    public Func<Transform, TCell>? CellFactory { get; set; }

    /// <summary>Where the cells are placed; the carousel's own object when unset.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>A cell's size; the viewport's size when zero.</summary>
    public Vector2 CellSize { get; set; }

    public float Spacing { get; set; }

    public bool Loop { get; set; }

    /// <summary>Where along the viewport the active cell sits: 0 at the start, 0.5 centred.</summary>
    public float Anchor { get; set; } = 0.5f;

    public bool Draggable { get; set; } = true;

    public float SnapSeconds { get; set; } = 0.3f;

    /// <summary>A loading indicator of the view; hidden when the view starts.</summary>
    public GameObject? ProgressIndicator { get; set; }

    /// <summary>Raised with the data index when the cell nearest the anchor changes.</summary>
    public event Action<int>? ActiveCellChanged;

    public int Count => data.Count;

    /// <summary>The data shown; setting it is <see cref="SetData"/>.</summary>
    public IReadOnlyList<TData> ItemsSource
    {
        get => data;
        set => SetData(value);
    }

    public IReadOnlyList<TData> Data => data;

    /// <summary>The scroll position in cells; a whole number when the carousel rests on a cell.</summary>
    public float Position
    {
        get => position;
        set
        {
            position = CarouselMath.ClampPosition(value, data.Count, Loop);
            Layout();
        }
    }

    public int ActiveIndex => CarouselMath.ActiveIndex(position, data.Count, Loop);

    public bool IsMoving => tween is { IsDone: false } || dragging;

    /// <summary>The cells in view, by slot.</summary>
    public IReadOnlyDictionary<int, TCell> VisibleCells => live;

    /// <summary>Replaces the data and shows it from the first cell.</summary>
    public void SetData(IEnumerable<TData> items)
    {
        StopTween();
        RecycleAll();
        data.Clear();
        data.AddRange(items);
        position = 0f;
        activeIndex = -1;
        Layout();
    }

    public TData GetData(int index) => data[index];

    /// <summary>Redraws every visible cell with its data.</summary>
    public void Refresh()
    {
        foreach (var cell in live.Values)
        {
            if (cell.DataIndex >= 0 && cell.DataIndex < data.Count)
            {
                cell.Refresh(data[cell.DataIndex]);
            }
        }
    }

    /// <summary>Removes the data and destroys every cell.</summary>
    public void Clear()
    {
        StopTween();
        RecycleAll();
        foreach (var c in pool)
        {
            GameObject.Destroy(c.GameObject);
        }

        pool.Clear();
        data.Clear();
        position = 0f;
        activeIndex = -1;
    }

    /// <summary>Eases to cell <paramref name="index"/> over <paramref name="seconds"/> (quadratic ease-out), the short way round when looping.</summary>
    public Routine? ScrollTo(int index, float seconds)
    {
        if (data.Count == 0)
        {
            return null;
        }

        StopTween();
        var target = CarouselMath.TargetFor(position, index, data.Count, Loop);
        if (!IsActiveAndEnabled || seconds <= 0f)
        {
            Position = target;
            Settle();
            return null;
        }

        tween = StartRoutine(Ease(position, target, seconds));
        return tween;
    }

    public bool WantsDrag(Vector2 direction) => Draggable && data.Count > 0 && MathF.Abs(direction.x) > MathF.Abs(direction.y);

    public void OnBeginDrag(PointerEventData eventData)
    {
        StopTween();
        dragging = true;
        velocity = 0f;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var page = Page();
        if (page <= 0f)
        {
            return;
        }

        var cells = -eventData.Delta.x / page;
        Position = position + cells;
        velocity = Mathf.Lerp(velocity, cells / MathF.Max(Time.Delta, 1e-3f), 0.6f);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        dragging = false;
        var target = CarouselMath.SnapTarget(position, velocity, data.Count, Loop);
        velocity = 0f;
        ScrollToPosition(target, SnapSeconds);
    }

    protected internal override void Start() => ProgressIndicator?.SetActive(false);

    protected internal override void LateUpdate() => Layout();

    private IEnumerator Ease(float from, float to, float seconds)
    {
        yield return Tween.Run(from, to, seconds, Tween.QuadOut, p => Position = p);
        Settle();
    }

    /// <summary>
    /// A looping carousel at rest reads its position within 0..count-1 again (after running on from the last
    /// cell to the first it rests on 0, not on count), so code comparing it with cell indices stays right.
    /// </summary>
    private void Settle()
    {
        if (Loop && data.Count > 0)
        {
            var n = data.Count;
            var wrapped = position - MathF.Floor(position / n) * n;
            if (wrapped != position)
            {
                // The slots move with the position; the cells keep their data.
                var shift = (int)MathF.Round(position - wrapped);
                var moved = live.ToArray();
                live.Clear();
                foreach (var (slot, cell) in moved)
                {
                    live[slot - shift] = cell;
                }

                position = wrapped;
                Layout();
            }
        }
    }

    private void ScrollToPosition(float target, float seconds)
    {
        StopTween();
        if (!IsActiveAndEnabled || seconds <= 0f)
        {
            Position = target;
            Settle();
            return;
        }

        tween = StartRoutine(Ease(position, target, seconds));
    }

    private void StopTween()
    {
        if (tween is not null)
        {
            StopRoutine(tween);
            tween = null;
        }
    }

    private RectTransform? Holder() => Content ?? GetComponent<RectTransform>();

    private Vector2 ViewSize() => GetComponent<RectTransform>()?.Size ?? Vector2.Zero;

    private Vector2 Cell()
    {
        var view = ViewSize();
        return new Vector2(CellSize.x > 0f ? CellSize.x : view.x, CellSize.y > 0f ? CellSize.y : view.y);
    }

    private float Page() => Cell().x + Spacing;

    private void Layout()
    {
        var holder = Holder();
        if (holder is null || CellFactory is null || data.Count == 0)
        {
            RecycleAll();
            return;
        }

        var view = ViewSize();
        var cell = Cell();
        var page = cell.x + Spacing;
        var anchorOffset = (view.x - cell.x) * Anchor;
        var (first, last) = CarouselMath.VisibleSlots(position, view.x, cell.x, page, anchorOffset);

        foreach (var slot in live.Keys.ToArray())
        {
            if (slot < first || slot > last || CarouselMath.DataIndex(slot, data.Count, Loop) < 0)
            {
                Recycle(slot);
            }
        }

        for (var slot = first; slot <= last; slot++)
        {
            var index = CarouselMath.DataIndex(slot, data.Count, Loop);
            if (index < 0)
            {
                continue;
            }

            if (!live.TryGetValue(slot, out var c))
            {
                c = Take(holder.Transform);
                live[slot] = c;
                c.GameObject.SetActive(true);
                c.DataIndex = index;
                c.OnVisibilityChanged(true);
                c.Refresh(data[index]);
            }
            else if (c.DataIndex != index)
            {
                c.DataIndex = index;
                c.Refresh(data[index]);
            }

            var x = anchorOffset + (slot - position) * page;
            if (c.GetComponent<RectTransform>() is { } rt)
            {
                rt.Place(Vector2.Zero, new Vector2(x, (view.y - cell.y) / 2f), cell, Vector2.Zero);
            }

            c.OnPositionUpdated(view.x <= 0f ? 0.5f : (x + cell.x / 2f) / view.x);
        }

        var active = ActiveIndex;
        if (active != activeIndex)
        {
            activeIndex = active;
            ActiveCellChanged?.Invoke(active);
        }
    }

    private TCell Take(Transform parent)
    {
        if (pool.Count > 0)
        {
            return pool.Pop();
        }

        var cell = CellFactory!(parent);
        if (cell.GetComponent<RectTransform>() is null)
        {
            cell.GameObject.AddComponent<RectTransform>();
        }

        return cell;
    }

    private void Recycle(int slot)
    {
        var c = live[slot];
        live.Remove(slot);
        c.OnVisibilityChanged(false);
        c.DataIndex = -1;
        c.GameObject.SetActive(false);
        pool.Push(c);
    }

    private void RecycleAll()
    {
        foreach (var slot in live.Keys.ToArray())
        {
            Recycle(slot);
        }
    }
}
