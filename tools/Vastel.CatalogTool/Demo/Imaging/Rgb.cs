/*
 * Converts colours at both ends of painting: hex text into vectors, and finished float values into
 * bytes.
 */
using System.Globalization;
using System.Numerics;

namespace Vastel.CatalogTool.Demo.Imaging;

/// <summary>Colours as 0..1 vectors, written in the familiar hex form.</summary>
internal static class Rgb
{
    public static Vector3 Hex(string hex)
    {
        int v = int.Parse(hex.TrimStart('#'), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Vector3((v >> 16) & 255, (v >> 8) & 255, v & 255) / 255f;
    }

    /// <summary>
    /// Clamps after rounding, so overbright shades such as 1.05 become 255 instead of wrapping.
    /// </summary>
    public static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
