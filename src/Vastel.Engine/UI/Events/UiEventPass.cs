namespace Vastel.Engine.UI;

/// <summary>
/// The UI's input stage of the frame. It lays the canvases out, then routes the pointer (press, release, click,
/// drags past a threshold to the nearest drag handler that wants the direction), the wheel (pinch handlers
/// first, then scroll handlers), two-finger pinches, and the keyboard: Tab and Shift+Tab move the focus through
/// the controls in drawing order (inside the last shown modal), Enter and Space press the focused control,
/// Escape goes to the focused control and then to the topmost cancel handler.
/// </summary>
public sealed class UiEventPass : IFramePass
{
    private static readonly Key[] SentKeys = Enum.GetValues<Key>()
        .Where(k => k is not (Key.None or Key.Tab or Key.Enter or Key.Space or Key.Escape or Key.LeftShift or Key.RightShift or Key.LeftControl or Key.RightControl or Key.LeftAlt or Key.RightAlt))
        .ToArray();

    private readonly PointerEventData pointer = new();
    private List<Canvas> canvases = [];
    private GameObject? pressObject;
    private IPointerClickHandler? pressClick;
    private IDragHandler? drag;
    private bool pressing;
    private bool gestureIsPinch;
    private IPinchHandler? pinch;
    private Vector2 lastPosition;

    /// <summary>The pass that ran last, for controls that hand the focus back after closing something.</summary>
    public static UiEventPass? Active { get; private set; }

    /// <summary>How far (layout units) a press moves before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 20f;

    /// <summary>The control that has the keyboard, if any.</summary>
    public IFocusable? Focused { get; private set; }

    /// <summary>True once the keyboard moved the focus, so the focus ring shows; a tap hides it again.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The object under the pointer after the last frame's hit test.</summary>
    public GameObject? Hovered { get; private set; }

    public void Run(World world)
    {
        Active = this;
        canvases = UiTree.Canvases(world);
        foreach (var c in canvases)
        {
            UiLayout.Apply(c.GameObject);
        }

        DropDeadFocus();
        var position = Screen.ScreenToLayout(Input.MousePosition);
        Hovered = UiTree.HitTest(canvases, position);
        if (!HandlePinch())
        {
            HandlePointer(position);
            HandleWheel(position);
        }

        HandleKeys(world);
        lastPosition = position;
    }

    /// <summary>Gives the keyboard to a control (null takes it away).</summary>
    public void SetFocus(IFocusable? control, bool visible = false)
    {
        if (ReferenceEquals(Focused, control))
        {
            FocusVisible = visible && control is not null;
            return;
        }

        var old = Focused;
        Focused = control;
        FocusVisible = visible && control is not null;
        old?.OnBlur();
        control?.OnFocus();
    }

    /// <summary>The focusable controls Tab walks, in drawing order, inside the last shown modal if there is one.</summary>
    public List<IFocusable> FocusOrder(World world)
    {
        var scope = canvases.Count > 0 ? canvases : UiTree.Canvases(world);
        var all = new List<(IFocusable Control, GameObject Owner)>();
        UiModal? lastModal = null;
        foreach (var canvas in scope)
        {
            UiTree.Walk(canvas.GameObject, (go, _, _) =>
            {
                foreach (var c in go.Components)
                {
                    if (c is UiModal { IsActiveAndEnabled: true } m)
                    {
                        lastModal = m;
                    }

                    if (c is IFocusable f && f.CanFocus)
                    {
                        all.Add((f, go));
                    }
                }
            });
        }

        return all.Where(p => lastModal is null || p.Owner.Transform.IsChildOf(lastModal.Transform)).Select(p => p.Control).ToList();
    }

    private void DropDeadFocus()
    {
        if (Focused is Component { IsDestroyed: true } or Behaviour { IsActiveAndEnabled: false })
        {
            SetFocus(null);
        }
        else if (Focused is { CanFocus: false })
        {
            SetFocus(null);
        }
    }

