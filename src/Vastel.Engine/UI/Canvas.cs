namespace Vastel.Engine.UI;

/// <summary>
/// The root of a UI tree. It covers the whole layout (1080 units wide, as tall as the window allows); its
/// children are drawn in hierarchy order after every 3D camera, canvases in <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    // Per world, and held no longer than the world is: tests and scene reloads make many worlds.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, List<Canvas>> Live = new();

    /// <summary>Higher canvases draw later and take input first.</summary>
    public int SortOrder { get; set; }

    /// <summary>The canvas rect in layout units.</summary>
    public Rect RootRect() => new(0f, 0f, Screen.LayoutWidth, Screen.LayoutHeight);

    /// <summary>The canvases shown now in <paramref name="world"/>, in the order they were shown.</summary>
    internal static void CollectLive(World world, List<Canvas> into)
    {
        if (Live.TryGetValue(world, out var list))
        {
            foreach (var c in list)
            {
                if (!c.IsDestroyed)
                {
                    into.Add(c);
                }
            }
        }
    }

    protected internal override void OnEnable() => Live.GetOrCreateValue(GameObject.World).Add(this);

    protected internal override void OnDisable() => Forget();

    protected internal override void OnDestroy() => Forget();

    private void Forget()
    {
        if (Live.TryGetValue(GameObject.World, out var list))
        {
            list.Remove(this);
        }
    }

    /// <summary>Makes a canvas object with its rect, ready for children.</summary>
    public static Canvas Create(string name = "Canvas", World? world = null, int sortOrder = 0)
    {
        var go = new GameObject(name, world: world);
        go.AddComponent<RectTransform>().Stretch();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }
}
