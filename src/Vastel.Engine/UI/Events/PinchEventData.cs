namespace Vastel.Engine.UI;

/// <summary>A two-finger gesture this frame: the fingers' centre, how much their spread grew, how far the centre moved.</summary>
public readonly record struct PinchEventData(Vector2 Center, float ScaleFactor, Vector2 Pan);
