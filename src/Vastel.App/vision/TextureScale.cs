namespace Vastel.Vision;

/// <summary>
/// Cuts and point-samples camera frames (RGBA, bottom row first) into network inputs (rows top first),
/// splitting the output rows into <see cref="cores"/> parts: cores - 1 run on worker threads, the calling thread
/// does the last share itself and waits for the others before returning, so a job never outlives its call.
/// The workers are parked between jobs rather than created per job: starting fourteen threads costs about 2 ms,
/// several times the whole job.
/// </summary>
public static unsafe partial class TextureScale
{
    /// <summary>Number of parts a job is split into; scenes set it to the processor count.</summary>
    public static int cores = 1;

    /// <summary>Threads the last job started (the calling thread not counted).</summary>
    public static int LastThreadCount { get; private set; }

    public static void SetCoresCount(int cores) => TextureScale.cores = cores;

    public static void Scale(byte[] texColors, int oldWidth, int oldHeight, byte[]? newColorsB, float[]? newColorsF, int newWidth, int newHeight)
    {
        var xIndexes = ColumnOffsets(oldWidth, newWidth);
        var ratioY = (float)oldHeight / newHeight;
        StartThreads(Methods.ThreadScale, texColors, oldWidth, oldHeight, newColorsB, newColorsF, newWidth, newHeight, xIndexes, ratioY, newHeight - 1, 0, 0);
    }

    public static void ScaleRect(byte[] texColors, int oldWidth, int oldHeight, byte[]? newColorsB, float[]? newColorsF, int newWidth, int newHeight, int minx, int miny, int maxx, int maxy) =>
        ScaleCrop(Methods.ThreadScaleRect, texColors, oldWidth, oldHeight, newColorsB, newColorsF, newWidth, newHeight, minx, miny, maxx, maxy);

    public static void ScaleRectHFlip(byte[] texColors, int oldWidth, int oldHeight, byte[]? newColorsB, float[]? newColorsF, int newWidth, int newHeight, int minx, int miny, int maxx, int maxy) =>
        ScaleCrop(Methods.ThreadScaleRectHFlip, texColors, oldWidth, oldHeight, newColorsB, newColorsF, newWidth, newHeight, minx, miny, maxx, maxy);

    /// <summary>Byte offsets of each output column's source pixel, relative to the crop's first pixel.</summary>
    public static int[] ColumnOffsets(int sourceWidth, int newWidth)
    {
        var xIndexes = new int[newWidth];
        var ratioX = (float)sourceWidth / newWidth;
        for (var j = 0; j < newWidth; j++)
        {
            xIndexes[j] = 4 * (int)(ratioX * j);
        }

        return xIndexes;
    }

    /// <summary>The half-open row range of each part: cores - 1 equal chunks, the last part takes the rest.</summary>
    public static (int start, int end)[] SplitRows(int newHeight, int cores)
    {
        if (cores <= 1)
        {
            return [(0, newHeight)];
        }

        var chunk = newHeight / cores;
        var parts = new (int start, int end)[cores];
        for (var k = 0; k < cores - 1; k++)
        {
            parts[k] = (k * chunk, (k + 1) * chunk);
        }

        parts[cores - 1] = ((cores - 1) * chunk, newHeight);
        return parts;
    }

    public static void StartThreads(Methods function, byte[] texColors, int oldWidth, int oldHeight, byte[]? newColorsB, float[]? newColorsF,
        int newWidth, int newHeight, int[] x_indexes, float ratioY, int h2m1, int rectFirstPixel, int writeShift)
    {
        var worker = WorkerOf(function);
        var parts = SplitRows(newHeight, cores);
        var data = new ThreadData[parts.Length];
        for (var k = 0; k < parts.Length; k++)
        {
            data[k] = new ThreadData(parts[k].start, parts[k].end);
            data[k].SetData(texColors, oldWidth, oldHeight, newColorsB, newColorsF, newWidth, newHeight, x_indexes, ratioY, h2m1, rectFirstPixel, writeShift);
        }

        if (parts.Length == 1)
        {
            // One part runs on the calling thread and shares nothing, so callers on several threads need no lock.
            worker(data[0]);
            data[0].NullData();
            LastThreadCount = 0;
            return;
        }

        lock (JobGate)
        {
            ScalingWorkers.Run(worker, data);
            LastThreadCount = parts.Length - 1;
        }
    }

    private static readonly Lock JobGate = new();

    private static void ScaleCrop(Methods kind, byte[] texColors, int oldWidth, int oldHeight, byte[]? newColorsB, float[]? newColorsF, int newWidth, int newHeight, int minx, int miny, int maxx, int maxy)
    {
        var xIndexes = ColumnOffsets(maxx - minx + 1, newWidth);
        var ratioY = (float)(maxy - miny + 1) / newHeight;
        StartThreads(kind, texColors, oldWidth, oldHeight, newColorsB, newColorsF, newWidth, newHeight, xIndexes, ratioY, newHeight - 1, 4 * (miny * oldWidth + minx), 0);
    }

    private static ParameterizedThreadStart WorkerOf(Methods function) => function switch
    {
        Methods.ThreadScale => ThreadScale,
        Methods.ThreadScaleRect => ThreadScaleRect,
        Methods.ThreadScaleRectHFlip => ThreadScaleRectHFlip,
        Methods.ThreadScaleRectCHW => ThreadScaleRectCHW,
        Methods.ThreadScaleRectHFlipCHW => ThreadScaleRectHFlipCHW,
        _ => throw new ArgumentOutOfRangeException(nameof(function), function, "unknown scaling kind"),
    };
}
