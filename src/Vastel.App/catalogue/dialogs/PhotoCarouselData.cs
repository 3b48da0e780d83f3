using Vastel.Engine;

namespace Vastel;

/// <summary>One photo of the carousel: its address and, once downloaded, its texture.</summary>
public class PhotoCarouselData
{
    public string url = string.Empty;
    public Texture2D? image;
}
