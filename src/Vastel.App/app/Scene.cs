using Vastel.Engine;

namespace Vastel;

/// <summary>
/// Base of the five screens. <see cref="Open"/> shows <see cref="Root"/> and runs <see cref="Setup"/>;
/// <see cref="Close"/> hides it, runs <see cref="Cleanup"/> and raises <see cref="Closed"/>. Each scene says in
/// its Setup what it resets and in its Cleanup what it frees.
/// </summary>
public abstract class Scene : Behaviour
{
    protected bool locked;

    /// <summary>The scene's root display object; hiding it hides the scene and stops its per-frame work.</summary>
    public GameObject? Root { get; set; }

    public event Action<Scene>? Closed;

    public void Open()
    {
        Root?.SetActive(true);
        Setup();
    }

    public void Close()
    {
        Root?.SetActive(false);
        Cleanup();
        Closed?.Invoke(this);
    }

    public void Lock() => locked = true;

    public void Unlock() => locked = false;

    public bool IsLocked() => locked;

    public abstract void Setup();

    public abstract void Cleanup();
}
