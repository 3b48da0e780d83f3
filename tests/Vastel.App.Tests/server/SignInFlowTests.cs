/*
 * Runs the Google and Apple routines and the sign-up dialog without a window. InitializeAsync
 * starts the service, points the static state of Authorization, ClientGeoData and
 * LocalizationManager at test values and builds the object tree; DisposeAsync resets that state
 * for the next test. A test sets the answers of the scripted sign-in, starts a flow and lets
 * FramesUntil move the world on until a condition holds. The service handles requests outside the
 * test's frame loop, so what it records goes into concurrent collections.
 */
using System.Collections;
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;
using Vastel.App.Tests.TestSupport;
using Vastel.Devices.Identity;
using Vastel.Engine;
using Vastel_Server;
using Vastel_Server.FootModel;
using Authorization = Vastel_Server.Authorization;
using WebRequest = Vastel.Engine.WebRequest;

namespace Vastel.App.Tests.server;

/// <summary>
/// The sign-in and sign-up flows frame by frame on a small world, against a service on loopback that knows one
/// identity, registers new ones (once per e-mail) and then knows them too.
/// </summary>
[Collection(AppStateCollection.Name)]
public sealed class SignInFlowTests : IAsyncLifetime
{
    private const string KnownToken = "id-known";
    private const string NewToken = "id-new";

    /// <summary>
    /// Maps an identity token to its user. The registration endpoint fills it and the other two
    /// read it, so a token that got a 404 before registering is accepted afterwards.
    /// </summary>
    private readonly ConcurrentDictionary<string, User> registered = new();
    private readonly ConcurrentQueue<string> registrations = new();
    /// <summary>
    /// Holds one "token/type" entry per exchange in order of arrival, such as "id-known/Gmail".
    /// </summary>
    private readonly ConcurrentQueue<string> exchanges = new();
    private readonly ScriptedSignIn google = new();
    private readonly List<string> log = [];
    private readonly World world = new();
    /// <summary>
    /// The fields set to null! are filled by InitializeAsync, which xUnit awaits before the test;
    /// each test gets its own instance of the class.
    /// </summary>
    private LoopbackHttps server = null!;
    private FlowHost host = null!;
    private SignUpController dialog = null!;
    private FakeTextInput emailInput = null!;
    private FakeLabel errors = null!;
    private FakeDropdown countries = null!;
    private FakeDropdown languages = null!;
    private GameObject adult = null!;
    private GameObject child = null!;
    private GameObject male = null!;
    private GameObject female = null!;
    private readonly List<GameObject> popups = [];
    private LocalizationManager previousLanguages = null!;

