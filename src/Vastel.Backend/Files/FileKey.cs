/*
 * Decides which strings may name a stored file, so that a valid key has no segment that climbs out
 * of the store's folder; Join builds a key from parts and throws rather than return an invalid
 * one.
 */
namespace Vastel.Backend.Files;

/// <summary>Checks file-store keys: "/"-separated segments of letters, digits, "-", "_" and "." that are never "." or "..".</summary>
public static class FileKey
{
    public const int MaxLength = 512;

    public static bool IsValid(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxLength)
        {
            return false;
        }

        foreach (var segment in key.Split('/'))
        {
            // A leading, trailing or doubled "/" gives an empty segment: "a//b" splits into "a",
            // "" and "b" and is refused.
            if (segment.Length == 0 || segment is "." or "..")
            {
                return false;
            }

            foreach (var c in segment)
            {
                if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
                {
                    return false;
                }
            }
        }

        return true;
    }

    public static string Join(params string[] segments)
    {
        var key = string.Join('/', segments);
        return IsValid(key) ? key : throw new ArgumentException($"Not a file key: {key}", nameof(segments));
    }
}
