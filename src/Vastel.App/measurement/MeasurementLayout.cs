using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>
/// Builds the measurement scene under its root and wires it: the foot camera and lights, the foot viewer under
/// its turn and tilt pivots, and the screens over it: the viewer's header, the measures card with a coloured
/// swatch per line, the girth tool, the sign-in panel, the sizes button and page, the sign-up form and the
/// progress panel of the model download.
/// </summary>
public static class MeasurementLayout
{
    public const float HeaderHeight = 160f;
    public const float RowHeight = 56f;
    public const float BottomSlot = 300f;

    /// <summary>Line colours, shared by a line and its swatch in the measures card.</summary>
    public static readonly Color LengthColor = Color.Html("#006933");
    public static readonly Color WidthColor = Color.Html("#2563EB");
    public static readonly Color BallColor = Color.Html("#DC2626");
    public static readonly Color InstepColor = Color.Html("#D97706");
    public static readonly Color HeelColor = Color.Html("#7C3AED");
    public static readonly Color ShinColor = Color.Html("#0891B2");
    public static readonly Color CustomColor = Color.Html("#DB2777");

    /// <summary>The foot model's colour.</summary>
    public static readonly Color FootColor = new(0.86f, 0.74f, 0.64f);

    /// <summary>The size systems in the order the sizes page lists them.</summary>
    public static readonly string[] SizeSystems = ["EU", "RU", "UK", "US_COM", "US_FIA", "AU", "BR", "Asia", "Inch"];

