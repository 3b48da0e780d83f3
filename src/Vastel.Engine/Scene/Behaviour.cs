using System.Collections;

namespace Vastel.Engine;

/// <summary>
/// A component that can be switched on and off, gets per-frame calls while it is active and enabled, and hosts
/// resumable routines. Disabling it, deactivating its object or destroying it stops its routines.
/// </summary>
public abstract class Behaviour : Component
{
    private readonly List<Routine> routines = [];
    private bool enabled = true;
    private bool started;
    private bool wasLive;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            UpdateLive();
        }
    }

    /// <summary>True when the behaviour is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal IReadOnlyList<Routine> Routines => routines;

    /// <summary>Starts an iterator routine now (it runs to its first yield) and resumes it once per frame.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var r = new Routine(routine, this);
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Routine not started: {GameObject.Name} is inactive");
            r.Stop();
            return r;
        }

        routines.Add(r);
        GameObject.World.RegisterRoutineHost(this);
        r.Step();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null)
        {
            return;
        }

        routine.Stop();
        routines.Remove(routine);
    }

    public void StopRoutine(IEnumerator? routine)
    {
        foreach (var r in routines.ToArray())
        {
            if (ReferenceEquals(r.Enumerator, routine))
            {
                StopRoutine(r);
            }
        }
    }

    public void StopAllRoutines()
    {
        foreach (var r in routines)
        {
            r.Stop();
        }

        routines.Clear();
    }

    /// <summary>Called before the first <see cref="Update"/>.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Called once per frame while active and enabled.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Called once per frame after every <see cref="Update"/>.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    internal void ResumeRoutines()
    {
        if (routines.Count == 0)
        {
            return;
        }

        foreach (var r in routines.ToArray())
        {
            if (!IsActiveAndEnabled)
            {
                break;
            }

            if (!r.IsDone)
            {
                r.Step();
            }

            if (r.IsDone)
            {
                routines.Remove(r);
            }
        }
    }

    internal void RunStartIfNeeded()
    {
        if (!started)
        {
            started = true;
            Start();
        }
    }

    internal override void HierarchyActiveChanged(bool active) => UpdateLive();

    internal void UpdateLive()
    {
        var live = IsActiveAndEnabled;
        if (live == wasLive)
        {
            return;
        }

        wasLive = live;
        if (live)
        {
            OnEnable();
        }
        else
        {
            StopAllRoutines();
            OnDisable();
        }
    }
}
