namespace Vastel.Reconstruction.Cameras;

/// <summary>
/// A photo's camera in the sheet frame: camera point = R * sheet point + T (x right, y up, z along the view),
/// then column = F * x / z + Cx and row = Cy - F * y / z, with row 0 the top of the PNG and pixel centres at
/// whole coordinates.
/// </summary>
/// <param name="R">Rotation, row-major, as read from the photo's CSV file.</param>
/// <param name="Tx">Translation x, millimetres.</param>
/// <param name="Ty">Translation y, millimetres.</param>
/// <param name="Tz">Translation z, millimetres.</param>
/// <param name="F">Focal length in pixels of the 512 x 512 photo.</param>
/// <param name="Cx">Principal point column.</param>
/// <param name="Cy">Principal point row, counted from the top.</param>
public sealed record PinholeCamera(double[] R, double Tx, double Ty, double Tz, double F, double Cx, double Cy)
{
    /// <summary>Projects a sheet-frame point; false when it lies behind the camera.</summary>
    public bool Project(double x, double y, double z, out double column, out double row)
    {
        var cx = (R[0] * x) + (R[1] * y) + (R[2] * z) + Tx;
        var cy = (R[3] * x) + (R[4] * y) + (R[5] * z) + Ty;
        var cz = (R[6] * x) + (R[7] * y) + (R[8] * z) + Tz;
        if (cz <= 1e-6)
        {
            column = row = 0;
            return false;
        }

        column = (F * cx / cz) + Cx;
        row = Cy - (F * cy / cz);
        return true;
    }

    /// <summary>The camera's centre in the sheet frame, -R^T * T.</summary>
    public (double X, double Y, double Z) Centre =>
        (-((R[0] * Tx) + (R[3] * Ty) + (R[6] * Tz)), -((R[1] * Tx) + (R[4] * Ty) + (R[7] * Tz)), -((R[2] * Tx) + (R[5] * Ty) + (R[8] * Tz)));
}
