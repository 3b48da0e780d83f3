/*
 * Issues signed ID tokens from an RSA key kept as a PEM file, and exposes the matching public
 * keys. The constructor loads the current key or creates it, and loads the previous one if a
 * rotation has left it on disk. SignIdToken builds the claims and hands over to Sign, which uses
 * the current key only. RotateKey moves the current key to previous and replaces it, both on disk
 * and in memory, so a restart finds the same pair.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Vastel.Backend.Hosting;

namespace Vastel.Backend.Identity;

/// <summary>
/// Stand-in for Google and Apple sign-in: signs RS256 ID tokens for an e-mail and names under a Google-like and
/// an Apple-like issuer, and publishes its keys the way they do. The signing key lives in the data folder
/// (owner-only); a rotation keeps the previous key published so tokens already handed out still verify.
/// </summary>
internal sealed class LocalIdentityProvider
{
    private const string CurrentKeyFile = "idp-signing.pem";
    private const string PreviousKeyFile = "idp-signing-previous.pem";
    private readonly string folder;
    private readonly string? password;
    private readonly BackendSettings settings;
    private readonly PublicAddress address;
    /// <summary>
    /// Guards current and previous together, so PublishedKeys can't see a rotation half done.
    /// </summary>
    private readonly Lock gate = new();
    private RsaSecurityKey current;
    private RsaSecurityKey? previous;

    public LocalIdentityProvider(DataPaths paths, IOptions<BackendSettings> settings, PublicAddress address)
    {
        folder = paths.Identity;
        this.settings = settings.Value;
        password = this.settings.AuthorityPassword;
        this.address = address;
        Directory.CreateDirectory(folder);
        // A missing file means a first start, so a key is made and saved; an unreadable one throws
        // and stops construction.
        current = LoadKey(CurrentKeyFile) ?? SaveNew();
        previous = LoadKey(PreviousKeyFile);
    }

    public string IssuerOf(LocalProvider provider) => address.For(provider.IssuerPath);

    public string ClientIdOf(LocalProvider provider) =>
        provider == LocalProvider.Apple ? settings.LocalAppleClientId : settings.LocalGoogleClientId;

    /// <summary>The published keys, newest first.</summary>
    public IReadOnlyList<JsonWebKey> PublishedKeys()
    {
        lock (gate)
        {
            var keys = new List<JsonWebKey> { ToJwk(current) };
            if (previous is not null)
            {
                keys.Add(ToJwk(previous));
            }

            return keys;
        }
    }

    /// <summary>Signs an ID token for the e-mail; the subject is stable for one e-mail and issuer.</summary>
    public string SignIdToken(LocalProvider provider, string email, string? givenName, string? familyName, string? audience)
    {
        // The issuer follows the public base address, and the subject is hashed from it, so a
        // changed address also changes the subjects.
        var issuer = IssuerOf(provider);
        var now = DateTime.UtcNow;
        var claims = new Dictionary<string, object>
        {
            ["sub"] = SubjectFor(issuer, email),
            ["email"] = email,
            ["email_verified"] = true,
        };
        if (!string.IsNullOrEmpty(givenName))
        {
            claims["given_name"] = givenName;
        }

        if (!string.IsNullOrEmpty(familyName))
        {
            claims["family_name"] = familyName;
        }

        var descriptor = new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = string.IsNullOrEmpty(audience) ? ClientIdOf(provider) : audience,
            Claims = claims,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + settings.LocalIdTokenLifetime,
        };
        return Sign(descriptor);
    }

    /// <summary>Signs any descriptor with the current key (RS256).</summary>
    internal string Sign(SecurityTokenDescriptor descriptor)
    {
        lock (gate)
        {
            // The lock covers only the choice of key; the slower signing runs outside it with the
            // credentials already picked. The caller's descriptor is modified.
            descriptor.SigningCredentials = new SigningCredentials(current, SecurityAlgorithms.RsaSha256);
        }

        // With default times off, the token carries only the times the descriptor sets, so one
        // without Expires gives a token without an expiry.
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(descriptor);
    }

    /// <summary>Starts signing with a new key; the old one stays published until the next rotation.</summary>
    public void RotateKey()
    {
        lock (gate)
        {
            // The copy must come before SaveNew, which overwrites the current file. After rotating
            // from A to B to C, B and C are published and A is gone.
            File.Copy(Path.Combine(folder, CurrentKeyFile), Path.Combine(folder, PreviousKeyFile), overwrite: true);
            previous = current;
            current = SaveNew();
        }
    }

    public static string SubjectFor(string issuer, string email)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes($"{issuer}\n{email.Trim().ToUpperInvariant()}"));
        // Twelve bytes of the hash become 24 hex digits.
        return Convert.ToHexStringLower(hash.AsSpan(0, 12));
    }

    private RsaSecurityKey? LoadKey(string file)
    {
        var path = Path.Combine(folder, file);
        if (!File.Exists(path))
        {
            return null;
        }

        var rsa = RSA.Create();
        var pem = File.ReadAllText(path);
        // The stored form must match the setting: adding, removing or changing the password after
        // a key was saved makes the import throw.
        if (string.IsNullOrEmpty(password))
        {
            rsa.ImportFromPem(pem);
        }
        else
        {
            rsa.ImportFromEncryptedPem(pem, password);
        }

        return WithKeyId(rsa);
    }

    private RsaSecurityKey SaveNew()
    {
        var rsa = RSA.Create(2048);
        var pem = string.IsNullOrEmpty(password)
            ? rsa.ExportPkcs8PrivateKeyPem()
            : rsa.ExportEncryptedPkcs8PrivateKeyPem(password, new PbeParameters(PbeEncryptionAlgorithm.Aes256Cbc, HashAlgorithmName.SHA256, 100_000));
        var path = Path.Combine(folder, CurrentKeyFile);
        // Written beside the target and then renamed, so an interrupted write leaves the earlier
        // key file in place and the final name appears with its permissions already set.
        var temp = path + ".part";
        File.WriteAllText(temp, pem);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        File.Move(temp, path, overwrite: true);
        return WithKeyId(rsa);
    }

    private static RsaSecurityKey WithKeyId(RSA rsa)
    {
        // Deriving the id from the modulus gives a reloaded key the same id as before, so tokens
        // signed before a restart still find their key. Twelve bytes encode to 16 characters.
        var modulus = rsa.ExportParameters(false).Modulus!;
        return new RsaSecurityKey(rsa) { KeyId = Base64UrlEncoder.Encode(SHA256.HashData(modulus).AsSpan(0, 12).ToArray()) };
    }

    private static JsonWebKey ToJwk(RsaSecurityKey key)
    {
        // Exporting without private parameters matters here: converting the held key directly
        // would put its private parts into the published set.
        var jwk = JsonWebKeyConverter.ConvertFromRSASecurityKey(new RsaSecurityKey(key.Rsa.ExportParameters(false)) { KeyId = key.KeyId });
        jwk.Use = "sig";
        jwk.Alg = SecurityAlgorithms.RsaSha256;
        return jwk;
    }
}