    private bool HandlePinch()
    {
        var touches = Input.Touches;
        if (touches.Count == 2)
        {
            var a = touches[0];
            var b = touches[1];
            var center = Screen.ScreenToLayout((a.Position + b.Position) / 2f);
            if (a.Phase == TouchPhase.Began)
            {
                gestureIsPinch = Input.GetMouseButton(0);
                pinch = UiTree.Handler<IPinchHandler>(UiTree.HitTest(canvases, center));
            }

            if (pinch is null)
            {
                // A wheel step away from anything zoomable scrolls instead; a Ctrl+drag there does nothing.
                return gestureIsPinch;
            }

            if (a.Phase == TouchPhase.Began)
            {
                return true;
            }

            var before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            var now = Vector2.Distance(a.Position, b.Position);
            var previousCenter = Screen.ScreenToLayout((a.Position - a.DeltaPosition + b.Position - b.DeltaPosition) / 2f);
            var factor = before > 1e-3f ? now / before : 1f;
            if (a.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                pinch.OnPinchEnd();
                pinch = null;
            }
            else
            {
                pinch.OnPinch(new PinchEventData(center, factor, center - previousCenter));
            }

            return true;
        }

        if (pinch is not null)
        {
            pinch.OnPinchEnd();
            pinch = null;
        }

        if (gestureIsPinch)
        {
            // The rest of a Ctrl+drag, until the button is up, belongs to the pinch.
            gestureIsPinch = Input.GetMouseButton(0);
            return true;
        }

        return false;
    }

    private void HandlePointer(Vector2 position)
    {
        if (Input.GetMouseButtonDown(0))
        {
            Press(position);
        }
        else if (pressing && Input.GetMouseButton(0))
        {
            Move(position);
        }

        if (pressing && !Input.GetMouseButton(0))
        {
            Release(position);
        }
    }

    private void Press(Vector2 position)
    {
        var target = Hovered;
        pressing = true;
        drag = null;
        pointer.Position = position;
        pointer.PressPosition = position;
        pointer.Delta = Vector2.Zero;
        pointer.PressTarget = target;
        pointer.Dragging = false;
        pointer.Canceled = false;
        pointer.PressTime = Time.Now;

        SetFocus(FocusableAt(target));

        var down = UiTree.Handler<IPointerDownHandler>(target);
        pressClick = UiTree.Handler<IPointerClickHandler>(target);
        pressObject = (down as Component)?.GameObject ?? (pressClick as Component)?.GameObject;
        down?.OnPointerDown(pointer);
    }

    private void Move(Vector2 position)
    {
        pointer.Delta = position - lastPosition;
        pointer.Position = position;
        if (drag is null && !pointer.Dragging && Vector2.Distance(position, pointer.PressPosition) > DragThreshold)
        {
            var direction = position - pointer.PressPosition;
            drag = FindDrag(pointer.PressTarget, direction);
            if (drag is not null)
            {
                pointer.Dragging = true;
                CancelPress();
                pointer.Delta = direction;
                drag.OnBeginDrag(pointer);
                drag.OnDrag(pointer);
            }

            return;
        }

        if (drag is not null && pointer.Delta != Vector2.Zero)
        {
            drag.OnDrag(pointer);
        }
    }

    private void Release(Vector2 position)
    {
        pressing = false;
        pointer.Position = position;
        pointer.Delta = position - lastPosition;
        if (drag is not null)
        {
            drag.OnEndDrag(pointer);
            drag = null;
            pointer.Dragging = false;
            return;
        }

        if (pressObject is not null)
        {
            UiTree.Handler<IPointerUpHandler>(pressObject)?.OnPointerUp(pointer);
        }

        var clickHere = UiTree.Handler<IPointerClickHandler>(Hovered);
        if (pressClick is not null && ReferenceEquals(clickHere, pressClick) && !pointer.Canceled)
        {
            pressClick.OnPointerClick(pointer);
        }

        pressObject = null;
        pressClick = null;
    }

    private void CancelPress()
    {
        pointer.Canceled = true;
        if (pressObject is not null)
        {
            UiTree.Handler<IPointerUpHandler>(pressObject)?.OnPointerUp(pointer);
        }

        pressObject = null;
        pressClick = null;
    }

