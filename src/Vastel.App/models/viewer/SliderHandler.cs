using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>
/// Tells the viewer when its slider is pressed and released, so the pair holds still meanwhile. The slider
/// takes the press itself, so this watches its pressed state rather than competing for the pointer.
/// </summary>
public class SliderHandler : Behaviour
{
    public Action? OnStartDrag;
    public Action? OnStopDrag;

    private bool wasPressed;

    /// <summary>Compares the slider's pressed state with the last frame's and reports a change.</summary>
    public void Poll(bool pressed)
    {
        if (pressed == wasPressed)
        {
            return;
        }

        wasPressed = pressed;
        (pressed ? OnStartDrag : OnStopDrag)?.Invoke();
    }

    protected override void Update() => Poll(GetComponent<Slider>()?.IsPressed == true);

    protected override void OnDisable()
    {
        // A slider hidden while held never sees its release.
        Poll(false);
    }
}
