using System.Collections;
using System.Globalization;
using Shoe_Services;
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>
/// The 3D viewer: the active shoes as a lit pair on light grey, turned and zoomed through the
/// <see cref="ModelRotator"/>, three preset views with pictures rendered off-screen, two light sliders, and the
/// actions to step through the list, favourite, read, browse photos, buy, try on and go back.
/// Setup resets the light, the sliders and the warning and hooks the model change; Cleanup unhooks it and
/// frees the three view pictures' render targets.
/// </summary>
public class ShoeViewer : Scene
{
    public const float maxLightValue = 0.8f;

    /// <summary>Pixels across (and down) of each view picture.</summary>
    public const int SnapshotSize = 128;

    /// <summary>The grey of the background, 235 of 255.</summary>
    public static readonly Color Background = new(0.92156863f, 0.92156863f, 0.92156863f, 1f);

    /// <summary>When the slow-loading warning may show; the smallest time when none is pending.</summary>
    public static DateTime startShowMessageTime = DateTime.MinValue;

    public Camera? cam;
    public ModelRotator? modelRotator;
    public Label? modelName;
    public Icon? favorite;
    public GameObject? cart;
    public BuyDialog? buyDialog;
    public DescriptionDialog? descriptionDialog;
    public PhotoCarousel? photosDialog;
    public ReflectionProbe? probe;
    public Light? _lightSourceDirectional;
    public Slider? lightPositionSlider;
    public Slider? lightIntensitySlider;
    public Action? OnSlidersDragStart;
    public Action? OnSlidersDragEnd;
    public Image? snapshotButton_1;
    public Image? snapshotButton_2;
    public Image? snapshotButton_3;
    public RenderTexture? snapshotBothUp;
    public RenderTexture? snapshotOneRotated;
    public RenderTexture? snapshotSingle;
    public SnapshotButton? activeSnapshot;
    public GameObject? plane;
    public Label? messageText;

    /// <summary>The warning's banner, shown and hidden with it.</summary>
    public GameObject? messageBanner;
    public ViewerFraming? framing;

    private SliderHandler? _lightPositionHandler;
    private SliderHandler? _lightIntensityHandler;
    private bool hooked;

    /// <summary>The three preset views.</summary>
    public enum SnapshotType
    {
        BothUp = 0,
        OneRotated = 1,
        Single = 2,
    }

    private static Shoes? Active => Shoes.Active;

    public override void Setup()
    {
        Localizator.TranslateInterface(null);
        MainMenu.ShowMessage(string.Empty);
        if (cam is not null)
        {
            cam.BackgroundColor = Background;
            cam.Rect = new Rect(0f, 0f, 1f, 1f);
        }

        OnSlidersDragStart = () => modelRotator?.Lock();
        OnSlidersDragEnd = () => modelRotator?.Unlock();
        SetLight();
        Hook();
        OnModelChange();
    }

    public override void Cleanup()
    {
        Unhook();
        foreach (var target in new[] { snapshotBothUp, snapshotOneRotated, snapshotSingle })
        {
            target?.Destroy();
        }

        snapshotBothUp = snapshotOneRotated = snapshotSingle = null;
        foreach (var image in new[] { snapshotButton_1, snapshotButton_2, snapshotButton_3 })
        {
            if (image is not null)
            {
                image.Sprite = null;
            }
        }

        if (cam is not null)
        {
            cam.BackgroundColor = new Color(0f, 0f, 0f, 1f);
        }

        Unlock();
    }

