using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Vastel.Formats;

/// <summary>
/// The encrypted shoe model file: a 16-byte salt, a 16-byte initialisation vector, then the payload. Of every
/// whole 102400-byte chunk of the payload only the first 20480 bytes are enciphered, and those segments
/// together form one AES-256-CBC stream without padding, so decryption costs a fifth of the file. Bytes after
/// the last whole chunk, and any payload shorter than one chunk, are stored in the clear.
/// </summary>
public static class ModelContainer
{
    /// <summary>Bytes of salt at the start of the file.</summary>
    public const int SaltLength = 16;

    /// <summary>Bytes of initialisation vector after the salt.</summary>
    public const int IvLength = 16;

    /// <summary>Bytes before the payload.</summary>
    public const int HeaderLength = SaltLength + IvLength;

    /// <summary>The payload is enciphered chunk by chunk; each chunk starts with one segment.</summary>
    public const int ChunkLength = 102400;

    /// <summary>The enciphered bytes at the start of every whole chunk.</summary>
    public const int SegmentLength = 20480;

    /// <summary>PBKDF2 iterations of the key derivation.</summary>
    public const int Iterations = 1000;

    private const int KeyLength = 32;
    private const int BlockLength = 16;

    /// <summary>
    /// The password of a model: the store identifier with surrounding white space removed, followed by the
    /// model number in decimal. Left and right files of a model share it.
    /// </summary>
    public static string Password(string id_store, int id)
    {
        ArgumentNullException.ThrowIfNull(id_store);
        return id_store.Trim() + id.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns a new array holding the payload with its segments decrypted; <paramref name="encrypted"/> is left
    /// unchanged. A wrong password cannot be detected here (there is no authentication): it yields garbage that
    /// the payload reader rejects.
    /// </summary>
    /// <exception cref="FormatRejectedException">The file is shorter than salt and vector.</exception>
    public static byte[] Decrypt(ReadOnlySpan<byte> encrypted, string password)
    {
        // Every byte is written below, so the array need not be zeroed first.
        var payload = GC.AllocateUninitializedArray<byte>(PayloadLength(encrypted));
        Decrypt(encrypted, password, payload);
        return payload;
    }

    /// <summary>
    /// Decrypts into <paramref name="payload"/>, which must hold exactly the payload's length (the file's length
    /// less <see cref="HeaderLength"/>) and must not overlap <paramref name="encrypted"/>, for callers that reuse
    /// one buffer across files.
    /// </summary>
    /// <exception cref="FormatRejectedException">The file is shorter than salt and vector.</exception>
    public static void Decrypt(ReadOnlySpan<byte> encrypted, string password, Span<byte> payload)
    {
        ArgumentNullException.ThrowIfNull(password);
        if (payload.Length != PayloadLength(encrypted))
        {
            throw new ArgumentException($"the payload of this file is {encrypted.Length - HeaderLength} bytes", nameof(payload));
        }

        var salt = encrypted[..SaltLength];
        var iv = encrypted.Slice(SaltLength, IvLength);
        var source = encrypted[HeaderLength..];
        var chunks = payload.Length / ChunkLength;
        if (chunks == 0)
        {
            source.CopyTo(payload);
            return;
        }

        // Only the clear bytes are copied; the cipher writes the segments straight into place.
        for (var i = 0; i < chunks; i++)
        {
            var clear = (i * ChunkLength) + SegmentLength;
            source.Slice(clear, ChunkLength - SegmentLength).CopyTo(payload[clear..]);
        }

        source[(chunks * ChunkLength)..].CopyTo(payload[(chunks * ChunkLength)..]);

        using var aes = CreateCipher(password, salt);
        Span<byte> chain = stackalloc byte[BlockLength];
        iv.CopyTo(chain);
        for (var i = 0; i < chunks; i++)
        {
            var segment = source.Slice(i * ChunkLength, SegmentLength);
            aes.DecryptCbc(segment, chain, payload.Slice(i * ChunkLength, SegmentLength), PaddingMode.None);

            // The stream runs on across segments: the next one chains to this one's last cipher block.
            segment[^BlockLength..].CopyTo(chain);
        }
    }

    /// <summary>Writes <paramref name="payload"/> as a model file with a fresh random salt and vector.</summary>
    public static byte[] Encrypt(ReadOnlySpan<byte> payload, string password)
    {
        Span<byte> saltAndIv = stackalloc byte[HeaderLength];
        RandomNumberGenerator.Fill(saltAndIv);
        return Encrypt(payload, password, saltAndIv[..SaltLength], saltAndIv[SaltLength..]);
    }

    /// <summary>
    /// Writes <paramref name="payload"/> as a model file with the given salt and vector (16 bytes each), so a
    /// generator that must be deterministic can derive them from its seed.
    /// </summary>
    public static byte[] Encrypt(ReadOnlySpan<byte> payload, string password, ReadOnlySpan<byte> salt, ReadOnlySpan<byte> iv)
    {
        ArgumentNullException.ThrowIfNull(password);
        if (salt.Length != SaltLength)
        {
            throw new ArgumentException($"the salt is {SaltLength} bytes", nameof(salt));
        }

        if (iv.Length != IvLength)
        {
            throw new ArgumentException($"the vector is {IvLength} bytes", nameof(iv));
        }

        var file = new byte[HeaderLength + payload.Length];
        salt.CopyTo(file);
        iv.CopyTo(file.AsSpan(SaltLength));
        var body = file.AsSpan(HeaderLength);
        payload.CopyTo(body);
        var chunks = payload.Length / ChunkLength;
        if (chunks == 0)
        {
            return file;
        }

        using var aes = CreateCipher(password, salt);
        Span<byte> chain = stackalloc byte[BlockLength];
        iv.CopyTo(chain);
        for (var i = 0; i < chunks; i++)
        {
            var segment = body.Slice(i * ChunkLength, SegmentLength);
            aes.EncryptCbc(payload.Slice(i * ChunkLength, SegmentLength), chain, segment, PaddingMode.None);
            segment[^BlockLength..].CopyTo(chain);
        }

        return file;
    }

    private static int PayloadLength(ReadOnlySpan<byte> encrypted) =>
        encrypted.Length >= HeaderLength
            ? encrypted.Length - HeaderLength
            : throw new FormatRejectedException(
                $"a model file holds at least {HeaderLength} bytes of salt and vector, this one has {encrypted.Length}");

    private static Aes CreateCipher(string password, ReadOnlySpan<byte> salt)
    {
        // SHA-1 and 1000 iterations are what every model file already in circulation was keyed with.
#pragma warning disable CA5379, CA5387
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA1, KeyLength);
#pragma warning restore CA5379, CA5387
        var aes = Aes.Create();
        aes.Key = key;
        CryptographicOperations.ZeroMemory(key);
        return aes;
    }
}
