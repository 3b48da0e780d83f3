using Vastel.SimWorld.Rendering;

namespace Vastel.SimWorld.Scene;

/// <summary>A rendered frame (colour, depth, mask, surface coordinates) and its ground truth.</summary>
public sealed record SimFrame(RenderTarget Image, SimTruth Truth);
