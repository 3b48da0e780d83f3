using Vastel.Backend.Records;

namespace Vastel.Backend.Identity;

/// <summary>The two faces of the local identity provider: Google-like and Apple-like, each an issuer of its own.</summary>
internal sealed record LocalProvider(string Name, TokenType Kind)
{
    public static readonly LocalProvider Google = new("google", TokenType.Gmail);
    public static readonly LocalProvider Apple = new("apple", TokenType.Appleid);
    public static readonly IReadOnlyList<LocalProvider> All = [Google, Apple];

    public static LocalProvider? Find(string? name) => All.FirstOrDefault(p => p.Name == name);

    /// <summary>The issuer path below the service's base address.</summary>
    public string IssuerPath => $"idp/{Name}";
}
