using System.Globalization;

namespace Vastel.Reconstruction.Cameras;

/// <summary>
/// Reads the camera-parameter file stored beside each photo: a header line "m00,...,m22" and a line of nine
/// numbers, the rotation of the sheet in camera space, row by row.
/// </summary>
public static class CameraRotationCsv
{
    /// <summary>
    /// The rotation matrix, row-major, or null when the text holds no line of nine finite numbers. The phone
    /// appends to the file, so a retaken photo leaves an earlier row above the one that belongs to the PNG: the
    /// last row wins.
    /// </summary>
    public static double[]? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        double[]? last = null;
        foreach (var raw in text.Split('\n'))
        {
            var parts = raw.Trim().Split(',');
            if (parts.Length != 9)
            {
                continue;
            }

            var row = new double[9];
            var ok = true;
            for (var i = 0; i < 9 && ok; i++)
            {
                ok = double.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out row[i]) && double.IsFinite(row[i]);
            }

            if (ok)
            {
                last = row;
            }
        }

        return last is not null && IsRotation(last) ? last : null;
    }

    /// <summary>True when the rows are orthonormal and right-handed within float rounding of the phone's writer.</summary>
    public static bool IsRotation(double[] m)
    {
        ArgumentNullException.ThrowIfNull(m);
        const double tol = 1e-3;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var dot = (m[3 * i] * m[3 * j]) + (m[(3 * i) + 1] * m[(3 * j) + 1]) + (m[(3 * i) + 2] * m[(3 * j) + 2]);
                if (Math.Abs(dot - (i == j ? 1 : 0)) > tol)
                {
                    return false;
                }
            }
        }

        var det = (m[0] * ((m[4] * m[8]) - (m[5] * m[7]))) - (m[1] * ((m[3] * m[8]) - (m[5] * m[6]))) + (m[2] * ((m[3] * m[7]) - (m[4] * m[6])));
        return Math.Abs(det - 1) < tol;
    }
}
