/*
 * Checks when scenes are opened, closed and set up as Main switches between them, and how a switch
 * waits for a model. The scenes are probes which, together with the recording loader, write to one
 * shared log, so a single comparison covers the order across all of them. The loader never
 * finishes a load by itself: a test calls Begin or ChangeSceneAndShoes, then assigns Shoes.Active
 * to play the moment the model is ready. Between those two steps it can look at the waiting state.
 */
using System.Collections;
using Shoe_Services;
using Vastel.Engine;

namespace Vastel.App.Tests.app;

[Collection(AppStateCollection.Name)]
public sealed class MainTests : IDisposable
{
    /// <summary>
    /// Must be the same list for the loader and every probe; separate lists would lose the order
    /// between them.
    /// </summary>
    private readonly List<string> log = [];
    private readonly World world = new();
    private readonly RecordingLoader loader;
    private readonly Main main;

    public MainTests()
    {
        World.Current = world;
        // Shoes.Active is static, so the reset keeps a model or a waiting hook of an earlier test
        // from acting on this Main.
        Shoes.ResetForTests();
        loader = new RecordingLoader(log);
        Main.Loader = loader;
        main = new GameObject("Main", world: world) { Tag = Main.MainTag }.AddComponent<Main>();
        main.Menu = Make<Probe>("Menu");
        main.Viewer = Make<ViewerProbe>("Viewer");
        main.Fitting = Make<Probe>("Fitting");
        main.Measurement = Make<Probe>("Measurement");
        main.FittingLegs = Make<Probe>("FittingLegs");
    }

    /// <summary>
    /// Main.Loader is static too; without this, later tests would go on using the recording loader.
    /// </summary>
    public void Dispose()
    {
        Main.Loader = new ShoeLoaderModelLoading();
        Shoes.ResetForTests();
    }

    private static readonly ShoeCommon ModelA = new() { id_store = "MAIN", id = 1 };
    private static readonly ShoeCommon ModelB = new() { id_store = "MAIN", id = 2 };

    [Fact]
    public void Begin_with_the_menu_opens_it_at_once_and_ignores_the_model()
    {
        main.Begin([ModelA], Main.SceneType.Menu, Main.OnClose.ShowViewer);

        Assert.Same(main.Menu, main.GetActiveScene());
        Assert.Equal(["Menu.Setup"], log);
        Assert.True(main.Menu!.Root!.ActiveSelf);
        // The model was handed in, yet no load was requested.
        Assert.Empty(loader.Loaded);
    }

    [Theory]
    [InlineData(Main.SceneType.Viewer)]
    [InlineData(Main.SceneType.Fitting)]
    [InlineData(Main.SceneType.FittingLegs)]
    public void Begin_with_a_model_scene_and_no_model_raises_No_shoes(Main.SceneType type)
    {
        var empty = Assert.Throws<InvalidOperationException>(() => main.Begin([], type, Main.OnClose.ShowViewer));
        Assert.Equal("No shoes!", empty.Message);
        Assert.Throws<InvalidOperationException>(() => main.Begin(null, type, Main.OnClose.ShowViewer));
        // Neither failed call may leave a scene half opened.
        Assert.Null(main.GetActiveScene());
    }

    [Fact]
    public void Begin_with_the_viewer_opens_it_only_when_the_loader_makes_the_model_active()
    {
        main.Begin([ModelA], Main.SceneType.Viewer, Main.OnClose.ShowViewer);
        // Begin has only asked for the load; there is no active scene until the assignment below.
        Assert.Null(main.GetActiveScene());
        Assert.Equal([ModelA], loader.Loaded);
        Assert.Equal(1, loader.SnapshotRoutines);

        Shoes.Active = new Shoes { common = ModelA };
        Assert.Same(main.Viewer, main.GetActiveScene());
        Assert.Equal(["load 1", "Viewer.Setup"], log);

        // The hook fires once: a later model change inside the viewer does not reopen it.
        Shoes.Active = new Shoes { common = ModelB };
        Assert.Equal(["load 1", "Viewer.Setup"], log);
    }

    [Fact]
    public void A_switch_closes_the_old_scene_before_the_new_one_is_set_up_and_raises_Closed_after_Cleanup()
    {
        main.Begin(null, Main.SceneType.Menu, Main.OnClose.ShowViewer);
        // Subscribed after Begin, so it logs only the closing caused by the switch. Its entry
        // after Menu.Cleanup shows that listeners are told once the scene has cleaned up.
        main.Menu!.Closed += s => log.Add($"{s.GameObject.Name}.Closed");

        main.ChangeSceneAndShoes(Main.SceneType.Measurement, null, 0);

        Assert.Equal(["Menu.Setup", "Menu.Cleanup", "Menu.Closed", "Measurement.Setup"], log);
        Assert.False(main.Menu.Root!.ActiveSelf);
        Assert.True(main.Measurement!.Root!.ActiveSelf);
    }

    [Fact]
    public void Going_back_to_the_menu_from_any_scene_happens_in_the_same_call()
    {
        main.Begin(null, Main.SceneType.Measurement, Main.OnClose.ShowViewer);
        // No model is assigned in between: the menu needs none, so the switch is complete when the
        // call returns.
        main.ChangeSceneAndShoes(Main.SceneType.Menu, null, 0);
        Assert.Same(main.Menu, main.GetActiveScene());
        Assert.Equal(["Measurement.Setup", "Measurement.Cleanup", "Menu.Setup"], log);
    }