    private static IFocusable? FocusableAt(GameObject? start)
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
            {
                if (c is IFocusable { CanFocus: true } f)
                {
                    return f;
                }
            }
        }

        return null;
    }

    private static IDragHandler? FindDrag(GameObject? start, Vector2 direction)
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
            {
                if (c is IDragHandler d && c is Behaviour { IsActiveAndEnabled: true } && d.WantsDrag(direction))
                {
                    return d;
                }
            }
        }

        return null;
    }

    private void HandleWheel(Vector2 position)
    {
        var wheel = Input.MouseScrollDelta;
        if (wheel == 0f || Input.GetMouseButton(0))
        {
            return;
        }

        // Over a zoomable picture the wheel is a pinch (the touches carry it); elsewhere it scrolls.
        if (UiTree.Handler<IPinchHandler>(Hovered) is not null)
        {
            return;
        }

        var handler = UiTree.Handler<IScrollHandler>(Hovered);
        if (handler is not null)
        {
            pointer.Position = position;
            pointer.ScrollDelta = wheel;
            handler.OnScroll(pointer);
            pointer.ScrollDelta = 0f;
        }
    }

    private void HandleKeys(World world)
    {
        if (Input.GetKeyDown(Key.Tab))
        {
            MoveFocus(world, Input.Shift ? -1 : 1);
            return;
        }

        if (Input.GetKeyDown(Key.Escape))
        {
            Cancel(world);
            return;
        }

        if (Focused is not { } f)
        {
            ScrollKeys(null);
            return;
        }

        if (Input.GetKeyDown(Key.Enter))
        {
            f.OnSubmit();
            return;
        }

        // A text field takes the space as a character; every other control presses on it.
        if (Input.GetKeyDown(Key.Space) && f is not TextField)
        {
            f.OnSubmit();
            return;
        }

        foreach (var key in SentKeys)
        {
            if (Input.GetKeyDown(key) && !f.OnKey(key))
            {
                ScrollKey(f as Component, key);
            }
        }

        RepeatHeldKey(f);

        foreach (var c in Input.TextTyped)
        {
            if (!ReferenceEquals(Focused, f))
            {
                break;
            }

            f.OnText(c);
        }
    }

    private static readonly Key[] RepeatingKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down];

    private Key heldKey;
    private double heldSince;
    private double lastRepeat;

    /// <summary>Seconds a key is held before it repeats, and between repeats.</summary>
    public (float Delay, float Interval) KeyRepeat { get; set; } = (0.45f, 0.05f);

    /// <summary>Editing and arrow keys held down repeat, as a desktop keyboard does.</summary>
    private void RepeatHeldKey(IFocusable f)
    {
        foreach (var key in RepeatingKeys)
        {
            if (Input.GetKeyDown(key))
            {
                heldKey = key;
                heldSince = lastRepeat = Time.Now;
                return;
            }
        }

        if (heldKey == Key.None || !Input.GetKey(heldKey))
        {
            heldKey = Key.None;
            return;
        }

        var now = Time.Now;
        if (now - heldSince >= KeyRepeat.Delay - 1e-9 && now - lastRepeat >= KeyRepeat.Interval - 1e-9)
        {
            lastRepeat = now;
            f.OnKey(heldKey);
        }
    }

    private static readonly Key[] ScrollingKeys = [Key.Up, Key.Down, Key.Left, Key.Right, Key.PageUp, Key.PageDown, Key.Home, Key.End];

    private void ScrollKeys(Component? near)
    {
        foreach (var key in ScrollingKeys)
        {
            if (Input.GetKeyDown(key))
            {
                ScrollKey(near, key);
            }
        }
    }

    /// <summary>A key no control took scrolls the list around the focus, else the one under the pointer.</summary>
    private void ScrollKey(Component? near, Key key)
    {
        var scroll = (near is null ? null : UiTree.Handler<ScrollView>(near.GameObject)) ?? UiTree.Handler<ScrollView>(Hovered);
        scroll?.ScrollByKey(key);
    }

    private void MoveFocus(World world, int step)
    {
        var order = FocusOrder(world);
        if (order.Count == 0)
        {
            SetFocus(null);
            return;
        }

        var at = Focused is null ? -1 : order.IndexOf(Focused);
        var next = at < 0 ? (step > 0 ? 0 : order.Count - 1) : ((at + step) % order.Count + order.Count) % order.Count;
        SetFocus(order[next], visible: true);
        // A control reached by Tab inside a scrolled list is brought into view.
        if (order[next] is Component c && c.GetComponent<RectTransform>() is { } rt)
        {
            for (var t = c.Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } scroll)
                {
                    scroll.Reveal(rt);
                    break;
                }
            }
        }
    }

    private void Cancel(World world)
    {
        if (Focused is ICancelHandler focusedCancel && focusedCancel.OnCancel())
        {
            return;
        }

        var handlers = new List<(ICancelHandler Handler, GameObject Owner)>();
        UiModal? lastModal = null;
        foreach (var canvas in canvases.Count > 0 ? canvases : UiTree.Canvases(world))
        {
            UiTree.Walk(canvas.GameObject, (go, _, _) =>
            {
                foreach (var c in go.Components)
                {
                    if (c is UiModal { IsActiveAndEnabled: true } m)
                    {
                        lastModal = m;
                    }

                    if (c is ICancelHandler h and Behaviour { IsActiveAndEnabled: true })
                    {
                        handlers.Add((h, go));
                    }
                }
            });
        }

        for (var i = handlers.Count - 1; i >= 0; i--)
        {
            if (lastModal is not null && !handlers[i].Owner.Transform.IsChildOf(lastModal.Transform))
            {
                continue;
            }

            if (handlers[i].Handler.OnCancel())
            {
                return;
            }
        }

        SetFocus(null);
    }
}
