/*
 * Drives the real sign-up dialog and sign-in window through the engine host, with a loopback
 * service answering the requests. InitializeAsync sets the static state, opens the window and
 * installs the UI. Click finds an object by name, queues a click at its centre and runs frames
 * until the input has been played, while RunUntil waits for whatever depends on the network.
 * Screenshots are only checked for existence, so the verdict comes from the dialog's state and the
 * requests received.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;
using Vastel.App.Tests.TestSupport;
using Vastel.Engine;
using Vastel.Engine.UI;
using Vastel_Server;
using Xunit.Abstractions;
using Authorization = Vastel_Server.Authorization;
using WebRequest = Vastel.Engine.WebRequest;

namespace Vastel.App.Tests.server;

/// <summary>The sign-up dialog in the real window, driven by clicks and typing, judged by its state and by screenshots.</summary>
[Collection(AppStateCollection.Name)]
public sealed class SignUpDialogWindowTests(ITestOutputHelper output) : IAsyncLifetime
{
    private readonly ConcurrentQueue<string> registrations = new();
    private readonly ScriptedInput input = new();
    private readonly World world = new();
    /// <summary>
    /// A new temporary folder for each test; it stays after the run so that the pictures can be
    /// looked at, and Shot prints their paths.
    /// </summary>
    private readonly string shots = Directory.CreateTempSubdirectory("vastel-signup-shots-").FullName;
    private LoopbackHttps server = null!;
    private EngineHost host = null!;
    private LocalizationManager previousLanguages = null!;

    public async Task InitializeAsync()
    {
        server = await LoopbackHttps.StartAsync(app =>
        {
            app.MapPost("/api/registration", async (HttpContext c) =>
            {
                registrations.Enqueue(await new StreamReader(c.Request.Body).ReadToEndAsync());
                return Results.Ok();
            });
            app.MapPost("/api/exttoken", (string extToken) => extToken == "signed-for-new@example.com"
                ? Results.NotFound()
                : Results.Text("\"access-nia\"", "application/json"));
            app.MapPost("/idp/google/token", async (HttpContext c) =>
            {
                // The identity token is built from the e-mail typed into the window, so a test can
                // tell from the token which account was asked for.
                var ask = JObject.Parse(await new StreamReader(c.Request.Body).ReadToEndAsync());
                return Results.Text(new JObject { ["id_token"] = "signed-for-" + (string?)ask["email"] }.ToString(), "application/json");
            });
            app.MapGet("/geo", () => Results.Text("{\"country_code\":\"DE\"}", "application/json"));
        });
        Routines.Trust(server.Authority);
        Authorization.BaseUrl = server.BaseUrl;
        Authorization.token = string.Empty;
        Authorization.user = null;
        ClientGeoData.Reset();
        ClientGeoData.Address = server.BaseUrl + "/geo";
        previousLanguages = LocalizationManager.Instance;
        LocalizationManager.Instance = Languages();
        Time.Reset();
        // Each frame counts as 1/60 second however long it really takes, which keeps timing in the
        // UI independent of the machine's speed.
        Time.FixedDelta = 1f / 60f;
        Input.Reset();
        Input.Source = input;
        World.Current = world;
        host = new EngineHost(world, new HostOptions { TargetFps = 0 });
        host.OpenWindow();
        UiSystem.Install(host);
        host.AddPass(FrameStage.Overlay, new FlushDrawing());
    }

    public async Task DisposeAsync()
    {
        host.Dispose();
        Input.Source = null;
        Input.Reset();
        Time.FixedDelta = null;
        LocalizationManager.Instance = previousLanguages;
        ClientGeoData.Reset();
        ClientGeoData.Address = string.Empty;
        Authorization.token = string.Empty;
        Authorization.user = null;
        WebRequest.TrustedRoots = [];
        World.Current = new World();
        await server.DisposeAsync();
    }

    [WindowFact]
    public void Clicks_and_typing_show_the_error_lines_then_register_and_show_the_success_message()
    {
        var canvas = Canvas.Create("Canvas", world);
        var dialog = SignUpDialog.Build(canvas.Transform);
        // The last name is left empty on purpose, so that the first press has a missing field to
        // report.
        dialog.SetInfo("nia@example.com", "Nia", string.Empty, "id-nia", Authorization.TokenType.Gmail);
        dialog.Show();
        RunUntil(() => dialog.Ready);

        // The e-mail came from the sign-in and cannot be edited.
        Click("SignUpEmail");
        input.Type("xx");
        Run(10);
        Assert.Equal("nia@example.com", dialog.emailInput!.text);

        Click("SignUpButton");
        Run(5);
        // The lines follow the order of the error keys, 103 before 107. The gender is missing too,
        // but its error stays hidden while the age is not chosen.
        Assert.Equal("Last name?\nAdult or child?\n", dialog.errorLabel!.Text);
        Shot("1-errors");

        Click("SignUpLast");
        input.Type("Okoro");
        Click("SignUpAdult");
        Click("SignUpFemale");
        Click("SignUpNotif");
        Run(5);
        Assert.Equal("Okoro", dialog.lastInput!.text);
        Assert.Equal("DE", dialog.countries[dialog.countryDD!.value].code);

        Click("SignUpButton");
        // Frames run between these two clicks, unlike two direct calls of onSignUp. Whether the
        // second meets a running registration or a finished one, only one request may arrive.
        Click("SignUpButton");
        // The message and the token come from separate steps, so both must be there before the
        // checks below.
        RunUntil(() => Find("Message") is not null && dialog.auth?.Current is StringResult);
        Run(5);
        Shot("2-success");

        var sent = JObject.Parse(Assert.Single(registrations))["user"]!;
        Assert.Equal(("Okoro", "F", "DE", "en", true), ((string?)sent["Last"], (string?)sent["Sex"], (string?)sent["Country"], (string?)sent["Lang"], (bool)sent["Email_Notif"]!));
        Assert.Equal("Welcome aboard!", Find("Message")!.GetComponent<Vastel.DialogPopupController>()!.text!.Text);
        Assert.Equal("access-nia", Authorization.token);

        // Looks only inside the message, so a "Button" elsewhere on screen cannot be hit by
        // mistake.
        Click("Button", under: Find("Message"));
        Run(5);
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.Null(Find("Message"));
    }

    /// <summary>
    /// Sends the window library's queued shapes to the screen before the host reads it back; without this a
    /// screenshot holds only what an earlier clip change happened to flush.
    /// </summary>
    private sealed class FlushDrawing : IFramePass
    {
        public void Run(World world) => Raylib_cs.Rlgl.DrawRenderBatchActive();
    }

    [WindowFact]
    public void The_Google_sign_in_window_asks_for_the_account_and_an_unknown_one_gets_the_sign_up_dialog()
    {
        var previousData = DataFolder.Path;
        // A data folder of the test's own, so nothing kept from an earlier run takes part in this
        // sign-in.
        DataFolder.Path = Path.Combine(shots, "data");
        var previousSignIn = Authorization.GoogleSignIn;
        var previousPrompt = Authorization.AccountPrompt;
        // The prompt is passed as a function and read when it is needed, so the window assigned to
        // AccountPrompt below is the one used.
        using var signIn = new BackendSignIn("Google", "google", () => Authorization.AccountPrompt);
        Authorization.GoogleSignIn = signIn;
        Authorization.AccountPrompt = new Vastel.Devices.Identity.SignInWindow();
        try
        {
            var canvas = Canvas.Create("Canvas", world);
            var screen = canvas.GameObject.AddComponent<FlowHost>();
            var dialog = SignUpDialog.Build(canvas.Transform);
            var flow = screen.StartRoutine(Authorization.GoogleAuthority(screen, dialog));
            RunUntil(() => Find("SignInWindow") is not null);

            Click("Email", under: Find("SignInWindow"));
            input.Type("new@example.com");
            Click("GivenName", under: Find("SignInWindow"));
            input.Type("Nia");
            Click("FamilyName", under: Find("SignInWindow"));
            input.Type("Okoro");
            Run(3);
            Shot("3-sign-in-window");
            Click("Continue", under: Find("SignInWindow"));
            // The flow yields an empty string once it has handed over to the dialog, and the
            // dialog then needs more frames to fill its lists, hence the second wait.
            RunUntil(() => flow.IsDone || flow.Current is string);
            RunUntil(() => dialog.Ready);
            Run(3);
            Shot("4-sign-up-pre-filled");

            Assert.Equal(string.Empty, flow.Current);
            Assert.Null(Find("SignInWindow"));
            Assert.True(dialog.GameObject.ActiveSelf);
            Assert.Equal(("new@example.com", true, "Nia", "Okoro"), (dialog.emailInput!.text, dialog.emailInput.readOnly, dialog.firstInput!.text, dialog.lastInput!.text));
            // The token from the identity endpoint has to reach the dialog unchanged, because the
            // registration sends it on.
            Assert.Equal(("signed-for-new@example.com", Authorization.TokenType.Gmail), (dialog.extToken, dialog.tokenType));
        }
        finally
        {
            // DisposeAsync does not reset these three, so they are put back here even when an
            // assertion fails.
            Authorization.GoogleSignIn = previousSignIn;
            Authorization.AccountPrompt = previousPrompt;
            DataFolder.Path = previousData;
        }
    }

    private static LocalizationManager Languages()
    {
        var manager = new LocalizationManager();
        var texts = new Dictionary<string, string>
        {
            ["SignUpTitle"] = "Create your account",
            ["SignUpEmail"] = "E-mail",
            ["SignUpFirst"] = "First name",
            ["SignUpLast"] = "Last name",
            ["SignUpAdult"] = "Adult",
            ["SignUpChild"] = "Child",
            ["SignUpMale"] = "Male",
            ["SignUpFemale"] = "Female",
            ["SignUpNotif"] = "News by e-mail",
            ["SignUpButton"] = "Sign up",
            ["RegErr101"] = "Check the e-mail address",
            ["RegErr102"] = "First name?",
            ["RegErr103"] = "Last name?",
            ["RegErr104"] = "Gender?",
            ["RegErr105"] = "Country?",
            ["RegErr106"] = "Language?",
            ["RegErr107"] = "Adult or child?",
            ["RegistrationSuccess"] = "Welcome aboard!",
            ["RegistrationError"] = "Registration failed: ",
            ["ok"] = "OK",
        };
        // Both cultures share one dictionary, so the labels read the same whichever is active.
        manager.AddTable("en", texts);
        manager.AddTable("de", texts);
        return manager;
    }

    /// <summary>
    /// Hidden objects count as absent, so a null result can mean closed as well as destroyed.
    /// Without under the whole world is searched, and the first match wins.
    /// </summary>
    private GameObject? Find(string name, GameObject? under = null) =>
        (under?.SelfAndDescendants() ?? world.AllObjects()).FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

    private void Click(string name, GameObject? under = null)
    {
        var target = Find(name, under) ?? throw new InvalidOperationException($"No \"{name}\" on screen");
        // The centre is in layout units and the scripted mouse works in screen positions, so it
        // has to be converted; passing it on directly could miss the target when the two scales
        // differ.
        var center = target.GetComponent<RectTransform>()!.CanvasRect().Center;
        input.Click(Screen.LayoutToScreen(center));
        Settle();
    }

    private void Run(int frames) => host.Run(frames);

    private void RunUntil(Func<bool> condition)
    {
        // Gives up after 1200 frames, which is 20 seconds of engine time at 1/60 each. The sleep
        // leaves the loopback service time to answer between frames.
        for (var i = 0; i < 1200 && !condition(); i++)
        {
            host.Run(1);
            Thread.Sleep(1);
        }

        Assert.True(condition(), "the dialog did not get there");
    }

    /// <summary>Runs until every queued click and key has been played, and a frame more.</summary>
    private void Settle()
    {
        RunUntil(() => input.Pending == 0);
        Run(2);
    }

    private void Shot(string name)
    {
        Settle();
        var path = Path.Combine(shots, name + ".png");
        // This only asks for the picture; the frame run next writes it, so the file check has to
        // come after that frame.
        host.RequestScreenshot(path);
        host.Run(1);
        Assert.True(File.Exists(path), "no screenshot written");
        output.WriteLine("Screenshot: " + path);
    }
}
