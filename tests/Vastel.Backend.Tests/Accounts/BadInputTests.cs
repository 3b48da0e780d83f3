using System.Net;
using Vastel.Backend.Infrastructure.Entities;
using Vastel.Backend.Tests.Support;

namespace Vastel.Backend.Tests.Accounts;

/// <summary>Bodies the service must refuse with 400 and a short reason, changing nothing.</summary>
public sealed class BadInputTests : IAsyncLifetime
{
    private TestBackend backend = null!;
    private string token = "";

    public async Task InitializeAsync()
    {
        backend = await TestBackend.StartAsync();
        token = await backend.SignUpAsync("ann@example.org");
    }

    public async Task DisposeAsync() => await backend.DisposeAsync();

    public static TheoryData<string, string> BadFeet => new()
    {
        { "not json", "{\"Lr\": " },                                                     // truncated JSON
        { "wrong type", SignInTests.FootJson("L", 250).Replace("250", "\"long\"", StringComparison.Ordinal) }, // text where a number goes
        { "missing member", SignInTests.FootJson("L", 250).Replace("\"Shin\": 250.0", "\"Spare\": 1", StringComparison.Ordinal) }, // Shin absent
        { "null body", "null" },
        { "array body", "[]" },
        { "bad side", SignInTests.FootJson("X", 250) },
        { "negative length", SignInTests.FootJson("L", -1) },
        { "number overflow", SignInTests.FootJson("L", 250).Replace("\"Num\": 0", "\"Num\": 99999999999", StringComparison.Ordinal) },
    };

    [Theory]
    [MemberData(nameof(BadFeet))]
    public async Task A_bad_foot_record_is_400_with_a_reason_and_stores_nothing(string fault, string body)
    {
        using var response = await backend.PostAsync("api/savefootdata", TestBackend.Json(body), token);
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, fault);
        var reason = await response.Content.ReadAsStringAsync();
        Assert.InRange(reason.Length, 5, 300);
        Assert.Equal(0, await backend.CountAsync<FootRow>());
    }

    public static TheoryData<string, string> BadRegistrations => new()
    {
        { "no user", """{"user": null, "extToken": null, "tokenType": 0}""" },
        { "missing tokenType", """{"user": null, "extToken": null}""" },
        { "unknown tokenType", TestBackend.RegistrationJson("new@example.org", null, 7) },
        { "tokenType as name", TestBackend.RegistrationJson("new@example.org", null, 0).Replace("\"tokenType\": 0", "\"tokenType\": \"None\"", StringComparison.Ordinal) },
        { "no at sign", TestBackend.RegistrationJson("new.example.org", null, 0) },
        { "dot right after at", TestBackend.RegistrationJson("new@.org", null, 0) },
        { "sex not a letter of the list", TestBackend.RegistrationJson("new@example.org", null, 0).Replace("\"F\"", "\"X\"", StringComparison.Ordinal) },
        { "lower-case country", TestBackend.RegistrationJson("new@example.org", null, 0).Replace("\"DE\"", "\"de\"", StringComparison.Ordinal) },
        { "bool as text", TestBackend.RegistrationJson("new@example.org", null, 0).Replace("\"Email_Notif\": true", "\"Email_Notif\": \"yes\"", StringComparison.Ordinal) },
    };

    [Theory]
    [MemberData(nameof(BadRegistrations))]
    public async Task A_bad_registration_is_400_and_creates_no_account(string fault, string body)
    {
        using var response = await backend.PostAsync("api/registration", TestBackend.Json(body));
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{fault}: {(int)response.StatusCode}");
        Assert.Equal(1, await backend.CountAsync<UserRow>());
    }

    [Fact]
    public async Task A_json_body_over_the_limit_is_413()
    {
        var padding = new string(' ', 70 * 1024);
        using var response = await backend.PostAsync("api/savefootdata", TestBackend.Json(padding + SignInTests.FootJson("L", 250)), token);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal(0, await backend.CountAsync<FootRow>());
    }

    [Fact]
    public async Task No_identity_token_access_token_or_password_reaches_the_log()
    {
        var idToken = await backend.IdTokenAsync("bob@example.org");
        using (var registration = await backend.PostAsync("api/registration", TestBackend.Json(TestBackend.RegistrationJson("bob@example.org", idToken, 1, password: "pw-9f8e7d6c"))))
        {
            Assert.Equal(HttpStatusCode.OK, registration.StatusCode);
        }

        using var exchange = await backend.PostAsync($"api/exttoken?extToken={Uri.EscapeDataString(idToken)}&tokenType=Gmail");
        var access = System.Text.Json.JsonSerializer.Deserialize<string>(await exchange.Content.ReadAsStringAsync())!;
        using (await backend.PostAsync("api/getuserdata", bearer: access))
        {
        }

        using (await backend.PostAsync($"api/exttoken?extToken={Uri.EscapeDataString(idToken)}x&tokenType=Gmail"))
        {
        }

        Assert.NotEmpty(backend.Log.Lines);
        var signature = idToken.Split('.')[2];
        foreach (var line in backend.Log.Lines)
        {
            Assert.DoesNotContain(signature, line, StringComparison.Ordinal);
            Assert.DoesNotContain(access, line, StringComparison.Ordinal);
            Assert.DoesNotContain("pw-9f8e7d6c", line, StringComparison.Ordinal);
        }
    }
}
