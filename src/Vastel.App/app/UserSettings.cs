namespace Vastel;

/// <summary>Process-wide user choices; nothing persists them.</summary>
public static class UserSettings
{
    public const string A4 = "A4";
    public const string USLetter = "USLetter";

    /// <summary>The sheet the measurement expects: "A4", or "USLetter" for US Letter.</summary>
    public static string PaperSize { get; set; } = A4;

    public static bool Assistant { get; set; } = true;
}
