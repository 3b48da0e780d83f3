using Vastel.Engine;
using Vastel.SimWorld.Scene;

namespace Vastel.Training.Evaluation;

/// <summary>
/// The measurement's 3D stage for the sheet pose selection: a render camera at the origin looking along +z with
/// the frame's size and field of view, and the sheet object (its collider for the corner rays and its four corner
/// markers, ids 0 to 3) at the sheet's size. Its own world, so nothing else's colliders take part.
/// </summary>
public sealed class SheetStage
{
    private readonly World world = new();
    private readonly BoxCollider collider;

    public SheetStage(int width, int height)
    {
        var previous = World.Current;
        World.Current = world;
        try
        {
            var cameraObject = new GameObject("Main Camera", null, world) { Tag = "MainCamera" };
            Camera = cameraObject.AddComponent<Camera>();
            Camera.TargetTexture = new RenderTexture(width, height);
            Camera.NearClipPlane = 1f;
            Camera.FarClipPlane = 10000f;
            var paperObject = new GameObject("Paper", null, world);
            Paper = paperObject.Transform;
            collider = paperObject.AddComponent<BoxCollider>();
            Corners = Enumerable.Range(0, 4).Select(i => new GameObject($"Corner{i}", Paper, world).Transform).ToArray();
        }
        finally
        {
            World.Current = previous;
        }
    }

    public Camera Camera { get; }

    public Transform Paper { get; }

    public Transform[] Corners { get; }

    /// <summary>Fits the stage to a frame's field of view and sheet format.</summary>
    public void Set(float fovDegrees, PaperFormat format)
    {
        Camera.FieldOfView = fovDegrees;
        var (w, l) = format == PaperFormat.Letter ? (215.9f, 279.4f) : (210f, 297f);
        collider.Size = new Vector3(w, 0.01f, l);
        Corners[0].LocalPosition = new Vector3(w / 2, 0f, -l / 2);
        Corners[1].LocalPosition = new Vector3(-w / 2, 0f, -l / 2);
        Corners[2].LocalPosition = new Vector3(w / 2, 0f, l / 2);
        Corners[3].LocalPosition = new Vector3(-w / 2, 0f, l / 2);
    }

    /// <summary>Runs <paramref name="action"/> with this stage's world as the one ray casts search.</summary>
    public T In<T>(Func<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var previous = World.Current;
        World.Current = world;
        try
        {
            return action();
        }
        finally
        {
            World.Current = previous;
        }
    }
}
