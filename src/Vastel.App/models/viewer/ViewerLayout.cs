/*
 * Assembles an object tree by code and hands its parts to the viewer. Build runs once through a
 * fixed sequence: 3D rig, screen controls, then product dialogs. State leaves through the viewer's
 * fields, which each step fills with the objects it made, and through click and value handlers
 * that call back into the viewer. Offsets are in layout units with y growing downwards, so a
 * control anchored at y = 1 sits above the bottom edge by its negative offset. The two height
 * constants tie the controls to the camera framing, so both move together when one is changed.
 */
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>
/// Builds the viewer scene under its root and wires it to <see cref="ShoeViewer"/>: the 3D rig (camera, key
/// and fill lights, reflection probe, the rotator's pitch and yaw pivots with the model holder and its
/// ground), and the screen over it: a header with back, name and favourite; description, photos and try-on
/// down the right; previous and next at the sides; the view buttons, the two light sliders and the buy button
/// at the bottom. The product dialogs sit on their own canvas beside the root, so the catalogue can show them
/// while the viewer is closed.
/// </summary>
public static class ViewerLayout
{
    /// <summary>
    /// Shared by the header itself, the camera's top margin, the right-hand column and the middle
    /// of the side arrows.
    /// </summary>
    public const float HeaderHeight = 160f;
    public const float ViewButtonSize = 208f;

    /// <summary>Layout units the bottom controls take; the 3D band ends above them.</summary>
    public const float ControlsHeight = 700f;

    /// <summary>
    /// Both arguments must be non-null. Nothing here looks for an earlier build, so a second call
    /// adds another complete tree and points the viewer's fields at it.
    /// </summary>
    public static void Build(ShoeViewer viewer, GameObject root)
    {
        ArgumentNullException.ThrowIfNull(viewer);
        ArgumentNullException.ThrowIfNull(root);
        BuildRig(viewer, root.Transform);
        BuildScreen(viewer, root.Transform);
        // The dialogs go under the root's parent, which keeps them apart from the root's own
        // active state; a root without a parent holds them itself.
        var holder = root.Transform.Parent ?? root.Transform;
        ProductDialogsLayout.Build(viewer, holder);
    }

    /// <summary>
    /// Creates the 3D objects and links the components that find each other by field: framing to
    /// camera, rotator to its pivots and camera, ground shadow to its material.
    /// </summary>
    private static void BuildRig(ShoeViewer viewer, Transform root)
    {
        var rig = new GameObject("Rig3D", root);
        var camObject = new GameObject("ViewerCamera", rig.Transform);
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 30f;
        // Distances are in millimetres. On a 1080 x 1920 layout the framing puts the camera about
        // 1559 back (235 / (tan 15° x 0.5625)), well inside 20 to 6000.
        cam.NearClipPlane = 20f;
        cam.FarClipPlane = 6000f;
        cam.BackgroundColor = ShoeViewer.Background;
        // Stays off until ModelRotator.Start enables it through the _camera field set below;
        // without that link nothing here would turn it on.
        cam.Enabled = false;
        viewer.cam = cam;
        var framing = camObject.AddComponent<ViewerFraming>();
        framing.cam = cam;
        // 160 + 20 = 180 units, so the pair keeps a small gap below the header.
        framing.topUnits = HeaderHeight + 20f;
        framing.bottomUnits = ControlsHeight;
        viewer.framing = framing;

        var key = new GameObject("KeyLight", rig.Transform).AddComponent<Light>();
        key.Color = new Color(1f, 0.97f, 0.92f);
        viewer._lightSourceDirectional = key;

        // A fixed, cool fill from the front keeps the side away from the key light from going black, as a
        // studio's bounce card would.
        var fill = new GameObject("FillLight", rig.Transform).AddComponent<Light>();
        fill.Color = new Color(0.86f, 0.9f, 1f);
        fill.Intensity = 0.35f;
        fill.Transform.LocalEulerAngles = new Vector3(20f, 150f, 0f);

        var probe = new GameObject("Probe", rig.Transform).AddComponent<ReflectionProbe>();
        probe.SkyColor = new Color(1f, 1f, 1f);
        probe.HorizonColor = new Color(0.8f, 0.8f, 0.82f);
        probe.GroundColor = new Color(0.45f, 0.45f, 0.46f);
        viewer.probe = probe;

        var rotatorObject = new GameObject("Rotator", rig.Transform);
        var rotator = rotatorObject.AddComponent<ModelRotator>();
        // Yaw nests inside pitch, so a drag sideways turns the pair about its own tilted upright
        // axis. Zoom is written to the yaw pivot's scale and so reaches the model holder and the
        // ground together.
        var pitch = new GameObject("RotatorX", rotatorObject.Transform);
        var yaw = new GameObject("RotatorY", pitch.Transform);
        var model = new GameObject("Model", yaw.Transform);
        rotator._rotatorX = pitch.Transform;
        rotator._rotatorY = yaw.Transform;
        rotator.modelObject = model.Transform;
        rotator._camera = cam;
        viewer.modelRotator = rotator;

        // The ground must share its parent with the shoes: GroundShadow compares the two parents
        // and reports (-1, -1) for a shoe that hangs anywhere else.
        var ground = new GameObject("Ground", model.Transform);
        ground.AddComponent<MeshFilter>().Mesh = Primitives.Quad(1f, 1f);
        var material = new Material(Shader.Find("Viewer/GroundShadow"));
        ground.AddComponent<MeshRenderer>().Material = material;
        // GroundShadow gets the same material object that was assigned to the renderer, since it
        // writes the feet positions there each frame.
        ground.AddComponent<GroundShadow>().material = material;
        // The x scale is also the divisor GroundShadow uses: a shoe 100 units right of the
        // ground's centre lands at 0.5 + 100 / 1000 = 0.6.
        ground.Transform.LocalScale = new Vector3(1000f, 1000f, 1f);
        viewer.plane = ground;
    }

