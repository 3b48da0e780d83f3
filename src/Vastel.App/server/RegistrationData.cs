using System.Globalization;
using Vastel_Server.FootModel;

namespace Vastel_Server;

/// <summary>The local check of a sign-up form: every problem becomes a localization key, nothing reaches the network.</summary>
public static class RegistrationData
{
    /// <summary>What the form's <c>Sex</c> holds when the adult-or-child choice was not made.</summary>
    public const string NoAge = "NoAge";

    private static readonly string[] Sexes = ["M", "F", "B", "G"];

    /// <summary>The error keys of the form in a fixed order, or null when there is none.</summary>
    public static string[]? Check(User user)
    {
        string[]? errors = null;
        if (!IsEmail(user.Email ?? string.Empty))
        {
            AddError(ref errors, "RegErr101");
        }

        if (string.IsNullOrEmpty(user.First))
        {
            AddError(ref errors, "RegErr102");
        }

        if (string.IsNullOrEmpty(user.Last))
        {
            AddError(ref errors, "RegErr103");
        }

        if (user.Sex == NoAge)
        {
            AddError(ref errors, "RegErr107");
        }
        else if (!Sexes.Contains(user.Sex, StringComparer.Ordinal))
        {
            AddError(ref errors, "RegErr104");
        }

        if (string.IsNullOrEmpty(user.Country) || Countries.GetNameByCode(user.Country) is null)
        {
            AddError(ref errors, "RegErr105");
        }

        if (!IsKnownCulture(user.Lang))
        {
            AddError(ref errors, "RegErr106");
        }

        return errors;
    }

    public static void AddError(ref string[]? errors, string error) => errors = errors is null ? [error] : [.. errors, error];

    /// <summary>An at sign that is not first, then at least one character, then the text's last dot.</summary>
    public static bool IsEmail(string email)
    {
        var at = email.IndexOf('@', StringComparison.Ordinal);
        var dot = email.LastIndexOf('.');
        return at >= 1 && at + 1 < dot;
    }

    /// <summary>
    /// A password for an account made without one: digits 2 to 9 of a fresh random 128-bit identifier in
    /// lowercase hexadecimal.
    /// </summary>
    public static string MakePassword() => Guid.NewGuid().ToString("N").Substring(1, 8);

    /// <summary>
    /// Only cultures the platform ships count; an empty name is refused too, since it would pass as the
    /// invariant culture and name no language.
    /// </summary>
    private static bool IsKnownCulture(string? lang)
    {
        if (string.IsNullOrEmpty(lang))
        {
            return false;
        }

        try
        {
            return CultureInfo.GetCultureInfo(lang, predefinedOnly: true) is not null;
        }
        catch (CultureNotFoundException)
        {
            return false;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
