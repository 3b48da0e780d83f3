using Vastel.Engine.Tests.Math;

namespace Vastel.Engine.Tests.Rendering;

public class CameraConversionTests
{
    private static Camera MakeCamera(World world)
    {
        var cam = new GameObject("camera", world: world).AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(200, 100);
        cam.Rect = new Rect(0.25f, 0.5f, 0.5f, 0.5f);
        cam.FieldOfView = 40f;
        cam.Transform.Position = new Vector3(2, 3, -5);
        cam.Transform.Rotation = Quaternion.Euler(10, 20, 5);
        return cam;
    }

    [Fact]
    public void Known_points_land_at_known_screen_positions()
    {
        var cam = MakeCamera(new World());
        var p = cam.PixelRect;
        Assert.Equal(new Rect(50, 50, 100, 50), p);

        // The camera's axis hits the viewport centre; z is the distance in front of the camera.
        var ahead = cam.Transform.Position + cam.Transform.Forward * 7f;
        QuaternionTests.AssertClose(new Vector3(100, 75, 7), cam.WorldToScreenPoint(ahead));

        // Up in the camera's frame is up on the screen, counted from the bottom; right is right.
        var up = cam.WorldToScreenPoint(ahead + cam.Transform.Up);
        var right = cam.WorldToScreenPoint(ahead + cam.Transform.Right);
        Assert.True(up.y > 75f && MathF.Abs(up.x - 100f) < 1e-3f, $"up went to {up}");
        Assert.True(right.x > 100f && MathF.Abs(right.y - 75f) < 1e-3f, $"right went to {right}");

        // The top edge of the field of view is the top of the viewport.
        var topEdge = ahead + cam.Transform.Up * (7f * MathF.Tan(20f * Mathf.Deg2Rad));
        Assert.Equal(100f, cam.WorldToScreenPoint(topEdge).y, 3);
    }

    public static TheoryData<Vector3> WorldPoints => new()
    {
        new Vector3(0, 0, 0),
        new Vector3(2.5f, 3.2f, 4f),
        new Vector3(-3f, 1f, 20f),
    };

    [Theory]
    [MemberData(nameof(WorldPoints))]
    public void World_screen_and_viewport_conversions_round_trip(Vector3 world)
    {
        var cam = MakeCamera(new World());
        var screen = cam.WorldToScreenPoint(world);
        QuaternionTests.AssertClose(world, cam.ScreenToWorldPoint(screen), 1e-3f);
        var viewport = cam.WorldToViewportPoint(world);
        QuaternionTests.AssertClose(world, cam.ViewportToWorldPoint(viewport), 1e-3f);

        // The ray through the point's screen position passes through the point.
        var ray = cam.ScreenPointToRay(screen);
        var along = ray.GetPoint(Vector3.Dot(world - ray.Origin, ray.Direction));
        QuaternionTests.AssertClose(world, along, 1e-3f);
        Assert.Equal(cam.NearClipPlane, Vector3.Dot(ray.Origin - cam.Transform.Position, cam.Transform.Forward), 3);
    }

    [Fact]
    public void A_projection_set_from_intrinsics_drives_the_conversions()
    {
        var cam = MakeCamera(new World());
        cam.Transform.Position = Vector3.Zero;
        cam.Transform.Rotation = Quaternion.Identity;
        cam.Rect = new Rect(0, 0, 1, 1);

        // An off-centre projection, as a camera whose principal point is not the image centre gives.
        var p = Camera.Perspective(50f, 2f, 0.1f, 100f);
        p.m02 = 0.2f;
        cam.ProjectionMatrix = p;
        var s = cam.WorldToViewportPoint(new Vector3(0, 0, 10));
        Assert.Equal(0.4f, s.x, 4);
        QuaternionTests.AssertClose(new Vector3(0, 0, 10), cam.ViewportToWorldPoint(s), 1e-3f);

        cam.ResetProjectionMatrix();
        Assert.Equal(0.5f, cam.WorldToViewportPoint(new Vector3(0, 0, 10)).x, 4);
    }
}
