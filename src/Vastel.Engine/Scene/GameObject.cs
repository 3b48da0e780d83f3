/*
 * Owns a node's components and its active state, and drives component lifetimes. AddComponent
 * attaches, wakes and registers a component. SetActive and Transform.SetParent both end in
 * PropagateActive, which refreshes the cached hierarchy flag down the subtree and tells components
 * about changes. Destroying works from the leaves upward and finally takes the node out of the
 * World's roots. Position and parent links live in the paired Transform.
 */
namespace Vastel.Engine;

/// <summary>A named, tagged node of the scene graph that carries components and children.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    /// <summary>
    /// Caches activeSelf combined with the parent's state. Only PropagateActive refreshes it, so a
    /// change to activeSelf or to the parent has to be followed by that call.
    /// </summary>
    private bool activeInHierarchy = true;

    public GameObject(string name = "GameObject", Transform? parent = null, World? world = null)
    {
        Name = name;
        // An explicit world wins, then the parent's, then World.Current, which creates a world on
        // first use.
        World = world ?? parent?.GameObject.World ?? World.Current;
        Transform = new Transform(this);
        // Every node begins as a root, because SetParent takes a parentless node out of the roots
        // when it moves it.
        World.AddRoot(this);
        if (parent is not null)
        {
            Transform.SetParent(parent, false);
        }
    }

    public string Name { get; set; }

    /// <summary>The tag other parts find the object by ("Main", "Localize"); "Untagged" when none.</summary>
    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Transform Transform { get; }

    public World World { get; }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// The destroyed check is needed because DestroyNow does not clear the cached flag.
    /// </summary>
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    public bool IsDestroyed { get; private set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Finds an active object by name anywhere in the current world.</summary>
    public static GameObject? Find(string name) => World.Current.Find(name);

    /// <summary>Finds one active object with the tag in the current world.</summary>
    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);

    public static void Destroy(GameObject? obj) => obj?.DestroyNow();

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component built elsewhere (one that needs constructor arguments).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        // Attach comes before Awake so that Awake can already use GameObject and Transform.
        // UpdateLive comes last, so OnEnable follows Awake; on an inactive object Awake still
        // runs, but OnEnable waits for activation.
        component.Attach(this);
        components.Add(component);
        component.Awake();
        if (component is Behaviour behaviour)
        {
            World.RegisterBehaviour(behaviour);
            behaviour.UpdateLive();
        }

        return component;
    }

    public void RemoveComponent(Component component)
    {
        // Remove returns false for a component that is not on this object, so a repeated call does
        // nothing.
        if (components.Remove(component))
        {
            if (component is Behaviour b)
            {
                b.StopAllRoutines();
                // IsActiveAndEnabled is false once a component is marked destroyed, so
                // MarkDestroyed has to stay after this check. The mark also lets World drop the
                // behaviour at its next update.
                if (b.IsActiveAndEnabled)
                {
                    b.OnDisable();
                }
            }

            component.OnDestroy();
            component.MarkDestroyed();
        }
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>()
        where T : class => components.OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // An inactive object ends the search for its whole branch, since its descendants are
        // inactive too.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        Collect(this, result, includeInactive);
        return result.ToArray();
    }

    /// <summary>
    /// Starts at this object itself and climbs to the root, ignoring active state; the nearest
    /// match wins.
    /// </summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Shows or hides the object and, with it, its whole subtree; hiding stops the routines under it.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        PropagateActive();
    }

    /// <summary>Depth-first walk of this object and its descendants, active or not.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        // The copy lets a caller reparent or destroy nodes while enumerating. It is taken when the
        // walk reaches this node, not when the method is called.
        foreach (var child in Transform.Children.ToArray())
        {
            foreach (var d in child.GameObject.SelfAndDescendants())
            {
                yield return d;
            }
        }
    }

    internal void PropagateActive()
    {
        // Reads the parent's cached state, so parents must be refreshed before children; the
        // recursion below keeps that order. A child with activeSelf true under a hidden parent
        // gets true && false = false, and turns true again when the parent is shown.
        var parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        var now = activeSelf && parentActive;
        if (now != activeInHierarchy)
        {
            // Stored before the notifications because behaviours read it back through
            // IsActiveAndEnabled to decide between OnEnable and OnDisable.
            activeInHierarchy = now;
            foreach (var c in components.ToArray())
            {
                c.HierarchyActiveChanged(now);
            }
        }

        foreach (var child in Transform.Children.ToArray())
        {
            child.GameObject.PropagateActive();
        }
    }

    private static void Collect<T>(GameObject o, List<T> into, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchy)
        {
            return;
        }

        into.AddRange(o.components.OfType<T>());
        foreach (var child in o.Transform.Children)
        {
            Collect(child.GameObject, into, includeInactive);
        }
    }

    private void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        // Descendants go first, so their OnDestroy runs while this object still has its
        // components. Each child detaches itself from the list, hence the copy.
        foreach (var child in Transform.Children.ToArray())
        {
            child.GameObject.DestroyNow();
        }

        // Has to be read before IsDestroyed is set, as ActiveInHierarchy is false from then on and
        // OnDisable would be skipped.
        var wasActive = ActiveInHierarchy;
        IsDestroyed = true;
        foreach (var c in components.ToArray())
        {
            if (c is Behaviour b)
            {
                b.StopAllRoutines();
                if (wasActive && b.Enabled)
                {
                    b.OnDisable();
                }
            }

            // A throwing OnDestroy is logged so that the remaining components and the detaching
            // below still get their turn.
            try
            {
                c.OnDestroy();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"OnDestroy of {c.GetType().Name} on {Name}");
            }

            c.MarkDestroyed();
        }

        // Emptied before detaching, because SetParent calls PropagateActive, which would otherwise
        // notify destroyed components.
        components.Clear();
        if (Transform.Parent is null)
        {
            World.RemoveRoot(this);
        }
        else
        {
            Transform.SetParent(null, false);
            // SetParent(null) has just added the object to the roots, so it must be removed
            // afterwards or a destroyed object would stay in the scene.
            World.RemoveRoot(this);
        }
    }

    public override string ToString() => Name;
}
