using System.Security.Cryptography;
using System.Text;
using Vastel.Formats;

namespace Vastel.Formats.Tests;

public class ModelContainerTests
{
    private static readonly byte[] Salt = Samples.Bytes(16, 11);
    private static readonly byte[] Iv = Samples.Bytes(16, 12);

    /// <summary>
    /// The file as a straightforward reading of the layout builds it, with the framework's stateful CBC
    /// transform over the segments joined end to end: a fixture that shares no code with the container.
    /// </summary>
    private static byte[] ReferenceFile(byte[] payload, byte[] passwordBytes)
    {
        // The older stateful key derivation on purpose: a second route to the same key.
#pragma warning disable SYSLIB0060
        using var kdf = new Rfc2898DeriveBytes(passwordBytes, Salt, 1000, HashAlgorithmName.SHA1);
#pragma warning restore SYSLIB0060
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.None;
        using var encryptor = aes.CreateEncryptor(kdf.GetBytes(32), Iv);
        var body = (byte[])payload.Clone();
        for (var i = 0; i < payload.Length / 102400; i++)
        {
            encryptor.TransformBlock(payload, i * 102400, 20480, body, i * 102400);
        }

        return [.. Salt, .. Iv, .. body];
    }

    [Theory]
    [InlineData(0, new int[0])] // an empty payload: the file is salt and vector only
    [InlineData(102399, new int[0])] // one byte short of a chunk: nothing is enciphered
    [InlineData(102400, new[] { 0 })] // exactly one chunk: only its first 20480 bytes
    [InlineData(204800, new[] { 0, 102400 })] // two whole chunks and no tail
    [InlineData(250000, new[] { 0, 102400 })] // two chunks and a 45200-byte tail left in the clear
    public void Only_the_segments_at_the_start_of_whole_chunks_are_enciphered(int length, int[] segmentStarts)
    {
        var payload = Samples.Bytes(length, length);
        var file = ModelContainer.Encrypt(payload, "MAIN7", Salt, Iv);

        Assert.Equal(ReferenceFile(payload, Encoding.UTF8.GetBytes("MAIN7")), file);
        var enciphered = new bool[length];
        foreach (var start in segmentStarts)
        {
            Array.Fill(enciphered, true, start, 20480);
        }

        var body = file.AsSpan(32);
        for (var offset = 0; offset < length; offset += 16)
        {
            var count = Math.Min(16, length - offset);
            var same = body.Slice(offset, count).SequenceEqual(payload.AsSpan(offset, count));
            Assert.True(same != enciphered[offset], $"block at {offset} should be {(enciphered[offset] ? "enciphered" : "clear")}");
        }

        Assert.Equal(payload, ModelContainer.Decrypt(file, "MAIN7"));
    }

    [Fact]
    public void The_second_segment_is_chained_to_the_first_not_restarted_from_the_vector()
    {
        var payload = Samples.Bytes(250000, 3);
        var file = ReferenceFile(payload, Encoding.UTF8.GetBytes("S1"));

        var decrypted = ModelContainer.Decrypt(file, "S1");
        Assert.Equal(payload, decrypted);

        // Decrypting segment 1 on its own from the stored vector garbles its first block only.
        var key = Rfc2898DeriveBytes.Pbkdf2("S1"u8, Salt, 1000, HashAlgorithmName.SHA1, 32);
        using var aes = Aes.Create();
        aes.Key = key;
        var alone = aes.DecryptCbc(file.AsSpan(32 + 102400, 20480), Iv, PaddingMode.None);
        Assert.NotEqual(payload.AsSpan(102400, 16).ToArray(), alone.AsSpan(0, 16).ToArray());
        Assert.Equal(payload.AsSpan(102416, 20464).ToArray(), alone.AsSpan(16).ToArray());
    }

    [Fact]
    public void Decrypting_leaves_the_input_unchanged_and_returns_a_new_array()
    {
        var file = ModelContainer.Encrypt(Samples.Bytes(102400, 1), "x1");
        var copy = (byte[])file.Clone();

        var payload = ModelContainer.Decrypt(file, "x1");

        Assert.Equal(copy, file);
        Assert.Equal(file.Length - 32, payload.Length);
    }

