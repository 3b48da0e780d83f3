using System.Globalization;
using Newtonsoft.Json.Linq;
using Vastel.Engine;
using Vastel.Formats;
using Vastel_Server;

using static Vastel.E2E.FootSteps;

namespace Vastel.E2E;

/// <summary>
/// The measured foot in the real window against a service of the test's own: a model opened from a link, a
/// fresh measurement's upload, wait and download, the sign-in through the Google stand-in, the record stored
/// once and the sizes page; and a damaged model file.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FootViewerTests
{
    private const string Folder = "5f0e7b52-3c2a-4d8e-9b1f-6a4c2e8d9f01";

    public FootViewerTests()
    {
        // The sign-in state lives for the process; each run of the app starts signed out.
        Authorization.token = string.Empty;
        Authorization.user = null;
        Authorization.foots = null;
        Measurement.guid = null;
    }

    [Fact]
    public async Task A_link_to_an_earlier_model_shows_the_right_foot_mirrored_with_its_girth_tool()
    {
        var file = FootBackend.SimFoot();
        await using var backend = await FootBackend.StartAsync(file.ToBytes());
        backend.UploadAndWaitForModel(Folder);
        using var driver = AppDriver.Start(backend.AppArgs("https://vastel.app/Demo/?scene=2&guid=" + Folder));
        var viewer = WaitForFoot(driver);

        Assert.False(Measurement.isLeft);
        Assert.Equal(new Vector3(-1f, 1f, 1f), viewer.model!.Transform.LocalScale);
        Assert.Equal(Show(file.Length), viewer.footLenInfo!.Text);
        Assert.Equal(Show(file.Width), viewer.footWidthInfo!.Text);
        Assert.Equal(Show(FootModelFile.GirthLength(file.beamsGirthPoints)), viewer.beamGirthInfo!.Text);
        Assert.Equal(Show(FootModelFile.GirthLength(file.archesGirthPoints)), viewer.archesGirthInfo!.Text);
        Assert.Equal(Show(FootModelFile.GirthLength(file.heelGirthPoints)), viewer.healGirthInfo!.Text);
        // The lines turn with the model, so they are mirrored with it.
        Assert.Same(viewer.model.Transform, viewer.footLen!.Transform.Parent);
        // Opened from a link: already stored, so no sign-in panel and no record sent.
        Assert.True(viewer.dataSent);
        Assert.Null(driver.Find("Authorization"));
        Assert.NotNull(driver.Find("GirthPoint"));
        FootOnScreen.AssertSeen(driver, viewer, driver.Screenshot("foot-link-right"));

        driver.Click("GirthPoint");
        Assert.True(viewer.setGirthPointTarget);
        // A tap beside the foot misses it: the tool keeps waiting.
        driver.Click(60f, 700f);
        Assert.True(viewer.setGirthPointTarget);
        var onFoot = LayoutOf(driver, viewer.model.Transform.TransformPoint(new Vector3(0f, 30f, 40f)));
        driver.Click(onFoot.x, onFoot.y);

        Assert.False(viewer.setGirthPointTarget);
        Assert.NotNull(viewer.girthPoint);
        var girth = Assert.NotNull(viewer.CustomGirth);
        Assert.InRange(girth.Alpha, -35f, -11f);
        // A loop round a foot 96 mm wide and some 60 mm high at that point.
        Assert.InRange(girth.Length, 180f, 330f);
        Assert.Equal(Show(girth.Length), viewer.customGirthInfo!.Text);
        Assert.Equal(girth.Alpha, viewer.girthAngleSlider!.Value);
        driver.Screenshot("foot-link-girth");

        Assert.Equal(0, viewer.StoredCount);

        var shared = new RecordingShareSheet();
        var previousSheet = Platform.ShareSheet;
        Platform.ShareSheet = shared;
        try
        {
            driver.Click("Share");
        }
        finally
        {
            Platform.ShareSheet = previousSheet;
        }

        var (png, text, link) = Assert.Single(shared.Shared);
        Assert.Equal("Vastel", text);
        Assert.Equal(FootViewer.ShareLink, link);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // The picture is the foot camera's view at its pixel size: 540 x 960 here.
        Assert.Equal(540, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(960, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    private sealed class RecordingShareSheet : Vastel.Devices.Shell.IShareSheet
    {
        public List<(byte[] Png, string Text, string? Link)> Shared { get; } = [];

        public string? Share(byte[] png, string text, string? link)
        {
            Shared.Add((png, text, link));
            return "shared.png";
        }
    }

    [Fact]
    public async Task A_fresh_measurement_uploads_waits_shows_the_foot_and_stores_it_once_after_sign_in()
    {
        var file = FootBackend.SimFoot(length: 265f, width: 100f, ballGirth: 250f);
        await using var backend = await FootBackend.StartAsync(file.ToBytes());
        backend.Register("ada@example.com", "F");
        using var driver = AppDriver.Start(backend.AppArgs("--window", "540x1170", "https://vastel.app/Demo/?scene=2&mesLeft=X"));
        driver.RunUntil(() => driver.Main.GetActiveScene() is Measurement, 600, "the measurement opens");
        var scene = (Measurement)driver.Main.GetActiveScene()!;
        FootBackend.WriteUploadFiles(Measurement.GetFolder());

        scene.StartUploadAndWait();
        driver.RunUntil(() => scene.creationProgress!.curProgress == CreationProgress.CommonProgress.Wait, 600, "the upload is done");
        // 1.5 s into the 9 s wait: 7.5 s left, shown as whole seconds.
        driver.RunFrames(90);
        Assert.Equal("0:07", scene.creationProgress!.timerText!.Text[^4..]);
        driver.Screenshot("foot-progress-tall");

        var viewer = WaitForFoot(driver, 1800);
        Assert.Equal(Vector3.One, viewer.model!.Transform.LocalScale);
        driver.RunUntil(() => driver.Find("Authorization") is not null, 600, "the sign-in panel shows");
        // This picture once came out without the foot when an earlier test's window had compiled the shaders:
        // a new window must draw with programs of its own context.
        FootOnScreen.AssertSeen(driver, viewer, driver.Screenshot("foot-signin-tall"));

        driver.Click("GoogleSignIn");
        driver.RunUntil(() => driver.Find("SignInWindow") is not null, 600, "the sign-in window opens");
        driver.Click("Email");
        driver.Type("ada@example.com");
        driver.Click("Continue");
        driver.RunUntil(() => viewer.sizesButton!.ActiveSelf, 1200, "the foot is stored and the sizes offered");
        driver.RunFrames(60);

        Assert.Equal(1, viewer.StoredCount);
        var stored = Feet(backend, Authorization.token);
        var record = Assert.Single(stored);
        Assert.Equal("L", (string?)record["Lr"]);
        Assert.Equal(file.Length, (double)record["Length"]!, 2);
        Assert.Equal(FootModelFile.GirthLength(file.beamsGirthPoints), (double)record["Beam"]!, 2);
        Assert.Equal(UploadFilesToServer.folderName, (string?)record["Path"]);

        driver.Click("SizesButton");
        var eu = FootSizeCalculator.CalcAllSizes(file.Length, FootModelFile.GirthLength(file.beamsGirthPoints), "F").First(s => s.type == "EU");
        Assert.Equal(FootSizeCalculator.Format(eu, CultureInfo.CurrentCulture), driver.Label("EU_left"));
        Assert.Equal("Sex: Woman     Age: Adult", driver.Label(SizesPanelScr.ForWhomName));
        Assert.Equal("—", driver.Label("EU_right"));
        driver.Screenshot("foot-sizes-tall");
    }

    [Fact]
    public async Task A_damaged_model_file_shows_the_error_once_and_goes_back_to_the_menu()
    {
        var file = FootBackend.SimFoot();
        var bytes = file.ToBytes();
        await using var backend = await FootBackend.StartAsync(bytes);
        // The file ends inside its heel girth: the count announces more points than follow.
        backend.Reconstructor.ByFolder[Folder] = bytes[..^20];
        backend.UploadAndWaitForModel(Folder);
        var failures = 0;
        void Count(LogLevel level, string line)
        {
            if (level == LogLevel.Error && line.StartsWith("Foot model not loaded", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref failures);
            }
        }

        Log.Written += Count;
        try
        {
            using var driver = AppDriver.Start(backend.AppArgs("https://vastel.app/Demo/?scene=2&mesLeft=X&guid=" + Folder));
            driver.RunUntil(() => driver.Main.GetActiveScene() is MainMenu && MainMenu.message.Length > 0, 1200, "back in the menu with a message");
            driver.RunFrames(120);

            Assert.Equal("The foot model could not be read. Please measure again.", MainMenu.message);
            Assert.Equal(1, failures);
            Assert.IsType<MainMenu>(driver.Main.GetActiveScene());
            Assert.True(((Measurement)driver.Main.Measurement!).loadFailed);
        }
        finally
        {
            Log.Written -= Count;
        }
    }

    [Fact]
    public async Task A_damaged_model_file_after_a_fresh_measurement_shows_the_error_once_and_goes_back_to_the_menu()
    {
        var bytes = FootBackend.SimFoot().ToBytes();
        await using var backend = await FootBackend.StartAsync(bytes);
        var failures = 0;
        void Count(LogLevel level, string line)
        {
            if (level == LogLevel.Error && line.StartsWith("Foot model not loaded", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref failures);
            }
        }

        Log.Written += Count;
        try
        {
            using var driver = AppDriver.Start(backend.AppArgs("https://vastel.app/Demo/?scene=2&mesLeft=X"));
            driver.RunUntil(() => driver.Main.GetActiveScene() is Measurement, 600, "the measurement opens");
            var scene = (Measurement)driver.Main.GetActiveScene()!;
            // The mesh part announces more bytes than the file holds.
            backend.Reconstructor.ByFolder[UploadFilesToServer.folderName] = [.. BitConverter.GetBytes(bytes.Length), .. bytes[4..100]];
            FootBackend.WriteUploadFiles(Measurement.GetFolder());

            scene.StartUploadAndWait();
            driver.RunUntil(() => driver.Main.GetActiveScene() is MainMenu && MainMenu.message.Length > 0, 1800, "back in the menu with a message");
            driver.RunFrames(120);

            Assert.Equal("The foot model could not be read. Please measure again.", MainMenu.message);
            Assert.Equal(1, failures);
            Assert.Equal(1, backend.Reconstructor.Calls);
            Assert.True(scene.loadFailed);
            Assert.Null(scene.footViewer!.model);
        }
        finally
        {
            Log.Written -= Count;
        }
    }
}