    [Fact]
    public void Opening_the_same_scene_twice_runs_Cleanup_then_Setup()
    {
        main.Begin(null, Main.SceneType.Menu, Main.OnClose.ShowViewer);
        main.ChangeSceneAndShoes(Main.SceneType.Menu, null, 0);
        // Reopening is not skipped as a repeat: the scene is closed and set up afresh, unlike the
        // viewer when it gets another model.
        Assert.Equal(["Menu.Setup", "Menu.Cleanup", "Menu.Setup"], log);
    }

    [Fact]
    public void A_model_for_the_open_viewer_loads_without_closing_and_reopening_it()
    {
        main.Begin([ModelA], Main.SceneType.Viewer, Main.OnClose.ShowViewer);
        Shoes.Active = new Shoes { common = ModelA };
        // Drops the entries of the first opening, so the log below holds only what the second
        // model causes.
        log.Clear();

        // Index 1 of the list is ModelB, hence "load 2". Neither Viewer.Cleanup nor Viewer.Setup
        // may follow, even once the model is active.
        main.ChangeSceneAndShoes(Main.SceneType.Viewer, [ModelA, ModelB], 1);
        Shoes.Active = new Shoes { common = ModelB };

        Assert.Equal(["load 2"], log);
        Assert.Same(main.Viewer, main.GetActiveScene());
    }

    [Fact]
    public void The_foot_try_on_shows_its_root_at_once_and_is_set_up_when_the_model_is_loaded()
    {
        main.Begin(null, Main.SceneType.Menu, Main.OnClose.ShowViewer);
        log.Clear();

        main.ChangeSceneAndShoes(Main.SceneType.Fitting, [ModelA, ModelB], 1);
        Assert.True(main.Fitting!.Root!.ActiveSelf);
        Assert.False(main.Menu!.Root!.ActiveSelf);
        // A state in between: the roots are already swapped, but the menu stays the active scene
        // and has not been cleaned up. Both follow when the model arrives, so code that runs
        // meanwhile must not take the visible root for the active scene.
        Assert.Same(main.Menu, main.GetActiveScene());
        Assert.Equal(["load 2"], log);

        Shoes.Active = new Shoes { common = ModelB };
        Assert.Equal(["load 2", "Menu.Cleanup", "Fitting.Setup"], log);
        Assert.True(main.Fitting.Root.ActiveSelf);
    }

    [Fact]
    public void Models_for_the_menu_or_the_measurement_switch_nothing()
    {
        main.Begin(null, Main.SceneType.Menu, Main.OnClose.ShowViewer);
        log.Clear();
        // With a model list the load is still requested, but the scene asked for is not opened,
        // neither now nor when the model becomes active. The same call with null instead of a list
        // does switch.
        main.ChangeSceneAndShoes(Main.SceneType.Measurement, [ModelA], 0);
        Shoes.Active = new Shoes { common = ModelA };
        Assert.Same(main.Menu, main.GetActiveScene());
        Assert.Equal(["load 1"], log);
    }

    [Fact]
    public void OpenScene_outside_the_enumeration_is_not_implemented()
    {
        // 7 is cast past the compiler's check to reach the branch for unknown scenes.
        main.sceneType = (Main.SceneType)7;
        Assert.Throws<NotImplementedException>(main.OpenScene);
    }

    [Fact]
    public void The_lock_is_set_and_cleared_by_its_scene()
    {
        var scene = main.Menu!;
        Assert.False(scene.IsLocked());
        scene.Lock();
        Assert.True(scene.IsLocked());
        scene.Unlock();
        Assert.False(scene.IsLocked());
    }

    /// <summary>
    /// Builds a scene with its own root and connects it to the shared log. The root starts
    /// inactive, so an active root later proves that Main switched it on.
    /// </summary>
    private T Make<T>(string name)
        where T : Scene, new()
    {
        var holder = new GameObject(name, world: world);
        var scene = holder.AddComponent<T>();
        scene.Root = new GameObject(name + "Root", holder.Transform);
        scene.Root.SetActive(false);
        ((IProbe)scene).Log = log;
        return scene;
    }

    /// <summary>
    /// Lets Make set the log on both probes, which have different base classes.
    /// </summary>
    private interface IProbe
    {
        List<string> Log { set; }
    }

    private sealed class Probe : Scene, IProbe
    {
        public List<string> Log { get; set; } = [];

        public override void Setup() => Log.Add($"{GameObject.Name}.Setup");

        public override void Cleanup() => Log.Add($"{GameObject.Name}.Cleanup");
    }

    /// <summary>
    /// Derives from ShoeViewer to fit the viewer's place in Main, and overrides both steps without
    /// calling the base, so no real viewer work runs.
    /// </summary>
    private sealed class ViewerProbe : ShoeViewer, IProbe
    {
        public List<string> Log { get; set; } = [];

        public override void Setup() => Log.Add("Viewer.Setup");

        public override void Cleanup() => Log.Add("Viewer.Cleanup");
    }

    private sealed class RecordingLoader(List<string> log) : IModelLoading
    {
        public List<ShoeCommon?> Loaded { get; } = [];

        public int SnapshotRoutines { get; private set; }

        public void Load(Behaviour host, ShoeCommon? shoe)
        {
            // Only notes the request. Shoes.Active stays as it is until the test assigns it.
            Loaded.Add(shoe);
            log.Add($"load {shoe?.id}");
        }

        public IEnumerator CacheSnapshots(Behaviour host, Action? cached)
        {
            // An iterator body runs only when it is first advanced, so a count of 1 means the
            // routine was really started and not merely created.
            SnapshotRoutines++;
            yield break;
        }

        public IEnumerator PrepareSnapshot(Behaviour host, ShoeCommon shoe)
        {
            yield return true;
        }

        public byte[]? GetSnapFromCache(ShoeCommon shoe) => null;
    }
}
