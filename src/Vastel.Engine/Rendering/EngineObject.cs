namespace Vastel.Engine;

/// <summary>
/// An asset that holds memory or GPU resources (mesh, material, texture, render target). Its owner releases it
/// with <see cref="Destroy()"/>; releasing twice has no effect, so partners that share a resource may both
/// release it.
/// </summary>
public abstract class EngineObject : IDisposable
{
    public string Name { get; set; } = string.Empty;

    public bool IsDestroyed { get; private set; }

    /// <summary>Releases the asset and its GPU resources; a no-op when already released.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        Release();
        GC.SuppressFinalize(this);
    }

    public static void Destroy(EngineObject? obj) => obj?.Destroy();

    public void Dispose() => Destroy();

    /// <summary>Frees what the asset holds; called once.</summary>
    protected abstract void Release();

    public override string ToString() => $"{GetType().Name} {Name}";
}