    private static void BuildScreen(ShoeViewer viewer, Transform root)
    {
        var canvas = UiFactory.Create("ViewerCanvas", root);
        canvas.Stretch();
        canvas.GameObject.AddComponent<Canvas>();

        BuildHeader(viewer, canvas.Transform);
        BuildSideButtons(viewer, canvas.Transform);
        BuildWarning(viewer, canvas.Transform);
        BuildViewButtons(viewer, canvas.Transform);
        BuildSliders(viewer, canvas.Transform);

        // Lowest control, 48 to 168 units above the bottom edge; the slider rows start at 188.
        var cart = Ui.At(UiFactory.PrimaryButton("Cart", canvas.Transform, string.Empty), new Vector2(0.5f, 1f), new Vector2(0f, -48f), new Vector2(984f, 120f), new Vector2(0.5f, 1f));
        cart.Clicked += viewer.OnBuy;
        viewer.cart = cart.GameObject;
    }

    private static void BuildHeader(ShoeViewer viewer, Transform canvas)
    {
        var header = Ui.Band(canvas, "Header", 0f, HeaderHeight);
        Ui.Paint(header, UiStyle.Surface, 0f, true);
        Ui.At(Ui.IconButton(header.Transform, "Back", IconKind.Back, viewer.BackToMenu), new Vector2(0f, 0.5f), new Vector2(32f, 0f), new Vector2(96f, 96f), new Vector2(0f, 0.5f)).IsCancel = true;
        var nameNode = Ui.Node(header.Transform, "ModelName", new Vector2(0f, 0.5f), new Vector2(152f, 0f), new Vector2(776f, 120f), new Vector2(0f, 0.5f));
        var name = Ui.Text(nameNode.Transform, "Text", string.Empty, UiStyle.HeaderSize, UiStyle.Text);
        name.Bold = true;
        name.MaxLines = 2;
        name.Overflow = TextOverflow.Ellipsis;
        viewer.modelName = name;
        var heart = Ui.At(Ui.IconButton(header.Transform, "Favorite", IconKind.Heart, viewer.OnFavorites, UiStyle.HeartUnset), new Vector2(1f, 0.5f), new Vector2(-32f, 0f), new Vector2(96f, 96f), new Vector2(1f, 0.5f));
        // Only the icon inside the button is kept, for the viewer to change; the field ends up
        // null if the button has no child called "Icon".
        viewer.favorite = heart.Transform.Find("Icon")?.GameObject.GetComponent<Icon>();
    }

    private static void BuildSideButtons(ShoeViewer viewer, Transform canvas)
    {
        (string Name, IconKind Icon, Action Click)[] column =
        [
            ("Description", IconKind.Tag, viewer.OnDescription),
            ("Photos", IconKind.Camera, viewer.OnPhotos),
            ("TryOn", IconKind.Foot, viewer.OpenFittingScene),
        ];
        // Tops fall at 200, 328 and 456: each button is 96 tall with 32 between.
        for (var i = 0; i < column.Length; i++)
        {
            Ui.At(Ui.IconButton(canvas, column[i].Name, column[i].Icon, column[i].Click), new Vector2(1f, 0f), new Vector2(-32f, HeaderHeight + 40f + i * 128f), new Vector2(96f, 96f), new Vector2(1f, 0f));
        }

        // The middle of the 3D band, for any window height: half way between the header and the controls.
        var middle = (HeaderHeight - ControlsHeight) / 2f;
        Ui.At(Ui.IconButton(canvas, "Prev", IconKind.ChevronLeft, viewer.OnPrev), new Vector2(0f, 0.5f), new Vector2(32f, middle), new Vector2(96f, 96f), new Vector2(0f, 0.5f));
        Ui.At(Ui.IconButton(canvas, "Next", IconKind.ChevronRight, viewer.OnNext), new Vector2(1f, 0.5f), new Vector2(-32f, middle), new Vector2(96f, 96f), new Vector2(1f, 0.5f));
    }

