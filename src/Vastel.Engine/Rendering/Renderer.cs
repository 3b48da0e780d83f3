namespace Vastel.Engine;

/// <summary>Draws a mesh with one material for every camera that sees its layer.</summary>
public abstract class Renderer : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>The material it draws with; nothing is drawn without one. The renderer does not own it.</summary>
    public Material? Material { get; set; }

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Whether the renderer takes part in drawing: enabled, its object active, not destroyed.</summary>
    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The box around what it draws, in world space.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The GPU geometry and its object-to-world matrix for this frame; false when there is nothing to draw.</summary>
    internal abstract bool Prepare(out MeshBuffers buffers, out Matrix4x4 model);

    protected internal override void Awake() => ComponentRegistry<Renderer>.Add(this);

    protected internal override void OnDestroy() => ComponentRegistry<Renderer>.Remove(this);
}
