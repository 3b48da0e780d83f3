/*
 * Stores a node's pose relative to its parent and derives the world pose from it. World setters
 * convert their value into the parent's space and go through the local setters, which mark the
 * cached matrix stale down the subtree; LocalToWorldMatrix rebuilds it on the next read, ancestors
 * first. SetParent keeps the parent link, the child lists, the World's roots and the active state
 * in step.
 */
namespace Vastel.Engine;

/// <summary>
/// A node's local position, rotation and scale under its parent. World values are derived on demand; the
/// matrices are cached and invalidated down the subtree when anything above changes.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld;
    /// <summary>
    /// When a node is dirty, its descendants are dirty too: rebuilding a child's matrix first
    /// rebuilds its ancestors'. Invalidate relies on this.
    /// </summary>
    private bool dirty = true;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value.Normalized;
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Invalidate();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => localRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.GetColumn3(3);
        // A world point becomes local by the inverse of the parent's matrix; without a parent,
        // local and world are the same.
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // Multiplied up the parent chain on every read, not cached like the matrix.
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        // Cancels the parent's rotation first: with the parent at 90 degrees about Y and a wanted
        // 120, the local rotation becomes 30.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>The world scale, ignoring any skew that rotated parents with uneven scales cause.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Vector3.Scale(Parent.LossyScale, localScale);

    public Vector3 Forward => Rotation * Vector3.Forward;

    public Vector3 Up => Rotation * Vector3.Up;

    public Vector3 Right => Rotation * Vector3.Right;

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (dirty)
            {
                var local = Matrix4x4.TRS(localPosition, localRotation, localScale);
                // The parent's matrix stands on the left, so a point passes through the local
                // transform first and the parent's after it.
                localToWorld = Parent is null ? local : Parent.LocalToWorldMatrix * local;
                dirty = false;
            }

            return localToWorld;
        }
    }

    /// <summary>
    /// Inverted anew on each read, so keep the result when converting many points.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => LocalToWorldMatrix.Inverse;

    public Vector3 TransformPoint(Vector3 local) => LocalToWorldMatrix.MultiplyPoint3x4(local);

    public Vector3 InverseTransformPoint(Vector3 world) => WorldToLocalMatrix.MultiplyPoint3x4(world);

    /// <summary>Rotates a direction into world space (scale does not apply).</summary>
    public Vector3 TransformDirection(Vector3 local) => Rotation * local;

    public Vector3 InverseTransformDirection(Vector3 world) => Quaternion.Inverse(Rotation) * world;

    /// <summary>Transforms a vector with rotation and scale but no translation.</summary>
    public Vector3 TransformVector(Vector3 local) => LocalToWorldMatrix.MultiplyVector(local);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Quaternion.Euler(eulerDegrees);
        LocalRotation = worldSpace ? Quaternion.Inverse(Rotation) * q * Rotation * localRotation : localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.AngleAxis(degrees, axis);
        // Swings the offset from the pivot, then the next line turns the node by the same
        // rotation. Half a turn about Y around the origin takes (2, 0, 0) to (-2, 0, 0).
        Position = point + q * (Position - point);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget, Vector3 worldUp) => Rotation = Quaternion.LookRotation(worldTarget - Position, worldUp);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.Up);

    public Transform GetChild(int index) => children[index];

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? GameObject.World.RootIndex(GameObject);

    public void SetSiblingIndex(int index)
    {
        // Root order belongs to World, so a root is left where it is.
        if (Parent is null)
        {
            return;
        }

        Parent.children.Remove(this);
        // The node is already out of the list, so Count is a valid end position: of three children
        // two remain, and int.MaxValue clamps to 2, the last place.
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of child names ("Panel/Text").</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Looks only at direct children for each part, inactive ones included; among equal
            // names the first sibling wins.
            current = current.children.FirstOrDefault(c => c.GameObject.Name == part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>
    /// Counts a node as a child of itself, which also makes SetParent reject a node as its own
    /// parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves the node under a new parent; with <paramref name="worldPositionStays"/> it keeps its world pose.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        // A cycle would make the upward walks and the recursion over children endless.
        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"{GameObject.Name} cannot become a child of its own descendant {parent.GameObject.Name}");
        }

        // The world pose must be read before the links change, because these getters go through
        // Parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        if (Parent is null)
        {
            GameObject.World.RemoveRoot(GameObject);
        }
        else
        {
            Parent.children.Remove(this);
        }

        Parent = parent;
        if (parent is null)
        {
            GameObject.World.AddRoot(GameObject);
        }
        else
        {
            parent.children.Add(this);
        }

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Undoes the new parent's scale per axis: world scale 2 under a parent of scale 4
            // gives local 0.5.
            LocalScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
        }

        // Needed when the local values were kept: they are unchanged, but the world matrix now
        // depends on another parent.
        Invalidate();

        // The new parent may be shown or hidden: the subtree's active-in-hierarchy follows it.
        GameObject.PropagateActive();
    }

    /// <summary>
    /// With a parent scale near zero the world scale is kept as it is, instead of dividing into
    /// huge or infinite values.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void Invalidate()
    {
        // A dirty node's subtree is already dirty, so repeated changes between reads stop here
        // instead of walking it again.
        if (dirty)
        {
            return;
        }

        dirty = true;
        foreach (var c in children)
        {
            c.Invalidate();
        }
    }
}
