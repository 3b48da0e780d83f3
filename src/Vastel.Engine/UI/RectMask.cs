namespace Vastel.Engine.UI;

/// <summary>Clips its object's children to its rect, for drawing and for hits (scroll view viewports).</summary>
public sealed class RectMask : Behaviour
{
}
