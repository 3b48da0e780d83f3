namespace Vastel_Server;

/// <summary>A language of the sign-up list: its culture code and the device's system-language number.</summary>
public sealed record Language(string cultureCode, int systemCode);
