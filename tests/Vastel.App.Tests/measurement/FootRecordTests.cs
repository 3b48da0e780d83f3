/*
 * Steps the foot viewer through simulated frames in a World of its own while a loopback server
 * records what it sends. InitializeAsync replaces the static world, culture, languages and sign-in
 * state, then builds the measurement scene. Tests start the viewer with Init, or open the sizes
 * page with onSizes, let Frames run the behaviours and routines, and compare the server's counters
 * with the labels and panels. DisposeAsync puts the replaced world, culture, languages and sign-in
 * service back and clears the account state.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;
using Vastel.App.Tests.server;
using Vastel.App.Tests.TestSupport;
using Vastel.Devices.Identity;
using Vastel.Engine;
using Vastel_Server;
using Vastel_Server.FootModel;

namespace Vastel.App.Tests.measurement;

/// <summary>
/// The foot viewer against a real HTTPS service on loopback: the record is stored once the user is signed in,
/// sent again after a failure, never twice after a success; then the feet are read and the sizes offered.
/// </summary>
[Collection(AppStateCollection.Name)]
public sealed class FootRecordTests : IAsyncLifetime
{
    private readonly World previousWorld = World.Current;
    private readonly World world = new();
    private readonly ISignInService previousGoogle = Authorization.GoogleSignIn;
    private readonly LocalizationManager previousLanguages = LocalizationManager.Instance;
    private readonly CultureInfo previousCulture = CultureInfo.CurrentCulture;
    /// <summary>
    /// Request bodies in order of arrival. The server's handlers add to it on their own threads
    /// while the test thread steps frames, hence the concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> saved = new();
    private readonly ScriptedSignIn google = new();
    private LoopbackHttps server = null!;
    /// <summary>
    /// How many saves the server still refuses; zero accepts the first one.
    /// </summary>
    private int failSaves;
    private int feetReads;
    private Measurement scene = null!;

    private FootViewer Viewer => scene.footViewer!;

    public async Task InitializeAsync()
    {
        World.Current = world;
        // Labels are compared as text such as "250.5", which needs a point as the decimal
        // separator whatever the machine's culture.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var languages = new LocalizationManager();
        languages.LoadFolder(Assets.Path("Lang"));
        LocalizationManager.Instance = languages;
        server = await LoopbackHttps.StartAsync(app =>
        {
            app.MapPost("/api/savefootdata", async (HttpContext c) =>
            {
                saved.Enqueue(await new StreamReader(c.Request.Body).ReadToEndAsync());
                // Decrement returns the lowered value: starting from 2, the calls see 1, 0 and -1,
                // so two get a 500 and the third succeeds. The body is queued first, so refused
                // attempts count in saved too.
                return Interlocked.Decrement(ref failSaves) >= 0 ? Results.StatusCode(500) : Results.Ok();
            });
            app.MapPost("/api/getmodelsinfo", () =>
            {
                Interlocked.Increment(ref feetReads);
                return Results.Text("""[{"Lr":"L","Length":250.0,"Beam":240.0},{"Lr":"R","Length":265.0,"Beam":250.0}]""", "application/json");
            });
        });
        Routines.Trust(server.Authority);
        Authorization.BaseUrl = server.BaseUrl;
        Authorization.token = string.Empty;
        Authorization.user = null;
        Authorization.foots = null;
        Authorization.GoogleSignIn = google;
        // Static inputs of the stored record: the side comes out as Lr "L", and the folder name
        // set below as Path.
        Measurement.isLeft = true;
        Measurement.guid = null;
        UploadFilesToServer.folderName = "3b0c3f4e-96a5-4d1b-9c11-5d7a3f0e2c10";

        var holder = new GameObject("Measurement", world: world);
        scene = holder.AddComponent<Measurement>();
        var root = new GameObject("MeasurementRoot", holder.Transform);
        MeasurementLayout.Build(scene, root);
        scene.footViewerPanel!.SetActive(true);
    }

    public async Task DisposeAsync()
    {
        Authorization.GoogleSignIn = previousGoogle;
        Authorization.token = string.Empty;
        Authorization.user = null;
        Authorization.foots = null;
        LocalizationManager.Instance = previousLanguages;
        CultureInfo.CurrentCulture = previousCulture;
        World.Current = previousWorld;
        await server.DisposeAsync();
    }

    [Fact]
    public void A_failed_store_is_sent_again_and_a_stored_foot_is_never_sent_twice()
    {
        // Two refusals and one success make the three requests expected below.
        failSaves = 2;
        Authorization.token = "access-token";
        Viewer.Init(FootObject(), Foot(), alreadySent: false);

        Frames(() => Viewer.sizesButton!.ActiveSelf);
        // Thirty more frames after the success give a wrongly repeated save time to arrive;
        // without them the count of 3 could pass too early.
        Frames(() => false, 30);

        Assert.Equal(3, saved.Count);
        Assert.Equal(1, Viewer.StoredCount);
        Assert.Equal(1, feetReads);
        Assert.True(Viewer.dataSent);
        Assert.False(Viewer.authorizationGO!.ActiveSelf);
        Assert.Equal(2, Authorization.foots!.Length);

        // The last body is the accepted attempt. Its numbers are those of Foot() unrounded, so
        // Beam is 240.125 here although the label shows 240.12.
        var record = JObject.Parse(saved.Last());
        Assert.Equal("L", (string?)record["Lr"]);
        Assert.Equal(UploadFilesToServer.folderName, (string?)record["Path"]);
        Assert.Equal(250.5, (double)record["Length"]!, 3);
        Assert.Equal(98.25, (double)record["Width"]!, 3);
        Assert.Equal(240.125, (double)record["Beam"]!, 3);
    }

    [Fact]
    public void Without_a_sign_in_the_panel_asks_for_one_and_nothing_is_stored()
    {
        Viewer.Init(FootObject(), Foot(), alreadySent: false);

        Frames(() => Viewer.authorizationGO!.ActiveSelf);
        Frames(() => false, 30);

        Assert.Empty(saved);
        // One silent attempt over all the frames, not one in each frame.
        Assert.Equal(1, google.SilentCalls);
        Assert.False(Viewer.sizesButton!.ActiveSelf);
    }

    [Fact]
    public void A_model_from_a_link_is_already_stored_and_sends_nothing()
    {
        Authorization.token = "access-token";
        Viewer.Init(FootObject(), Foot(), alreadySent: true);

        Frames(() => false, 30);

        Assert.Empty(saved);
        Assert.False(Viewer.authorizationGO!.ActiveSelf);
        Assert.Equal("250.5", Viewer.footLenInfo!.Text);
        // 240.125 is exact in binary and rounds half to even, so it shows as 240.12.
        Assert.Equal("240.12", Viewer.beamGirthInfo!.Text);
    }

    [Fact]
    public void The_sizes_page_shows_the_last_record_of_each_foot_and_for_whom()
    {
        Authorization.user = new User { Sex = "F" };
        Authorization.foots =
        [
            new Foot { Lr = "L", Length = 200, Beam = 200 },
            // A later record of the same foot overwrites the earlier one's labels.
            new Foot { Lr = "L", Length = 250, Beam = 240 },
            new Foot { Lr = "R", Length = 265, Beam = 240 },
        ];

        // Called without Init and without frames: the page is filled within the call, from
        // Authorization.foots and the user.
        Viewer.onSizes();

        Assert.Equal("39.5 (7)", Label("EU_left"));
        Assert.Equal("9.0 (C)", Label("US_COM_left"));
        Assert.Equal("8.5", Label("US_FIA_left"));
        Assert.Equal("9.0", Label("AU_left"));
        // 41.75 shows as 41.8; the 240 mm girth gives this foot grade 6.
        Assert.Equal("41.8 (6)", Label("EU_right"));
        Assert.Equal("Sex: Woman     Age: Adult", Label(SizesPanelScr.ForWhomName));
    }

    [Fact]
    public void Without_feet_the_sizes_page_keeps_its_texts()
    {
        // InitializeAsync left foots and user null, so the labels keep the dash and the empty text
        // they were built with.
        Viewer.onSizes();
        Assert.Equal("—", Label("EU_left"));
        Assert.Equal(string.Empty, Label(SizesPanelScr.ForWhomName));
    }

    /// <summary>
    /// The points agree with the figures: heel to toe runs from z -125 to 125.5, which is 250.5,
    /// and the bones from x -49 to 49.25, which is 98.25.
    /// </summary>
    private static Model3D.FootParameters Foot() =>
        new(250.5f, 98.25f, 240.125f, 250f, 330f, 0f, new(0f, 0f, -125f), new(0f, 0f, 125.5f), new(-49f, 0f, 0f), new(49.25f, 0f, 0f), [], [], [], null);

    /// <summary>
    /// An empty mesh is enough, because the dimensions are handed to Init separately.
    /// </summary>
    private GameObject FootObject()
    {
        var o = new GameObject("default", world: world);
        o.AddComponent<MeshFilter>().Mesh = new Mesh();
        return o;
    }

    /// <summary>
    /// Passing true includes inactive objects in the search. First throws when no label has the
    /// name, so a renamed label fails the test.
    /// </summary>
    private string? Label(string name) =>
        scene.footViewer!.sizesPanel!.GameObject.GetComponentsInChildren<Vastel.Engine.UI.Label>(true).First(l => l.GameObject.Name == name).Text;

    /// <summary>
    /// Without a count, runs frames until the condition holds; with one, runs that many and ignores
    /// the condition. Either way it throws after 20 seconds of real time.
    /// </summary>
    private void Frames(Func<bool> condition, int? exactly = null)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        for (var i = 0; exactly is null || i < exactly; i++)
        {
            // Checked before the frame is run, so a condition that already holds costs no frame.
            if (exactly is null && condition())
            {
                return;
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("Condition not reached");
            }

            // Time moves first, then behaviours update, then routines resume, so both see the new
            // time.
            Time.Advance(0.016f);
            world.UpdateBehaviours();
            world.ResumeRoutines();
            // Simulated time does not wait for the network; this pause gives the server's threads
            // real time to answer.
            Thread.Sleep(2);
        }
    }
}