    /// <summary>Rebuilds the screen for the shoes just made active; a failed load returns to the menu.</summary>
    public void OnModelChange()
    {
        Unlock();
        startShowMessageTime = DateTime.MinValue;
        var shoes = Active;
        if (shoes?.modelLeft is null)
        {
            MainMenu.ShowMessage("ErrorInternet");
            BackToMenu();
            return;
        }

        var id = ModelId(shoes);
        ProcessEventStatsMngr.View3DModelStart(id);
        ShoeLoader.CacheModels(this);
        SetLightSettings(shoes.modelLeft, probe, _lightSourceDirectional, lightIntensitySlider);
        modelRotator?.Reset();

        if (modelName is not null)
        {
            modelName.Text = (shoes.common?.name ?? string.Empty).Trim();
        }

        ShowFavorite(shoes.common is { } c && URLParser.CheckInFavorites(c));
        ShowPrice(shoes.common);

        var holder = modelRotator?.modelObject;
        foreach (var shoe in new[] { shoes.modelLeft, shoes.modelRight })
        {
            if (shoe is null)
            {
                continue;
            }

            shoe.SetActive(true);
            shoe.Transform.SetParent(holder, false);
            shoe.Transform.LocalRotation = Quaternion.Identity;
            shoe.Transform.LocalPosition = Vector3.Zero;
        }

        ShoeLoader.ChangeShoeMaterial(shoes.modelLeft, ShoeLoader.ShaderType.Viewer);
        ShoeLoader.ChangeShoeMaterial(shoes.modelRight, ShoeLoader.ShaderType.Viewer);

        if (plane is not null)
        {
            var b = MeshBounds(shoes.modelLeft)?.Min.y ?? 0f;
            plane.Transform.LocalPosition = new Vector3(0f, 0f, -(b - 0.5f));
            plane.Transform.LocalScale = new Vector3(1000f, 1000f, 1f);
        }

        StartRoutine(CreateSnapshots());
        modelRotator?.SetAutoRotate();
    }

    /// <summary>
    /// The offer shown on the buy button: going through the products and their sizes in order, the first size
    /// cheaper than every one before it; null when the model has no sizes.
    /// </summary>
    public static Sku? LowestPrice(ShoeCommon? model)
    {
        Sku? best = null;
        foreach (var product in model?.Product ?? [])
        {
            foreach (var sku in product?.Sku ?? [])
            {
                if (sku is not null && (best is null || sku.price < best.price))
                {
                    best = sku;
                }
            }
        }

        return best;
    }

    /// <summary>The buy button's caption for an offer: "from", the price in its shortest form and the currency.</summary>
    public static string PriceCaption(Sku sku, string from, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(sku);
        return from + " " + sku.price.ToString("G", culture) + " " + (sku.currency ?? string.Empty).Trim();
    }

    /// <summary>
    /// Lights a model for its material: a metallic one (any non-zero byte in its metallic map) gets the
    /// reflection and a soft key light, any other a stronger key light and no reflection. The slider, when
    /// given, moves to the key light's intensity.
    /// </summary>
    public static void SetLightSettings(GameObject? model, ReflectionProbe? probe, Light? light, Slider? slider)
    {
        var metallic = IsMetallic(model);
        var probeIntensity = metallic ? 0.75f : 0f;
        var lightIntensity = metallic ? 0.15f : 0.3f;
        if (probe is not null)
        {
            probe.Intensity = probeIntensity;
        }

        if (light is not null)
        {
            light.Intensity = lightIntensity;
        }

        slider?.SetValueWithoutNotify(lightIntensity / maxLightValue);
    }

    /// <summary>Whether the model's material has a metallic map with any texel above zero.</summary>
    public static bool IsMetallic(GameObject? model)
    {
        var material = model?.GetComponent<MeshRenderer>()?.Material
            ?? model?.GetComponentInChildren<SkinnedMeshRenderer>(true)?.Material;
        if (material?.GetTexture("_MetallicMap") is not Texture2D map)
        {
            return false;
        }

        foreach (var b in map.RawData)
        {
            if (b != 0)
            {
                return true;
            }
        }

        return false;
    }

