/*
 * Checks a camera's conversions between world, viewport and screen, the lists of cameras and their
 * drawing order, and the frustum test for boxes. MakeCamera builds a posed camera, and the
 * constructor fixes the screen size that the expected pixel numbers depend on. Tests of the camera
 * lists step a frame only where an object is destroyed; the rest reads its results at once.
 */
namespace Engine.Tests.Rendering;

public class CameraTests : HostFixture
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts with 1280 by 720, whose centre
    /// is pixel (640, 360).
    /// </summary>
    public CameraTests() => Screen.SetSize(1280, 720);

    private static Camera MakeCamera(Vector3 position, Vector3 euler, bool orthographic = false, string tag = "Untagged")
    {
        var go = new GameObject("cam") { tag = tag };
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.orthographic = orthographic;
        return cam;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Screen_space_has_its_origin_bottom_left_with_y_up()
    {
        var cam = MakeCamera(Vector3.zero, Vector3.zero);
        // The z of a screen point is the distance in front of the camera in world units, here 10,
        // not a depth between 0 and 1.
        Near(new Vector3(640, 360, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        var upRight = cam.WorldToScreenPoint(new Vector3(1, 1, 10));
        Assert.True(upRight.x > 640 && upRight.y > 360, $"a point up and right of the view axis is at {upRight}");
        // The top edge of a 60° vertical field of view at distance 10 is tan(30°) * 10 above the axis.
        Near(new Vector3(640, 720, 10), cam.WorldToScreenPoint(new Vector3(0, MathF.Tan(MathF.PI / 6) * 10, 10)), 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_and_world_points_convert_back_and_forth(bool orthographic)
    {
        // The camera is moved and turned about three axes, so a swapped axis or a wrong sign
        // cannot go unnoticed as it could in a straight view.
        var cam = MakeCamera(new Vector3(3, 8, -12), new Vector3(35, -20, 5), orthographic);
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(4, -1, 2), new Vector3(-6, 3, 9) })
        {
            var screen = cam.WorldToScreenPoint(p);
            Near(p, cam.ScreenToWorldPoint(screen), 2e-3f);
            var ray = cam.ScreenPointToRay(screen);
            // The direction is measured from the ray's own origin and not from the camera, because
            // orthographic rays start at different places. This makes the check hold for both
            // projections.
            var toPoint = p - ray.origin;
            Near(ray.direction, toPoint.normalized, 1e-3f);
            Near(p, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(p)), 2e-3f);
        }
    }

    [Fact]
    public void Orthographic_size_is_half_the_view_height_and_rays_run_parallel()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10), Vector3.zero, orthographic: true);
        // Size 5 makes the view 10 units high, so a point at y = 5 lies on the top edge, pixel
        // 720. Half the width is 5 × 1280 / 720, about 8.89 units, which puts the second point on
        // the left edge, pixel 0.
        cam.orthographicSize = 5;
        Near(new Vector3(640, 720, 10), cam.WorldToScreenPoint(new Vector3(0, 5, 0)));
        Near(new Vector3(0, 360, 10), cam.WorldToScreenPoint(new Vector3(-5 * 1280f / 720f, 0, 0)));
        Near(Vector3.forward, cam.ScreenPointToRay(new Vector3(100, 50, 0)).direction);
        Near(Vector3.forward, cam.ScreenPointToRay(new Vector3(1200, 700, 0)).direction);
    }

    [Fact]
    public void A_camera_rectangle_maps_the_view_into_its_part_of_the_screen()
    {
        var cam = MakeCamera(Vector3.zero, Vector3.zero);
        // The right half of the screen starts at pixel 640 and is 640 wide, so its middle is 640 +
        // 320 = 960. The aspect follows this part, 640 / 720, and not the whole screen.
        cam.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(new Rect(640, 0, 640, 720), cam.pixelRect);
        Assert.Equal(640f / 720f, cam.aspect, 5);
        Near(new Vector3(960, 360, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        Near(new Vector3(0, 0, 10), cam.ScreenToWorldPoint(new Vector3(960, 360, 10)));
    }

    [Fact]
    public void Main_camera_is_the_enabled_camera_tagged_MainCamera_and_cameras_draw_by_depth()
    {
        var other = MakeCamera(Vector3.zero, Vector3.zero);
        Assert.Null(Camera.main);
        var main = MakeCamera(Vector3.zero, Vector3.zero, tag: "MainCamera");
        Assert.Same(main, Camera.main);
        main.depth = 5;
        other.depth = -1;
        // Cameras are drawn from low depth to high, so -1 comes before 5.
        Assert.Equal(new[] { other, main }, Camera.InDrawOrder());
        main.enabled = false;
        Assert.Null(Camera.main);
        Assert.Equal(new[] { other }, Camera.allCameras);
        main.enabled = true;
        EngineObject.Destroy(main.gameObject);
        // Destroy takes effect during the frame, so one has to run before the lists are read.
        Frames(1);
        Assert.Null(Camera.main);
        Assert.Equal(1, Camera.allCamerasCount);
    }

    /// <summary>
    /// A box counts as seen if any part may be inside. At x = 10.5 it reaches from 9.5 to 11.5 and
    /// crosses the side at 10.3; at z = 0.1 it reaches from -0.9 to 1.1 and crosses the near plane.
    /// At y = -8 its top is -7, still below the view.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -5f, false)]
    [InlineData(0f, 0f, 0.1f, true)]
    [InlineData(0f, 0f, 1200f, false)]
    [InlineData(30f, 0f, 10f, false)]
    [InlineData(10.5f, 0f, 10f, true)]
    [InlineData(0f, -8f, 10f, false)]
    public void The_view_volume_keeps_boxes_the_camera_can_see(float x, float y, float z, bool seen)
    {
        var cam = MakeCamera(Vector3.zero, Vector3.zero);
        var planes = GeometryUtility.CalculateFrustumPlanes(cam);
        // A 2-unit box; at distance 10 the view reaches about ±10.3 across and ±5.8 up and down.
        Assert.Equal(seen, GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(x, y, z), Vector3.one * 2)));
    }
}
