using Shoe_Services;
using Vastel.Engine;
using Vastel.Formats;

namespace Vastel;

public static partial class ShoeLoader
{
    /// <summary>
    /// A new array with the payload of an encrypted model file, its enciphered segments decrypted; the input
    /// is left unchanged. A file too short to hold salt and vector gives null.
    /// </summary>
    public static byte[]? DecodeBinary(byte[] encrypted, string password)
    {
        ArgumentNullException.ThrowIfNull(encrypted);
        try
        {
            return ModelContainer.Decrypt(encrypted, password);
        }
        catch (FormatRejectedException e)
        {
            Log.Info($"Model file rejected: {e.Message}");
            return null;
        }
    }

    /// <summary>Replaces the entry's left and right file bytes, each one present, by their decrypted payloads.</summary>
    public static void DecodeShoes(Shoes shoes)
    {
        ArgumentNullException.ThrowIfNull(shoes);
        var password = ModelContainer.Password(shoes.common?.id_store ?? string.Empty, shoes.common?.id ?? 0);
        if (shoes.binaryDataLeft is not null)
        {
            shoes.binaryDataLeft = DecodeBinary(shoes.binaryDataLeft, password);
        }

        if (shoes.binaryDataRight is not null)
        {
            shoes.binaryDataRight = DecodeBinary(shoes.binaryDataRight, password);
        }
    }

    /// <summary>
    /// Parses a decrypted payload; null (with one log line) when it is damaged or was decrypted with the wrong
    /// password. The maps stay encoded: <see cref="CreateModelObject"/> decodes them into the textures it owns.
    /// </summary>
    public static ModelBobjData? LoadBobjData(byte[]? data)
    {
        if (data is null)
        {
            return null;
        }

        if (ModelBobjData.TryParse(data, out var model))
        {
            return model;
        }

        Log.Info($"Model payload rejected ({data.Length} bytes): damaged or wrongly keyed");
        return null;
    }
}