    public async Task InitializeAsync()
    {
        server = await LoopbackHttps.StartAsync(app =>
        {
            // The two refusals lead to different paths: a 404 means an unknown identity and opens
            // the sign-up dialog, while the 401 for "id-refused" does not. The success body is a
            // JSON string, so its quotes are part of the text.
            app.MapPost("/api/exttoken", (string extToken, string tokenType) =>
            {
                exchanges.Enqueue(extToken + "/" + tokenType);
                return extToken == KnownToken || registered.ContainsKey(extToken)
                    ? Results.Text("\"access-" + extToken + "\"", "application/json")
                    : extToken == "id-refused" ? Results.Unauthorized() : Results.NotFound();
            });
            app.MapPost("/api/getuserdata", (HttpContext c) =>
            {
                // An access token is "access-" plus the identity token, so the user can be found
                // from the header alone.
                var bearer = c.Request.Headers.Authorization.ToString();
                if (bearer == "Bearer access-" + KnownToken)
                {
                    return Results.Text("{\"Id\":3,\"Email\":\"known@example.com\",\"First\":\"Kim\",\"Sex\":\"F\"}", "application/json");
                }

                // The entries are structs, so when nothing matches FirstOrDefault gives one with a
                // null Value rather than null itself.
                var match = registered.FirstOrDefault(r => bearer == "Bearer access-" + r.Key);
                return match.Value is null ? Results.Unauthorized() : Results.Text(ServerJson.Serialize(match.Value), "application/json");
            });
            app.MapPost("/api/registration", async (HttpContext c) =>
            {
                var body = await new StreamReader(c.Request.Body).ReadToEndAsync();
                registrations.Enqueue(body);
                var reg = JObject.Parse(body);
                var email = (string?)reg["user"]!["Email"];
                // Answers before anything is stored, so the identity of a refused registration
                // stays unknown.
                if (email == "taken@example.com")
                {
                    return Results.Conflict();
                }

                // Slow enough that a second press arrives while the first registration is still running.
                await Task.Delay(200);
                // Stored before the OK goes out, because the client exchanges its token again once
                // it has the answer. A missing token falls back to "none", as a dictionary key
                // cannot be null.
                registered[(string?)reg["extToken"] ?? "none"] = reg["user"]!.ToObject<User>()!;
                return Results.Ok();
            });
            app.MapGet("/geo", () => Results.Text("{\"country_code\":\"DE\"}", "application/json"));
        });
        Routines.Trust(server.Authority);
        Authorization.BaseUrl = server.BaseUrl;
        // Authorization is static and outlives a test, so token and user are emptied both here and
        // in DisposeAsync.
        Authorization.token = string.Empty;
        Authorization.user = null;
        Authorization.GoogleSignIn = google;
        // Drops a location left from an earlier test; the /geo answer is what makes DE the
        // preselected country.
        ClientGeoData.Reset();
        ClientGeoData.Address = server.BaseUrl + "/geo";
        previousLanguages = LocalizationManager.Instance;
        var manager = new LocalizationManager();
        // Each culture with a table becomes a choice in the dialog's language list; the three can
        // share their texts because no test switches between them.
        foreach (var culture in new[] { "en", "de", "ru" })
        {
            manager.AddTable(culture, new Dictionary<string, string>
            {
                ["RegErr101"] = "Bad e-mail",
                ["RegErr102"] = "First name?",
                ["RegErr103"] = "Last name?",
                ["RegErr104"] = "Gender?",
                ["RegErr105"] = "Country?",
                ["RegErr106"] = "Language?",
                ["RegErr107"] = "Adult or child?",
                ["RegistrationSuccess"] = "Welcome",
                ["RegistrationError"] = "Registration failed: ",
                ["ok"] = "OK",
            });
        }

        LocalizationManager.Instance = manager;
        Log.Written += OnLog;
        World.Current = world;
        BuildWorld();
    }

    public async Task DisposeAsync()
    {
        // The event is static, so without this the handler would keep this instance alive and go
        // on collecting lines from later tests.
        Log.Written -= OnLog;
        LocalizationManager.Instance = previousLanguages;
        ClientGeoData.Reset();
        ClientGeoData.Address = string.Empty;
        Authorization.token = string.Empty;
        Authorization.user = null;
        WebRequest.TrustedRoots = [];
        World.Current = new World();
        await server.DisposeAsync();
    }

    [Fact]
    public void A_registered_Google_user_gets_the_token_and_the_user_and_no_dialog()
    {
        google.Silent = () => Task.FromResult(new SignInAccount("known@example.com", KnownToken, "Kim", "Lee"));

        var value = Run(Authorization.GoogleAuthority(host, dialog));

        Assert.Equal("access-" + KnownToken, value);
        Assert.Equal("access-" + KnownToken, Authorization.token);
        Assert.Equal("known@example.com", Authorization.user?.Email);
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.Equal(0, google.InteractiveCalls);
        Assert.Equal([KnownToken + "/Gmail"], exchanges);
        // The scripted service never fills its own Configuration, so these values can only have
        // come from the flow.
        Assert.Equal((true, true, true, Authorization.webClientId), (google.Configuration.RequestEmail, google.Configuration.RequestIdToken, google.Configuration.RequestProfile, google.Configuration.WebClientId));
    }

