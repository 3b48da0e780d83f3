using Vastel.CatalogTool.Demo.Imaging;

namespace Vastel.CatalogTool.Demo.Bundle;

/// <summary>The five maps as PNG files, in the channel layouts the app decodes them into.</summary>
internal sealed record EncodedMaps(byte[] Colour, byte[] Normal, byte[] Smoothness, byte[] Metallic, byte[] Opacity)
{
    public static EncodedMaps From(TextureSet maps) => new(
        PngEncoder.Encode(maps.Colour),
        PngEncoder.Encode(maps.Normal),
        PngEncoder.Encode(maps.Smoothness),
        PngEncoder.Encode(maps.Metallic),
        PngEncoder.Encode(maps.Opacity));
}
