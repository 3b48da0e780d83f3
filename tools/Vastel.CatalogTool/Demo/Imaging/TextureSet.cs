namespace Vastel.CatalogTool.Demo.Imaging;

/// <summary>
/// The five maps of a model as rasters: colour and normal (RGB), smoothness, metallic and opacity (grey).
/// Smoothness is stored as RGB in the file because the app reads it into a three-channel texture.
/// </summary>
internal sealed record TextureSet(Raster Colour, Raster Normal, Raster Smoothness, Raster Metallic, Raster Opacity);