    public void SetLight()
    {
        _lightPositionHandler = lightPositionSlider?.GetComponent<SliderHandler>();
        _lightIntensityHandler = lightIntensitySlider?.GetComponent<SliderHandler>();
        foreach (var handler in new[] { _lightPositionHandler, _lightIntensityHandler })
        {
            if (handler is not null)
            {
                handler.OnStartDrag = OnSlidersDragStart;
                handler.OnStopDrag = OnSlidersDragEnd;
            }
        }

        activeSnapshot?.SetActive();
        ResetValues();
    }

    public void ResetValues()
    {
        ResetSliders();
        SetLightPosition();
        SetLightIntensity();
    }

    public void ResetSliders()
    {
        lightPositionSlider?.SetValueWithoutNotify(0.25f);
        lightIntensitySlider?.SetValueWithoutNotify(0.55f);
    }

    /// <summary>Swings the key light from -60 to +60 degrees about the vertical with the position slider.</summary>
    public void SetLightPosition()
    {
        if (_lightSourceDirectional is null)
        {
            return;
        }

        var c = Mathf.Clamp01(lightPositionSlider?.Value ?? 0.25f);
        _lightSourceDirectional.Transform.LocalEulerAngles = new Vector3(30f, c * 120f - 60f, 0f);
    }

    public void SetLightIntensity()
    {
        if (_lightSourceDirectional is not null)
        {
            _lightSourceDirectional.Intensity = Mathf.Clamp01(lightIntensitySlider?.Value ?? 0.55f) * maxLightValue;
        }
    }

    public void OnPrev() => Step(URLParser.GetPrevShoe);

    public void OnNext() => Step(URLParser.GetNextShoe);

    public void BackToMenu()
    {
        if (IsLocked())
        {
            return;
        }

        Lock();
        ReportEnd();
        Unhook();
        Main.Find()?.ChangeSceneAndShoes(Main.SceneType.Menu, null, 0);
    }

    public void OpenFittingScene()
    {
        if (IsLocked())
        {
            return;
        }

        Lock();
        ReportEnd();
        Unhook();
        var (list, _, index) = URLParser.GetData();
        Main.Find()?.ChangeSceneAndShoes(Main.SceneType.Fitting, list, index);
    }

    public void OnFavorites()
    {
        if (Active?.common is not { } model)
        {
            return;
        }

        var set = URLParser.CheckInFavorites(model);
        if (set)
        {
            URLParser.DeleteFromFavorites(model);
        }
        else
        {
            URLParser.AddToFavorites(model);
        }

        ShowFavorite(!set);
    }

    public void OnBuy()
    {
        var shoes = Active;
        var offers = (shoes?.common?.Product ?? []).Where(p => p?.Sku is { Count: > 0 }).ToList();
        if (offers.Count > 1 && buyDialog is not null)
        {
            buyDialog.Init(shoes!);
            buyDialog.GameObject.SetActive(true);
            modelRotator?.Lock();
        }
        else if (offers.Count == 1)
        {
            BuyProduct.OpenSellerPage(offers[0]);
        }
    }

    public void OnDescription()
    {
        if (IsLocked() || descriptionDialog is null || Active?.common is not { } model)
        {
            return;
        }

        Lock();
        StartRoutine(descriptionDialog.StartLoad(model.id, this));
    }

    public void OnPhotos()
    {
        if (IsLocked() || photosDialog is null || Active?.common is not { } model)
        {
            return;
        }

        Lock();
        StartRoutine(photosDialog.TryLoadUrlList(model.id, this));
    }

    /// <summary>Marks the button of the chosen view; the view itself comes from the button's own click.</summary>
    public void SetActiveSnapshot(SnapshotButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        activeSnapshot?.SetInactive();
        activeSnapshot = button;
        button.SetActive();
    }

    /// <summary>The pair side by side in profile, seen from 30 degrees above.</summary>
    public void SetBothUpView()
    {
        modelRotator?.Reset();
        SetPitch(-30f);
        Place(Active?.modelLeft, new Vector3(-80f, 0f, 0f), new Vector3(-90f, 0f, 0f), true);
        Place(Active?.modelRight, new Vector3(80f, 0f, 0f), new Vector3(-90f, 0f, 0f), true);
        PlaceHolder(Vector3.Zero);
    }

