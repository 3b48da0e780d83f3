using System.Collections;
using System.Globalization;
using Vastel.Devices.Identity;
using Vastel.Engine;
using Vastel.Engine.UI;
using Vastel_Server;
using Vastel_Server.FootModel;

namespace Vastel;

/// <summary>
/// Shows the measured foot with its length, width and girth lines and their values, turns and zooms it, stores
/// the foot record once the user is signed in (again every frame until the service takes it), then reads back
/// the user's feet and offers the sizes. A model opened from a link is already stored and gets the custom girth
/// tool instead. <see cref="Init"/> sets all of that up for one model; <see cref="Cleanup"/> destroys the model
/// with its mesh and material and puts the lines, the turn, the tilt and the zoom back.
/// </summary>
public class FootViewer : Behaviour
{
    public const float MaxScale = 2.0f;
    public const float MinScale = 0.8f;
    public const float RotateStep = 0.05f;
    public const float ScaleStep = 0.00025f;

    /// <summary>The tilts, in whole degrees, over which the custom girth looks for its shortest loop.</summary>
    public const int BestTiltFrom = -35;
    public const int BestTiltTo = -11;

    /// <summary>Pinch pixels one wheel notch counts as on the desktop (a notch would barely zoom at one unit).</summary>
    public const float WheelPixels = 200f;

    public Camera? cam;
    public SignUpController? signUpDialog;
    public FootLine? footLen, footWidth, beamGirth, archesGirth, healGirth, shinGirth, customGirth;
    public Label? footLenInfo, footWidthInfo, beamGirthInfo, archesGirthInfo, healGirthInfo, shinGirthInfo, customGirthInfo;
    public GameObject? sizesButton;
    public SizesPanelScr? sizesPanel;
    public GameObject? shareButton;
    public Icon? girthPointButton;
    public IconKind[] girthPointButtonSprites = [IconKind.Close, IconKind.Ruler];
    public Slider? girthAngleSlider;
    public GameObject? authorizationGO;
    public GameObject? appleSignInButton;

    /// <summary>The rows of the shin and custom girth values, shown only when they have a value.</summary>
    public GameObject? shinGirthRow, customGirthRow;

    /// <summary>The object the lines return to when the model goes (the viewer's panel).</summary>
    public Transform? panel;

    /// <summary>The product's web address in the share text: the service's web domain, which is a setting.</summary>
    public static string ShareLink => "https://" + URLParser.WebDomain + "/";

    public GameObject? model;
    public Model3D.FootParameters foot;
    public bool setGirthPointTarget;
    public GameObject? girthPoint;
    public bool dataSent;

    public Routine? tryGoogleAuth, manualGoogleAuth, manualAppleSignIn, sendFootData, getFootData;
    public AppleSignInManager? appleSignInManager;

    // A gesture that starts over a control belongs to the UI until every finger is up.
    private bool gestureActive;
    private bool gestureOverUi;

    /// <summary>How many foot records the service has taken from this viewer (each one a success).</summary>
    public int StoredCount { get; private set; }

    /// <summary>The last custom girth computed: its tilt and length.</summary>
    public (float Alpha, float Length)? CustomGirth { get; private set; }