    [Fact]
    public void A_new_Google_user_gets_the_dialog_pre_filled_and_missing_choices_never_reach_the_network()
    {
        // Silent keeps its default failure, SignInRequired, so the flow goes on to ask Interactive
        // once.
        google.Interactive = () => Task.FromResult(new SignInAccount("new@example.com", NewToken, "Nia", "Okoro"));

        var value = Run(Authorization.GoogleAuthority(host, dialog));

        Assert.Equal(string.Empty, value);
        Assert.Equal((1, 1), (google.SilentCalls, google.InteractiveCalls));
        Assert.True(dialog.GameObject.ActiveSelf);
        Assert.Equal(("new@example.com", true, "Nia", "Okoro"), (emailInput.text, emailInput.readOnly, dialog.firstInput!.text, dialog.lastInput!.text));
        // The choices are filled over several frames, so the lists below are read only once the
        // dialog says it is ready.
        FramesUntil(() => dialog.Ready);
        // A dropdown holds just an index; dialog.countries has the same order and turns it into a
        // code.
        Assert.Equal("DE", dialog.countries[countries.value].code);
        Assert.Equal(["English", "Deutsch", "Русский"], languages.Options);

        // With no age choice the sex is "NoAge", which is its own error and hides the missing gender until the
        // age is chosen; then the gender's error shows.
        dialog.onSignUp();
        Assert.Equal("Adult or child?\n", errors.Text);
        // False picks the adult side. The sex is then no longer "NoAge", and the error moves on
        // from RegErr107 to RegErr104.
        dialog.isChild!.SetSwitch(false);
        dialog.onSignUp();
        Assert.Equal("Gender?\n", errors.Text);
        Assert.Empty(registrations);
    }

    [Fact]
    public void Registering_then_exchanging_again_signs_the_new_user_in_with_one_registration_for_two_presses()
    {
        google.Silent = () => Task.FromResult(new SignInAccount("new@example.com", NewToken, "Nia", "Okoro"));
        Run(Authorization.GoogleAuthority(host, dialog));
        FramesUntil(() => dialog.Ready);
        // The two switches together make one letter: child and female give "G" here, adult and
        // male give "M" in the refused registration below.
        dialog.isChild!.SetSwitch(true);
        dialog.isFemale!.SetSwitch(true);
        dialog.isNotif!.isOn = true;

        dialog.onSignUp();
        // No frame runs between the two presses, so the second meets a registration that is still
        // under way and must not send another.
        dialog.onSignUp();
        // Waits for the message and for the result of the second exchange, since either alone
        // could be there while the other is still pending.
        FramesUntil(() => popups.Count == 1 && dialog.auth?.Current is StringResult);

        var body = JObject.Parse(Assert.Single(registrations));
        // The single notification switch sets both the e-mail and the push flag.
        Assert.Equal(("G", "DE", "en", true, true), ((string?)body["user"]!["Sex"], (string?)body["user"]!["Country"], (string?)body["user"]!["Lang"], (bool)body["user"]!["Email_Notif"]!, (bool)body["user"]!["Push_Notif"]!));
        // The registration body carries the token type as a number, 1 for Google and 2 for Apple,
        // while the exchange sends its name.
        Assert.Equal((NewToken, 1), ((string?)body["extToken"], (int)body["tokenType"]!));
        Assert.Matches("^[0-9a-f]{8}$", (string?)body["user"]!["Password"]);
        Assert.Equal("access-" + NewToken, Authorization.token);
        // The signed-in user is the very object the dialog filled in, not a copy read back from
        // the service.
        Assert.Same(dialog.tempUser, Authorization.user);
        // The first exchange met an unknown identity and opened the dialog; the second followed
        // the registration and succeeded.
        Assert.Equal([NewToken + "/Gmail", NewToken + "/Gmail"], exchanges);

        var popup = popups[0].GetComponent<Vastel.DialogPopupController>()!;
        Assert.Equal("Welcome", popup.text!.Text);
        Assert.True(dialog.GameObject.ActiveSelf);
        // Plays the press on the message's button by calling the handler that BuildWorld
        // collected.
        clicks[0]();
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.True(popups[0].IsDestroyed);
    }