    private static void BuildWarning(ShoeViewer viewer, Transform canvas)
    {
        // Spans 692 to 788 units above the bottom, so it clears the view buttons, which end at
        // 620, and lies over the lowest part of the 3D band.
        var banner = Ui.Node(canvas, "Warning", new Vector2(0.5f, 1f), new Vector2(0f, -(ControlsHeight - 8f)), new Vector2(984f, 96f), new Vector2(0.5f, 1f));
        Ui.Paint(banner, UiStyle.WarningBackground, UiStyle.CardRadius);
        var text = Ui.Text(banner.Transform, "Text", string.Empty, UiStyle.CaptionSize, UiStyle.WarningText, HorizontalAlignment.Center);
        text.GetComponent<RectTransform>()!.Stretch(24f, 0f, 24f, 0f);
        viewer.messageText = text;
        viewer.messageBanner = banner.GameObject;
        banner.GameObject.SetActive(false);
    }

    private static void BuildViewButtons(ShoeViewer viewer, Transform canvas)
    {
        // Three buttons and two gaps make 3 x 208 + 2 x 48 = 720 units, matching the buttons' left
        // edges at 0, 256 and 512.
        var row = Ui.Node(canvas, "Views", new Vector2(0.5f, 1f), new Vector2(0f, -412f), new Vector2(3 * ViewButtonSize + 2 * 48f, ViewButtonSize), new Vector2(0.5f, 1f));
        // The order fixes which picture field belongs to which view: index 0 goes to
        // snapshotButton_1, and so on.
        var types = new[] { ShoeViewer.SnapshotType.BothUp, ShoeViewer.SnapshotType.OneRotated, ShoeViewer.SnapshotType.Single };
        var pictures = new Image[3];
        SnapshotButton? first = null;
        for (var i = 0; i < types.Length; i++)
        {
            var node = Ui.Node(row.Transform, "View" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(i * (ViewButtonSize + 48f), 0f), new Vector2(ViewButtonSize, ViewButtonSize));
            Ui.Paint(node, ShoeViewer.Background, UiStyle.CardRadius, true);
            var button = node.GameObject.AddComponent<Button>();
            var picture = Ui.Paint(Ui.Fill(node.Transform, "Picture", 12f, 12f, 12f, 12f), Color.White);
            picture.PreserveAspect = true;
            pictures[i] = picture;
            var common = Ui.Paint(Ui.Fill(node.Transform, "CommonOutline"), Color.Clear, UiStyle.CardRadius);
            common.OutlineColor = UiStyle.Divider;
            common.OutlineThickness = 3f;
            var active = Ui.Paint(Ui.Fill(node.Transform, "ActiveOutline"), Color.Clear, UiStyle.CardRadius);
            active.OutlineColor = UiStyle.Accent;
            active.OutlineThickness = 8f;
            var snapshot = node.GameObject.AddComponent<SnapshotButton>();
            snapshot.commonOutline = common.GameObject;
            snapshot.activeOutline = active.GameObject;
            snapshot.type = types[i];
            snapshot.SetInactive();
            // Copied per pass because the handler runs later: it would otherwise read the loop's
            // shared i, by then 3 and past the array's end.
            var type = types[i];
            button.Clicked += () =>
            {
                viewer.SetActiveSnapshot(snapshot);
                viewer.ApplyView(type);
            };
            first ??= snapshot;
        }

        viewer.snapshotButton_1 = pictures[0];
        viewer.snapshotButton_2 = pictures[1];
        viewer.snapshotButton_3 = pictures[2];
        // The first button is only recorded as active; all three still show their common outline
        // until SetActiveSnapshot is called.
        viewer.activeSnapshot = first;
    }

    private static void BuildSliders(ShoeViewer viewer, Transform canvas)
    {
        viewer.lightPositionSlider = SliderRow(canvas, "LightPosition", -296f, IconKind.Sun, 56f);
        viewer.lightIntensitySlider = SliderRow(canvas, "LightIntensity", -188f, IconKind.Sun, 72f);
        // The intensity slider reports its changes from here; the position slider is only handed
        // to the viewer.
        viewer.lightIntensitySlider.ValueChanged += _ => viewer.SetLightIntensity();
    }

    private static Slider SliderRow(Transform canvas, string name, float y, IconKind icon, float iconSize)
    {
        var row = Ui.Node(canvas, name + "Row", new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(984f, 96f), new Vector2(0.5f, 1f));
        // Subtracting half the size centres either icon 48 units from the row's left: 56 wide
        // starts at 20, 72 wide at 12.
        UiFactory.Icon("Icon", row.Transform, icon, UiStyle.TextSecondary).GetComponent<RectTransform>()!
            .Place(new Vector2(0f, 0.5f), new Vector2(48f - iconSize / 2f, 0f), new Vector2(iconSize, iconSize), new Vector2(0f, 0.5f));
        var slider = Ui.At(UiFactory.Slider(name, row.Transform, 0f, 1f), new Vector2(0f, 0.5f), new Vector2(120f, 0f), new Vector2(864f, 96f), new Vector2(0f, 0.5f));
        // Must sit on the slider's own object, because SliderHandler looks up the Slider with
        // GetComponent each frame.
        slider.GameObject.AddComponent<SliderHandler>();
        return slider;
    }
}
