using System.Numerics;
using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Textures;

namespace Vastel.SimWorld.Scene;

/// <summary>
/// A synthetic scene: a textured floor, optionally a sheet, any number of feet (with lower legs, or whole legs up
/// to the hips), and lights. It renders camera frames with ground truth from any <see cref="SimCamera"/>.
/// Meshes and textures are built once per shape and reused by every frame; a scene renders on one thread at a time
/// (its rendering spreads over all cores by itself), so parallel producers each use their own scene.
/// </summary>
public sealed class SimScene
{
    /// <summary>Side of the square floor, in millimetres.</summary>
    public const float FloorSize = 30000f;

    private readonly Dictionary<FootShape, (SimMesh mesh, SimTexture texture)> feetCache = [];
    private readonly Dictionary<PaperFormat, SimMesh> sheetCache = [];
    private SimTexture? floorTexture;
    private (FloorKind kind, int seed) floorKey;
    private SimMesh? floorMesh;
    private readonly Dictionary<PaperKind, SimTexture> paperCache = [];
    private (Vector3 colour, SimTexture texture)? denim;

    /// <summary>The floor surface.</summary>
    public FloorKind Floor { get; set; } = FloorKind.WoodPlanks;

    /// <summary>Seed of every procedural texture.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>The sheet on the floor, or null.</summary>
    public SheetPlacement? Sheet { get; set; }

    /// <summary>The sheet's paper.</summary>
    public PaperKind Paper { get; set; } = PaperKind.Plain;

    /// <summary>The feet in the scene.</summary>
    public List<FootPlacement> Feet { get; } = [];

    /// <summary>Draw whole legs up to the hips above the feet (the try-on) instead of only lower legs.</summary>
    public bool Legs { get; set; }

    /// <summary>Trouser colour when <see cref="Legs"/> is on.</summary>
    public Vector3 TrouserColour { get; set; } = new(0.2f, 0.28f, 0.45f);

    /// <summary>The lights.</summary>
    public SimLighting Lighting { get; set; } = SimLighting.Default();

    /// <summary>A measurement scene: one foot standing in the middle of a sheet.</summary>
    public static SimScene Measurement(FootShape foot, PaperFormat format = PaperFormat.A4, FloorKind floor = FloorKind.WoodPlanks, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(foot);
        var scene = new SimScene { Floor = floor, Seed = seed, Sheet = new SheetPlacement(format, Vector3.Zero, 0f) };
        var heel = new Vector3(0f, SheetPlacement.Lift, -foot.Length * 0.5f);
        scene.Feet.Add(new FootPlacement(foot, new Pose(Quaternion.Identity, heel)));
        return scene;
    }

    /// <summary>A try-on scene: a pair of feet with legs doing <paramref name="action"/> at <paramref name="seconds"/>.</summary>
    public static SimScene TryOn(FootShape left, LegsAction action, float seconds, FloorKind floor = FloorKind.Tiles, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(left);
        var scene = new SimScene { Floor = floor, Seed = seed, Legs = true };
        scene.SetLegs(left, action, seconds);
        return scene;
    }

    /// <summary>Places the pair of feet (left as given, right its mirror) where <paramref name="action"/> has them at <paramref name="seconds"/>.</summary>
    public void SetLegs(FootShape left, LegsAction action, float seconds)
    {
        ArgumentNullException.ThrowIfNull(left);
        var (l, r) = LegsMotion.At(action, seconds, Vector3.Zero, left.Length);
        Feet.Clear();
        Feet.Add(new FootPlacement(left with { IsLeft = true }, l));
        Feet.Add(new FootPlacement(left with { IsLeft = false }, r));
    }

