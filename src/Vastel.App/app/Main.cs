using System.Collections;
using Shoe_Services;
using Vastel.Engine;

namespace Vastel;

/// <summary>
/// The scene switcher: owns the five scenes, exactly one open after the first switch. A switch that needs a
/// model is two-phased: the target is remembered and <see cref="OpenScene"/> is hooked once on
/// <see cref="Shoes.OnActiveShoesChanged"/>, so the switch happens when the loader makes the model active.
/// Found through the object tagged "Main".
/// </summary>
public class Main : Behaviour
{
    public const string MainTag = "Main";

    public Scene? Menu;
    public ShoeViewer? Viewer;
    public Scene? Measurement;
    public Scene? Fitting;
    public Scene? FittingLegs;

    public OnClose onClose;
    public SceneType sceneType;
    public Scene? activeScene;

    public enum SceneType
    {
        Menu = 0,
        Viewer = 1,
        Fitting = 2,
        Measurement = 3,
        FittingLegs = 4,
    }

    public enum OnClose
    {
        Minimize = 0,
        ShowViewer = 1,
    }

    /// <summary>How a model is asked for: the shoe loader, which announces it through <see cref="Shoes.Active"/>.</summary>
    public static IModelLoading Loader { get; set; } = new ShoeLoaderModelLoading();

    public static Main? Find() => GameObject.FindWithTag(MainTag)?.GetComponent<Main>();

    public Scene? GetActiveScene() => activeScene;

    /// <summary>The first switch, made once by the start-up.</summary>
    public void Begin(ShoeCommon?[]? shoeCommon, SceneType type, OnClose close)
    {
        onClose = close;
        if (Menu is not null)
        {
            Menu.Closed += MenuSceneClosed;
        }

        if (Viewer is not null)
        {
            Viewer.Closed += ViewerSceneClosed;
        }

        if (Measurement is not null)
        {
            Measurement.Closed += MeasurementSceneClosed;
        }

        if (Fitting is not null)
        {
            Fitting.Closed += FittingSceneClosed;
        }

        sceneType = type;
        if (type is SceneType.Measurement or SceneType.Menu)
        {
            OpenScene();
            return;
        }

        if (shoeCommon is null || shoeCommon.Length == 0)
        {
            throw new InvalidOperationException("No shoes!");
        }

        Shoes.OnActiveShoesChanged += OpenScene;
        Loader.Load(this, shoeCommon[0]);
        StartRoutine(Loader.CacheSnapshots(this, null));
    }

    /// <summary>Closes the open scene and opens the one named by <see cref="sceneType"/>; also the one-shot hook on the active shoes.</summary>
    public void OpenScene()
    {
        Shoes.OnActiveShoesChanged -= OpenScene;
        activeScene?.Close();
        activeScene = sceneType switch
        {
            SceneType.Menu => Menu,
            SceneType.Viewer => Viewer,
            SceneType.Fitting => Fitting,
            SceneType.Measurement => Measurement,
            SceneType.FittingLegs => FittingLegs,
            _ => throw new NotImplementedException($"Scene type {(int)sceneType} is not implemented"),
        };

        // The menu's root is shown and hidden only by its own Open and Close.
        Viewer?.Root?.SetActive(false);
        Fitting?.Root?.SetActive(false);
        Measurement?.Root?.SetActive(false);
        FittingLegs?.Root?.SetActive(false);
        activeScene?.Open();
    }

    /// <summary>Every switch after the first. With models, scenes that need one open when it has been loaded.</summary>
    public void ChangeSceneAndShoes(SceneType newScene, ShoeCommon?[]? shoeCommon, int id)
    {
        sceneType = newScene;
        if (shoeCommon is null)
        {
            OpenScene();
            return;
        }

        if (newScene is SceneType.Viewer or SceneType.Fitting or SceneType.FittingLegs && SceneFor(newScene) != activeScene)
        {
            Shoes.OnActiveShoesChanged += OpenScene;
        }

        if (newScene is SceneType.FittingLegs or SceneType.Fitting)
        {
            // The try-on's camera view shows at once while the model loads.
            activeScene?.Root?.SetActive(false);
            SceneFor(newScene)?.Root?.SetActive(true);
        }

        Loader.Load(this, shoeCommon[id]);
    }

    public void MenuSceneClosed(Scene scene)
    {
    }

    public void ViewerSceneClosed(Scene scene)
    {
    }

    public void MeasurementSceneClosed(Scene scene)
    {
    }

    public void FittingSceneClosed(Scene scene)
    {
    }

    /// <summary>Never-sleep for the whole run, as the phone was told.</summary>
    protected override void Awake() => Screen.SleepTimeout = Screen.SleepTimeoutNeverSleep;

    private Scene? SceneFor(SceneType type) => type switch
    {
        SceneType.Menu => Menu,
        SceneType.Viewer => Viewer,
        SceneType.Fitting => Fitting,
        SceneType.Measurement => Measurement,
        SceneType.FittingLegs => FittingLegs,
        _ => null,
    };
}

/// <summary>The loader operations the screens need; the shoe loader provides them, tests substitute their own.</summary>
public interface IModelLoading
{
    void Load(Behaviour host, ShoeCommon? shoe);

    IEnumerator CacheSnapshots(Behaviour host, Action? cached);

    /// <summary>A routine whose current value turns true once the model's snapshot is in the cache (or could not be had).</summary>
    IEnumerator PrepareSnapshot(Behaviour host, ShoeCommon shoe);

    /// <summary>The model's encoded snapshot from the memory cache, or null.</summary>
    byte[]? GetSnapFromCache(ShoeCommon shoe);
}
