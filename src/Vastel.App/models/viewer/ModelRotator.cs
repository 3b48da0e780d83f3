using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>
/// Holds the shown shoes and turns them: one finger (a mouse drag) turns the yaw and the pitch, two fingers
/// (Ctrl+drag, the wheel) zoom, and while nothing has touched them they turn by themselves. Gestures count only
/// when they start over the 3D view, not over a control, so pressing a button never turns the pair.
/// </summary>
public class ModelRotator : Behaviour
{
    public const float MaxScale = 2.0f;
    public const float MinScale = 0.8f;
    public const float RotateStep = 0.05f;
    public const float ScaleStep = 0.00025f;

    /// <summary>Degrees a second of the auto-rotation.</summary>
    public const float AutoRotateSpeed = RotateStep * 1000f;

    /// <summary>
    /// Pinch pixels one wheel notch counts as. A notch is one unit on the phone's scale, which would take a
    /// hundred notches to zoom noticeably; on the desktop a notch zooms like a short pinch instead.
    /// </summary>
    public const float WheelPixels = 200f;

    public Transform? _rotatorX;
    public Transform? _rotatorY;
    public Transform? modelObject;
    public Camera? _camera;
    public bool isLocked;
    public bool autoRotate = true;

    // A gesture that began over a control belongs to the UI until every finger is up.
    private bool gestureOverUi;
    private bool gestureActive;

    /// <summary>Starts turning by itself from a slight view from above.</summary>
    public void SetAutoRotate()
    {
        autoRotate = true;
        if (_rotatorX is not null)
        {
            _rotatorX.LocalEulerAngles = new Vector3(-15f, 0f, 0f);
        }
    }

    /// <summary>Level, unturned and at scale 1.</summary>
    public void Reset()
    {
        if (_rotatorX is not null)
        {
            _rotatorX.LocalRotation = Quaternion.Identity;
        }

        if (_rotatorY is not null)
        {
            _rotatorY.LocalRotation = Quaternion.Identity;
            _rotatorY.LocalScale = Vector3.One;
        }

        if (modelObject is not null)
        {
            modelObject.LocalRotation = Quaternion.Identity;
        }
    }

    public void SetScale(float multiplier)
    {
        if (_rotatorY is not null)
        {
            _rotatorY.LocalScale = new Vector3(multiplier, multiplier, multiplier);
        }
    }

    public void Lock() => isLocked = true;

    public void Unlock() => isLocked = false;

    /// <summary>
    /// One finger moved by <paramref name="delta"/> pixels (y up, as touches report it): x turns the yaw, y the
    /// pitch, which is kept within 90 degrees of level by refusing a step that would pass it.
    /// </summary>
    public void OnDelta(Vector2 delta)
    {
        autoRotate = false;
        if (_rotatorY is not null)
        {
            var e = _rotatorY.LocalEulerAngles;
            _rotatorY.LocalEulerAngles = new Vector3(e.x, e.y - RotateStep * delta.x, e.z);
        }

        if (_rotatorX is not null)
        {
            var e = _rotatorX.LocalEulerAngles;
            var pitch = Normalize360(e.x) + RotateStep * delta.y;
            if (pitch > 270f || pitch < 90f)
            {
                _rotatorX.LocalEulerAngles = new Vector3(pitch, e.y, e.z);
            }
        }
    }

    /// <summary>Zooms by <paramref name="delta"/> pixels of pinch, clamped to <see cref="MinScale"/>..<see cref="MaxScale"/>.</summary>
    public void ScaleModel(float delta)
    {
        autoRotate = false;
        if (_rotatorY is null)
        {
            return;
        }

        var scale = _rotatorY.LocalScale;
        var s = scale.x + ScaleStep * delta;
        if (s < MinScale)
        {
            SetScale(MinScale);
        }
        else if (s > MaxScale)
        {
            SetScale(MaxScale);
        }
        else
        {
            var step = ScaleStep * delta;
            _rotatorY.LocalScale = new Vector3(scale.x + step, scale.y + step, scale.z + step);
        }
    }

    /// <summary>Advances the auto-rotation by one frame of <paramref name="seconds"/>.</summary>
    public void AutoRotateStep(float seconds)
    {
        if (!autoRotate || _rotatorY is null)
        {
            return;
        }

        var e = _rotatorY.LocalEulerAngles;
        _rotatorY.LocalEulerAngles = new Vector3(e.x, e.y + AutoRotateSpeed * seconds, e.z);
    }

    protected override void Start()
    {
        if (_camera is not null)
        {
            _camera.Enabled = true;
        }
    }

    protected override void Update()
    {
        if (!isLocked)
        {
            ReadGestures();
        }

        AutoRotateStep(Time.Delta);
    }

    private static float Normalize360(float degrees)
    {
        var d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    /// <summary>Screen movement (y from the top) as a touch reports it (y up).</summary>
    private static Vector2 TouchDelta(Vector2 screenDelta) => new(screenDelta.x, -screenDelta.y);

    private void ReadGestures()
    {
        var touches = Input.Touches;
        var mouseHeld = Input.GetMouseButton(0);
        if (Input.GetMouseButtonDown(0) || (!gestureActive && touches.Count > 0))
        {
            gestureActive = true;
            gestureOverUi = UiEventPass.Active?.Hovered is not null;
        }

        if (!mouseHeld && touches.Count == 0)
        {
            gestureActive = false;
        }

        var overUi = gestureActive ? gestureOverUi : UiEventPass.Active?.Hovered is not null;
        if (overUi)
        {
            return;
        }

        // The desktop's wheel arrives both as wheel steps and as an emulated pinch; the steps alone count.
        if (Input.MouseScrollDelta != 0f)
        {
            ScaleModel(Input.MouseScrollDelta * WheelPixels);
        }

        if (touches.Count >= 2 && (mouseHeld || Input.GetMouseButtonUp(0)))
        {
            Pinch(touches[0], touches[1]);
            return;
        }

        // The press frame's movement is the jump from wherever the pointer was before, not a drag.
        if (mouseHeld && !Input.GetMouseButtonDown(0) && touches.Count <= 1 && Input.MouseDelta != Vector2.Zero)
        {
            OnDelta(TouchDelta(Input.MouseDelta));
        }
    }

    private void Pinch(Touch a, Touch b)
    {
        if (a.Phase == TouchPhase.Moved && b.Phase == TouchPhase.Moved)
        {
            var now = Vector2.Distance(a.Position, b.Position);
            var before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            ScaleModel(now - before);
        }
        else if (a.Phase is TouchPhase.Ended or TouchPhase.Canceled || b.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            if (_rotatorY is { } y && (y.LocalScale.x < MinScale || y.LocalScale.y < MinScale))
            {
                SetScale(MinScale);
            }
        }
    }
}
