/*
 * Drives the client's account requests against an in-process HTTPS server and checks both ends:
 * the record each routine finishes with and the request the server received. InitializeAsync maps
 * the endpoints, trusts the server's authority and puts known values into the static Authorization
 * state. Handlers choose their answer from the request itself, by a query value, the bearer header
 * or part of the body, and most first pass it to Record, which queues a Seen for the test to
 * inspect. Because Authorization and WebRequest.TrustedRoots are static, DisposeAsync clears the
 * token, the user and the roots, and the class joins AppStateCollection.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vastel.App.Tests.TestSupport;
using Vastel.Engine;
using Vastel_Server;
using Vastel_Server.FootModel;
using Authorization = Vastel_Server.Authorization;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using TcpListener = System.Net.Sockets.TcpListener;

namespace Vastel.App.Tests.server;

/// <summary>The account requests over real HTTPS on loopback against a service that records what it was sent.</summary>
[Collection(AppStateCollection.Name)]
public sealed class AuthorizationRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Filled on server threads and read by the test, hence a concurrent queue. xUnit builds a new
    /// instance for each test case, so Assert.Single(seen) counts the requests of one case.
    /// </summary>
    private readonly ConcurrentQueue<Seen> seen = new();
    /// <summary>
    /// Set from inside the slow handler. Running continuations asynchronously keeps the waiting
    /// test from resuming inside that handler's call.
    /// </summary>
    private readonly TaskCompletionSource slowArrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource slowAborted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private LoopbackHttps server = null!;

    public async Task InitializeAsync()
    {
        server = await LoopbackHttps.StartAsync(app =>
        {
            // The extToken query value picks the answer. A plain value such as x gets the JSON
            // string "access-for-x", quotes included, which the client has to strip; the named
            // values give a 404 or a 200 whose body is not one JSON string.
            app.MapPost("/api/exttoken", async (HttpContext c) =>
            {
                var s = await Record(c);
                return s.Query["extToken"] switch
                {
                    "unknown" => Results.NotFound(),
                    "not-a-string" => Results.Text("{\"token\":\"x\"}", "application/json"),
                    "bare" => Results.Text("tok-bare", "application/json"),
                    "two" => Results.Text("\"a\" \"b\"", "application/json"),
                    "empty" => Results.Text(string.Empty, "application/json"),
                    var t => Results.Text("\"access-for-" + t + "\"", "application/json"),
                };
            });
            app.MapPost("/api/getuserdata", async (HttpContext c) =>
            {
                var s = await Record(c);
                // The whole header is compared, scheme included, so the token good is accepted
                // just when the client has put "Bearer " before it. A missing header falls to the
                // last arm and gets 401.
                return s.Authorization switch
                {
                    "Bearer good" => Results.Text(UserJson, "application/json"),
                    "Bearer broken" => Results.Text("{\"Id\": \"not a number\"}", "application/json"),
                    "Bearer null" => Results.Text("null", "application/json"),
                    _ => Results.Unauthorized(),
                };
            });
            app.MapPost("/api/getmodelsinfo", async (HttpContext c) =>
            {
                var s = await Record(c);
                // The first foot carries a field named Extra and the second lacks Length and
                // Width, so one answer covers both surplus and absent fields.
                return s.Authorization == "Bearer good"
                    ? Results.Text("[{\"Id\":5,\"Lr\":\"L\",\"Path\":\"f\",\"Length\":251.5,\"Width\":98,\"Extra\":1},{\"Id\":6,\"Lr\":\"R\"}]", "application/json")
                    : Results.Unauthorized();
            });
            app.MapPost("/api/registration", async (HttpContext c) =>
            {
                var s = await Record(c);
                // One address, looked for anywhere in the raw body, stands for an account that
                // already exists and gives 409.
                return s.Body.Contains("taken@example.com", StringComparison.Ordinal) ? Results.Conflict() : Results.Ok();
            });
            app.MapPost("/api/savefootdata", async (HttpContext c) =>
            {
                var s = await Record(c);
                return s.Authorization == "Bearer good" ? Results.Ok() : Results.Unauthorized();
            });
            app.MapPost("/api/echo", async (HttpContext c) =>
            {
                await Record(c);
                // The answer is plain text, not JSON, so a request sent here can succeed only if
                // the client does not try to decode the body.
                return Results.Text("ignored body");
            });
            app.MapPost("/api/fail", () => Results.StatusCode(500));
            app.MapPost("/api/slow", async (HttpContext c) =>
            {
                // Tells the test that the request is inside the handler, so stopping the routine
                // afterwards really interrupts a running transfer.
                slowArrived.TrySetResult();
                try
                {
                    // An endless delay that ends when the connection is aborted. The resulting
                    // cancellation is what sets slowAborted, so that signal proves the client went
                    // away.
                    await Task.Delay(Timeout.Infinite, c.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    slowAborted.TrySetResult();
                }

                return Results.Ok();
            });
        });
        // The server's certificate comes from its own authority. Without this step the requests
        // end with status 0, as the untrusted certificate test shows.
        Routines.Trust(server.Authority);
        Authorization.BaseUrl = server.BaseUrl;
        // A marker value: a successful exchange must replace it, and a failed one must leave it in
        // place.
        Authorization.token = "before";
        Authorization.user = null;
        Authorization.foots = null;
    }

    /// <summary>
    /// Static state is put back before the server goes down, so that the next class in the
    /// collection does not inherit this server's root, token or user.
    /// </summary>
    public async Task DisposeAsync()
    {
        WebRequest.TrustedRoots = [];
        Authorization.token = string.Empty;
        Authorization.user = null;
        await server.DisposeAsync();
    }

    /// <summary>
    /// Holds a field, Unknown, that the serialized user in the registration test does not have, so
    /// decoding must skip it. The null password must be accepted too.
    /// </summary>
    private const string UserJson = """
        {"Id":12,"Password":null,"Email":"ann@example.com","EmailApr":true,"First":"Ann","Last":"Lee","Sex":"F",
         "Country":"DE","Lang":"de","Email_Notif":true,"Push_Notif":false,"Reset_Code":0,"Unknown":"ignored"}
        """;

    [Fact]
    public void A_successful_exchange_gives_the_unquoted_token_with_306_and_no_message()
    {
        // Characters that would break a query unescaped: the service must receive the token as it was given.
        const string extToken = "a+b/c=d&e f";
        // Sent unescaped, the + would be read as a space and the & would end the value, leaving "a
        // b/c=d" on the server.
        var result = Run<StringResult>(Authorization.AuthorizeExtAsync(extToken, Authorization.TokenType.Appleid));

        Assert.Equal("access-for-" + extToken, result.str_res);
        // The server answered 200; 306 is the client's own mark for a request that also decoded
        // properly. A caller that tests for 200 would miss every success.
        Assert.Equal(306, result.StatusCode);
        Assert.Null(result.Message);
        // The exchange stores the token itself, besides returning it, so later requests can pick
        // it up from Authorization.
        Assert.Equal("access-for-" + extToken, Authorization.token);

        var request = Assert.Single(seen);
        Assert.Equal(extToken, request.Query["extToken"]);
        Assert.Equal("Appleid", request.Query["tokenType"]);
        // The exchange travels wholly in the query: no bearer header, no body and therefore no
        // content type.
        Assert.Null(request.Authorization);
        Assert.Equal(string.Empty, request.Body);
        Assert.Null(request.ContentType);
    }

    [Fact]
    public void An_unknown_identity_gives_404_an_empty_token_and_leaves_the_stored_token()
    {
        var result = Run<StringResult>(Authorization.AuthorizeExtAsync("unknown", Authorization.TokenType.Gmail));

        // A failure gives an empty string rather than null, and the server's own status comes
        // through unchanged.
        Assert.Equal(string.Empty, result.str_res);
        Assert.Equal(404, result.StatusCode);
        Assert.False(string.IsNullOrEmpty(result.Message));
        Assert.Equal("before", Authorization.token);
    }

    [Theory]
    [InlineData("not-a-string")] // an object where the token should be: must not be taken as a token
    [InlineData("bare")] // an unquoted word is not JSON at all
    [InlineData("two")] // trailing content after the string: a garbled answer
    [InlineData("empty")] // an empty 200 answer is no token
    public void An_exchange_answer_that_is_not_one_JSON_string_is_a_failed_record(string extToken)
    {
        var result = Run<StringResult>(Authorization.AuthorizeExtAsync(extToken, Authorization.TokenType.Gmail));

        Assert.Equal(string.Empty, result.str_res);
        Assert.False(string.IsNullOrEmpty(result.Message));
        // The transfer itself worked, so the status stays 200 instead of becoming 306. For "two",
        // the first value parses as "a", but the second one after it must still make the whole
        // answer fail.
        Assert.Equal(200, result.StatusCode);
        Assert.Equal("before", Authorization.token);
    }

    [Fact]
    public void User_data_is_read_with_the_bearer_token_and_stored()
    {
        var result = Run<UserDataResult>(Authorization.GetUserDataAsync("good"));

        Assert.True(result.ok);
        Assert.Equal(306, result.StatusCode);
        Assert.Null(result.Message);
        // The stored user is the very object in the result, not a copy, so a change made through
        // one is seen through the other.
        Assert.Same(result.user, Authorization.user);
        Assert.Equal((12, "ann@example.com", true, "F", "de", true, false), (result.user!.Id, result.user.Email, result.user.EmailApr, result.user.Sex, result.user.Lang, result.user.Email_Notif, result.user.Push_Notif));
        Assert.Equal("Bearer good", Assert.Single(seen).Authorization);
    }

    [Theory]
    [InlineData("expired", 401L)] // refused by the service
    [InlineData("broken", 200L)] // a wrong type inside the record
    [InlineData("null", 200L)] // a JSON null is no user
    public void A_failed_user_request_keeps_the_stored_user(string token, long status)
    {
        // A user with a recognisable identity: the reference check at the end fails if the request
        // clears the stored user or replaces it with an equal one.
        var previous = new User { Email = "kept@example.com" };
        Authorization.user = previous;

        var result = Run<UserDataResult>(Authorization.GetUserDataAsync(token));

        Assert.False(result.ok);
        Assert.Null(result.user);
        // A 401 passes through as it is, while an answer that arrives but cannot be decoded keeps
        // 200 with ok false. The status alone therefore does not tell success from failure; ok
        // does.
        Assert.Equal(status, result.StatusCode);
        Assert.False(string.IsNullOrEmpty(result.Message));
        Assert.Same(previous, Authorization.user);
    }

    [Fact]
    public void Stored_feet_are_decoded_but_not_kept_by_the_client()
    {
        var result = Run<FootDataResult>(Authorization.GetModelsData("good"));

        Assert.True(result.ok);
        Assert.Equal(306, result.StatusCode);
        // The second foot came without sizes, so its Length and Width read as 0.0 rather than
        // failing the whole list.
        Assert.Equal([("L", 251.5, 98.0), ("R", 0.0, 0.0)], result.foots!.Select(f => (f.Lr!, f.Length, f.Width)));
        // Unlike the user request, this one leaves the static field at the null set in
        // InitializeAsync; the caller has to keep the result.
        Assert.Null(Authorization.foots);

        var refused = Run<FootDataResult>(Authorization.GetModelsData("other"));
        Assert.False(refused.ok);
        Assert.Null(refused.foots);
        Assert.Equal(401, refused.StatusCode);
    }

    [Fact]
    public void A_registration_posts_the_indented_record_without_a_bearer_header()
    {
        // Id, EmailApr and Reset_Code are left unset, to show that defaults are written out as 0
        // and false instead of being dropped.
        var reg = new RegData
        {
            user = new User { Password = "abcdefgh", Email = "ann@example.com", First = "Ann", Last = "Lee", Sex = "F", Country = "DE", Lang = "de", Email_Notif = true, Push_Notif = true },
            extToken = null,
            tokenType = Authorization.TokenType.Gmail,
        };

        var result = Run<RequestResult>(Authorization.RegistrationAsync(reg));

        Assert.True(result.ok);
        Assert.Equal(306, result.StatusCode);
        var request = Assert.Single(seen);
        Assert.Null(request.Authorization);
        Assert.Equal("application/json", request.ContentType);
        // Pins the wire format: property names and order, two-space indentation, nulls written out
        // and the token type as a number, where Gmail is 1. Renaming or reordering a member of
        // User or RegData breaks this. Line endings are normalised first, so a body with \r\n
        // passes as well.
        Assert.Equal(
            """
            {
              "user": {
                "Id": 0,
                "Password": "abcdefgh",
                "Email": "ann@example.com",
                "EmailApr": false,
                "First": "Ann",
                "Last": "Lee",
                "Sex": "F",
                "Country": "DE",
                "Lang": "de",
                "Email_Notif": true,
                "Push_Notif": true,
                "Reset_Code": 0
              },
              "extToken": null,
              "tokenType": 1
            }
            """,
            request.Body.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_rejected_registration_carries_the_status()
    {
        // The address is the one the registration handler refuses, which yields the 409 expected
        // below.
        var reg = new RegData { user = new User { Email = "taken@example.com" }, tokenType = Authorization.TokenType.None };

        var result = Run<RequestResult>(Authorization.RegistrationAsync(reg));

        Assert.False(result.ok);
        Assert.Equal(409, result.StatusCode);
        Assert.False(string.IsNullOrEmpty(result.Message));
    }

    [Fact]
    public void A_foot_is_saved_with_the_bearer_token_and_every_field_in_order()
    {
        // Whole numbers are given on purpose: 262 must go out as 262.0, so the sizes keep a
        // decimal point on the wire. Id, Num, Status and Error are unset and must still appear, as
        // 0 or null.
        var foot = new Foot { Lr = "R", Path = "0b0c", Application = "Demo", Length = 262, Width = 101.25, Beam = 245.5, Arches = 250, Heal = 330, Shin = 240 };

        var result = Run<RequestResult>(Authorization.SaveFootDataAsync(foot, "good"));

        Assert.True(result.ok);
        var request = Assert.Single(seen);
        Assert.Equal("Bearer good", request.Authorization);
        Assert.Equal(
            """
            {
              "Id": 0,
              "Lr": "R",
              "Num": 0,
              "Path": "0b0c",
              "Status": null,
              "Error": null,
              "Application": "Demo",
              "Length": 262.0,
              "Width": 101.25,
              "Beam": 245.5,
              "Arches": 250.0,
              "Heal": 330.0,
              "Shin": 240.0
            }
            """,
            request.Body.ReplaceLineEndings("\n"));
    }

    [Theory]
    [InlineData(null, null, null)] // no token: no header at all; no body: no content type
    [InlineData("", "{}", "Bearer")] // an empty token still sends the scheme (trailing blanks are not significant in HTTP)
    [InlineData("t", "[1]", "Bearer t")]
    public void Send_string_sends_the_header_and_body_only_when_given(string? token, string? json, string? header)
    {
        var result = Run<RequestResult>(Authorization.SendStringAsync(server.BaseUrl + "/api/echo", token, json));

        Assert.True(result.ok);
        var request = Assert.Single(seen);
        // The empty token case can arrive as "Bearer" with or without its trailing blank, so
        // blanks are trimmed before comparing.
        Assert.Equal(header, request.Authorization?.TrimEnd());
        Assert.Equal(json ?? string.Empty, request.Body);
        Assert.Equal(json is null ? null : "application/json", request.ContentType);
        // Null and empty tokens differ: null sends no header, while an empty string sends the bare
        // scheme. Checking the header's presence separately keeps the two cases apart.
        Assert.Equal(token is not null, request.HasAuthorization);
    }

    [Fact]
    public void A_server_error_is_a_failed_record_with_its_status()
    {
        var result = Run<RequestResult>(Authorization.SendStringAsync(server.BaseUrl + "/api/fail", null, null));

        Assert.False(result.ok);
        Assert.Equal(500, result.StatusCode);
        Assert.Contains("500", result.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_service_every_request_gives_status_0_and_changes_no_state()
    {
        // Nothing listens on this port any more, so connecting fails and there is no HTTP status
        // to report.
        Authorization.BaseUrl = "https://127.0.0.1:" + ClosedPort();
        var previous = new User();
        Authorization.user = previous;
        var foot = new Foot();

        var exchange = Run<StringResult>(Authorization.AuthorizeExtAsync("x", Authorization.TokenType.Gmail));
        var userData = Run<UserDataResult>(Authorization.GetUserDataAsync("good"));
        var feet = Run<FootDataResult>(Authorization.GetModelsData("good"));
        var reg = Run<RequestResult>(Authorization.RegistrationAsync(new RegData { user = previous }));
        var save = Run<RequestResult>(Authorization.SaveFootDataAsync(foot, "good"));

        // Status 0 means that no HTTP answer came. It is checked for all five requests together,
        // since each has its own result and could handle a failed connection differently.
        Assert.Equal([0L, 0L, 0L, 0L, 0L], new[] { exchange.StatusCode, userData.StatusCode, feet.StatusCode, reg.StatusCode, save.StatusCode });
        Assert.All(new[] { exchange.Message, userData.Message, feet.Message, reg.Message, save.Message }, m => Assert.False(string.IsNullOrEmpty(m)));
        Assert.Equal((string.Empty, false, false, false, false), (exchange.str_res, userData.ok, feet.ok, reg.ok, save.ok));
        Assert.Equal("before", Authorization.token);
        Assert.Same(previous, Authorization.user);
        Assert.Null(Authorization.foots);
    }

    [Fact]
    public void A_service_whose_certificate_is_not_trusted_is_unreachable()
    {
        // Takes back the trust given in InitializeAsync. The server is still running, so the
        // failure comes from the certificate check alone.
        WebRequest.TrustedRoots = [];

        var result = Run<StringResult>(Authorization.AuthorizeExtAsync("x", Authorization.TokenType.Gmail));

        Assert.Equal(0, result.StatusCode);
        Assert.False(string.IsNullOrEmpty(result.Message));
        Assert.Equal("before", Authorization.token);
        // The handshake fails before any HTTP is sent, so the token in the query does not reach
        // the untrusted server.
        Assert.Empty(seen);
    }

    [Fact]
    public void The_routine_shows_nothing_until_the_answer_and_then_the_record()
    {
        var routine = Authorization.GetUserDataAsync("good");
        var r = Routine.Detached(routine);
        // One step starts the request. Until the answer is in, the routine yields null, which
        // callers can tell apart from the final record by its type.
        r.Step();
        Assert.Null(routine.Current);

        // Continues the same enumerator from where the single step left it, rather than starting a
        // second request.
        var result = Routines.RunToEnd(routine);
        Assert.IsType<UserDataResult>(result);
    }

    [Fact]
    public async Task A_routine_stopped_early_releases_its_request()
    {
        var r = Routine.Detached(Authorization.SendStringAsync(server.BaseUrl + "/api/slow", "t", "{}"));
        r.Step();
        // Waiting for arrival matters: if the routine were stopped before the handler ran,
        // slowAborted would not be set and the test would time out.
        await slowArrived.Task.WaitAsync(TimeSpan.FromSeconds(20));

        r.Stop();

        // The service sees the client go away: the transfer was cancelled, not left running.
        await slowAborted.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(r.IsDone);
    }

    /// <summary>
    /// Runs the routine to its end and takes its last value as the result. IsType wants the exact
    /// type, so a null or a different record fails here and not in a later assertion.
    /// </summary>
    private static T Run<T>(System.Collections.IEnumerator routine) => Assert.IsType<T>(Routines.RunToEnd(routine));

    private static int ClosedPort()
    {
        // Port 0 lets the system choose a free port. The listener is closed on return, which
        // leaves a number where connections are refused.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Captures the request and queues it before the handler answers, so by the time a routine has
    /// its result the matching Seen is already there.
    /// </summary>
    private async Task<Seen> Record(HttpContext c)
    {
        using var reader = new StreamReader(c.Request.Body);
        var body = await reader.ReadToEndAsync();
        // The query values are stored already unescaped by the server. An absent Authorization
        // header becomes null, so that it cannot be confused with an empty one.
        var s = new Seen(
            c.Request.Query.ToDictionary(q => q.Key, q => q.Value.ToString()),
            c.Request.Headers.Authorization.Count == 0 ? null : c.Request.Headers.Authorization.ToString(),
            c.Request.Headers.ContainsKey("Authorization"),
            c.Request.ContentType,
            body);
        seen.Enqueue(s);
        return s;
    }

    /// <summary>
    /// HasAuthorization is kept apart from the header's text so a test can ask whether the header
    /// was sent at all.
    /// </summary>
    private sealed record Seen(Dictionary<string, string> Query, string? Authorization, bool HasAuthorization, string? ContentType, string Body);
}
