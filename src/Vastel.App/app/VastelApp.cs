using Shoe_Services;
using Vastel.Engine;

namespace Vastel;

/// <summary>
/// The whole app in one object: settings applied, the scene graph built (the switcher, the start-up and the
/// five scenes with their roots), and the frame loop. The program runs it in a window; tests drive it.
/// </summary>
public sealed class VastelApp : IDisposable
{
    private VastelApp(AppSettings settings, World world, EngineHost host)
    {
        Settings = settings;
        World = world;
        Host = host;
    }

    public AppSettings Settings { get; }

    public World World { get; }

    public EngineHost Host { get; }

    public Main Main { get; private set; } = null!;

    public StartPoint StartPoint { get; private set; } = null!;

    public ProcessDeepLinkMngr DeepLinks { get; private set; } = null!;

    public BackendConnection Backend { get; private set; } = null!;

    /// <summary>Applies the settings and builds the scene graph; <paramref name="window"/> opens the real window.</summary>
    public static VastelApp Create(AppSettings settings, bool window = true, int targetFps = 60)
    {
        Apply(settings);
        var world = new World();
        World.Current = world;
        var host = new EngineHost(world, new HostOptions { TargetFps = targetFps, Width = settings.Window.Width, Height = settings.Window.Height });
        var app = new VastelApp(settings, world, host);
        if (window)
        {
            host.OpenWindow();
        }

        Vastel.Engine.RenderPasses.RegisterDefaults(host);
        Vastel.Engine.UI.UiSystem.Install(host);

        // The camera the scenes see: the simulated world by default, with its device panel (F2) over the window.
        Vastel.Devices.Camera.CameraSources.Configure(settings.Camera);
        var permissions = Vastel.Devices.Camera.CameraSources.Permissions;
        permissions.Setting = Vastel.Devices.Camera.CameraPermissions.ParseSetting(settings.CameraPermission);
        permissions.Prompt = ct => CameraPermissionPrompt.Ask(world, ct);
        host.AddPass(FrameStage.Overlay, new Vastel.Vision.DevicePanel(Vastel.Devices.Camera.CameraSources.Phone));

        app.Build();
        return app;
    }

    public void RunFrames(long frames) => Host.Run(frames);

    /// <summary>Closes the window and stops the embedded service (shutdown, not a frame: waiting is fine here).</summary>
    public void Dispose()
    {
        // Destroying the graph runs every OnDestroy, so process-wide holders (the link opener) let go of it.
        foreach (var root in World.Roots.ToArray())
        {
            GameObject.Destroy(root);
        }

        Host.Dispose();
        Backend.StopAsync().AsTask().GetAwaiter().GetResult();
    }

    private static void Apply(AppSettings settings)
    {
        UserSettings.PaperSize = settings.Paper == UserSettings.USLetter ? UserSettings.USLetter : UserSettings.A4;
        URLParser.WebDomain = settings.WebDomain;
        Localizator.PreferredLanguage = string.IsNullOrWhiteSpace(settings.Language) ? null : settings.Language;
        MainMenu.MessengerUrl = settings.Get("messenger-url");
        URLParser.ReportAddToFavorites = ProcessEventStatsMngr.AddToFavorites;
        ProcessEventStatsMngr.ApiKey = settings.Get("analytics-key");
        ProcessAttributionMngr.Key = settings.Get("attribution-key");

        var manager = new LocalizationManager();
        manager.LoadFolder(Assets.Path("Lang"));
        LocalizationManager.Instance = manager;
        Localizator.GetManager(null);
        ProcessEventStatsMngr.Activate();
        if (!string.IsNullOrWhiteSpace(settings.Get("geo-url")))
        {
            Vastel_Server.ClientGeoData.Address = settings.Get("geo-url");
        }

        if (!string.IsNullOrWhiteSpace(settings.Get("google-client-id")))
        {
            Vastel_Server.Authorization.webClientId = settings.Get("google-client-id");
        }
    }

    private void Build()
    {
        var root = new GameObject("App", world: World);
        Main = new GameObject("Main", root.Transform) { Tag = Main.MainTag }.AddComponent<Main>();

        var scenes = new GameObject("Scenes", root.Transform);
        var menu = MakeScene<MainMenu>(scenes, "Menu");
        MenuLayout.Build(menu, menu.Root!);
        Main.Menu = menu;
        Main.Viewer = MakeScene<ShoeViewer>(scenes, "Viewer");
        ViewerLayout.Build(Main.Viewer, Main.Viewer.Root!);
        ItemCard.Dialogs = new ProductDialogs(Main.Viewer);
        Main.Fitting = MakeScene<FittingMainFoots>(scenes, "Fitting");
        Main.Measurement = MakeScene<Measurement>(scenes, "Measurement");
        MeasurementLayout.Build((Measurement)Main.Measurement, Main.Measurement.Root!);
        Main.FittingLegs = MakeScene<FittingMainBody>(scenes, "FittingLegs");

        // Objects built under a hidden root still count as shown until the root is switched again (the
        // engine's re-parenting keeps a child's old shown state), so each root is switched on and off once.
        foreach (var scene in new Scene?[] { Main.Menu, Main.Viewer, Main.Fitting, Main.Measurement, Main.FittingLegs })
        {
            scene?.Root?.SetActive(true);
            scene?.Root?.SetActive(false);
        }

        Backend = new GameObject("Backend", root.Transform).AddComponent<BackendConnection>();
        Backend.Settings = Settings;
        DeepLinks = new GameObject("DeepLinks", root.Transform).AddComponent<ProcessDeepLinkMngr>();
        menu.deepLinkManager = DeepLinks;
        Splash.Build(root.Transform, Main, Backend);
        var start = new GameObject("StartPoint", root.Transform);
        StartPoint = start.AddComponent<StartPoint>();
        start.AddComponent<ProcessAttributionMngr>();
        StartPoint.main = Main;
        StartPoint.backend = Backend;
        StartPoint.LaunchUrl = Settings.LaunchUrl;
    }

    /// <summary>A scene lives on an always-active object; its root, a child, is what opening shows.</summary>
    private static T MakeScene<T>(GameObject parent, string name)
        where T : Scene, new()
    {
        var holder = new GameObject(name, parent.Transform);
        var scene = holder.AddComponent<T>();
        var sceneRoot = new GameObject(name + "Root", holder.Transform);
        sceneRoot.SetActive(false);
        scene.Root = sceneRoot;
        return scene;
    }
}
