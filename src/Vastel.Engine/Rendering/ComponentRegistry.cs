namespace Vastel.Engine;

/// <summary>
/// The live components of one kind (renderers, cameras, lights, probes, colliders), so the frame does not walk
/// the whole scene graph to find them. Components join when added and leave when destroyed.
/// </summary>
internal static class ComponentRegistry<T>
    where T : Component
{
    private static readonly List<T> Items = [];

    public static void Add(T component) => Items.Add(component);

    public static void Remove(T component) => Items.Remove(component);

    /// <summary>The components of a world in the order they were added, active or not.</summary>
    public static List<T> In(World world)
    {
        var result = new List<T>();
        foreach (var c in Items)
        {
            if (!c.IsDestroyed && c.GameObject.World == world)
            {
                result.Add(c);
            }
        }

        return result;
    }
}
