namespace Vastel_Server;

/// <summary>A country of the sign-up list: its ISO 3166-1 alpha-2 code and English short name.</summary>
public sealed record Country(string code, string name);
