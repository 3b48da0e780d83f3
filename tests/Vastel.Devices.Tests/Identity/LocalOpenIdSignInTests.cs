/*
 * Drives LocalOpenIdSignIn against a loopback HTTPS provider and a scripted prompt, with the
 * session file in a temporary folder. An interactive sign-in asks the prompt, sends the account to
 * the provider, whose Sign handler returns a token, and writes the session. A silent one starts
 * from that file and goes back to the provider only when the token is stale. Tests steer this
 * through prompt.Answer, lifetime and provider.Handler, and judge it by issued, provider.Received,
 * prompt.AskedFor and the file.
 */
using System.Text;
using Newtonsoft.Json.Linq;
using Vastel.Devices.Identity;
using Vastel.Devices.Tests.Analytics;
using Vastel.Engine;

namespace Vastel.Devices.Tests.Identity;

/// <summary>The sign-in stand-in against an identity provider on loopback HTTPS that signs tokens with a chosen lifetime.</summary>
public sealed class LocalOpenIdSignInTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vastel-identity-").FullName;
    private readonly LoopbackServer provider;
    private readonly ScriptedPrompt prompt = new();
    private readonly List<string> log = [];
    /// <summary>
    /// Read by Sign at each request, so a test can change it between sign-ins.
    /// </summary>
    private TimeSpan lifetime = TimeSpan.FromHours(1);
    private int issued;

    public LocalOpenIdSignInTests()
    {
        provider = new LoopbackServer(Sign);
        // Log.Written is static, so Dispose has to unsubscribe; otherwise the event would keep
        // this instance alive and go on filling its list.
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        provider.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Nothing in these tests creates the identity subfolder, so the sign-in has to make it.
    /// </summary>
    private string SessionFile => Path.Combine(folder, "identity", "google-session.json");

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task An_interactive_sign_in_asks_the_window_gets_a_signed_token_and_keeps_an_owner_only_session()
    {
        prompt.Answer = new AccountDetails("ann@example.com", "Ann", "Lee");
        using var signIn = Make();
        signIn.Configuration.WebClientId = "client-1";

        var account = await signIn.SignInAsync();

        Assert.Equal(("ann@example.com", "Ann", "Lee"), (account.Email, account.GivenName, account.FamilyName));
        Assert.Equal("ann@example.com", Claims(account.IdToken!)["email"]!.ToString());
        var asked = JObject.Parse(Assert.Single(provider.Received).Body);
        Assert.Equal(("ann@example.com", "Ann", "Lee", "client-1"), ((string?)asked["email"], (string?)asked["given_name"], (string?)asked["family_name"], (string?)asked["audience"]));
        Assert.Equal("/idp/google/token", provider.Received.Single().Target);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SessionFile));
        Assert.DoesNotContain(log, line => line.Contains(account.IdToken!, StringComparison.Ordinal));
        Assert.Equal(["Google"], prompt.AskedFor);
    }

    [Fact]
    public async Task A_silent_sign_in_reuses_a_fresh_session_renews_a_stale_one_and_never_opens_the_window()
    {
        prompt.Answer = new AccountDetails("ann@example.com", "Ann", "Lee");
        using (var first = Make())
        {
            await first.SignInAsync();
        }

        // This instance shares only the session file with the first one, so a count still at 1
        // shows that the token came from disk.
        using var later = Make();
        var reused = await later.SignInSilentlyAsync();
        Assert.Equal(1, issued);

        lifetime = TimeSpan.FromMinutes(1);
        // Puts a token with two minutes left into the session. Its renewal shows that the
        // freshness margin is wider than that, and that the file is read again, as this instance
        // had just returned a one-hour token. The plain text swap works because a token holds only
        // base64url characters and dots, which JSON does not escape.
        File.WriteAllText(SessionFile, File.ReadAllText(SessionFile).Replace(reused.IdToken!, Token("ann@example.com", TimeSpan.FromMinutes(2)), StringComparison.Ordinal));
        var renewed = await later.SignInSilentlyAsync();

        Assert.Equal(2, issued);
        Assert.NotEqual(reused.IdToken, renewed.IdToken);
        Assert.Equal(("ann@example.com", "Ann", "Lee"), (renewed.Email, renewed.GivenName, renewed.FamilyName));
        Assert.Single(prompt.AskedFor);
    }

    [Fact]
    public async Task Without_a_session_or_after_signing_out_the_silent_way_asks_for_a_sign_in()
    {
        using var signIn = Make();
        var none = await Assert.ThrowsAsync<SignInException>(() => signIn.SignInSilentlyAsync());
        Assert.Equal((SignInException.SignInRequired, "SIGN_IN_REQUIRED"), (none.Code, none.Status));

        prompt.Answer = new AccountDetails("ann@example.com", null, null);
        await signIn.SignInAsync();
        // Signing out must leave nothing to reuse, neither the file nor a token held by this
        // instance.
        signIn.SignOut();

        Assert.False(File.Exists(SessionFile));
        await Assert.ThrowsAsync<SignInException>(() => signIn.SignInSilentlyAsync());
    }

    [Fact]
    public async Task Closing_the_window_cancels_and_sends_nothing()
    {
        // A null answer stands for a closed window. ThrowsAnyAsync below also accepts derived
        // types such as TaskCanceledException.
        prompt.Answer = null;
        using var signIn = Make();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => signIn.SignInAsync());

        Assert.Empty(provider.Received);
        Assert.False(File.Exists(SessionFile));
    }

    [Theory]
    [InlineData(400, "{\"error\":\"email must be an e-mail address.\"}", SignInException.NetworkError)] // refused by the provider
    [InlineData(200, "not json", SignInException.InternalError)] // garbled answer
    [InlineData(200, "{\"other\":1}", SignInException.InternalError)] // an answer without a token
    public async Task A_provider_answer_without_a_token_is_a_sign_in_error_and_keeps_no_session(int status, string body, int code)
    {
        provider.Handler = _ => (status, body);
        prompt.Answer = new AccountDetails("ann@example.com", "Ann", "Lee");
        using var signIn = Make();

        var error = await Assert.ThrowsAsync<SignInException>(() => signIn.SignInAsync());

        Assert.Equal(code, error.Code);
        Assert.False(File.Exists(SessionFile));
    }

    [Fact]
    public async Task A_provider_whose_certificate_is_not_trusted_is_unreachable()
    {
        prompt.Answer = new AccountDetails("ann@example.com", "Ann", "Lee");
        // Built by hand because Make passes the provider's authority as a trusted root. Without
        // that root the TLS handshake fails before a request is sent, hence the empty Received.
        using var signIn = new LocalOpenIdSignIn("Google", new Uri(provider.BaseUrl + "/idp/google/token"), SessionFile, prompt, trustedRoots: null);

        var error = await Assert.ThrowsAsync<SignInException>(() => signIn.SignInAsync());

        Assert.Equal(SignInException.NetworkError, error.Code);
        Assert.Empty(provider.Received);
    }

    [Theory]
    [InlineData(3600, true)]
    [InlineData(60, false)] // inside the freshness margin: replaced rather than handed out
    [InlineData(-60, false)] // expired
    public void Freshness_follows_the_expiry_claim(int secondsLeft, bool fresh) =>
        Assert.Equal(fresh, LocalOpenIdSignIn.IsFresh(Token("a@b.c", TimeSpan.FromSeconds(secondsLeft))));

    /// <summary>
    /// Bad input gives false instead of an exception: two parts where three are due, a middle part
    /// that is not base64, or claims without an expiry.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a.b")]
    [InlineData("a.!!!.c")]
    [InlineData("a.e30.c")] // "{}": no expiry at all
    public void An_unreadable_token_is_never_fresh(string token) => Assert.False(LocalOpenIdSignIn.IsFresh(token));

    private LocalOpenIdSignIn Make() =>
        new("Google", new Uri(provider.BaseUrl + "/idp/google/token"), SessionFile, prompt, [provider.Authority]);

    private (int, string) Sign(LoopbackServer.Request request)
    {
        var email = (string?)JObject.Parse(request.Body)["email"] ?? string.Empty;
        // Interlocked because the server may call the handler on a thread other than the test's.
        Interlocked.Increment(ref issued);
        return (200, new JObject { ["id_token"] = Token(email, lifetime) }.ToString());
    }

    private static string Token(string email, TimeSpan lifetime)
    {
        // The random jti keeps two tokens for the same account and second apart, which the renewal
        // test relies on when it compares them.
        var claims = new JObject
        {
            ["email"] = email,
            ["exp"] = DateTimeOffset.UtcNow.Add(lifetime).ToUnixTimeSeconds(),
            ["jti"] = Guid.NewGuid().ToString("N"),
        };
        return B64("{\"alg\":\"RS256\"}") + "." + B64(claims.ToString()) + ".c2ln";
    }

    private static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static JObject Claims(string token)
    {
        var part = token.Split('.')[1].Replace('-', '+').Replace('_', '/');
        // Convert.FromBase64String needs the padding that B64 stripped: a length of 10 gets (4 -
        // 2) % 4 = 2 signs, and the outer remainder turns the 4 of a length of 8 into 0.
        return JObject.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(part.PadRight(part.Length + ((4 - (part.Length % 4)) % 4), '='))));
    }

    private void OnLog(LogLevel level, string line)
    {
        lock (log)
        {
            log.Add(line);
        }
    }

    /// <summary>
    /// Answers at once with a completed task and ignores the suggestion and the cancellation token.
    /// AskedFor records how often a window would have opened.
    /// </summary>
    private sealed class ScriptedPrompt : IAccountPrompt
    {
        public AccountDetails? Answer { get; set; }

        public List<string> AskedFor { get; } = [];

        public Task<AccountDetails?> AskAsync(string providerName, AccountDetails? suggestion, CancellationToken cancellation)
        {
            AskedFor.Add(providerName);
            return Task.FromResult(Answer);
        }
    }
}
