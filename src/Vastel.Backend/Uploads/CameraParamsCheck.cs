/*
 * Turns an uploaded parameter file into nine floats, or gives null and a reason that says which
 * rule the file broke.
 */
using System.Globalization;
using System.Text;

namespace Vastel.Backend.Uploads;

/// <summary>A camera-parameter file: the header line of the nine rotation entries, then their nine values.</summary>
internal static class CameraParamsCheck
{
    public const string Header = "m00,m01,m02,m10,m11,m12,m20,m21,m22";

    /// <summary>The nine values row by row, or null with the reason.</summary>
    public static float[]? Parse(ReadOnlySpan<byte> bytes, out string? reason)
    {
        string text;
        try
        {
            // The strict decoder throws on invalid bytes instead of substituting characters; a
            // leading byte order mark would otherwise make the header comparison fail.
            text = new UTF8Encoding(false, true).GetString(bytes).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException)
        {
            reason = "Parameters are not UTF-8 text.";
            return null;
        }

        var lines = text.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        // Final line breaks leave empty entries, which must go before the exact count of two.
        while (lines.Count > 0 && lines[^1].Length == 0)
        {
            lines.RemoveAt(lines.Count - 1);
        }

        if (lines.Count != 2 || lines[0] != Header)
        {
            reason = $"Parameters must be the line \"{Header}\" and one line of nine numbers.";
            return null;
        }

        var cells = lines[1].Split(',');
        var values = new float[9];
        // The count is tested first so that values[i] stays in range; IsFinite rejects NaN and
        // infinities, which TryParse accepts.
        if (cells.Length != 9 || !cells.Select((c, i) => float.TryParse(c, NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) && float.IsFinite(values[i])).All(ok => ok))
        {
            reason = "Parameters must hold nine finite numbers.";
            return null;
        }

        reason = null;
        return values;
    }
}
