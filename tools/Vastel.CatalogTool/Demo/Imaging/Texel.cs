using System.Numerics;

namespace Vastel.CatalogTool.Demo.Imaging;

/// <summary>What the painter decides for one texel; height feeds the normal map.</summary>
internal struct Texel
{
    public Vector3 Colour;
    public float Height;
    public float Smoothness;
    public float Metallic;
    public float Opacity;
    public float Bump;
}