    /// <summary>Shows <paramref name="newModel"/> (the foot object) with the dimensions of <paramref name="parameters"/>.</summary>
    public void Init(GameObject newModel, Model3D.FootParameters parameters, bool alreadySent)
    {
        ArgumentNullException.ThrowIfNull(newModel);
        Localizator.TranslateInterface(null);
        foot = parameters;
        if (model is not null)
        {
            ReturnLines();
            DestroyGirthPoint();
            DestroyModel();
        }

        model = newModel;
        model.Transform.SetParent(Transform, false);
        model.Transform.LocalRotation = Quaternion.Identity;
        model.Transform.LocalPosition = Vector3.Zero;

        SetLabel(footLenInfo, parameters.length);
        SetLabel(footWidthInfo, parameters.width);
        SetLabel(beamGirthInfo, parameters.beamsGirthLength);
        SetLabel(archesGirthInfo, parameters.archesGirthLength);
        SetLabel(healGirthInfo, parameters.heelGirthLength);
        SetLabel(shinGirthInfo, parameters.shinGirthLength);
        // The file carries no shin girth: a row that could only ever say 0 is left out.
        shinGirthRow?.SetActive(parameters.shinGirthLength > 0f);

        footLen?.SetPositions(CalcLenPoints([parameters.minZ, parameters.maxZ], [parameters.leftBone, parameters.rightBone]));
        footWidth?.SetPositions(CalcWidthPoints([parameters.leftBone, parameters.rightBone], [parameters.minZ, parameters.maxZ]));
        beamGirth?.SetPositions(parameters.beamsGirthPoints);
        archesGirth?.SetPositions(parameters.archesGirthPoints);
        healGirth?.SetPositions(parameters.heelGirthPoints);
        shinGirth?.SetPositions(parameters.shinGirthPoints ?? []);
        foreach (var line in new[] { footLen, footWidth, beamGirth, archesGirth, healGirth, shinGirth })
        {
            line?.Transform.SetParent(model.Transform, false);
        }

        shareButton?.SetActive(true);
        var fromLink = !string.IsNullOrEmpty(Measurement.guid);
        if (fromLink)
        {
            var target = ModelMesh()?.GameObject ?? model;
            var collider = target.GetComponent<MeshCollider>() ?? target.AddComponent<MeshCollider>();
            collider.SharedMesh = ModelMesh()?.Mesh;
        }

        girthPointButton?.Transform.Parent?.GameObject.SetActive(fromLink);
        girthAngleSlider?.Transform.Parent?.GameObject.SetActive(fromLink);
        customGirth?.GameObject.SetActive(false);
        customGirthRow?.SetActive(false);

        dataSent = alreadySent;
        if (dataSent)
        {
            authorizationGO?.SetActive(false);
            sizesButton?.SetActive(false);
        }

        // Again now that the panels of this model are shown: the localizer fills only shown labels.
        Localizator.TranslateInterface(null);
        tryGoogleAuth = StartRoutine(Authorization.TryGoogleAuthority(this));
        if (AppleSignInManager.IsSupported && appleSignInManager is null)
        {
            appleSignInManager = new AppleSignInManager(Authorization.AppleSignIn);
        }
    }

    /// <summary>Removes the model and resets the viewer; the sign-in panel and the sizes button are hidden.</summary>
    public void Cleanup()
    {
        if (model is not null)
        {
            ReturnLines();
            DestroyGirthPoint();
            DestroyModel();
            foreach (var t in new[] { Transform, Transform.Parent, Transform.Parent?.Parent })
            {
                if (t is null)
                {
                    continue;
                }

                t.LocalRotation = Quaternion.Identity;
                t.LocalScale = Vector3.One;
            }
        }

        StopRoutine(tryGoogleAuth);
        StopRoutine(manualGoogleAuth);
        StopRoutine(manualAppleSignIn);
        StopRoutine(sendFootData);
        StopRoutine(getFootData);
        tryGoogleAuth = manualGoogleAuth = manualAppleSignIn = sendFootData = getFootData = null;
        setGirthPointTarget = false;
        CustomGirth = null;
        StoredCount = 0;
        authorizationGO?.SetActive(false);
        sizesButton?.SetActive(false);
    }

    public void onSizes()
    {
        if (sizesPanel is not null)
        {
            sizesPanel.GameObject.SetActive(true);
            sizesPanel.Refresh();
        }
    }

    /// <summary>Renders the foot camera once into its own target and hands the picture to the share sheet.</summary>
    public void onShare()
    {
        if (cam is null)
        {
            return;
        }

        var previous = cam.TargetTexture;
        using var target = new RenderTexture(Math.Max(1, cam.PixelWidth), Math.Max(1, cam.PixelHeight), 32);
        Texture2D? picture = null;
        try
        {
            cam.TargetTexture = target;
            cam.Render();
            cam.TargetTexture = previous;
            picture = target.ToTexture2D();
            Platform.ShareSheet.Share(picture.EncodeToPNG(), "Vastel", ShareLink);
        }
        finally
        {
            cam.TargetTexture = previous;
            picture?.Dispose();
        }
    }

