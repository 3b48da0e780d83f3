/*
 * Runs the account client, the Google sign-in, the sign-up dialog and the analytics queue end to
 * end against the embedded backend. InitializeAsync picks one port, starts the backend and points
 * the static client state at it; tests may stop the backend and start it again on the same port
 * and data folder. Flows that need a screen run in a World whose frames the test advances by hand,
 * while direct requests go through Routines.RunToEnd. Stored results are checked with SQL on the
 * backend's database file. Much of the state is static, so DisposeAsync restores or clears it
 * before deleting the temporary folder.
 */
using System.Collections;
using Microsoft.Data.Sqlite;
using Vastel.App.Tests.TestSupport;
using Vastel.Backend;
using Vastel.Devices.Analytics;
using Vastel.Devices.Identity;
using Vastel.Engine;
using Vastel_Server;
using Vastel_Server.FootModel;
using Authorization = Vastel_Server.Authorization;
using WebRequest = Vastel.Engine.WebRequest;

namespace Vastel.App.Tests.server;

/// <summary>
/// The account client, the sign-in stand-in and the analytics queue against the real service started through its
/// embedded API on a free loopback port, with SQLite and its authority in a temporary folder.
/// </summary>
[Collection(AppStateCollection.Name)]
public sealed class RealBackendTests : IAsyncLifetime
{
    /// <summary>
    /// Holds two subfolders: "backend" with the service's database, and "app" with the client's
    /// session and analytics files.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("vastel-backend-").FullName;
    private readonly ScriptedPrompt prompt = new();
    private readonly World world = new();
    private int port;
    private EmbeddedBackend backend = null!;
    private BackendSignIn google = null!;
    private string previousData = null!;
    private LocalizationManager previousLanguages = null!;

    public async Task InitializeAsync()
    {
        // Chosen once per test and reused by StartBackendAsync, so Authorization.BaseUrl still
        // fits after a restart.
        port = FreePort();
        backend = await StartBackendAsync();
        Routines.Trust(backend.Authority);
        Authorization.BaseUrl = backend.BaseAddress.AbsoluteUri.TrimEnd('/');
        Authorization.token = string.Empty;
        Authorization.user = null;
        Authorization.webClientId = backend.GoogleClientId;
        // Saved so that DisposeAsync can restore it. From here on the client's files, such as the
        // Google session, land under the temporary folder.
        previousData = DataFolder.Path;
        DataFolder.Path = Path.Combine(folder, "app");
        // The prompt is supplied through a delegate and answers from ScriptedPrompt, so sign-in
        // needs no window.
        google = new BackendSignIn("Google", "google", () => prompt);
        Authorization.GoogleSignIn = google;
        ClientGeoData.Reset();
        ClientGeoData.Address = backend.GeoAddress.AbsoluteUri;
        World.Current = world;
        previousLanguages = LocalizationManager.Instance;
        LocalizationManager.Instance = new LocalizationManager();
        LocalizationManager.Instance.AddTable("en", new Dictionary<string, string> { ["RegistrationSuccess"] = "Welcome", ["ok"] = "OK" });
    }