    public static void Build(Measurement scene, GameObject root)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(root);
        var panel = new GameObject("FootViewerPanel", root.Transform);
        var viewer = BuildRig(scene, root.Transform, panel.Transform);
        scene.footViewerPanel = panel;
        scene.footViewer = viewer;
        BuildViewerScreen(scene, viewer, panel.Transform);
        BuildProgress(scene, root.Transform);
        panel.SetActive(false);
    }

    private static FootViewer BuildRig(Measurement scene, Transform root, Transform panel)
    {
        var camObject = new GameObject("FootCamera", root) { Tag = "MainCamera" };
        var cam = camObject.AddComponent<Camera>();
        // Looking down 18 degrees puts the foot in the band between the header and the measures card.
        camObject.Transform.LocalEulerAngles = new Vector3(18f, 0f, 0f);
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 10f;
        cam.FarClipPlane = 4000f;
        cam.BackgroundColor = Measurement.Background;
        scene.mainCamera = cam;

        // The lights and the ambient together stay under white on the side facing the key light, so the top of
        // the foot keeps its shape instead of washing out into a flat white patch.
        var key = new GameObject("KeyLight", root).AddComponent<Light>();
        key.Intensity = 0.7f;
        key.Transform.LocalEulerAngles = new Vector3(50f, -30f, 0f);
        var fill = new GameObject("FillLight", root).AddComponent<Light>();
        fill.Intensity = 0.3f;
        fill.Transform.LocalEulerAngles = new Vector3(20f, 150f, 0f);

        // Panel > tilt > turn > viewer: the tilt about x, the turn about y, the viewer's own scale the zoom.
        // The stand turns the whole foot toes-up and back 60 degrees, so the camera sees its top and one side
        // rather than the heel end-on; turning then spins the foot about its own up axis.
        var stand = new GameObject("FootStand", panel);
        stand.Transform.LocalEulerAngles = new Vector3(-60f, 0f, 0f);
        // 600 mm from the camera a whole foot fits the band at every zoom from 1 down.
        stand.Transform.LocalPosition = new Vector3(0f, 0f, 200f);
        var tilt = new GameObject("FootTilt", stand.Transform);
        var turn = new GameObject("FootTurn", tilt.Transform);
        var viewerObject = new GameObject("FootViewer", turn.Transform);
        var viewer = viewerObject.AddComponent<FootViewer>();
        viewer.cam = cam;
        viewer.panel = panel;
        // Skin-like tan, mostly matte: a glossy highlight would hide the bumps that the measures come from.
        scene.wireframeMat = new Material(Shader.Find("Standard")) { Color = FootColor };
        scene.wireframeMat.SetFloat("_Glossiness", 0.3f);

        viewer.footLen = Line(panel, "FootLenLine", LengthColor, false);
        viewer.footWidth = Line(panel, "FootWidthLine", WidthColor, false);
        viewer.beamGirth = Line(panel, "BeamGirthLine", BallColor, true);
        viewer.archesGirth = Line(panel, "ArchesGirthLine", InstepColor, true);
        viewer.healGirth = Line(panel, "HealGirthLine", HeelColor, true);
        viewer.shinGirth = Line(panel, "ShinGirthLine", ShinColor, true);
        viewer.customGirth = Line(panel, "CustomGirthLine", CustomColor, true);
        viewer.customGirth.GameObject.SetActive(false);
        return viewer;
    }

    private static FootLine Line(Transform parent, string name, Color color, bool loop)
    {
        var o = new GameObject(name, parent);
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>().Material = new Material(Shader.Find("Unlit/Color")) { Color = color };
        var line = o.AddComponent<FootLine>();
        line.loop = loop;
        return line;
    }

    private static void BuildViewerScreen(Measurement scene, FootViewer viewer, Transform panel)
    {
        var canvas = UiFactory.Create("FootViewerCanvas", panel);
        canvas.Stretch();
        canvas.GameObject.AddComponent<Canvas>();

        var header = Ui.Header(canvas.Transform, "FootViewerTitle", scene.BackToMenu, HeaderHeight);
        var share = Ui.At(Ui.IconButton(header.Transform, "Share", IconKind.Share, viewer.onShare), new Vector2(1f, 0.5f), new Vector2(-32f, 0f), new Vector2(96f, 96f), new Vector2(1f, 0.5f));
        viewer.shareButton = share.GameObject;
        share.GameObject.SetActive(false);

        BuildGirthTool(viewer, canvas.Transform);
        BuildMeasures(viewer, canvas.Transform);
        BuildBottomSlot(viewer, canvas.Transform);
        viewer.sizesPanel = BuildSizesPage(canvas.Transform);
        viewer.signUpDialog = Vastel_Server.SignUpDialog.Build(canvas.Transform);
    }

    private static void BuildGirthTool(FootViewer viewer, Transform canvas)
    {
        var button = Ui.At(Ui.IconButton(canvas, "GirthPoint", IconKind.Ruler, viewer.onGirthPoint, UiStyle.Accent), new Vector2(1f, 0f), new Vector2(-32f, HeaderHeight + 32f), new Vector2(96f, 96f), new Vector2(1f, 0f));
        viewer.girthPointButton = button.Transform.Find("Icon")?.GameObject.GetComponent<Icon>();
        button.GameObject.SetActive(false);

        // Just above the measures card as it stands with the custom girth row shown (six rows).
        // On a card of its own: a model from a link is shown on black, where grey caption text would be lost.
        var row = Ui.Node(canvas, "GirthAngleRow", new Vector2(0.5f, 1f), new Vector2(0f, -(BottomSlot + 48f + 24f + 6 * RowHeight + 32f + 16f)), new Vector2(984f, 96f), new Vector2(0.5f, 1f));
        Ui.Card(row);
        var caption = Ui.Localized(Ui.Node(row.Transform, "GirthTilt", new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(176f, 96f), new Vector2(0f, 0.5f)));
        Ui.Text(caption.Transform, "Text", "GirthTilt", UiStyle.CaptionSize, UiStyle.TextSecondary);
        var slider = Ui.At(UiFactory.Slider("GirthAngle", row.Transform, -45f, 0f), new Vector2(0f, 0.5f), new Vector2(216f, 0f), new Vector2(728f, 96f), new Vector2(0f, 0.5f));
        slider.WholeNumbers = true;
        slider.SetValueWithoutNotify(-23f);
        slider.ValueChanged += _ => viewer.onGirthSliderChange();
        viewer.girthAngleSlider = slider;
        row.GameObject.SetActive(false);
    }

    private static void BuildMeasures(FootViewer viewer, Transform canvas)
    {
        var height = 7 * RowHeight + 32f;
        var card = Ui.Node(canvas, "Measures", new Vector2(0.5f, 1f), new Vector2(0f, -(BottomSlot + 48f + 24f)), new Vector2(984f, height), new Vector2(0.5f, 1f));
        Ui.Card(card);
        // Rows that do not apply (no shin girth, no custom girth yet) are hidden and the card closes up over them.
        var group = card.GameObject.AddComponent<LayoutGroup>();
        group.Vertical = true;
        group.PaddingTop = 16f;
        group.PaddingBottom = 16f;
        group.ExpandCross = true;
        card.GameObject.AddComponent<ContentSizeFitter>().FitHeight = true;
        (string Key, Color Color, Action<Label> Wire)[] rows =
        [
            ("FootLength", LengthColor, l => viewer.footLenInfo = l),
            ("FootWidth", WidthColor, l => viewer.footWidthInfo = l),
            ("BallGirth", BallColor, l => viewer.beamGirthInfo = l),
            ("InstepGirth", InstepColor, l => viewer.archesGirthInfo = l),
            ("HeelGirth", HeelColor, l => viewer.healGirthInfo = l),
            ("ShinGirth", ShinColor, l => viewer.shinGirthInfo = l),
            ("CustomGirth", CustomColor, l => viewer.customGirthInfo = l),
        ];
        for (var i = 0; i < rows.Length; i++)
        {
            var row = Ui.Height(Ui.Node(card.Transform, rows[i].Key + "Row", Vector2.Zero, Vector2.Zero, new Vector2(984f, RowHeight)), RowHeight);
            Ui.Paint(Ui.Node(row.Transform, "Swatch", new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(32f, 12f), new Vector2(0f, 0.5f)), rows[i].Color, 6f);
            var name = Ui.Localized(Ui.Node(row.Transform, rows[i].Key, new Vector2(0f, 0.5f), new Vector2(96f, 0f), new Vector2(600f, RowHeight), new Vector2(0f, 0.5f)));
            Ui.Text(name.Transform, "Text", rows[i].Key, UiStyle.CaptionSize, UiStyle.TextSecondary);
            var valueNode = Ui.Node(row.Transform, rows[i].Key + "Value", new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(260f, RowHeight), new Vector2(1f, 0.5f));
            var value = Ui.Text(valueNode.Transform, "Text", "—", UiStyle.BodySize, UiStyle.Text, HorizontalAlignment.Right);
            value.Bold = true;
            rows[i].Wire(value);
        }

        // Only a model from a link has a custom girth to show, and the file has no shin girth.
        viewer.customGirthRow = card.Transform.Find("CustomGirthRow")?.GameObject;
        viewer.shinGirthRow = card.Transform.Find("ShinGirthRow")?.GameObject;
        viewer.customGirthRow?.SetActive(false);
        viewer.shinGirthRow?.SetActive(false);
    }

    private static void BuildBottomSlot(FootViewer viewer, Transform canvas)
    {
        var sizes = Ui.At(Ui.Pill(canvas, "SizesButton", viewer.onSizes), new Vector2(0.5f, 1f), new Vector2(0f, -48f), new Vector2(984f, 120f), new Vector2(0.5f, 1f));
        viewer.sizesButton = sizes.GameObject;
        sizes.GameObject.SetActive(false);

        var auth = Ui.Node(canvas, "Authorization", new Vector2(0.5f, 1f), new Vector2(0f, -48f), new Vector2(984f, BottomSlot - 24f), new Vector2(0.5f, 1f));
        Ui.Card(auth);
        var text = Ui.Localized(Ui.Node(auth.Transform, "SignInToSave", new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(904f, 96f), new Vector2(0.5f, 0f)));
        Ui.Text(text.Transform, "Text", "SignInToSave", UiStyle.CaptionSize, UiStyle.TextSecondary, HorizontalAlignment.Center).MaxLines = 2;
        Ui.At(Ui.Pill(auth.Transform, "GoogleSignIn", viewer.onGoogleButton), new Vector2(0f, 1f), new Vector2(40f, -32f), new Vector2(436f, 120f), new Vector2(0f, 1f));
        var apple = Ui.At(Ui.Pill(auth.Transform, "AppleSignIn", viewer.onAppleIDButton, primary: false), new Vector2(1f, 1f), new Vector2(-40f, -32f), new Vector2(436f, 120f), new Vector2(1f, 1f));
        viewer.appleSignInButton = apple.GameObject;
        viewer.authorizationGO = auth.GameObject;
        auth.GameObject.SetActive(false);
    }

    private static SizesPanelScr BuildSizesPage(Transform canvas)
    {
        var page = Ui.Fill(canvas, "SizesPanel");
        Ui.Paint(page, UiStyle.PageBackground);
        var sizes = page.GameObject.AddComponent<SizesPanelScr>();
        var header = Ui.Header(page.Transform, "SizesTitle", null, HeaderHeight);
        Ui.At(Ui.IconButton(header.Transform, "CloseSizes", IconKind.Close, sizes.OnClose), new Vector2(1f, 0.5f), new Vector2(-32f, 0f), new Vector2(96f, 96f), new Vector2(1f, 0.5f)).IsCancel = true;

        var forWhomNode = Ui.Node(page.Transform, "ForWhomRow", new Vector2(0.5f, 0f), new Vector2(0f, HeaderHeight + 32f), new Vector2(984f, 72f), new Vector2(0.5f, 0f));
        var forWhom = Ui.Text(forWhomNode.Transform, SizesPanelScr.ForWhomName, string.Empty, UiStyle.CaptionSize, UiStyle.TextSecondary);
        forWhom.GameObject.Tag = SizesPanelScr.SizeTag;

        var tableTop = HeaderHeight + 136f;
        var card = Ui.Node(page.Transform, "SizesTable", new Vector2(0.5f, 0f), new Vector2(0f, tableTop), new Vector2(984f, (SizeSystems.Length + 1) * 96f + 32f), new Vector2(0.5f, 0f));
        Ui.Card(card);
        Row(card.Transform, "SizesHeader", 0, "SizesSystem", null);
        for (var i = 0; i < SizeSystems.Length; i++)
        {
            Row(card.Transform, SizeSystems[i] + "Row", i + 1, "Size" + SizeSystems[i], SizeSystems[i]);
        }

        page.GameObject.SetActive(false);
        return sizes;
    }

    /// <summary>One table row: the system's localized name, then the left and the right foot's size.</summary>
    private static void Row(Transform table, string name, int index, string key, string? system)
    {
        var row = Ui.Node(table, name, Vector2.Zero, new Vector2(0f, 16f + index * 96f), new Vector2(984f, 96f));
        if (index > 0)
        {
            Ui.Paint(Ui.Node(row.Transform, "Divider", Vector2.Zero, new Vector2(40f, 0f), new Vector2(904f, 2f)), UiStyle.Divider);
        }

        var title = Ui.Localized(Ui.Node(row.Transform, key, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(400f, 96f), new Vector2(0f, 0.5f)));
        Ui.Text(title.Transform, "Text", key, UiStyle.CaptionSize, system is null ? UiStyle.TextSecondary : UiStyle.Text);
        string[] columns = system is null ? ["SizesLeft", "SizesRight"] : [system + "_left", system + "_right"];
        for (var c = 0; c < 2; c++)
        {
            var cell = Ui.Node(row.Transform, "Cell" + c.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0f, 0.5f), new Vector2(440f + c * 272f, 0f), new Vector2(232f, 96f), new Vector2(0f, 0.5f));
            if (system is null)
            {
                var head = Ui.Localized(Ui.Node(cell.Transform, columns[c], Vector2.Zero, Vector2.Zero, new Vector2(232f, 96f)));
                Ui.Text(head.Transform, "Text", columns[c], UiStyle.CaptionSize, UiStyle.TextSecondary, HorizontalAlignment.Right);
            }
            else
            {
                var value = Ui.Text(cell.Transform, columns[c], "—", UiStyle.BodySize, UiStyle.Text, HorizontalAlignment.Right);
                value.GameObject.Tag = SizesPanelScr.SizeTag;
            }
        }
    }

    private static void BuildProgress(Measurement scene, Transform root)
    {
        var holder = UiFactory.Create("ProgressCanvas", root);
        holder.Stretch();
        holder.GameObject.AddComponent<Canvas>();
        var card = Ui.Node(holder.Transform, "CreationProgress", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(984f, 320f), new Vector2(0.5f, 0.5f));
        Ui.Card(card);
        var progress = card.GameObject.AddComponent<CreationProgress>();
        var jobNode = Ui.Node(card.Transform, "JobText", new Vector2(0.5f, 0f), new Vector2(0f, 48f), new Vector2(888f, 72f), new Vector2(0.5f, 0f));
        progress.jobText = Ui.Text(jobNode.Transform, "Text", string.Empty, UiStyle.HeaderSize, UiStyle.Text, HorizontalAlignment.Center);
        var bar = UiFactory.ProgressBar("JobProgress", card.Transform);
        bar.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 152f), new Vector2(888f, 12f), new Vector2(0.5f, 0f));
        progress.jobProgress = bar;
        var timerNode = Ui.Node(card.Transform, "TimerRow", new Vector2(0.5f, 0f), new Vector2(0f, 196f), new Vector2(888f, 72f), new Vector2(0.5f, 0f));
        progress.timerText = Ui.Text(timerNode.Transform, "TimerText", string.Empty, UiStyle.BodySize, UiStyle.TextSecondary, HorizontalAlignment.Center);
        scene.creationProgress = progress;
        scene.progressPanel = holder.GameObject;
        holder.GameObject.SetActive(false);
    }
}
