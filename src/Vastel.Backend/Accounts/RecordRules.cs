/*
 * Checks the fields of a new account or a foot record one after another and returns the text of
 * the first failure, or null when all hold. Nothing is changed or trimmed here. AccountStore reads
 * the required fields without null checks, so these rules are what its inserts rest on.
 */
using Vastel.Backend.Records;

namespace Vastel.Backend.Accounts;

/// <summary>What an account or foot record must hold before it is stored; each rule gives the short reason of a 400.</summary>
internal static class RecordRules
{
    private static readonly string[] Sexes = ["M", "F", "B", "G"];

    /// <summary>The first broken rule of a new account, or null.</summary>
    public static string? CheckNewUser(User? user)
    {
        if (user is null)
        {
            return "user is missing.";
        }

        var email = user.Email ?? "";
        var at = email.IndexOf('@', StringComparison.Ordinal);
        var dot = email.LastIndexOf('.');
        if (at < 1 || at + 1 >= dot || email.Length > 320)
        {
            return "Email is not an e-mail address.";
        }

        // Blank names are refused because RegisterAsync trims them and would store an empty one.
        // The length counts outer blanks.
        if (string.IsNullOrWhiteSpace(user.First) || user.First.Length > 100)
        {
            return "First must hold 1 to 100 characters.";
        }

        if (string.IsNullOrWhiteSpace(user.Last) || user.Last.Length > 100)
        {
            return "Last must hold 1 to 100 characters.";
        }

        // Case matters, and null fails since the list holds no null.
        if (!Sexes.Contains(user.Sex, StringComparer.Ordinal))
        {
            return "Sex must be one of M, F, B, G.";
        }

        if (user.Country is not { Length: 2 } || !user.Country.All(char.IsAsciiLetterUpper))
        {
            return "Country must be a two-letter code.";
        }

        if (string.IsNullOrWhiteSpace(user.Lang) || user.Lang.Length > 16)
        {
            return "Lang must be a culture code.";
        }

        // A null or empty password passes, as an account may have none.
        if (user.Password is { Length: > 200 })
        {
            return "Password is too long.";
        }

        return null;
    }

    /// <summary>The first broken rule of a foot record, or null.</summary>
    public static string? CheckFoot(Foot foot)
    {
        if (foot.Lr is not ("L" or "R"))
        {
            return "Lr must be L or R.";
        }

        if (foot.Path is { Length: > 64 } || foot.Application is { Length: > 256 })
        {
            return "Path or Application is too long.";
        }

        // NaN is neither below 0 nor above 10000, so the range tests alone would let it through;
        // IsFinite stops it.
        double[] measures = [foot.Length, foot.Width, foot.Beam, foot.Arches, foot.Heal, foot.Shin];
        if (measures.Any(m => !double.IsFinite(m) || m < 0 || m > 10_000))
        {
            return "Measures must be finite numbers from 0 to 10000.";
        }

        return null;
    }
}