    public async Task DisposeAsync()
    {
        LocalizationManager.Instance = previousLanguages;
        google.Dispose();
        DataFolder.Path = previousData;
        ClientGeoData.Reset();
        ClientGeoData.Address = string.Empty;
        Authorization.token = string.Empty;
        Authorization.user = null;
        WebRequest.TrustedRoots = [];
        World.Current = new World();
        // The order matters: the backend stops first, then the pooled SQLite connections are
        // closed, and then the folder goes. A pooled connection keeps the database file open,
        // which makes the delete fail on Windows.
        await backend.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void An_unknown_identity_registers_and_then_signs_in_with_its_own_record()
    {
        prompt.Answer = new AccountDetails("nia@example.com", "Nia", "Okoro");
        var host = new GameObject("Screen", world: world).AddComponent<FlowHost>();
        var dialog = MakeDialog(host);

        // The empty string means that no token was obtained: this identity has no account yet, and
        // the flow has opened the dialog instead.
        Assert.Equal(string.Empty, Run(host, Authorization.GoogleAuthority(host, dialog)));
        Assert.True(dialog.GameObject.ActiveSelf);
        Assert.Equal("nia@example.com", dialog.emailInput!.text);
        // The dialog needs some frames to fill itself, so its choices are read after it reports
        // Ready.
        Frames(host, () => dialog.Ready);
        Assert.Equal("US", dialog.countries[dialog.countryDD!.value].code);

        dialog.isChild!.SetSwitch(false);
        // Ends up as Sex "F" in the record checked at the end of the test.
        dialog.isFemale!.SetSwitch(true);
        dialog.onSignUp();
        // Pressed twice with no frame in between, like a double tap. The second press must neither
        // show an error nor add an account, and the Users count of 1 confirms the latter.
        dialog.onSignUp();
        Assert.Equal(string.Empty, dialog.errorLabel!.Text);
        // Waits for two stages: the registration task has been cleared, and the token exchange
        // that follows it has yielded its result.
        Frames(host, () => dialog.regTask is null && dialog.auth?.Current is StringResult);

        var exchange = (StringResult)dialog.auth!.Current!;
        Assert.Equal((306L, (string?)null), (exchange.StatusCode, exchange.Message));
        Assert.Equal(exchange.str_res, Authorization.token);
        Assert.NotEmpty(Authorization.token);

        // A later run finds the account behind the same identity, with the record as registered.
        Authorization.user = null;
        // Signs in again without the dialog. The stored user was cleared just before, so the
        // fields compared below must come from the service.
        var silentToken = Run(host, Authorization.TryGoogleAuthority(host));
        Assert.False(string.IsNullOrEmpty(silentToken));
        Assert.Equal(silentToken, Authorization.token);
        Assert.Equal(("nia@example.com", "Nia", "Okoro", "F", "US"), (Authorization.user?.Email, Authorization.user?.First, Authorization.user?.Last, Authorization.user?.Sex, Authorization.user?.Country));
        Assert.Equal(1, Count("SELECT COUNT(*) FROM Users"));
        Assert.True(File.Exists(Path.Combine(folder, "app", "identity", "google-session.json")));
    }

    [Fact]
    public async Task A_registered_user_exchanges_saves_a_foot_and_reads_back_only_their_own()
    {
        // One signed token serves both registrations and the exchange below, so all three concern
        // the same identity.
        var idToken = await SignedTokenAsync("kim@example.com");
        var registration = Assert.IsType<RequestResult>(Routines.RunToEnd(Authorization.RegistrationAsync(new RegData
        {
            user = new User { Email = "kim@example.com", Password = RegistrationData.MakePassword(), First = "Kim", Last = "Lee", Sex = "M", Country = "DE", Lang = "de" },
            extToken = idToken,
            tokenType = Authorization.TokenType.Gmail,
        })));
        Assert.True(registration.ok, registration.Message);

        var again = Assert.IsType<RequestResult>(Routines.RunToEnd(Authorization.RegistrationAsync(new RegData
        {
            user = new User { Email = "kim@example.com", Password = "x", First = "Kim", Last = "Lee", Sex = "M", Country = "DE", Lang = "de" },
            extToken = idToken,
            tokenType = Authorization.TokenType.Gmail,
        })));
        // The password differs but the address and the identity are the same, and the service
        // answers 409 rather than overwriting the account.
        Assert.Equal((false, 409L), (again.ok, again.StatusCode));
        Assert.Equal("RegistrationError409", SignUpController.RegistrationErrorText(again.StatusCode));

        // Has to come before the next requests: a successful exchange fills Authorization.token,
        // which they pass on.
        var exchange = Assert.IsType<StringResult>(Routines.RunToEnd(Authorization.AuthorizeExtAsync(idToken, Authorization.TokenType.Gmail)));
        Assert.Equal((306L, (string?)null), (exchange.StatusCode, exchange.Message));
        var userData = Assert.IsType<UserDataResult>(Routines.RunToEnd(Authorization.GetUserDataAsync(Authorization.token)));
        Assert.Equal("kim@example.com", userData.user?.Email);

        // The path is a fresh GUID, so finding it again shows that the foot read back is the one
        // just saved.
        var foot = new Foot { Lr = "L", Path = Guid.NewGuid().ToString("D"), Application = "Demo", Length = 261.5, Width = 99.25, Beam = 240, Arches = 245, Heal = 330, Shin = 235 };
        var saved = Assert.IsType<RequestResult>(Routines.RunToEnd(Authorization.SaveFootDataAsync(foot, Authorization.token)));
        Assert.True(saved.ok, saved.Message);
        var feet = Assert.IsType<FootDataResult>(Routines.RunToEnd(Authorization.GetModelsData(Authorization.token)));
        Assert.True(feet.ok, feet.Message);
        var stored = Assert.Single(feet.foots!);
        Assert.Equal(("L", foot.Path, 261.5, 99.25), (stored.Lr, stored.Path, stored.Length, stored.Width));

        var stranger = Assert.IsType<FootDataResult>(Routines.RunToEnd(Authorization.GetModelsData("not-a-token")));
        Assert.Equal((false, 401L), (stranger.ok, stranger.StatusCode));
    }

    [Fact]
    public void An_identity_token_the_service_cannot_verify_is_refused_not_offered_registration()
    {
        // The text has the three dotted parts of a JWT but no valid signature. The stored token
        // must stay at the empty string set in InitializeAsync.
        var exchange = Assert.IsType<StringResult>(Routines.RunToEnd(Authorization.AuthorizeExtAsync("forged.token.value", Authorization.TokenType.Gmail)));

        Assert.Equal(401, exchange.StatusCode);
        Assert.Equal(string.Empty, Authorization.token);
    }

    [Fact]
    public async Task Events_kept_while_the_service_is_down_arrive_once_after_a_restart()
    {
        var queueFolder = Path.Combine(folder, "app", "analytics");
        var options = new AnalyticsOptions { Folder = queueFolder, App = "Vastel", FirstBackoff = TimeSpan.FromMilliseconds(100), MaxBackoff = TimeSpan.FromSeconds(1), Linger = TimeSpan.FromMilliseconds(20) };
        // Reads the backend field when called, not when declared, so the second queue gets the
        // address and authority of the restarted service.
        IEventTransport Transport(string key) => new HttpEventTransport(backend.EventsAddress, key, [backend.Authority]);

        // Stopped before the first queue exists, so nothing can be delivered while the events are
        // being reported.
        await backend.DisposeAsync();
        using (var down = new QueuedAnalytics(options, Transport))
        {
            down.Activate(new AnalyticsConfiguration("00000000-0000-0000-0000-000000000000"));
            // 30 rounds of two events each make 60 reported events.
            for (var i = 0; i < 30; i++)
            {
                down.ReportEvent("MeasurementLeftStart");
                down.ReportEvent("MeasurementEndLeft", "{\"secondsPhotos\": 1.5, \"secondsTotal\": 9.0}");
            }

            // Two failures show that sending was tried and retried before the queue is closed.
            // Disposing it at the end of the block frees the folder for the next queue.
            WaitUntil(() => down.Failures >= 2);
        }

        backend = await StartBackendAsync();
        // Works on the same folder, so it finds the events that the first queue left there and
        // sends them.
        using (var up = new QueuedAnalytics(options, Transport))
        {
            up.Activate(new AnalyticsConfiguration("00000000-0000-0000-0000-000000000000"));
            WaitUntil(() => up.Pending == 0);
        }

        // The loop accounts for 60 of these; the other 2 are not reported by the test's own calls.
        // A change to what the queue records by itself would alter this number.
        Assert.Equal(62, Count("SELECT COUNT(*) FROM AnalyticsEvents"));
        // As many distinct ids as rows means that no event was stored twice, despite the retries
        // and the restart.
        Assert.Equal(62, Count("SELECT COUNT(DISTINCT EventId) FROM AnalyticsEvents"));
        // One such event per round gives 30, and the filter on the payload shows that the JSON
        // arrived with its event.
        Assert.Equal(30, Count("SELECT COUNT(*) FROM AnalyticsEvents WHERE Name = 'MeasurementEndLeft' AND Payload LIKE '%secondsTotal%'"));
    }

    [Fact]
    public async Task With_the_service_stopped_requests_give_status_0_and_change_nothing()
    {
        Authorization.token = "kept";
        await backend.DisposeAsync();

        var exchange = Assert.IsType<StringResult>(Routines.RunToEnd(Authorization.AuthorizeExtAsync("x", Authorization.TokenType.Gmail)));
        var saved = Assert.IsType<RequestResult>(Routines.RunToEnd(Authorization.SaveFootDataAsync(new Foot(), "kept")));

        Assert.Equal((0L, 0L), (exchange.StatusCode, saved.StatusCode));
        Assert.False(string.IsNullOrEmpty(exchange.Message));
        Assert.Equal("kept", Authorization.token);
        // Gives DisposeAsync a running backend to close instead of the one already disposed above.
        backend = await StartBackendAsync();
    }

    /// <summary>
    /// Uses the same folder and port each time, so a restart keeps the accounts and events and
    /// stays reachable at the old address.
    /// </summary>
    private Task<EmbeddedBackend> StartBackendAsync() =>
        EmbeddedBackend.StartAsync(new EmbeddedBackendOptions { DataFolder = Path.Combine(folder, "backend"), Port = port }, CancellationToken.None);

    private async Task<string> SignedTokenAsync(string email)
    {
        prompt.Answer = new AccountDetails(email, "Kim", "Lee");
        google.Configuration.WebClientId = backend.GoogleClientId;
        return (await google.SignInAsync()).IdToken!;
    }

    /// <summary>
    /// Opens its own read-only connection to the database file, so it cannot disturb the service.
    /// SQLite returns COUNT as a 64-bit integer, and unboxing it to int would throw.
    /// </summary>
    private long Count(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "backend", "vastel.db")};Mode=ReadOnly");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Builds the dialog by hand with fake controls. Each control the flow touches has to be set
    /// here, because no scene supplies it.
    /// </summary>
    private static SignUpController MakeDialog(FlowHost host)
    {
        var o = new GameObject("SignUp", host.GameObject.Transform);
        var dialog = o.AddComponent<SignUpController>();
        dialog.emailInput = new FakeTextInput();
        dialog.firstInput = new FakeTextInput();
        dialog.lastInput = new FakeTextInput();
        dialog.errorLabel = new FakeLabel();
        dialog.countryDD = new FakeDropdown();
        dialog.languageDD = new FakeDropdown();
        dialog.isNotif = new FakeSwitch();
        dialog.isChild = o.AddComponent<Vastel.ButtonSwitch>();
        dialog.isChild.Init(new GameObject("Adult", o.Transform), new GameObject("Child", o.Transform));
        dialog.isFemale = new GameObject("Gender", o.Transform).AddComponent<Vastel.ButtonSwitch>();
        dialog.isFemale.Init(new GameObject("Male", o.Transform), new GameObject("Female", o.Transform));
        dialog.dialog1But = parent =>
        {
            var m = new GameObject("Message", parent.Transform);
            var popup = m.AddComponent<Vastel.DialogPopupController>();
            popup.text = new FakeLabel();
            return new MessageDialog(popup, _ => { });
        };
        // Starts hidden, so that an active dialog later on proves that the flow opened it.
        o.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// Runs frames until the flow ends or yields a string, and an empty string counts as one. The
    /// result is null if the flow ended on anything else.
    /// </summary>
    private string? Run(FlowHost host, IEnumerator flow)
    {
        var routine = host.StartRoutine(flow);
        Frames(host, () => routine.IsDone || routine.Current is string);
        return routine.Current as string;
    }

    /// <summary>
    /// Plays frames until the condition holds: each pass moves time by 0.016 seconds, then updates
    /// behaviours, then resumes routines. It is the whole world that advances, not just the given
    /// host.
    /// </summary>
    private void Frames(FlowHost host, Func<bool> condition)
    {
        _ = host;
        WaitUntil(() =>
        {
            Time.Advance(0.016f);
            world.UpdateBehaviours();
            world.ResumeRoutines();
            return condition();
        });
    }

    /// <summary>
    /// Polls every 5 ms and gives up after 30 seconds. The condition runs once per poll and may do
    /// work; for Frames each poll is one frame, and the sleep leaves real time for the network.
    /// </summary>
    private static void WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("Condition not reached");
            }

            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// The system picks the port, and the listener is closed before returning so that the backend
    /// can bind to it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    private sealed class ScriptedPrompt : IAccountPrompt
    {
        public AccountDetails? Answer { get; set; }

        /// <summary>
        /// Answers at once with whatever the test last set, ignoring the provider and the
        /// suggestion; the answer is null until a test sets one.
        /// </summary>
        public Task<AccountDetails?> AskAsync(string providerName, AccountDetails? suggestion, CancellationToken cancellation) => Task.FromResult(Answer);
    }
}
