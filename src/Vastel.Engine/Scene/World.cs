namespace Vastel.Engine;

/// <summary>
/// The loaded scene graph: its root objects and the live behaviours. <see cref="Current"/> is the world that
/// name and tag look-ups search; tests may make their own.
/// </summary>
public sealed class World
{
    private static World? current;
    private readonly List<GameObject> roots = [];
    private readonly List<Behaviour> behaviours = [];
    private readonly HashSet<Behaviour> routineHosts = [];

    public static World Current
    {
        get => current ??= new World();
        set => current = value;
    }

    public IReadOnlyList<GameObject> Roots => roots;

    public GameObject? Find(string name) => AllObjects().FirstOrDefault(o => o.ActiveInHierarchy && o.Name == name);

    public GameObject? FindWithTag(string tag) => AllObjects().FirstOrDefault(o => o.ActiveInHierarchy && o.Tag == tag);

    public GameObject[] FindAllWithTag(string tag) => AllObjects().Where(o => o.ActiveInHierarchy && o.Tag == tag).ToArray();

    /// <summary>Every object, active or not, depth first in sibling order.</summary>
    public IEnumerable<GameObject> AllObjects() => roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    public T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class =>
        AllObjects().Where(o => includeInactive || o.ActiveInHierarchy).SelectMany(o => o.GetComponents<T>()).ToArray();

    /// <summary>Resumes every live host's routines once (the frame's routine phase).</summary>
    public void ResumeRoutines()
    {
        foreach (var host in routineHosts.ToArray())
        {
            if (host.IsDestroyed)
            {
                routineHosts.Remove(host);
                continue;
            }

            host.ResumeRoutines();
            if (host.Routines.Count == 0)
            {
                routineHosts.Remove(host);
            }
        }
    }

    /// <summary>Runs the per-frame handlers of every active, enabled behaviour.</summary>
    public void UpdateBehaviours()
    {
        behaviours.RemoveAll(b => b.IsDestroyed);
        var live = behaviours.Where(b => b.IsActiveAndEnabled).ToArray();
        foreach (var b in live)
        {
            Guard(b, b.RunStartIfNeeded, "Start");
        }

        foreach (var b in live)
        {
            if (b.IsActiveAndEnabled)
            {
                Guard(b, b.Update, "Update");
            }
        }

        foreach (var b in live)
        {
            if (b.IsActiveAndEnabled)
            {
                Guard(b, b.LateUpdate, "LateUpdate");
            }
        }
    }

    internal void RegisterBehaviour(Behaviour behaviour) => behaviours.Add(behaviour);

    internal void RegisterRoutineHost(Behaviour behaviour) => routineHosts.Add(behaviour);

    internal void AddRoot(GameObject o)
    {
        if (!roots.Contains(o))
        {
            roots.Add(o);
        }
    }

    internal void RemoveRoot(GameObject o) => roots.Remove(o);

    internal int RootIndex(GameObject o) => roots.IndexOf(o);

    private static void Guard(Behaviour b, Action action, string phase)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            // One failing handler must not stop the frame for everyone else.
            Log.Exception(e, $"{phase} of {b.GetType().Name} on {b.GameObject.Name}");
        }
    }
}