    public void onGirthPoint()
    {
        if (setGirthPointTarget)
        {
            setGirthPointTarget = false;
            SetGirthIcon(1);
            return;
        }

        SetGirthIcon(0);
        DestroyGirthPoint();
        customGirth?.GameObject.SetActive(false);
        customGirthRow?.SetActive(false);
        setGirthPointTarget = true;
    }

    public void onGirthSliderChange()
    {
        if (girthPoint is null || girthAngleSlider is null || ModelMesh()?.Mesh is not { } mesh)
        {
            return;
        }

        var alpha = girthAngleSlider.Value;
        var (points, length) = CalculateGirth(mesh, alpha);
        ShowCustomGirth(points, length, alpha);
    }

    public void onGoogleButton()
    {
        if (dataSent || manualGoogleAuth is not null || signUpDialog is null)
        {
            return;
        }

        manualGoogleAuth = StartRoutine(Authorization.GoogleAuthority(this, signUpDialog));
    }

    public void onAppleIDButton()
    {
        if (dataSent || manualAppleSignIn is not null || appleSignInManager is null)
        {
            return;
        }

        appleSignInManager.QuickLogin(
            OnAppleSuccess,
            () => appleSignInManager.LoginWithAppleId(OnAppleSuccess, () => { }));
    }

    /// <summary>Exchanges the Apple identity with the names split as the platform's name formatter would.</summary>
    public void OnAppleSuccess(SignInAccount? credential)
    {
        if (credential is null || signUpDialog is null || manualAppleSignIn is not null)
        {
            return;
        }

        var idToken = credential.IdToken ?? string.Empty;
        var email = credential.Email ?? string.Empty;
        var first = credential.GivenName ?? string.Empty;
        var full = string.Join(' ', new[] { credential.GivenName, credential.FamilyName }.Where(s => !string.IsNullOrEmpty(s)));
        var last = full.Length >= first.Length ? full[first.Length..].TrimStart() : string.Empty;
        manualAppleSignIn = StartRoutine(Authorization.AppleIdAuthority(this, signUpDialog, idToken, email, first, last));
    }

    public void SendFootData()
    {
        var record = new Foot
        {
            Lr = Measurement.isLeft ? "L" : "R",
            Path = UploadFilesToServer.folderName,
            Application = URLParser.App,
            Length = foot.length,
            Width = foot.width,
            Beam = foot.beamsGirthLength,
            Arches = foot.archesGirthLength,
            Heal = foot.heelGirthLength,
            Shin = foot.shinGirthLength,
        };
        sendFootData = StartRoutine(Authorization.SaveFootDataAsync(record, Authorization.token));
    }

    /// <summary>The shortest convex girth through the marker over the whole tilts; the first of equal lengths stays.</summary>
    public void CalculateBestGirth()
    {
        if (ModelMesh()?.Mesh is not { } mesh || girthPoint is null)
        {
            return;
        }

        var (points, length, alpha) = BestGirth(mesh, girthPoint.Transform.LocalPosition);
        girthAngleSlider?.SetValueWithoutNotify(alpha);
        ShowCustomGirth(points, length, alpha);
    }

    /// <summary>The best tilt's loop, its length and the tilt, for a marker at <paramref name="marker"/>.</summary>
    public static (List<Vector3> Points, float Length, int Alpha) BestGirth(Mesh mesh, Vector3 marker)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        List<Vector3>? best = null;
        var bestLength = float.PositiveInfinity;
        var bestAlpha = BestTiltFrom;
        for (var alpha = BestTiltFrom; alpha <= BestTiltTo; alpha++)
        {
            var (points, length) = CalculateGirth(mesh, marker, alpha);
            if (best is null || length < bestLength)
            {
                best = points;
                bestLength = length;
                bestAlpha = alpha;
            }
        }

