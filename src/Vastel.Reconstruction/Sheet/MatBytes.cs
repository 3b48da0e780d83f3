using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Vastel.Reconstruction.Sheet;

/// <summary>Copies between single-channel 8-bit images and managed arrays, row by row.</summary>
internal static class MatBytes
{
    public static byte[] ToArray(Mat mat)
    {
        int rows = mat.Rows, cols = mat.Cols;
        using var packed = mat.IsContinuous() ? null : mat.Clone();
        var source = packed ?? mat;
        var data = new byte[rows * cols];
        Marshal.Copy(source.Data, data, 0, data.Length);
        return data;
    }

    public static Mat FromArray(byte[] data, int rows, int cols)
    {
        var mat = new Mat(rows, cols, MatType.CV_8UC1);
        Marshal.Copy(data, 0, mat.Data, rows * cols);
        return mat;
    }
}
