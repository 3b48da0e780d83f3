using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Vastel.Backend.Identity;
using Vastel.Backend.Tests.Support;

namespace Vastel.Backend.Tests.Accounts;

/// <summary>Identity tokens that must not pass the exchange or the registration: every one is 401, never the 404 that offers sign-up.</summary>
public sealed class IdentityTokenTests : IAsyncLifetime
{
    private TestBackend backend = null!;

    public enum Forgery
    {
        /// <summary>Right claims, signed by a key the issuer never published.</summary>
        ForeignKey,

        /// <summary>Signed by the issuer's key, expired ten minutes ago (beyond the clock skew).</summary>
        Expired,

        /// <summary>Signed by the issuer's key for another client id.</summary>
        WrongAudience,

        /// <summary>Signed by the issuer's key but naming an issuer we do not trust.</summary>
        WrongIssuer,

        /// <summary>alg "none" with an empty signature.</summary>
        Unsigned,

        /// <summary>HS256 keyed with the issuer's public modulus (the algorithm-confusion attack).</summary>
        SymmetricWithPublicKey,

        /// <summary>A genuine Google-like token presented as an Apple one.</summary>
        OtherKind,

        /// <summary>A genuine token with one payload character changed.</summary>
        Tampered,

        /// <summary>Not a JWT at all.</summary>
        Garbage,
    }

    public async Task InitializeAsync()
    {
        backend = await TestBackend.StartAsync();

        // The account exists, so a token that slipped through would give 200, not 404.
        await backend.SignUpAsync("ann@example.org");
    }

    public async Task DisposeAsync() => await backend.DisposeAsync();

    [Theory]
    [InlineData(Forgery.ForeignKey)]
    [InlineData(Forgery.Expired)]
    [InlineData(Forgery.WrongAudience)]
    [InlineData(Forgery.WrongIssuer)]
    [InlineData(Forgery.Unsigned)]
    [InlineData(Forgery.SymmetricWithPublicKey)]
    [InlineData(Forgery.OtherKind)]
    [InlineData(Forgery.Tampered)]
    [InlineData(Forgery.Garbage)]
    public async Task A_token_that_fails_verification_is_refused_with_401(Forgery forgery)
    {
        var (token, kind) = await ForgeAsync(forgery);

        using var exchange = await backend.PostAsync($"api/exttoken?extToken={Uri.EscapeDataString(token)}&tokenType={kind}");
        Assert.Equal(HttpStatusCode.Unauthorized, exchange.StatusCode);

        var kindNumber = kind == "Gmail" ? 1 : 2;
        using var registration = await backend.PostAsync("api/registration", TestBackend.Json(TestBackend.RegistrationJson("new@example.org", token, kindNumber)));
        Assert.Equal(HttpStatusCode.Unauthorized, registration.StatusCode);
        Assert.Equal(1, await backend.CountAsync<Infrastructure.Entities.UserRow>());
    }

    [Fact]
    public async Task A_token_signed_after_a_key_rotation_is_accepted()
    {
        var before = await backend.IdTokenAsync("ann@example.org");
        using (var first = await backend.PostAsync($"api/exttoken?extToken={Uri.EscapeDataString(before)}&tokenType=Gmail"))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        }

        // The verifier now holds the old key set; the new key id forces a fetch once the minimum interval is over.
        backend.App.Services.GetRequiredService<LocalIdentityProvider>().RotateKey();
        await Task.Delay(TimeSpan.FromSeconds(1.2));
        var after = await backend.IdTokenAsync("ann@example.org");
        Assert.NotEqual(new JsonWebToken(before).Kid, new JsonWebToken(after).Kid);

