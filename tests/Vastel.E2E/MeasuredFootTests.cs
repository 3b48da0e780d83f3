using System.Globalization;
using Newtonsoft.Json.Linq;
using Vastel.Benchmarks;
using Vastel.Engine;
using Vastel.Engine.UI;
using Vastel.Formats;
using Vastel.SimWorld.Scene;
using Vastel.SimWorld.Textures;
using Vastel_Server;

using static Vastel.E2E.FootSteps;

namespace Vastel.E2E;

/// <summary>
/// The measured foot with nothing prepared: a SimWorld foot of known size rendered into the six files the phone
/// uploads, rebuilt by the service's own reconstruction, downloaded by the app and shown in the foot viewer;
/// a fresh measurement is stored once after the sign-in and sized. Every value on screen is checked against the
/// foot's true size within what the reconstruction promises, and the screenshots against what was drawn.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MeasuredFootTests
{
    /// <summary>The reconstruction's promise for any single foot: length and width within 4 mm.</summary>
    private const float SizeTolerance = 4f;

    private const string Folder = "8c3f1a27-5b6d-4e09-a1c2-7d8e9f0a1b2c";

    public MeasuredFootTests()
    {
        // The sign-in state lives for the process; each run of the app starts signed out.
        Authorization.token = string.Empty;
        Authorization.user = null;
        Authorization.foots = null;
        Measurement.guid = null;
    }

    [Fact]
    public async Task A_link_to_a_foot_rebuilt_from_its_photos_shows_the_right_foot_mirrored_at_its_true_size()
    {
        // A free-form foot (lumps, toe line, heel shape of its own): nothing the rebuild assumes about feet fits it exactly.
        var truth = new FootShape { Length = 258f, Width = 98f, BallGirth = 244f, InstepGirth = 251f, IsLeft = false, Variation = FootVariation.Draw(new Random(7), socked: false) };
        var upload = ReconstructionUploads.Make(truth, PaperFormat.A4, FloorKind.Tiles, seed: 7);
        await using var backend = await FootBackend.StartReconstructingAsync();
        var served = FootModelFile.Read(backend.UploadAndWaitForModel(Folder, upload));
        AssertTrueSize(truth, served.Length, served.Width);

        using var driver = AppDriver.Start(backend.AppArgs("https://vastel.app/Demo/?scene=2&guid=" + Folder));
        var viewer = WaitForFoot(driver);

        Assert.False(Measurement.isLeft);
        Assert.Equal(new Vector3(-1f, 1f, 1f), viewer.model!.Transform.LocalScale);
        AssertLabels(viewer, served);
        AssertTrueSize(truth, Parse(viewer.footLenInfo!.Text), Parse(viewer.footWidthInfo!.Text));
        Assert.Equal(served.beamsGirthPoints.Length, viewer.beamGirth!.Points.Count);
        Assert.Equal(6, viewer.footLen!.Points.Count);

        // Opened from a link: the foot is stored already, so neither the sign-in panel nor a record.
        Assert.True(viewer.dataSent);
        Assert.Null(driver.Find("Authorization"));
        driver.RunFrames(30);
        Assert.Equal(0, viewer.StoredCount);
        FootOnScreen.AssertSeen(driver, viewer, driver.Screenshot("measured-link-right"));

        // The girth tool on the rebuilt surface: a tap on the top of the foot at its ball.
        driver.Click("GirthPoint");
        var ballZ = (served.leftBone.Z + served.rightBone.Z) / 2f;
        var ballX = (served.leftBone.X + served.rightBone.X) / 2f;
        var onFoot = LayoutOf(driver, viewer.model.Transform.TransformPoint(new Vector3(ballX, 20f, ballZ)));
        driver.Click(onFoot.x, onFoot.y);
        Assert.False(viewer.setGirthPointTarget);
        var girth = Assert.NotNull(viewer.CustomGirth);
        Assert.InRange(girth.Alpha, FootViewer.BestTiltFrom, FootViewer.BestTiltTo);
        // A loop through the top of the ball, tilted back towards the instep, is about as long as the ball girth.
        var ball = FootModelFile.GirthLength(served.beamsGirthPoints);
        Assert.InRange(girth.Length, 0.9f * ball, 1.2f * ball);
        Assert.Equal(Show(girth.Length), viewer.customGirthInfo!.Text);
        FootOnScreen.AssertSeen(driver, viewer, driver.Screenshot("measured-link-girth"));
    }

    [Fact]
    public async Task A_fresh_measurement_is_rebuilt_from_its_photos_shown_stored_once_after_sign_in_and_sized()
    {
        // A Letter sheet: the service is set up for it, as a deployment in the US would be.
        var truth = new FootShape { Length = 243f, Width = 94f, BallGirth = 232f, InstepGirth = 240f, IsLeft = true, Socked = true, Variation = FootVariation.Draw(new Random(11), socked: true) };
        var upload = ReconstructionUploads.Make(truth, PaperFormat.Letter, FloorKind.WoodPlanks, seed: 11);
        await using var backend = await FootBackend.StartReconstructingAsync("Letter");
        backend.Register("grace@example.com", "F");
        using var driver = AppDriver.Start(backend.AppArgs("--window", "540x1170", "https://vastel.app/Demo/?scene=2&mesLeft=X"));
        driver.RunUntil(() => driver.Main.GetActiveScene() is Measurement, 600, "the measurement opens");
        var scene = (Measurement)driver.Main.GetActiveScene()!;
        FootBackend.WriteUploadFiles(Measurement.GetFolder(), upload);

        scene.StartUploadAndWait();
        var viewer = WaitForFoot(driver, 3600);
        var shown = FootModelFile.Read(File.ReadAllBytes(Measurement.ModelFile()));
        Assert.Equal(Vector3.One, viewer.model!.Transform.LocalScale);
        AssertTrueSize(truth, shown.Length, shown.Width);
        AssertLabels(viewer, shown);
        driver.RunUntil(() => driver.Find("Authorization") is not null, 600, "the sign-in panel shows");
        FootOnScreen.AssertSeen(driver, viewer, driver.Screenshot("measured-signin-tall"));

        driver.Click("GoogleSignIn");
        driver.RunUntil(() => driver.Find("SignInWindow") is not null, 600, "the sign-in window opens");
        driver.Click("Email");
        driver.Type("grace@example.com");
        driver.Click("Continue");
        driver.RunUntil(() => viewer.sizesButton!.ActiveSelf, 1200, "the foot is stored and the sizes offered");
        // More frames: a record that is sent again every frame would show up as more than one.
        driver.RunFrames(120);

        Assert.Equal(1, viewer.StoredCount);
        var record = Assert.Single(Feet(backend, Authorization.token));
        Assert.Equal("L", (string?)record["Lr"]);
        Assert.Equal(UploadFilesToServer.folderName, (string?)record["Path"]);
        Assert.Equal(shown.Length, (double)record["Length"]!, 2);
        Assert.Equal(shown.Width, (double)record["Width"]!, 2);
        Assert.Equal(FootModelFile.GirthLength(shown.beamsGirthPoints), (double)record["Beam"]!, 2);

        driver.Click("SizesButton");
        var sizes = FootSizeCalculator.CalcAllSizes((float)(double)record["Length"]!, (float)(double)record["Beam"]!, "F");
        foreach (var system in MeasurementLayout.SizeSystems)
        {
            var expected = sizes.Single(s => s.type == system);
            Assert.Equal(FootSizeCalculator.Format(expected, CultureInfo.CurrentCulture), driver.Label(system + "_left"));
            Assert.Equal("—", driver.Label(system + "_right"));
        }

        // The European size the true foot would get, give or take the half size that 4 mm can move it.
        var measured = FootMeshMeasures.Of(FootMeshBuilder.Build(truth));
        var trueEu = FootSizeCalculator.CalcAllSizes(measured.Length, measured.BallGirth, "F").Single(s => s.type == "EU").size;
        Assert.InRange(sizes.Single(s => s.type == "EU").size, trueEu - 0.7f, trueEu + 0.7f);
        Assert.Equal("Sex: Woman     Age: Adult", driver.Label(SizesPanelScr.ForWhomName));
        driver.Screenshot("measured-sizes-tall");
    }

    private static void AssertTrueSize(FootShape truth, float length, float width)
    {
        // The truth is what the deformed mesh measures, not the numbers the shape started from.
        var measured = FootMeshMeasures.Of(FootMeshBuilder.Build(truth));
        Assert.True(MathF.Abs(length - measured.Length) <= SizeTolerance, $"length {length:F2} mm for a foot of {measured.Length:F2} mm");
        Assert.True(MathF.Abs(width - measured.Width) <= SizeTolerance, $"width {width:F2} mm for a foot {measured.Width:F2} mm wide");
    }

    /// <summary>Every label is its value from the file with two decimals at most.</summary>
    private static void AssertLabels(FootViewer viewer, FootModelFile file)
    {
        (Label? Label, float Value)[] shown =
        [
            (viewer.footLenInfo, file.Length),
            (viewer.footWidthInfo, file.Width),
            (viewer.beamGirthInfo, FootModelFile.GirthLength(file.beamsGirthPoints)),
            (viewer.archesGirthInfo, FootModelFile.GirthLength(file.archesGirthPoints)),
            (viewer.healGirthInfo, FootModelFile.GirthLength(file.heelGirthPoints)),
        ];
        var separator = CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator;
        foreach (var (label, value) in shown)
        {
            var text = Assert.IsType<Label>(label).Text;
            Assert.Equal(Show(value), text);
            var decimals = text.Contains(separator, StringComparison.Ordinal) ? text.Length - text.IndexOf(separator, StringComparison.Ordinal) - separator.Length : 0;
            Assert.InRange(decimals, 0, 2);
            Assert.InRange(value, 1f, 400f);
        }
    }

    private static float Parse(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.CurrentCulture);
}