    [Fact]
    public void A_refused_registration_shows_its_status_and_keeps_the_dialog_open()
    {
        // Started directly instead of through Run, because the wait has to cover the dialog's
        // Ready as well as the end of the routine.
        var task = host.StartRoutine(Authorization.AppleIdAuthority(host, dialog, "id-apple-new", "taken@example.com", "Tom", "Ito"));
        FramesUntil(() => task.IsDone && dialog.Ready);
        dialog.isChild!.SetSwitch(false);
        dialog.isFemale!.SetSwitch(false);

        dialog.onSignUp();
        // regTask is also null when nothing was ever sent, so the count is needed to show that a
        // request went out and was dealt with.
        FramesUntil(() => dialog.regTask is null && registrations.Count == 1);

        Assert.Equal("Registration failed: 409", errors.Text);
        Assert.Equal("M", (string?)JObject.Parse(registrations.Single())["user"]!["Sex"]);
        Assert.Equal(2, (int)JObject.Parse(registrations.Single())["tokenType"]!);
        Assert.True(dialog.GameObject.ActiveSelf);
        Assert.Empty(popups);
        Assert.Null(Authorization.user);
    }

    [Fact]
    public void An_Apple_sign_in_without_a_token_ends_at_once_and_sends_nothing()
    {
        var routine = Authorization.AppleIdAuthority(host, dialog, string.Empty, "a@b.c", "A", "B");

        // Stepped by hand to show that the empty result is the first thing yielded and that
        // nothing follows it.
        Assert.True(routine.MoveNext());
        Assert.Equal(string.Empty, routine.Current);
        Assert.False(routine.MoveNext());
        Assert.Empty(exchanges);
    }