    /// <summary>Renders a new frame from <paramref name="camera"/>.</summary>
    public SimFrame Render(SimCamera camera, bool withSurfaceCoords = false)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var target = new RenderTarget(camera.Width, camera.Height, withSurfaceCoords);
        return new SimFrame(target, RenderInto(camera, target));
    }

    /// <summary>
    /// Renders into an existing target of the camera's size and returns the frame's ground truth;
    /// <paramref name="lighting"/> replaces the scene's lights for this frame only (a torch, a flash).
    /// </summary>
    public SimTruth RenderInto(SimCamera camera, RenderTarget target, SimLighting? lighting = null)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(target);
        Rasterizer.Render(camera, BuildItems(), lighting ?? Lighting, target, (40, 40, 40));
        var truth = Truth(camera);
        if (Sheet is not { } sheet || truth.SheetPoints is not { } points)
        {
            return truth;
        }

        var visible = new bool[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            if (points[i] is not { } p)
            {
                continue;
            }

            // Look a pixel towards the sheet's centre: the corner pixel itself lies on the sheet's very edge.
            var centre = camera.ProjectPrecise(sheet.Pose.Position);
            var (dx, dy) = centre is { } c ? (Math.Sign(c.x - p.x), Math.Sign(c.y - p.y)) : (0, 0);
            var x = (int)Math.Round(p.x) + dx;
            var y = (int)Math.Round(p.y) + dy;
            visible[i] = x >= 0 && y >= 0 && x < target.Width && y < target.Height && target.Mask[y * target.Width + x] == MaskIds.Sheet;
        }

        return new SimTruth
        {
            Camera = truth.Camera,
            SheetInCamera = truth.SheetInCamera,
            SheetPoints = truth.SheetPoints,
            SheetPointVisible = visible,
            FeetInCamera = truth.FeetInCamera,
            Lux = truth.Lux,
        };
    }

    /// <summary>The ground truth of a frame from <paramref name="camera"/> without rendering it.</summary>
    public SimTruth Truth(SimCamera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var inverse = Quaternion.Inverse(camera.Rotation);
        Pose InCamera(Pose world) => new(Quaternion.Normalize(inverse * world.Rotation), camera.ToCamera(world.Position));
        return new SimTruth
        {
            Camera = new Pose(camera.Rotation, camera.Position),
            SheetInCamera = Sheet is { } s ? InCamera(s.Pose) : null,
            SheetPoints = Sheet is { } sheet ? sheet.LocalPoints.Select(p => camera.ProjectPrecise(sheet.Pose.Apply(p))).ToArray() : null,
            FeetInCamera = Feet.Select(f => InCamera(f.Pose)).ToArray(),
            Lux = Lighting.Lux,
        };
    }

    private List<RenderItem> BuildItems()
    {
        if (floorTexture == null || floorKey != (Floor, Seed))
        {
            floorTexture = ProceduralTextures.Floor(Floor, Seed);
            floorKey = (Floor, Seed);
        }

        floorMesh ??= SimMesh.Quad(FloorSize, FloorSize, FloorSize / ProceduralTextures.FloorTileMillimetres, FloorSize / ProceduralTextures.FloorTileMillimetres);
        var items = new List<RenderItem> { new(floorMesh, floorTexture, Matrix4x4.Identity, MaskIds.Background) { CastsShadow = false } };
        if (Sheet is { } sheet)
        {
            if (!sheetCache.TryGetValue(sheet.Format, out var mesh))
            {
                mesh = SimMesh.Quad(sheet.Size.X, sheet.Size.Y);
                sheetCache[sheet.Format] = mesh;
            }

            if (!paperCache.TryGetValue(Paper, out var paper))
            {
                paper = ProceduralTextures.Paper(Paper, Seed);
                paperCache[Paper] = paper;
            }

            items.Add(new RenderItem(mesh, paper, sheet.Pose.Matrix, MaskIds.Sheet) { CastsShadow = false });
        }

        foreach (var foot in Feet)
        {
            var (mesh, texture) = FootAssets(foot.Shape);
            var id = foot.Shape.IsLeft ? MaskIds.LeftFoot : MaskIds.RightFoot;
            items.Add(new RenderItem(mesh, texture, foot.Pose.Matrix, id));
            var ankleLocal = new Vector3(0f, 0.16f * foot.Shape.Length, 0.2f * foot.Shape.Length);
            var radius = 0.14f * foot.Shape.Length * 0.5f + foot.Shape.Width * 0.1f;
            if (Legs)
            {
                AddLeg(items, foot, foot.Pose.Apply(ankleLocal), radius);
            }
            else if (foot.AnkleHeight > 0f)
            {
                // The lower leg is part of the foot in the masks and carries foot-space surface coordinates.
                var top = new Vector3(0f, foot.AnkleHeight, 0.17f * foot.Shape.Length);
                var leg = MeshShapes.TaperedCylinder(ankleLocal, top, radius, radius * 0.92f, surfaceCoords: true);
                items.Add(new RenderItem(leg, texture, foot.Pose.Matrix, id));
            }
        }

        return items;
    }

    private void AddLeg(List<RenderItem> items, FootPlacement foot, Vector3 ankle, float radius)
    {
        // A scene is reused for frame after frame with other trousers: the texture follows the colour.
        if (denim is not { } cached || cached.colour != TrouserColour)
        {
            denim = (TrouserColour, ProceduralTextures.Denim(TrouserColour, Seed));
        }

        var trousers = denim.Value.texture;
        var (_, texture) = FootAssets(foot.Shape);
        var side = foot.Shape.IsLeft ? -1f : 1f;
        var forward = Vector3.Transform(Vector3.UnitZ, foot.Pose.Rotation) with { Y = 0f };
        var centre = Feet.Aggregate(Vector3.Zero, (sum, f) => sum + f.Pose.Position) / Feet.Count;
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Vector3.Normalize(forward)));
        var hip = new Vector3(centre.X, 880f, centre.Z + foot.Shape.Length * 0.2f) + across * side * 95f;
        var knee = Vector3.Lerp(ankle, hip, 0.5f) + Vector3.Normalize(forward) * 45f;
        var sockTop = Vector3.Lerp(ankle, knee, 0.25f);
        var cuff = Vector3.Lerp(ankle, knee, 0.18f);
        items.Add(new RenderItem(MeshShapes.TaperedCylinder(ankle, sockTop, radius, radius * 1.05f), texture, Matrix4x4.Identity, MaskIds.Legs));
        items.Add(new RenderItem(MeshShapes.TaperedCylinder(cuff, knee, radius * 1.6f, radius * 1.55f), trousers, Matrix4x4.Identity, MaskIds.Legs));
        items.Add(new RenderItem(MeshShapes.TaperedCylinder(knee, hip, radius * 1.55f, radius * 2.2f), trousers, Matrix4x4.Identity, MaskIds.Legs));
    }

    private (SimMesh mesh, SimTexture texture) FootAssets(FootShape shape)
    {
        if (!feetCache.TryGetValue(shape, out var assets))
        {
            var texture = shape.Socked ? ProceduralTextures.Sock(shape.SockColour, shape.SockPattern, shape.SockAccent, Seed) : ProceduralTextures.Skin(shape.SkinTone, Seed);
            assets = (FootMeshBuilder.Build(shape), texture);
            feetCache[shape] = assets;
        }

        return assets;
    }
}
