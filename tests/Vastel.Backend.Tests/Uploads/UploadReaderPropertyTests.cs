/*
 * Runs PngCheck.Check and CameraParamsCheck.Parse on generated input through CsCheck, whose Sample
 * fails a test when the predicate returns false or throws. Two tests ask for a verdict on
 * arbitrary input, one asks that damage to a good PNG is reported, and one that written floats
 * survive the parsing.
 */
using System.Globalization;
using System.Text;
using CsCheck;
using Vastel.Backend.Tests.Support;
using Vastel.Backend.Uploads;

namespace Vastel.Backend.Tests.Uploads;

/// <summary>The two upload readers take bytes from anyone: they must answer every input with a verdict and miss no damage.</summary>
public sealed class UploadReaderPropertyTests
{
    private static readonly byte[] SmallPng = TestPng.Make(8, 8);

    [Fact]
    public void The_png_reader_gives_a_verdict_for_any_bytes()
    {
        Gen.Byte.Array[0, 600].Sample(bytes => PngCheck.Check(bytes, 8, 8) is null or { Length: > 0 });

        // Bytes that start like a PNG get further into the reader.
        Gen.Byte.Array[0, 400].Select(tail => SmallPng[..16].Concat(tail).ToArray())
            .Sample(bytes => PngCheck.Check(bytes, 8, 8) is null or { Length: > 0 });
    }

    [Fact]
    public void Every_changed_byte_of_a_png_is_noticed()
    {
        Assert.Null(PngCheck.Check(SmallPng, 8, 8));
        // The flip starts at 1 because XOR with 0 would leave the byte, and so the image,
        // unchanged.
        Gen.Select(Gen.Int[0, SmallPng.Length - 1], Gen.Byte[1, 255]).Sample((at, flip) =>
        {
            var damaged = (byte[])SmallPng.Clone();
            damaged[at] ^= flip;
            return PngCheck.Check(damaged, 8, 8) is not null;
        });
    }

    [Fact]
    public void Any_nine_finite_floats_written_in_the_invariant_culture_read_back_exactly()
    {
        // NaN and the infinities are filtered out. For the rest, the default float text is long
        // enough to restore the same value, so exact equality can be asked.
        Gen.Float.Array[9].Where(v => v.All(float.IsFinite)).Sample(values =>
        {
            var text = $"{CameraParamsCheck.Header}\n{string.Join(',', values.Select(v => v.ToString(CultureInfo.InvariantCulture)))}\n";
            var read = CameraParamsCheck.Parse(Encoding.UTF8.GetBytes(text), out _);
            return read is not null && read.SequenceEqual(values);
        });
    }

    [Fact]
    public void The_parameter_reader_gives_a_verdict_for_any_text()
    {
        Gen.String.Sample(text =>
        {
            var read = CameraParamsCheck.Parse(Encoding.UTF8.GetBytes(text), out var reason);
            // Exactly one of result and reason may be null.
            return (read is null) == (reason is not null);
        });
    }
}
