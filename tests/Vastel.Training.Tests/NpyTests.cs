using Vastel.Training.Datasets;

namespace Vastel.Training.Tests;

public sealed class NpyTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vastel-npy").FullName;

    [Fact]
    public void Floats_and_bytes_read_back_with_their_shape()
    {
        var floats = Path.Combine(folder, "f.npy");
        NpyWriter.Write(floats, [1.5f, -2f, 3.25f, 0f, 7f, 8f], 2, 3);
        var (shape, data) = NpyReader.ReadFloats(floats);
        Assert.Equal([2, 3], shape);
        Assert.Equal([1.5f, -2f, 3.25f, 0f, 7f, 8f], data);

        var bytes = Path.Combine(folder, "b.npy");
        NpyWriter.Write(bytes, [0, 127, 255], 3);
        (shape, data) = NpyReader.ReadFloats(bytes);
        Assert.Equal([3], shape);
        Assert.Equal([0f, 127f, 255f], data);
    }

    [Fact]
    public void The_header_is_padded_so_the_data_starts_on_a_64_byte_boundary()
    {
        var path = Path.Combine(folder, "p.npy");
        NpyWriter.Write(path, new byte[12], 4000, 288, 160, 3);
        var raw = File.ReadAllBytes(path);
        var headerLength = BitConverter.ToUInt16(raw, 8);
        Assert.Equal(0, (10 + headerLength) % 64);
        Assert.Equal((byte)'\n', raw[10 + headerLength - 1]);
    }

    [Fact]
    public void Half_precision_labels_keep_map_values_to_three_decimals()
    {
        var path = Path.Combine(folder, "h.npy");
        float[] values = [0f, 1f, 0.123456f, -0.75f, 3.5f];
        NpyWriter.WriteHalf(path, values, 5);
        var raw = File.ReadAllBytes(path);
        var headerLength = BitConverter.ToUInt16(raw, 8);
        Assert.Contains("'descr': '<f2'", System.Text.Encoding.ASCII.GetString(raw, 10, headerLength), StringComparison.Ordinal);
        Assert.Equal(10 + headerLength + 2 * values.Length, raw.Length);
        for (var i = 0; i < values.Length; i++)
        {
            Assert.Equal(values[i], (float)BitConverter.ToHalf(raw, 10 + headerLength + 2 * i), 3);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rows_written_one_by_one_make_the_same_file_as_the_joined_array(bool half)
    {
        float[][] rows = [[0.5f, -1f, 2f], [0.25f, 0f, 1f], [3f, 4f, -0.125f]];
        var joined = Path.Combine(folder, "joined.npy");
        var byRows = Path.Combine(folder, "rows.npy");
        if (half)
        {
            NpyWriter.WriteHalf(joined, rows.SelectMany(r => r).ToArray(), 3, 3);
        }
        else
        {
            NpyWriter.Write(joined, rows.SelectMany(r => r).ToArray(), 3, 3);
        }

        var partial = byRows + ".partial";
        using (var writer = new NpyRowWriter(half ? partial : byRows, false, 3))
        {
            foreach (var row in rows)
            {
                writer.Write(row);
            }

            if (half)
            {
                writer.FinishAsHalf(byRows);
            }
            else
            {
                writer.Finish();
            }
        }

        Assert.Equal(File.ReadAllBytes(joined), File.ReadAllBytes(byRows));
        Assert.False(File.Exists(partial));

        byte[][] images = [[1, 2, 3, 4], [5, 6, 7, 8]];
        NpyWriter.Write(joined, images.SelectMany(r => r).ToArray(), 2, 4);
        using (var writer = new NpyRowWriter(byRows, true, 4))
        {
            Array.ForEach(images, writer.Write);
            writer.Finish();
        }

        Assert.Equal(File.ReadAllBytes(joined), File.ReadAllBytes(byRows));
    }

    [Fact]
    public void A_row_count_with_more_digits_still_fits_the_header_written_first()
    {
        // The header is written before the count is known; a count long enough to push the header past a 64-byte
        // step must still leave the data where the header says it starts.
        var path = Path.Combine(folder, "long.npy");
        using (var writer = new NpyRowWriter(path, true, 100000, 1))
        {
            for (var i = 0; i < 12; i++)
            {
                writer.Write(new byte[100000]);
            }

            writer.Finish();
        }

        var raw = File.ReadAllBytes(path);
        var headerLength = BitConverter.ToUInt16(raw, 8);
        Assert.Equal(0, (10 + headerLength) % 64);
        Assert.Equal(10 + headerLength + 1_200_000, raw.Length);
        var (shape, data) = NpyReader.ReadFloats(path);
        Assert.Equal([12, 100000, 1], shape);
        Assert.Equal(1_200_000, data.Length);
        Assert.Throws<ArgumentException>(() => new NpyRowWriter(Path.Combine(folder, "x.npy"), true, 3).Write(new byte[4]));
    }

    [Fact]
    public void A_truncated_file_is_refused()
    {
        var path = Path.Combine(folder, "t.npy");
        NpyWriter.Write(path, [1f, 2f, 3f, 4f], 4);
        var raw = File.ReadAllBytes(path);
        File.WriteAllBytes(path, raw[..^4]);
        Assert.Throws<InvalidDataException>(() => NpyReader.ReadFloats(path));
    }

    public void Dispose() => Directory.Delete(folder, true);
}