    [Fact]
    public void Decrypting_into_a_reused_buffer_gives_the_same_payload_and_needs_the_exact_length()
    {
        var payload = Samples.Bytes(250000, 2);
        var file = ModelContainer.Encrypt(payload, "x1", Salt, Iv);
        var buffer = new byte[250000];
        Array.Fill(buffer, (byte)0xAA);

        ModelContainer.Decrypt(file, "x1", buffer);

        Assert.Equal(payload, buffer);
        Assert.Throws<ArgumentException>(() => ModelContainer.Decrypt(file, "x1", new byte[249999]));
    }

    [Fact]
    public void Random_salt_and_vector_differ_per_file_and_still_decrypt()
    {
        var payload = Samples.Bytes(150000, 5);
        var a = ModelContainer.Encrypt(payload, "MAIN1");
        var b = ModelContainer.Encrypt(payload, "MAIN1");

        Assert.NotEqual(a.AsSpan(0, 32).ToArray(), b.AsSpan(0, 32).ToArray());
        Assert.Equal(payload, ModelContainer.Decrypt(a, "MAIN1"));
        Assert.Equal(payload, ModelContainer.Decrypt(b, "MAIN1"));
    }

    [Theory]
    [InlineData("MAIN", 12, "MAIN12")]
    [InlineData("  MAIN \t", 12, "MAIN12")] // surrounding white space is trimmed, both ends
    [InlineData("Shop A", 0, "Shop A0")] // inner space kept; id 0 still written
    [InlineData("MAIN", -5, "MAIN-5")] // plain decimal, no group separators or culture signs
    public void The_password_is_the_trimmed_store_followed_by_the_id(string store, int id, string expected)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ar-SA");
            Assert.Equal(expected, ModelContainer.Password(store, id));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_non_ascii_store_name_is_keyed_with_its_utf8_bytes()
    {
        var payload = Samples.Bytes(102400, 9);
        var password = ModelContainer.Password("Müller ", 4);
        var file = ReferenceFile(payload, Encoding.UTF8.GetBytes("Müller4"));

        Assert.Equal(payload, ModelContainer.Decrypt(file, password));
    }

    [Fact]
    public void A_wrong_password_yields_a_payload_the_parser_rejects_not_a_crash()
    {
        var model = Samples.Shoe(vertexCount: 9000);
        var payload = model.ToPayload();
        Assert.True(payload.Length >= 102400);
        var file = ModelContainer.Encrypt(payload, ModelContainer.Password("MAIN", 42), Salt, Iv);

        foreach (var wrong in new[] { "MAIN43", "MAIN 42", "main42", string.Empty })
        {
            var garbage = ModelContainer.Decrypt(file, wrong);
            Assert.False(ModelBobjData.TryParse(garbage, out var parsed));
            Assert.Null(parsed);
            Assert.Throws<FormatRejectedException>(() => ModelBobjData.Parse(garbage));
        }

        Assert.True(ModelBobjData.TryParse(ModelContainer.Decrypt(file, ModelContainer.Password("MAIN  ", 42)), out var right));
        Assert.Equal(model.vertices, right!.vertices);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(31)]
    public void A_file_shorter_than_salt_and_vector_is_rejected(int length)
    {
        Assert.Throws<FormatRejectedException>(() => ModelContainer.Decrypt(new byte[length], "p"));
    }

    [Theory]
    [InlineData(10, 100)] // whole file in the clear
    [InlineData(30000, 20000)] // vertices span the first segment, triangles the second, maps the tail
    [InlineData(100, 300000)] // the colour map alone crosses three chunks
    public void A_model_packed_into_a_file_decodes_and_parses_back(int vertices, int imageBytes)
    {
        var m = Samples.Shoe(vertices, imageBytes);
        var password = ModelContainer.Password(" MAIN ", 17);

        var back = ModelBobjData.Parse(ModelContainer.Decrypt(ModelContainer.Encrypt(m.ToPayload(), password), "MAIN17"));

        Assert.Equal(m.vertices, back.vertices);
        Assert.Equal(m.triangles, back.triangles);
        Assert.Equal(m.uv, back.uv);
        Assert.Equal(m.texture, back.texture);
        Assert.Equal(m.alphaMap, back.alphaMap);
    }
}
