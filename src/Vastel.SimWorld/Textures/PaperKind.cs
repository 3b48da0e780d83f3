namespace Vastel.SimWorld.Textures;

/// <summary>The sheet's paper: white printer paper, or greyish recycled paper with dark flecks.</summary>
public enum PaperKind
{
    Plain,
    Recycled,
}