        using var second = await backend.PostAsync($"api/exttoken?extToken={Uri.EscapeDataString(after)}&tokenType=Gmail");
        Assert.True(second.StatusCode == HttpStatusCode.OK, string.Join("\n", backend.Log.Lines.Where(l => l.Contains("refused", StringComparison.Ordinal) || l.Contains("IdentityModel", StringComparison.Ordinal))));
    }

    [Theory]
    [InlineData("tokenType=Gmail", HttpStatusCode.BadRequest)] // no extToken at all
    [InlineData("extToken=x&tokenType=1", HttpStatusCode.BadRequest)] // the number instead of the name
    [InlineData("extToken=x&tokenType=gmail", HttpStatusCode.BadRequest)] // names are case-sensitive
    [InlineData("extToken=x&tokenType=None", HttpStatusCode.Unauthorized)] // no issuer verifies a None token
    public async Task Malformed_exchange_queries_are_refused(string query, HttpStatusCode expected)
    {
        using var response = await backend.PostAsync($"api/exttoken?{query}");
        Assert.Equal(expected, response.StatusCode);
    }

    private async Task<(string Token, string Kind)> ForgeAsync(Forgery forgery)
    {
        var idp = backend.App.Services.GetRequiredService<LocalIdentityProvider>();
        var issuer = idp.IssuerOf(LocalProvider.Google);
        var subject = LocalIdentityProvider.SubjectFor(issuer, "ann@example.org");
        var now = DateTime.UtcNow;
        SecurityTokenDescriptor Descriptor(string iss, string aud, DateTime expires) => new()
        {
            Issuer = iss,
            Audience = aud,
            IssuedAt = expires.AddHours(-1),
            NotBefore = expires.AddHours(-1),
            Expires = expires,
            Claims = new Dictionary<string, object> { ["sub"] = subject, ["email"] = "ann@example.org" },
        };
        var genuine = Descriptor(issuer, idp.ClientIdOf(LocalProvider.Google), now.AddHours(1));

        switch (forgery)
        {
            case Forgery.ForeignKey:
                using (var rsa = RSA.Create(2048))
                {
                    var kid = new JsonWebToken(idp.Sign(genuine)).Kid;
                    genuine.SigningCredentials = new SigningCredentials(new RsaSecurityKey(rsa) { KeyId = kid }, SecurityAlgorithms.RsaSha256);
                    return (new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(genuine), "Gmail");
                }

            case Forgery.Expired:
                return (idp.Sign(Descriptor(issuer, idp.ClientIdOf(LocalProvider.Google), now.AddMinutes(-10))), "Gmail");
            case Forgery.WrongAudience:
                return (await backend.IdTokenAsync("ann@example.org", audience: "someone-elses-client"), "Gmail");
            case Forgery.WrongIssuer:
                return (idp.Sign(Descriptor("https://accounts.example.net", idp.ClientIdOf(LocalProvider.Google), now.AddHours(1))), "Gmail");
            case Forgery.Unsigned:
                var header = Base64UrlEncoder.Encode("""{"alg":"none","typ":"JWT"}""");
                var payload = new JsonWebToken(idp.Sign(genuine)).EncodedPayload;
                return ($"{header}.{payload}.", "Gmail");
            case Forgery.SymmetricWithPublicKey:
                var modulus = Base64UrlEncoder.DecodeBytes(idp.PublishedKeys()[0].N);
                genuine.SigningCredentials = new SigningCredentials(new SymmetricSecurityKey(modulus) { KeyId = idp.PublishedKeys()[0].Kid }, SecurityAlgorithms.HmacSha256);
                return (new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(genuine), "Gmail");
            case Forgery.OtherKind:
                return (await backend.IdTokenAsync("ann@example.org"), "Appleid");
            case Forgery.Tampered:
                var parts = (await backend.IdTokenAsync("ann@example.org")).Split('.');
                var claims = Encoding.UTF8.GetString(Base64UrlEncoder.DecodeBytes(parts[1])).Replace("ann@example.org", "ann@example.orh", StringComparison.Ordinal);
                return ($"{parts[0]}.{Base64UrlEncoder.Encode(claims)}.{parts[2]}", "Gmail");
            default:
                return ("definitely.not.a-jwt", "Gmail");
        }
    }
}
