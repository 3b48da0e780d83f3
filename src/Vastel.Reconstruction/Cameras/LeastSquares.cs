namespace Vastel.Reconstruction.Cameras;

/// <summary>Small dense least-squares solves through the normal equations; the systems here are 6 x 6.</summary>
internal static class LeastSquares
{
    /// <summary>Minimises |A x - b|; null when the normal matrix is singular.</summary>
    public static double[]? Solve(double[,] a, double[] b)
    {
        var rows = a.GetLength(0);
        var n = a.GetLength(1);
        var m = new double[n, n + 1];
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++)
            {
                var s = 0.0;
                for (var k = 0; k < rows; k++)
                {
                    s += a[k, i] * a[k, j];
                }

                m[i, j] = s;
            }

            var r = 0.0;
            for (var k = 0; k < rows; k++)
            {
                r += a[k, i] * b[k];
            }

            m[i, n] = r;
        }

        return Eliminate(m, n);
    }

    private static double[]? Eliminate(double[,] m, int n)
    {
        for (var col = 0; col < n; col++)
        {
            var pivot = col;
            for (var r = col + 1; r < n; r++)
            {
                if (Math.Abs(m[r, col]) > Math.Abs(m[pivot, col]))
                {
                    pivot = r;
                }
            }

            if (Math.Abs(m[pivot, col]) < 1e-12)
            {
                return null;
            }

            if (pivot != col)
            {
                for (var c = col; c <= n; c++)
                {
                    (m[col, c], m[pivot, c]) = (m[pivot, c], m[col, c]);
                }
            }

            for (var r = 0; r < n; r++)
            {
                if (r == col)
                {
                    continue;
                }

                var factor = m[r, col] / m[col, col];
                for (var c = col; c <= n; c++)
                {
                    m[r, c] -= factor * m[col, c];
                }
            }
        }

        var x = new double[n];
        for (var i = 0; i < n; i++)
        {
            x[i] = m[i, n] / m[i, i];
        }

        return x;
    }
}