    /// <summary>One shoe upright and the other on its side showing the sole, seen from 45 degrees above.</summary>
    public void SetOneRotatedView()
    {
        modelRotator?.Reset();
        SetPitch(-45f);
        Place(Active?.modelLeft, new Vector3(-30f, 0f, 0f), new Vector3(-90f, 0f, 0f), true);
        var bounds = MeshBounds(Active?.modelRight);
        var shift = bounds is { } b ? b.Min.x - b.Min.y : 0f;
        Place(Active?.modelRight, new Vector3(80f, 0f, shift), new Vector3(-90f, 0f, -90f), true);
        PlaceHolder(Vector3.Zero);
    }

    /// <summary>The left shoe alone, centred on its height.</summary>
    public void SetSingleView()
    {
        modelRotator?.Reset();
        PlaceHolder(Vector3.Zero);
        var left = Active?.modelLeft;
        Place(left, Vector3.Zero, new Vector3(-90f, 0f, 0f), true);
        var world = left?.GetComponent<MeshRenderer>()?.Bounds;
        var middle = world is { } w ? (w.Max.y + w.Min.y) / 2f : 0f;
        Place(left, new Vector3(0f, -middle, 0f), new Vector3(-90f, 0f, 0f), true);
        Active?.modelRight?.SetActive(false);
        PlaceHolder(new Vector3(0f, -40f, 0f));
    }

    /// <summary>Renders the three view pictures off-screen, then puts the chosen view back on screen.</summary>
    public IEnumerator CreateSnapshots()
    {
        var shoes = Active;
        shoes?.modelLeft?.SetActive(false);
        shoes?.modelRight?.SetActive(false);
        yield return null;

        if (!ReferenceEquals(shoes, Active) || cam is null || modelRotator is null)
        {
            yield break;
        }

        shoes?.modelLeft?.SetActive(true);
        shoes?.modelRight?.SetActive(true);
        snapshotBothUp ??= NewTarget("snapshotBothUp");
        snapshotOneRotated ??= NewTarget("snapshotOneRotated");
        snapshotSingle ??= NewTarget("snapshotSingle");
        snapshotBothUp.Create();
        snapshotOneRotated.Create();
        snapshotSingle.Create();
        var target = cam.TargetTexture;

        SetBothUpView();
        modelRotator.SetScale(1.75f);
        RenderInto(snapshotBothUp, snapshotButton_1);

        SetOneRotatedView();
        modelRotator.SetScale(1.75f);
        RenderInto(snapshotOneRotated, snapshotButton_2);

        SetSingleView();
        modelRotator.SetScale(1.75f);
        MoveHolderY(-20f);
        RenderInto(snapshotSingle, snapshotButton_3);
        MoveHolderY(20f);

        modelRotator.SetScale(1f);
        cam.TargetTexture = target;
        activeSnapshot?.GetComponent<Button>()?.Click();
    }

    /// <summary>Runs the view operation of a view type.</summary>
    public void ApplyView(SnapshotType type)
    {
        switch (type)
        {
            case SnapshotType.BothUp: SetBothUpView(); break;
            case SnapshotType.OneRotated: SetOneRotatedView(); break;
            default: SetSingleView(); break;
        }
    }

    /// <summary>Whether the slow-loading warning shows at <paramref name="now"/>: from its time, for less than 10 s.</summary>
    public static bool WarningVisible(DateTime now)
    {
        var age = (now - startShowMessageTime).TotalMilliseconds;
        return startShowMessageTime != DateTime.MinValue && age >= 0 && age < 10000;
    }

    protected override void Update()
    {
        (messageBanner ?? messageText?.GameObject)?.SetActive(WarningVisible(Time.LocalNow));
        SetLightPosition();
    }

