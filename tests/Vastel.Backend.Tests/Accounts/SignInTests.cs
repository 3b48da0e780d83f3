/*
 * Drives the account endpoints over HTTP, with each test starting its own backend so that row
 * counts begin from a known state. An identity token is traded at api/exttoken or sent with
 * api/registration, and the access token that comes back serves as the bearer for account data and
 * foot records. The theories repeat for the databases listed by Database.Available, while the
 * password test takes the default start because it reads the database file itself. Where a status
 * code can't prove that nothing was stored, the tests count rows directly.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Vastel.Backend.Tests.Support;

namespace Vastel.Backend.Tests.Accounts;

/// <summary>The whole account path as the app walks it: exchange, registration, exchange again, account data, foot records.</summary>
public sealed class SignInTests
{
    /// <summary>
    /// One identity token is used for three calls in a fixed order: exchange without an account,
    /// registration, then the identical exchange again. Only the registration in between can turn
    /// the 404 into a 200.
    /// </summary>
    [Theory]
    [MemberData(nameof(Database.Available), MemberType = typeof(Database))]
    public async Task Unknown_identity_is_404_then_registration_and_exchange_sign_in(string database)
    {
        await using var backend = await TestBackend.StartAsync(database);
        var idToken = await backend.IdTokenAsync("ann@example.org");
        // The query names the token kind as Gmail, whereas the registration body gives the same
        // kind as the number 1.
        var exchangePath = $"api/exttoken?extToken={Uri.EscapeDataString(idToken)}&tokenType=Gmail";

        using (var unknown = await backend.PostAsync(exchangePath))
        {
            Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        }

        using (var registration = await backend.PostAsync("api/registration", TestBackend.Json(TestBackend.RegistrationJson("ann@example.org", idToken, 1))))
        {
            Assert.Equal(HttpStatusCode.OK, registration.StatusCode);
        }

        using var exchange = await backend.PostAsync(exchangePath);
        Assert.Equal(HttpStatusCode.OK, exchange.StatusCode);
        var raw = await exchange.Content.ReadAsStringAsync();
        // The answer is a JSON string, quotes included, so it has to be deserialized before it can
        // be used as a bearer.
        Assert.StartsWith("\"", raw, StringComparison.Ordinal);
        var token = JsonSerializer.Deserialize<string>(raw)!;
        // Base64 carries 6 bits per character: 256 / 6 = 42.67, so 43 characters without padding.
        Assert.True(token.Length >= 43, "256 random bits need at least 43 base64 characters");

        using var userData = await backend.PostAsync("api/getuserdata", bearer: token);
        Assert.Equal(HttpStatusCode.OK, userData.StatusCode);
        var json = await userData.Content.ReadAsStringAsync();
        using var user = JsonDocument.Parse(json);
        // Names are compared as an ordered list, so a renamed, missing, extra or moved property
        // fails the test.
        Assert.Equal(
            ["Id", "Password", "Email", "EmailApr", "First", "Last", "Sex", "Country", "Lang", "Email_Notif", "Push_Notif", "Reset_Code"],
            user.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal("ann@example.org", user.RootElement.GetProperty("Email").GetString());
        Assert.Equal("F", user.RootElement.GetProperty("Sex").GetString());
        Assert.True(user.RootElement.GetProperty("Id").GetInt32() > 0);
        // The Password key must be present, since GetProperty throws on a missing one, but its
        // value has to be null.
        Assert.Equal(JsonValueKind.Null, user.RootElement.GetProperty("Password").ValueKind);
    }

    /// <summary>
    /// Ann saves two records and Bob one, so a query that ignored the owner would return three
    /// records to both of them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Database.Available), MemberType = typeof(Database))]
    public async Task Foot_records_are_stored_and_each_user_reads_only_their_own(string database)
    {
        await using var backend = await TestBackend.StartAsync(database);
        var ann = await backend.SignUpAsync("ann@example.org");
        var bob = await backend.SignUpAsync("bob@example.org");

        using (var saved = await backend.PostAsync("api/savefootdata", TestBackend.Json(FootJson("L", 251.5)), ann))
        {
            Assert.Equal(HttpStatusCode.OK, saved.StatusCode);
        }

        using (var saved = await backend.PostAsync("api/savefootdata", TestBackend.Json(FootJson("R", 249.25)), ann))
        {
            Assert.Equal(HttpStatusCode.OK, saved.StatusCode);
        }

        using (var saved = await backend.PostAsync("api/savefootdata", TestBackend.Json(FootJson("L", 270)), bob))
        {
            Assert.Equal(HttpStatusCode.OK, saved.StatusCode);
        }

        // The request carries no user id; the bearer alone decides whose records come back.
        using var annFeet = await backend.PostAsync("api/getmodelsinfo", bearer: ann);
        var feet = JsonDocument.Parse(await annFeet.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(2, feet.GetArrayLength());
        Assert.Equal(
            ["Id", "Lr", "Num", "Path", "Status", "Error", "Application", "Length", "Width", "Beam", "Arches", "Heal", "Shin"],
            feet[0].EnumerateObject().Select(p => p.Name).ToArray());
        // The three arrays check one order, that of saving: L with 251.5 first, then R with
        // 249.25. Both lengths are exact in binary, so comparing doubles for equality holds.
        Assert.Equal(["L", "R"], feet.EnumerateArray().Select(f => f.GetProperty("Lr").GetString()!).ToArray());
        Assert.Equal([251.5, 249.25], feet.EnumerateArray().Select(f => f.GetProperty("Length").GetDouble()).ToArray());
        // FootJson sends Num as 0 each time, so the 1 and 2 read back were assigned by the
        // backend.
        Assert.Equal([1, 2], feet.EnumerateArray().Select(f => f.GetProperty("Num").GetInt32()).ToArray());
        Assert.Equal("2f1b7c8e-0d5a-4c3e-9b1f-6a7d8e9f0a1b", feet[0].GetProperty("Path").GetString());

        using var bobFeet = await backend.PostAsync("api/getmodelsinfo", bearer: bob);
        Assert.Equal(1, JsonDocument.Parse(await bobFeet.Content.ReadAsStringAsync()).RootElement.GetArrayLength());
    }

    /// <summary>
    /// The first registration takes both an e-mail and a Google identity. Each repeat then collides
    /// on the identity, the e-mail or both, and must get 409.
    /// </summary>
    [Theory]
    [MemberData(nameof(Database.Available), MemberType = typeof(Database))]
    public async Task Registering_a_known_email_or_identity_again_is_409_and_adds_no_account(string database)
    {
        await using var backend = await TestBackend.StartAsync(database);
        var google = await backend.IdTokenAsync("ann@example.org");
        using (var first = await backend.PostAsync("api/registration", TestBackend.Json(TestBackend.RegistrationJson("ann@example.org", google, 1))))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        }

        // Same identity under another e-mail; same e-mail (other case) under an Apple identity; same e-mail without identity.
        var apple = await backend.IdTokenAsync("ann@example.org", "apple");
        (string Email, string? Token, int Kind)[] repeats =
        [
            ("other@example.org", google, 1),
            ("Ann@Example.org", apple, 2),
            ("ann@example.org", null, 0),
        ];
        foreach (var (email, token, kind) in repeats)
        {
            using var again = await backend.PostAsync("api/registration", TestBackend.Json(TestBackend.RegistrationJson(email, token, kind)));
            Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        }

        // The Apple token in the second repeat is an identity not yet stored, so a second identity
        // row here would mean that a refused registration had still linked it.
        Assert.Equal(1, await backend.CountAsync<Infrastructure.Entities.UserRow>());
        Assert.Equal(1, await backend.CountAsync<Infrastructure.Entities.ExternalIdentityRow>());
    }

    [Theory]
    [MemberData(nameof(Database.Available), MemberType = typeof(Database))]
    public async Task Requests_with_an_unknown_missing_or_expired_bearer_are_401(string database)
    {
        // Three seconds leave time for the first request to succeed, yet let the test outlive the
        // token without a long wait.
        await using var backend = await TestBackend.StartAsync(database, new() { ["Vastel:AccessTokenLifetime"] = "00:00:03" });
        var token = await backend.SignUpAsync("ann@example.org");
        using (var fresh = await backend.PostAsync("api/getuserdata", bearer: token))
        {
            Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
        }

        // The wait starts after the token was issued, so 3.5 seconds exceed its 3-second lifetime
        // however quickly the request before it ran.
        await Task.Delay(TimeSpan.FromSeconds(3.5));
        string?[] bearers = [token, "not-a-token", "", null];
        foreach (var path in new[] { "api/getuserdata", "api/getmodelsinfo", "api/savefootdata" })
        {
            foreach (var bearer in bearers)
            {
                // A save gets a complete body, so the bearer is the only thing wrong with the
                // request. Three paths with four bearers make twelve requests.
                using var response = await backend.PostAsync(path, path.EndsWith("savefootdata", StringComparison.Ordinal) ? TestBackend.Json(FootJson("L", 250)) : null, bearer);
                Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            }
        }

        // Four of the refused requests carried a foot record, and none of them may have reached
        // the table.
        Assert.Equal(0, await backend.CountAsync<Infrastructure.Entities.FootRow>());

        // Signing in again gives a working token and clears the lapsed one away.
        var idToken = await backend.IdTokenAsync("ann@example.org");
        using var exchange = await backend.PostAsync($"api/exttoken?extToken={Uri.EscapeDataString(idToken)}&tokenType=Gmail");
        var renewed = JsonSerializer.Deserialize<string>(await exchange.Content.ReadAsStringAsync())!;
        // The renewed token has the same 3-second lifetime, so it is used straight after the
        // exchange.
        using (var again = await backend.PostAsync("api/getuserdata", bearer: renewed))
        {
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        }

        // The remaining row belongs to the renewed token; a count of 2 would mean the lapsed one
        // was kept.
        Assert.Equal(1, await backend.CountAsync<Infrastructure.Entities.AccessTokenRow>());
    }

    /// <summary>
    /// Checks the stored password in two ways: through the hash column of the user row, and by
    /// searching the database file for the plain text.
    /// </summary>
    [Fact]
    public async Task The_password_is_stored_only_as_a_salted_hash()
    {
        await using var backend = await TestBackend.StartAsync();
        var token = await backend.IdTokenAsync("ann@example.org");
        using var response = await backend.PostAsync("api/registration", TestBackend.Json(TestBackend.RegistrationJson("ann@example.org", token, 1, password: "s3cretPw")));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        // Single throws unless there is exactly one user. The query runs synchronously, so its
        // result is wrapped in a task for QueryAsync.
        var hash = await backend.QueryAsync(db => Task.FromResult(db.Users.Single().PasswordHash));
        Assert.NotNull(hash);
        Assert.DoesNotContain("s3cretPw", hash, StringComparison.Ordinal);
        // The salt makes the hash differ from run to run, so there is no fixed string to compare
        // with. The hasher reads the salt from the stored value and hashes the password again.
        var verdict = new Microsoft.AspNetCore.Identity.PasswordHasher<Infrastructure.Entities.UserRow>()
            .VerifyHashedPassword(new Infrastructure.Entities.UserRow(), hash, "s3cretPw");
        Assert.Equal(Microsoft.AspNetCore.Identity.PasswordVerificationResult.Success, verdict);

        // Searching the raw bytes also covers other tables and columns. Bytes that are not valid
        // UTF-8 decode to replacement characters, which leaves an ASCII password findable.
        var bytes = await File.ReadAllBytesAsync(Path.Combine(backend.DataDir, "vastel.db"));
        Assert.DoesNotContain("s3cretPw", System.Text.Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds a foot record in which only side and length vary. The invariant culture keeps the
    /// decimal point: a culture with a decimal comma would write 251,5 and break the JSON. The side
    /// is inserted without escaping, so it must hold no quotes or backslashes.
    /// </summary>
    internal static string FootJson(string side, double length) => $$"""
        {
          "Id": 0,
          "Lr": "{{side}}",
          "Num": 0,
          "Path": "2f1b7c8e-0d5a-4c3e-9b1f-6a7d8e9f0a1b",
          "Status": null,
          "Error": null,
          "Application": "demo",
          "Length": {{length.ToString(System.Globalization.CultureInfo.InvariantCulture)}},
          "Width": 98.5,
          "Beam": 240.0,
          "Arches": 245.0,
          "Heal": 330.0,
          "Shin": 250.0
        }
        """;
}