    [Theory]
    [InlineData("cancelled", "Google Auth Canceled")]
    [InlineData("failed", "Got Error: 7 NETWORK_ERROR provider down")]
    [InlineData("crashed", "Got Unexpected Exception?!?disk on fire")]
    public void A_Google_sign_in_that_does_not_succeed_ends_with_empty_text_and_a_log_line(string how, string line)
    {
        // A delegate rather than a finished task, so each call gets a fresh one. The cases cover a
        // cancellation, a provider error with its code, and any other exception.
        Func<Task<SignInAccount>> answer = how switch
        {
            "cancelled" => () => Task.FromCanceled<SignInAccount>(new CancellationToken(true)),
            "failed" => () => Task.FromException<SignInAccount>(new SignInException(SignInException.NetworkError, "NETWORK_ERROR", "provider down")),
            _ => () => Task.FromException<SignInAccount>(new IOException("disk on fire")),
        };
        google.Silent = answer;
        // Both ways give the same answer, so the outcome does not depend on whether a flow stops
        // after the silent attempt or goes on to the window.
        google.Interactive = answer;

        Assert.Equal(string.Empty, Run(Authorization.GoogleAuthority(host, dialog)));
        Assert.Equal(string.Empty, Run(Authorization.TryGoogleAuthority(host)));

        Assert.Contains(line, log);
        Assert.Empty(exchanges);
        Assert.False(dialog.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_silent_sign_in_of_a_known_user_stores_token_and_user_and_never_opens_the_window()
    {
        google.Silent = () => Task.FromResult(new SignInAccount("known@example.com", KnownToken, "Kim", "Lee"));

        Assert.Equal("access-" + KnownToken, Run(Authorization.TryGoogleAuthority(host)));
        Assert.Equal("known@example.com", Authorization.user?.Email);
        Assert.Equal(0, google.InteractiveCalls);
    }

    [Fact]
    public void An_exchange_refused_for_another_reason_reads_the_user_with_the_previous_token_and_clears_it_on_failure()
    {
        Authorization.token = "stale";
        Authorization.user = new User { Email = "old@example.com" };
        // The exchange gets a 401, so no dialog opens. The flow then asks for the user with
        // "stale", which is refused too: the user is cleared but the old token stays.
        google.Silent = () => Task.FromResult(new SignInAccount("x@example.com", "id-refused", "X", "Y"));

        Assert.Equal(string.Empty, Run(Authorization.GoogleAuthority(host, dialog)));

        Assert.Equal("stale", Authorization.token);
        Assert.Null(Authorization.user);
        Assert.False(dialog.GameObject.ActiveSelf);
    }

    private readonly List<Action> clicks = [];

    private void BuildWorld()
    {
        var root = new GameObject("Screen", world: world);
        host = root.AddComponent<FlowHost>();
        var dialogObject = new GameObject("SignUp", root.Transform);
        dialog = dialogObject.AddComponent<SignUpController>();
        emailInput = new FakeTextInput();
        errors = new FakeLabel();
        countries = new FakeDropdown();
        languages = new FakeDropdown();
        dialog.emailInput = emailInput;
        dialog.firstInput = new FakeTextInput();
        dialog.lastInput = new FakeTextInput();
        dialog.errorLabel = errors;
        dialog.countryDD = countries;
        dialog.languageDD = languages;
        dialog.isNotif = new FakeSwitch();
        adult = new GameObject("Adult", dialogObject.Transform);
        child = new GameObject("Child", dialogObject.Transform);
        male = new GameObject("Male", dialogObject.Transform);
        female = new GameObject("Female", dialogObject.Transform);
        // Init takes the off side first, so false means adult and true means child; for the other
        // switch false means male and true means female.
        dialog.isChild = dialogObject.AddComponent<Vastel.ButtonSwitch>();
        dialog.isChild.Init(adult, child);
        dialog.isFemale = new GameObject("Gender", dialogObject.Transform).AddComponent<Vastel.ButtonSwitch>();
        dialog.isFemale.Init(male, female);
        // Takes the place of the dialog's message factory. It builds a bare popup, keeps it in
        // popups and routes the button's handler into clicks, so a test can inspect the one and
        // fire the other.
        dialog.dialog1But = parent =>
        {
            var o = new GameObject("Message", parent.Transform);
            var popup = o.AddComponent<Vastel.DialogPopupController>();
            popup.text = new FakeLabel();
            popup.button = new GameObject("Button", o.Transform);
            new GameObject("Text", popup.button.Transform);
            popups.Add(o);
            return new MessageDialog(popup, clicks.Add);
        };
        // Hidden last, once everything is wired, so that an active dialog in a test means a flow
        // opened it.
        dialogObject.SetActive(false);
    }

    /// <summary>
    /// A flow hands over its result by yielding a string, so a string in Current ends the wait even
    /// if the routine has not finished. Returns null when the routine ends on something else.
    /// </summary>
    private string? Run(IEnumerator flow)
    {
        var routine = host.StartRoutine(flow);
        FramesUntil(() => routine.IsDone || routine.Current is string);
        return routine.Current as string;
    }

    /// <summary>
    /// Tests the condition before the first frame, so one that already holds costs no frame. The
    /// limit is 20 seconds of real time, because the flows wait for real network answers.
    /// </summary>
    private void FramesUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("Flow did not get there");
            }

            // One frame in order: time moves by 16 ms, behaviours update, then routines resume.
            // The short sleep leaves the service time to answer.
            Time.Advance(0.016f);
            world.UpdateBehaviours();
            world.ResumeRoutines();
            Thread.Sleep(2);
        }
    }

    private void OnLog(LogLevel level, string line)
    {
        // Log lines can come from other threads than the test's, and List is not made for
        // concurrent adds.
        lock (log)
        {
            log.Add(line);
        }
    }
}