        return (best ?? [], best is null ? 0f : bestLength, bestAlpha);
    }

    public (List<Vector3> Points, float Length) CalculateGirth(Mesh mesh, float alpha) =>
        CalculateGirth(mesh, girthPoint?.Transform.LocalPosition ?? Vector3.Zero, alpha);

    /// <summary>
    /// The convex loop round the mesh in the plane through <paramref name="marker"/> whose up direction is tilted
    /// by <paramref name="alpha"/> degrees about the left axis, and its length (0 when the plane misses).
    /// </summary>
    public static (List<Vector3> Points, float Length) CalculateGirth(Mesh mesh, Vector3 marker, float alpha)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var left = new Vector3(-1f, 0f, 0f);
        var d = Quaternion.AngleAxis(alpha, left) * Vector3.Up;
        var n = Vector3.Cross(d, left);
        var plane = new MathTools.Plane(n * Vector3.Dot(n, marker), n);
        var section = MathTools.MeshPlaneIntersection(mesh.Vertices, mesh.Triangles, plane);
        var contour = MathTools.BuildConvexContourRotateXZ(section, Quaternion.LookRotation(d, -n));
        return (contour, MathTools.LoopLength(contour));
    }

    /// <summary>While waiting for the girth point: a press on the model places it.</summary>
    public void SetGirthPoint()
    {
        if (!setGirthPointTarget || model is null)
        {
            return;
        }

        Vector2 screen;
        if (Input.GetMouseButton(0))
        {
            screen = Input.MousePosition;
        }
        else if (Input.TouchCount == 1 && Input.GetTouch(0).Phase == TouchPhase.Began)
        {
            screen = Input.GetTouch(0).Position;
        }
        else
        {
            return;
        }

        if (Camera.Main is not { } main || UiEventPass.Active?.Hovered is not null)
        {
            return;
        }

        // Pointer positions count y from the top; the camera's screen space counts it from the bottom.
        if (!Physics.Raycast(main.ScreenPointToRay(new Vector3(screen.x, Screen.Height - screen.y, 0f)), out var hit))
        {
            return;
        }

        setGirthPointTarget = false;
        SetGirthIcon(1);
        PlaceGirthPoint(hit.Point);
    }

    /// <summary>Puts the marker at a world point on the model and finds the best girth through it.</summary>
    public void PlaceGirthPoint(Vector3 worldPoint)
    {
        if (model is null)
        {
            return;
        }

        DestroyGirthPoint();
        girthPoint = new GameObject("GirthPoint", model.Transform);
        girthPoint.AddComponent<MeshFilter>().Mesh = Primitives.Cube(Vector3.One);
        girthPoint.AddComponent<MeshRenderer>().Material = new Material(Shader.Find("Unlit/Color")) { Color = UiStyle.HeartSet };
        girthPoint.Transform.Position = worldPoint;
        girthPoint.Transform.LocalScale = new Vector3(5f, 5f, 5f);
        CalculateBestGirth();
    }

    /// <summary>The length line: down from the heel and toe points to a level 5 above, out beside the foot.</summary>
    public static Vector3[] CalcLenPoints(Vector3[] startPoints, Vector3[] widPoints)
    {
        ArgumentNullException.ThrowIfNull(startPoints);
        ArgumentNullException.ThrowIfNull(widPoints);
        var (p, q) = startPoints[0].z > 0 ? (startPoints[0], startPoints[1]) : (startPoints[1], startPoints[0]);
        var a = widPoints[0].z > widPoints[1].z ? widPoints[0].x : widPoints[1].x;
        a = a > 0 ? a + 30f : a - 30f;
        return [p, new(p.x, 5f, p.z), new(a, 5f, p.z), new(a, 5f, q.z), new(q.x, 5f, q.z), q];
    }

    /// <summary>The width line: from each bone point up to level 5 and ahead of the foot, 30 past its front.</summary>
    public static Vector3[] CalcWidthPoints(Vector3[] startPoints, Vector3[] lenPoints)
    {
        ArgumentNullException.ThrowIfNull(startPoints);
        ArgumentNullException.ThrowIfNull(lenPoints);
        var (q, p) = startPoints[0].x > 0 ? (startPoints[1], startPoints[0]) : (startPoints[0], startPoints[1]);
        var d = lenPoints[0].z > lenPoints[1].z ? lenPoints[0].z : lenPoints[1].z;
        return [q, new(q.x, 5f, q.z), new(q.x, 5f, d + 30f), new(p.x, 5f, d + 30f), new(p.x, 5f, p.z), p];
    }

    /// <summary>Turn about y on the parent; tilt about x on the grandparent, kept within a quarter turn of level.</summary>
    public void OnDelta(Vector2 delta)
    {
        if (Transform.Parent is { } turn)
        {
            var e = turn.LocalEulerAngles;
            turn.LocalEulerAngles = new Vector3(e.x, e.y - RotateStep * delta.x, e.z);
        }

        if (Transform.Parent?.Parent is { } tilt)
        {
            var e = tilt.LocalEulerAngles;
            var x = Normalize360(e.x) + RotateStep * delta.y;
            if (x > 270f || x < 90f)
            {
                tilt.LocalEulerAngles = new Vector3(x, e.y, e.z);
            }
        }
    }

    public void ScaleModel(float delta)
    {
        var scale = Transform.LocalScale;
        var a = scale.x + ScaleStep * delta;
        if (a < MinScale)
        {
            Transform.LocalScale = new Vector3(MinScale, MinScale, MinScale);
        }
        else if (a > MaxScale)
        {
            Transform.LocalScale = new Vector3(MaxScale, MaxScale, MaxScale);
        }
        else
        {
            var step = ScaleStep * delta;
            Transform.LocalScale = new Vector3(scale.x + step, scale.y + step, scale.z + step);
        }
    }

    public void OnOneFingerTouch()
    {
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Moved)
        {
            OnDelta(new Vector2(touch.DeltaPosition.x, -touch.DeltaPosition.y));
        }
    }

    public void OnTwoFingerTouch()
    {
        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        if (a.Phase == TouchPhase.Moved && b.Phase == TouchPhase.Moved)
        {
            var now = Vector2.Distance(a.Position, b.Position);
            var before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            ScaleModel(now - before);
        }
        else if ((a.Phase is TouchPhase.Ended or TouchPhase.Canceled || b.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            && (Transform.LocalScale.x < MinScale || Transform.LocalScale.y < MinScale))
        {
            Transform.LocalScale = new Vector3(MinScale, MinScale, MinScale);
        }
    }

    /// <summary>Two decimals, half to even, in the user's culture: 25.125 shows as 25.12.</summary>
    public static string FormatValue(float value, CultureInfo culture) =>
        (MathF.Round(value * 100f, MidpointRounding.ToEven) / 100f).ToString("0.##", culture);

    protected override void Update()
    {
        appleSignInManager?.Update();
        if (!dataSent)
        {
            if (manualGoogleAuth is { Current: not null })
            {
                manualGoogleAuth = null;
            }

            if (manualAppleSignIn is { Current: not null })
            {
                manualAppleSignIn = null;
            }

            if (Authorization.token.Length > 0 && sendFootData is null)
            {
                SendFootData();
            }

            if (sendFootData?.Current is RequestResult stored)
            {
                if (stored.ok)
                {
                    StoredCount++;
                    dataSent = true;
                    authorizationGO?.SetActive(false);
                    getFootData = StartRoutine(Authorization.GetModelsData(Authorization.token));
                }
                else
                {
                    Log.Info("Foot record not stored (" + stored.Message + "); sending again");
                }

                sendFootData = null;
            }

            if (tryGoogleAuth is not null && (tryGoogleAuth.IsDone || tryGoogleAuth.Current is string))
            {
                if (tryGoogleAuth.Current is string { Length: 0 } && Authorization.token.Length == 0)
                {
                    authorizationGO?.SetActive(true);
                    Localizator.TranslateInterface(null);
                }

                tryGoogleAuth = null;
            }
        }

        if (getFootData?.Current is FootDataResult feet)
        {
            if (feet.ok)
            {
                Authorization.foots = feet.foots;
                sizesButton?.SetActive(true);
                Localizator.TranslateInterface(null);
            }

            getFootData = null;
        }

        if (model is not null)
        {
            ReadGestures();
        }
    }

    protected override void OnDestroy()
    {
        appleSignInManager?.Dispose();
        appleSignInManager = null;
    }

    private static float Normalize360(float degrees)
    {
        var d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    private static void SetLabel(Label? label, float value)
    {
        if (label is not null)
        {
            label.Text = FormatValue(value, CultureInfo.CurrentCulture);
        }
    }

    private void ReadGestures()
    {
        SetGirthPoint();
        var mouseHeld = Input.GetMouseButton(0);
        if (Input.GetMouseButtonDown(0) || (!gestureActive && Input.TouchCount > 0))
        {
            gestureActive = true;
            gestureOverUi = UiEventPass.Active?.Hovered is not null;
        }

        if (!mouseHeld && Input.TouchCount == 0)
        {
            gestureActive = false;
        }

        if (gestureActive ? gestureOverUi : UiEventPass.Active?.Hovered is not null)
        {
            return;
        }

        // The desktop's wheel also arrives as an emulated pinch; the wheel steps alone count.
        if (Input.MouseScrollDelta != 0f)
        {
            ScaleModel(Input.MouseScrollDelta * WheelPixels);
        }

        if (Input.TouchCount >= 2)
        {
            OnTwoFingerTouch();
            return;
        }

        if (mouseHeld && Input.MouseDelta != Vector2.Zero)
        {
            OnDelta(new Vector2(Input.MouseDelta.x, -Input.MouseDelta.y));
        }
    }

    private void ShowCustomGirth(List<Vector3> points, float length, float alpha)
    {
        CustomGirth = (alpha, length);
        if (customGirth is not null && model is not null)
        {
            customGirth.Transform.SetParent(model.Transform, false);
            customGirth.SetPositions(points);
            customGirth.GameObject.SetActive(true);
        }

        if (customGirthInfo is not null)
        {
            customGirthInfo.Text = FormatValue(length, CultureInfo.CurrentCulture);
            customGirthRow?.SetActive(true);
            Localizator.TranslateInterface(null);
        }
    }

    private void SetGirthIcon(int index)
    {
        if (girthPointButton is not null && index < girthPointButtonSprites.Length)
        {
            girthPointButton.Kind = girthPointButtonSprites[index];
        }
    }

    private void ReturnLines()
    {
        foreach (var line in new[] { footLen, footWidth, beamGirth, archesGirth, healGirth, shinGirth, customGirth })
        {
            if (line is null)
            {
                continue;
            }

            line.Transform.SetParent(panel, false);
            line.Transform.LocalPosition = Vector3.Zero;
            line.Transform.LocalRotation = Quaternion.Identity;
            line.Transform.LocalScale = Vector3.One;
        }
    }

    private void DestroyGirthPoint()
    {
        if (girthPoint is null)
        {
            return;
        }

        girthPoint.GetComponent<MeshFilter>()?.Mesh?.Dispose();
        girthPoint.GetComponent<MeshRenderer>()?.Material?.Dispose();
        GameObject.Destroy(girthPoint);
        girthPoint = null;
    }

    private MeshFilter? ModelMesh() => model?.GetComponent<MeshFilter>() ?? model?.GetComponentInChildren<MeshFilter>();

    private void DestroyModel()
    {
        if (model is null)
        {
            return;
        }

        model.GetComponent<MeshFilter>()?.Mesh?.Dispose();
        model.GetComponent<MeshRenderer>()?.Material?.Dispose();

        GameObject.Destroy(model);
        model = null;
    }
}
