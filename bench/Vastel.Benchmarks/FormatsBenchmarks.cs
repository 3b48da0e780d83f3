using System.Numerics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Vastel.Formats;

namespace Vastel.Benchmarks;

/// <summary>
/// The model file's partial cipher against deciphering the whole file, and parsing a 100k-vertex payload.
/// The partial scheme enciphers 20480 of every 102400 bytes, so it should cost about a fifth of full AES-CBC
/// in cipher work. The whole-file figures also carry what both pay regardless of the cipher: a new 10 MB array
/// and the pass over it, and for the model file the key derivation; the into-a-buffer pair isolates the cipher.
/// </summary>
[MemoryDiagnoser]
public class FormatsBenchmarks
{
    private const string Password = "MAIN42";
    private byte[] file = [];
    private byte[] key = [];
    private byte[] payload = [];
    private byte[] destination = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1);
        var tenMegabytes = new byte[10 * 1024 * 1024];
        random.NextBytes(tenMegabytes);
        file = ModelContainer.Encrypt(tenMegabytes, Password);
        key = Rfc2898DeriveBytes.Pbkdf2(System.Text.Encoding.UTF8.GetBytes(Password), file.AsSpan(0, 16), 1000, HashAlgorithmName.SHA1, 32);
        payload = HundredThousandVertexModel(random).ToPayload();
        destination = new byte[file.Length - ModelContainer.HeaderLength];
    }

    [Benchmark(Baseline = true, Description = "AES-CBC of the whole 10 MB file")]
    public byte[] DecryptWholeFile()
    {
        using var aes = Aes.Create();
        aes.Key = key;
        var body = file.AsSpan(ModelContainer.HeaderLength);
        var whole = body[..(body.Length / 16 * 16)];
        return aes.DecryptCbc(whole, file.AsSpan(16, 16), PaddingMode.None);
    }

    [Benchmark(Description = "DecodeBinary of the 10 MB file")]
    public byte[] DecodeBinary() => ModelContainer.Decrypt(file, Password);

    [Benchmark(Description = "AES-CBC of the whole file into a buffer")]
    public int DecryptWholeFileIntoBuffer()
    {
        using var aes = Aes.Create();
        aes.Key = key;
        var body = file.AsSpan(ModelContainer.HeaderLength);
        return aes.DecryptCbc(body[..(body.Length / 16 * 16)], file.AsSpan(16, 16), destination, PaddingMode.None);
    }

    [Benchmark(Description = "DecodeBinary into a buffer")]
    public byte[] DecodeBinaryIntoBuffer()
    {
        ModelContainer.Decrypt(file, Password, destination);
        return destination;
    }

    [Benchmark(Description = "Key derivation alone (PBKDF2, 1000 rounds)")]
    public byte[] DeriveKey() =>
        Rfc2898DeriveBytes.Pbkdf2(System.Text.Encoding.UTF8.GetBytes(Password), file.AsSpan(0, 16), 1000, HashAlgorithmName.SHA1, 32);

    [Benchmark(Description = "Parse a 100k-vertex payload")]
    public ModelBobjData Parse100kVertices() => ModelBobjData.Parse(payload);

    internal static ModelBobjData HundredThousandVertexModel(Random random)
    {
        const int side = 317; // 317 × 317 ≈ 100k vertices in a grid
        var vertices = new Vector3[side * side];
        var uv = new Vector2[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = new Vector3(i % side, (float)random.NextDouble(), i / side);
            uv[i] = new Vector2(i % side / (float)side, i / side / (float)side);
        }

        var triangles = new List<int>();
        for (var y = 0; y + 1 < side; y++)
        {
            for (var x = 0; x + 1 < side; x++)
            {
                var a = (y * side) + x;
                triangles.AddRange([a, a + side, a + 1, a + 1, a + side, a + side + 1]);
            }
        }

        var image = new byte[512 * 1024];
        random.NextBytes(image);
        return new ModelBobjData
        {
            vertices = vertices,
            triangles = [.. triangles],
            uv = uv,
            texture = image,
            normalMap = image,
            smoothnessMap = image[..65536],
            metallicMap = image[..65536],
            alphaMap = image[..65536],
        };
    }
}