    protected override void OnDestroy() => Unhook();

    private static string ModelId(Shoes? shoes) => (shoes?.common?.id ?? 0).ToString(CultureInfo.InvariantCulture);

    private static Bounds? MeshBounds(GameObject? shoe) => shoe?.GetComponent<MeshFilter>()?.Mesh?.Bounds;

    private static void Place(GameObject? shoe, Vector3 position, Vector3 euler, bool shown)
    {
        if (shoe is null)
        {
            return;
        }

        shoe.Transform.LocalPosition = position;
        shoe.Transform.LocalEulerAngles = euler;
        shoe.SetActive(shown);
    }

    private static RenderTexture NewTarget(string name) => new(SnapshotSize, SnapshotSize, 24) { Name = name };

    private void Step(Func<ShoeCommon?> pick)
    {
        if (IsLocked())
        {
            return;
        }

        Lock();
        ReportEnd();
        startShowMessageTime = Time.LocalNow.AddSeconds(2);
        if (messageText is not null)
        {
            messageText.Text = Localizator.Text("WarningInternet");
        }

        Main.Loader.Load(this, pick());
        StartRoutine(Main.Loader.CacheSnapshots(this, null));
    }

    private void ReportEnd() => ProcessEventStatsMngr.View3DModelEnd(ModelId(Active));

    private void Hook()
    {
        if (!hooked)
        {
            Shoes.OnActiveShoesChanged += OnModelChange;
            hooked = true;
        }
    }

    private void Unhook()
    {
        Shoes.OnActiveShoesChanged -= OnModelChange;
        hooked = false;
    }

    private void ShowFavorite(bool set)
    {
        if (favorite is not null)
        {
            favorite.Color = set ? UiStyle.HeartSet : UiStyle.HeartUnset;
            favorite.Filled = set;
        }
    }

    private void ShowPrice(ShoeCommon? model)
    {
        if (cart is null)
        {
            return;
        }

        var sku = LowestPrice(model);
        cart.SetActive(sku is not null);
        if (sku is not null && cart.Transform.Find("Text")?.GameObject.GetComponent<Label>() is { } label)
        {
            label.Text = PriceCaption(sku, Localizator.Text("BuyFrom"), CultureInfo.CurrentCulture);
        }
    }

    /// <summary>The world box around the shoes shown now, or null when none is.</summary>
    private static Bounds? ShownBounds()
    {
        Bounds? all = null;
        foreach (var shoe in new[] { Active?.modelLeft, Active?.modelRight })
        {
            if (shoe is { ActiveInHierarchy: true } && shoe.GetComponent<MeshRenderer>() is { } r)
            {
                var b = r.Bounds;
                if (all is { } a)
                {
                    a.Encapsulate(b.Min);
                    a.Encapsulate(b.Max);
                    all = a;
                }
                else
                {
                    all = b;
                }
            }
        }

        return all;
    }

    private void SetPitch(float degrees)
    {
        if (modelRotator?._rotatorX is { } x)
        {
            x.LocalEulerAngles = new Vector3(degrees, 0f, 0f);
        }
    }

    private void PlaceHolder(Vector3 position)
    {
        if (modelRotator?.modelObject is { } holder)
        {
            holder.LocalEulerAngles = new Vector3(90f, 0f, 90f);
            holder.LocalPosition = position;
        }
    }

    private void MoveHolderY(float dy)
    {
        if (modelRotator?.modelObject is { } holder)
        {
            holder.LocalPosition += new Vector3(0f, dy, 0f);
        }
    }

    private void RenderInto(RenderTexture target, Image? button)
    {
        if (ShownBounds() is { } shown)
        {
            framing?.AimForSnapshot(shown);
        }

        cam!.TargetTexture = target;
        if (button is not null)
        {
            button.Sprite = new Sprite(target);
        }

        cam.Render();
    }
}
