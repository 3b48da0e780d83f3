using Vastel.Vision;

namespace Vastel.App.Tests.Vision;

/// <summary>
/// Frames whose pixels spell their own column and row, so every output element says where it was read from.
/// <c>cores</c> is process-wide, hence the serial collection.
/// </summary>
[Collection(AppStateCollection.Name)]
public sealed class TextureScaleTests : IDisposable
{
    public void Dispose() => TextureScale.SetCoresCount(1);

    // R = low byte of x, G = low byte of y, B = high bits of both; A is never read, so it gets a decoy.
    private static byte[] CoordinateFrame(int width, int height)
    {
        var frame = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = 4 * (y * width + x);
                frame[p] = (byte)(x & 255);
                frame[p + 1] = (byte)(y & 255);
                frame[p + 2] = (byte)((x >> 8) | ((y >> 8) << 4));
                frame[p + 3] = 77;
            }
        }

        return frame;
    }

    private static (int x, int y) Decode(int r, int g, int b) => (r | ((b & 15) << 8), g | ((b >> 4) << 8));

    [Theory]
    // Output row 0 is the top of the frame: the row nearest the top that the 6-row step reaches.
    [InlineData(0, 0, 0, 1914)]
    // The bottom output row reads the frame's bottom row.
    [InlineData(319, 0, 0, 0)]
    // Column step is 5.625 truncated: column 1 reads 5, not 6 (rounding instead of truncation).
    [InlineData(10, 1, 5, 1854)]
    [InlineData(10, 3, 16, 1854)]
    // Last column: trunc(5.625 * 191) = 1074; ratio computed from the wrong side would overrun.
    [InlineData(160, 191, 1074, 954)]
    public void Scale_of_a_full_hd_frame_reads_the_stated_columns_and_rows_in_RGB(int outRow, int outCol, int srcX, int srcY)
    {
        var frame = CoordinateFrame(1080, 1920);
        var output = new byte[192 * 320 * 3];

        TextureScale.Scale(frame, 1080, 1920, output, null, 192, 320);

        var e = (outRow * 192 + outCol) * 3;
        Assert.Equal((srcX, srcY), Decode(output[e], output[e + 1], output[e + 2]));
    }

    [Fact]
    public void Scale_to_floats_normalises_RGB_to_minus_one_to_one()
    {
        // One pixel per value that matters: black, mid-grey, white, in R, G and B separately.
        var frame = new byte[] { 0, 255, 128, 9, 255, 0, 0, 9 };
        var output = new float[2 * 1 * 3];

        TextureScale.Scale(frame, 2, 1, null, output, 2, 1);

        Assert.Equal(new[] { -1f, 1f, (128 - 127.5f) / 127.5f, 1f, -1f, -1f }, output);
    }

    [Fact]
    public void ScaleRect_maps_a_96_crop_one_to_one_in_BGR_with_the_top_row_first()
    {
        var frame = CoordinateFrame(400, 400);
        var output = new byte[96 * 96 * 3];

        TextureScale.ScaleRect(frame, 400, 400, output, null, 96, 96, 100, 200, 195, 295);

        for (var o = 0; o < 96; o++)
        {
            for (var j = 0; j < 96; j++)
            {
                var e = (o * 96 + j) * 3;
                Assert.Equal((100 + j, 295 - o), Decode(output[e + 2], output[e + 1], output[e]));
            }
        }
    }

    [Fact]
    public void ScaleRectHFlip_mirrors_the_crop_and_keeps_raw_float_values()
    {
        var frame = CoordinateFrame(400, 400);
        var output = new float[96 * 96 * 3];

        TextureScale.ScaleRectHFlip(frame, 400, 400, null, output, 96, 96, 100, 200, 195, 295);

        for (var o = 0; o < 96; o++)
        {
            for (var j = 0; j < 96; j++)
            {
                var e = (o * 96 + j) * 3;
                Assert.Equal((195 - j, 295 - o), Decode((int)output[e + 2], (int)output[e + 1], (int)output[e]));
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Planar_kinds_write_R_G_B_planes_from_the_write_shift(bool mirrored)
    {
        var frame = CoordinateFrame(64, 64);
        const int w = 8, h = 4, shift = 5;
        var output = new float[shift + 3 * w * h + 2];
        Array.Fill(output, 42f);
        var kind = mirrored ? TextureScale.Methods.ThreadScaleRectHFlipCHW : TextureScale.Methods.ThreadScaleRectCHW;

        // Crop [10, 17] x [20, 23] one to one.
        TextureScale.StartThreads(kind, frame, 64, 64, null, output, w, h, TextureScale.ColumnOffsets(8, w), 1f, h - 1, 4 * (20 * 64 + 10), shift);

        Assert.All(output[..shift], v => Assert.Equal(42f, v));
        Assert.All(output[(shift + 3 * w * h)..], v => Assert.Equal(42f, v));
        for (var o = 0; o < h; o++)
        {
            for (var j = 0; j < w; j++)
            {
                var x = 10 + (mirrored ? w - 1 - j : j);
                var y = 23 - o;
                var e = shift + o * w + j;
                Assert.Equal((x - 127.5f) / 127.5f, output[e]);
                Assert.Equal((y - 127.5f) / 127.5f, output[e + w * h]);
                Assert.Equal(-1f, output[e + 2 * w * h]);
            }
        }
    }

    public static TheoryData<int, int, (int, int)[]> Splits => new()
    {
        // Five threads of 53 rows, the caller takes 265..319 including the remainder.
        { 320, 6, [(0, 53), (53, 106), (106, 159), (159, 212), (212, 265), (265, 320)] },
        // Fewer rows than cores: every thread gets an empty range and the caller does all rows.
        { 3, 6, [(0, 0), (0, 0), (0, 0), (0, 0), (0, 0), (0, 3)] },
        // One core: one part, no thread.
        { 320, 1, [(0, 320)] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void Rows_split_into_equal_chunks_with_the_rest_on_the_caller(int rows, int cores, (int, int)[] expected) =>
        Assert.Equal(expected, TextureScale.SplitRows(rows, cores));

    [Theory]
    [InlineData(1, 0)]
    [InlineData(6, 5)]
    [InlineData(15, 14)]
    public void A_job_over_threads_writes_what_one_thread_writes(int cores, int threads)
    {
        var frame = CoordinateFrame(1080, 1920);
        var single = new float[192 * 320 * 3];
        TextureScale.SetCoresCount(1);
        TextureScale.Scale(frame, 1080, 1920, null, single, 192, 320);

        var split = new float[single.Length];
        TextureScale.SetCoresCount(cores);
        TextureScale.Scale(frame, 1080, 1920, null, split, 192, 320);

        Assert.Equal(threads, TextureScale.LastThreadCount);
        Assert.Equal(single, split);
    }

    [Fact]
    public void Back_to_back_jobs_with_changing_part_counts_match_the_single_thread_result()
    {
        // Races between parked workers and the next job show up as rows from the wrong job or unwritten rows.
        var frame = CoordinateFrame(640, 480);
        var random = new Random(11);
        for (var job = 0; job < 200; job++)
        {
            var w = random.Next(1, 97);
            var h = random.Next(1, 97);
            var minx = random.Next(0, 300);
            var miny = random.Next(0, 200);
            var maxx = minx + random.Next(0, 300);
            var maxy = miny + random.Next(0, 250);
            var expected = new float[w * h * 3];
            TextureScale.SetCoresCount(1);
            TextureScale.ScaleRectHFlip(frame, 640, 480, null, expected, w, h, minx, miny, maxx, maxy);

            var actual = new float[w * h * 3];
            Array.Fill(actual, -5f);
            TextureScale.SetCoresCount(random.Next(2, 16));
            TextureScale.ScaleRectHFlip(frame, 640, 480, null, actual, w, h, minx, miny, maxx, maxy);
            Assert.Equal(expected, actual);
        }
    }

    [Theory]
    [InlineData(1)]
    // On worker threads the failure must reach the caller, and the workers must serve the next job.
    [InlineData(6)]
    public void An_interleaved_job_without_outputs_writes_nothing_and_a_crop_outside_the_frame_fails(int cores)
    {
        TextureScale.SetCoresCount(cores);
        var frame = CoordinateFrame(16, 16);
        TextureScale.ScaleRect(frame, 16, 16, null, null, 12, 12, 0, 0, 11, 11);

        // The caller guarantees the crop; one that leaves the frame reads past the buffer.
        Assert.Throws<IndexOutOfRangeException>(() =>
            TextureScale.ScaleRect(frame, 16, 16, new byte[12 * 12 * 3], null, 12, 12, 10, 10, 21, 21));
        Assert.Throws<IndexOutOfRangeException>(() =>
            TextureScale.ScaleRect(frame, 16, 16, new byte[10], null, 12, 12, 0, 0, 11, 11));

        var output = new byte[12 * 12 * 3];
        TextureScale.ScaleRect(frame, 16, 16, output, null, 12, 12, 2, 3, 13, 14);
        Assert.Equal((2, 14), Decode(output[2], output[1], output[0]));
        Assert.Equal((13, 3), Decode(output[^1], output[^2], output[^3]));
    }

    [Fact]
    public void RectIntOwn_bounds_are_inclusive()
    {
        var rect = new RectIntOwn(100, 195, 200, 295);
        var copy = new RectIntOwn(rect);

        Assert.Equal((96, 96), (copy.width, copy.height));
        Assert.Equal((100, 195, 200, 295), (copy.xMin, copy.xMax, copy.yMin, copy.yMax));
    }
}
