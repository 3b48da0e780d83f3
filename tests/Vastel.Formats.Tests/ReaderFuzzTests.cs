using CsCheck;
using Vastel.Formats;

namespace Vastel.Formats.Tests;

/// <summary>
/// Every reader is fed valid files damaged in the ways downloads and disks damage them: cut short, bits
/// flipped, a number overwritten (which is how counts go wrong), or plain noise. Whatever comes in, the only
/// failure allowed out is <see cref="FormatRejectedException"/>, and no reader allocates much more than the
/// input's own size, so a forged count cannot make it reserve gigabytes.
/// </summary>
public class ReaderFuzzTests
{
    private const long FixedAllowance = 256 * 1024;
    private const int SizeFactor = 4;

    private static readonly (string Name, Func<byte[], object> Read, byte[] Seed)[] Readers =
    [
        ("shoe payload", b => ModelBobjData.Parse(b), Samples.Shoe(vertexCount: 20).ToPayload()),
        ("legs payload", b => ModelBobjData.Parse(b), Samples.Legs().ToPayload()),
        ("binary mesh", b => BinaryMesh.Read(b), Samples.FullMesh(9).ToBytes()),
        ("foot model file", b => FootModelFile.Read(b), Samples.Foot().ToBytes()),
        // Big enough for two enciphered segments, so damage lands in cipher text as well as in the clear.
        ("model file", b => ModelBobjData.Parse(ModelContainer.Decrypt(b, "MAIN5")), ModelContainer.Encrypt(Samples.Shoe(vertexCount: 9000).ToPayload(), "MAIN5")),
    ];

    public static TheoryData<int> ReaderIndexes => [.. Enumerable.Range(0, Readers.Length)];

    private enum Damage
    {
        Truncate,
        FlipBits,
        OverwriteNumber,
        Noise,
    }

    private static readonly Gen<(Damage Kind, int Position, int Value, byte[] Noise)> Damages =
        Gen.Select(Gen.Enum<Damage>(), Gen.Int[0, int.MaxValue], Gen.Int, Gen.Byte.Array[0, 600]);

    private static byte[] Apply(byte[] seed, (Damage Kind, int Position, int Value, byte[] Noise) d)
    {
        var bytes = (byte[])seed.Clone();
        switch (d.Kind)
        {
            case Damage.Truncate:
                return bytes[..(d.Position % bytes.Length)];
            case Damage.FlipBits:
                // One to four flips, spread from the chosen position.
                for (var i = 0; i <= d.Value % 4 && bytes.Length > 0; i++)
                {
                    var at = (int)(((long)d.Position + (i * 7919L)) % bytes.Length);
                    bytes[at] ^= (byte)(1 << ((d.Value >> (i * 3)) & 7));
                }

                return bytes;
            case Damage.OverwriteNumber:
                var offset = d.Position % Math.Max(1, bytes.Length - 3) / 4 * 4;
                if (offset + 4 <= bytes.Length)
                {
                    System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(offset), d.Value);
                }

                return bytes;
            default:
                return d.Noise;
        }
    }

    private static void ReadOrReject(Func<byte[], object> read, byte[] input, string name)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            read(input);
        }
        catch (FormatRejectedException)
        {
        }
        catch (Exception e)
        {
            Assert.Fail($"{name}: {e.GetType().Name} escaped for a {input.Length}-byte input: {e.Message}");
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(
            allocated <= (SizeFactor * (long)input.Length) + FixedAllowance,
            $"{name}: {allocated} bytes allocated for a {input.Length}-byte input");
    }

    [Theory]
    [MemberData(nameof(ReaderIndexes))]
    public void Damaged_input_is_read_or_rejected_and_never_allocates_past_its_size(int index)
    {
        var (name, read, seed) = Readers[index];

        // The undamaged seed must read, or the damage below proves nothing about real files.
        read(seed);
        Damages.Sample(d => ReadOrReject(read, Apply(seed, d), name), iter: index == 4 ? 1000 : 20000, threads: 1);
    }

    [Theory]
    [MemberData(nameof(ReaderIndexes))]
    public void Every_prefix_of_a_valid_file_is_read_or_rejected(int index)
    {
        var (name, read, seed) = Readers[index];
        var step = Math.Max(1, seed.Length / 1500);
        for (var length = 0; length < seed.Length; length += step)
        {
            ReadOrReject(read, seed[..length], name);
        }
    }

    [Fact]
    public void A_large_model_file_decrypted_with_wrong_passwords_is_always_rejected()
    {
        var file = ModelContainer.Encrypt(Samples.Shoe(vertexCount: 9000).ToPayload(), "MAIN5");
        Gen.String[0, 12].Where(p => p != "MAIN5").Sample(
            password => Assert.False(ModelBobjData.TryParse(ModelContainer.Decrypt(file, password), out _), password),
            iter: 300);
    }

    [Fact]
    public void A_model_file_under_one_chunk_is_not_enciphered_so_any_password_reads_it()
    {
        var model = Samples.Legs();
        var file = ModelContainer.Encrypt(model.ToPayload(), "MAIN5");

        Assert.True(file.Length - ModelContainer.HeaderLength < ModelContainer.ChunkLength);
        Assert.Equal(model.vertices, ModelBobjData.Parse(ModelContainer.Decrypt(file, "other")).vertices);
    }
}
