namespace Vastel.Engine.UI;

/// <summary>Takes two-finger gestures that start over the object (Ctrl+drag and the wheel emulate them).</summary>
public interface IPinchHandler
{
    void OnPinch(PinchEventData pinch);

    void OnPinchEnd();
}
