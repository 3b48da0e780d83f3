namespace Vastel.Engine;

/// <summary>
/// Looks along its transform's forward (+z) axis and draws the renderers of the layers in
/// <see cref="CullingMask"/> into its viewport of the screen or of <see cref="TargetTexture"/>. Cameras draw in
/// order of <see cref="Depth"/>, lowest first.
/// <para>Coordinate conventions: screen points are pixels of the target with x from the left edge and y from
/// the BOTTOM edge (as phone screens report touches to the engine), z the distance in world units in front of
/// the camera. Viewport points are the same with x and y normalised to 0..1 over the camera's own viewport.
/// Mouse positions from <see cref="Input"/> are y from the top: use <c>Screen.Height - y</c>.</para>
/// </summary>
public sealed class Camera : Behaviour
{
    private Matrix4x4? customProjection;

    /// <summary>The vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>The viewport as a fraction of the target: x and y of its bottom-left corner, width and height.</summary>
    public Rect Rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// A picture drawn over the whole viewport after clearing and before any renderer, so everything the camera
    /// draws lies in front of it (the try-on's camera image). Its rows are bottom first, like all textures.
    /// </summary>
    public Texture? BackgroundTexture { get; set; }

    /// <summary>Where the camera draws; the window when null.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Draw order among cameras: lower first, so higher ones draw over them.</summary>
    public float Depth { get; set; }

    /// <summary>A bit per object layer; a renderer is drawn when the bit of its object's layer is set.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The first active camera tagged "MainCamera" in the current world.</summary>
    public static Camera? Main =>
        ComponentRegistry<Camera>.In(World.Current).FirstOrDefault(c => c.IsActiveAndEnabled && c.GameObject.Tag == "MainCamera");

    /// <summary>The active cameras of the current world, in draw order.</summary>
    public static IReadOnlyList<Camera> AllCameras => CamerasInDrawOrder(World.Current);

    /// <summary>The size of the target in pixels: the render texture's, or the window's.</summary>
    public (int Width, int Height) TargetSize => TargetTexture is { } t ? (t.Width, t.Height) : (Screen.Width, Screen.Height);

    /// <summary>The viewport in target pixels: x from the left, y from the bottom.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var r = ClampedRect;
            return new Rect(r.x * w, r.y * h, r.width * w, r.height * h);
        }
    }

    public int PixelWidth => Mathf.RoundToInt(PixelRect.width);

    public int PixelHeight => Mathf.RoundToInt(PixelRect.height);

    /// <summary>Viewport width over height.</summary>
    public float Aspect
    {
        get
        {
            var p = PixelRect;
            return p.height > 0f ? p.width / p.height : 1f;
        }
    }

    /// <summary>
    /// World to view space, in OpenGL's right-handed convention (the camera looks down -z): the one place where
    /// the app's left-handed space turns right-handed, by flipping z.
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4x4.TRS(Transform.Position, Transform.Rotation, Vector3.One).Inverse;

    public Matrix4x4 CameraToWorldMatrix => WorldToCameraMatrix.Inverse;

    /// <summary>
    /// View to clip space, OpenGL style (depth -1..1). A perspective from <see cref="FieldOfView"/>,
    /// <see cref="Aspect"/> and the clip planes unless one was set (the try-on sets one from camera
    /// intrinsics); <see cref="ResetProjectionMatrix"/> goes back to the computed one.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => customProjection ?? Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);
        set => customProjection = value;
    }

    public bool HasCustomProjection => customProjection.HasValue;

    /// <summary>An OpenGL perspective projection with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad * 0.5f);
        return new Matrix4x4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = (far + near) / (near - far),
            m23 = 2f * far * near / (near - far),
            m32 = -1f,
        };
    }

    public void ResetProjectionMatrix() => customProjection = null;

    /// <summary>World point to viewport point (0..1 over the viewport, y from the bottom; z = distance in front).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = WorldToCameraMatrix.MultiplyPoint3x4(world);
        var clip = Project(ProjectionMatrix, view);
        return new Vector3((clip.x + 1f) * 0.5f, (clip.y + 1f) * 0.5f, -view.z);
    }

    /// <summary>World point to screen point (target pixels, x from the left, y from the BOTTOM; z = distance in front).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>Viewport point (z = distance in front of the camera) to the world point there.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (near, far) = ViewSpaceLine(viewport.x, viewport.y);
        var t = MathF.Abs(far.z - near.z) < 1e-12f ? 0f : (-viewport.z - near.z) / (far.z - near.z);
        return CameraToWorldMatrix.MultiplyPoint3x4(Vector3.LerpUnclamped(near, far, t));
    }

    /// <summary>Screen point (target pixels, y from the BOTTOM; z = distance in front) to the world point there.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>Screen pixels (y from the bottom) to viewport coordinates; z passes through.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var p = PixelRect;
        return new Vector3(p.width > 0 ? (screen.x - p.x) / p.width : 0f, p.height > 0 ? (screen.y - p.y) / p.height : 0f, screen.z);
    }

    /// <summary>Viewport coordinates to screen pixels (y from the bottom); z passes through.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var p = PixelRect;
        return new Vector3(p.x + viewport.x * p.width, p.y + viewport.y * p.height, viewport.z);
    }

    /// <summary>The ray from the near plane through a viewport point (0..1, y from the bottom).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var (near, far) = ViewSpaceLine(viewport.x, viewport.y);
        var toWorld = CameraToWorldMatrix;
        var a = toWorld.MultiplyPoint3x4(near);
        var b = toWorld.MultiplyPoint3x4(far);
        return new Ray(a, b - a);
    }

    /// <summary>The ray from the near plane through a screen point (target pixels, x from the left, y from the BOTTOM).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>Draws this camera now into its target (needs the window's GL context).</summary>
    public void Render()
    {
        if (GraphicsDevice.IsAvailable)
        {
            SceneRenderer.Render(this);
        }
    }

    internal static List<Camera> CamerasInDrawOrder(World world) =>
        ComponentRegistry<Camera>.In(world).Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList();

    internal Rect ClampedRect
    {
        get
        {
            var r = Rect;
            var x0 = Mathf.Clamp01(r.x);
            var y0 = Mathf.Clamp01(r.y);
            var x1 = Mathf.Clamp01(r.x + r.width);
            var y1 = Mathf.Clamp01(r.y + r.height);
            return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
    }

    protected internal override void Awake() => ComponentRegistry<Camera>.Add(this);

    protected internal override void OnDestroy() => ComponentRegistry<Camera>.Remove(this);

    private static Vector3 Project(Matrix4x4 p, Vector3 v)
    {
        var x = p.m00 * v.x + p.m01 * v.y + p.m02 * v.z + p.m03;
        var y = p.m10 * v.x + p.m11 * v.y + p.m12 * v.z + p.m13;
        var z = p.m20 * v.x + p.m21 * v.y + p.m22 * v.z + p.m23;
        var w = p.m30 * v.x + p.m31 * v.y + p.m32 * v.z + p.m33;
        return MathF.Abs(w) < 1e-12f ? new Vector3(x, y, z) : new Vector3(x / w, y / w, z / w);
    }

    /// <summary>The view-space points where a viewport point's line of sight meets the near and far planes.</summary>
    private (Vector3 Near, Vector3 Far) ViewSpaceLine(float vx, float vy)
    {
        var inverse = ProjectionMatrix.Inverse;
        var ndcX = vx * 2f - 1f;
        var ndcY = vy * 2f - 1f;
        return (Project(inverse, new Vector3(ndcX, ndcY, -1f)), Project(inverse, new Vector3(ndcX, ndcY, 1f)));
    }
}
