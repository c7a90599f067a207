/*
 * Checks that Camera's conversions between world points and screen pixels agree with each other,
 * and which camera Camera.Main returns. MakeCamera sizes the screen and builds a camera tagged
 * MainCamera. The two theories run the shared Views poses, one casting the ray for a target's
 * pixel into the physics scene, the other taking a point to the screen and back. The facts compare
 * screen edges with values worked out by hand and follow Camera.Main through changes of tag,
 * activity and destruction. Each test builds its own PhysicsScene, so cameras from one case cannot
 * be found in another.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class CameraRayTests
{
    /// <summary>
    /// Every target has to lie in front of its camera, because the ray test asserts a positive
    /// depth. In the first orthographic row the camera looks straight down from height 50, so a
    /// target at height 5 has depth 45.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3, Vector3> Views => new()
    {
        // orthographic, camera position, camera euler angles, target
        { false, new Vector3(0, 0, -10), Vector3.Zero, new Vector3(0, 0, 0) },
        { false, new Vector3(0, 0, -10), Vector3.Zero, new Vector3(3, -2, 5) },
        { false, new Vector3(0, 120, -160), new Vector3(35, 0, 0), new Vector3(-30, 5, -90) },
        { false, new Vector3(20, 40, 10), new Vector3(60, -30, 10), new Vector3(5, 0, 30) },
        { true, new Vector3(0, 50, 0), new Vector3(90, 0, 0), new Vector3(2, 5, -3) },
        { true, new Vector3(0, 100, -100), new Vector3(45, 0, 0), new Vector3(-3, 5, 2) },
        { true, new Vector3(10, 10, -40), new Vector3(10, 20, 5), new Vector3(12, 6, -20) },
    };

    private static Camera MakeCamera(PhysicsScene s, bool orthographic, Vector3 position, Vector3 euler)
    {
        // Pixel values in these tests rest on this size: the centre is (540, 960) and the aspect
        // 1080 / 1920 = 0.5625.
        s.World.Screen.SetSize(1080, 1920);
        var go = s.World.CreateObject("Camera");
        go.Tag = "MainCamera";
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 12f;
        cam.FieldOfView = 60f;
        return cam;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void A_ray_through_an_objects_screen_point_hits_it(bool orthographic, Vector3 camPos, Vector3 camEuler, Vector3 target)
    {
        var s = new PhysicsScene();
        var cam = MakeCamera(s, orthographic, camPos, camEuler);
        // The decoy's centre is 1.2 away and the two radii add up to 1, which leaves a gap of 0.2
        // between the spheres.
        var ball = s.Sphere("Target", target, radius: 0.5f);
        // A decoy just beside the target, so a ray that is off by a little hits the wrong thing.
        s.Sphere("Decoy", target + cam.Transform.Right * 1.2f, radius: 0.5f);

        // X and Y are pixels and Z is the depth. The ray takes just the pixel, so it has to find
        // the target without being told how far away it is.
        var screen = cam.WorldToScreenPoint(target);
        Assert.True(screen.Z > 0, "target in front of the camera");
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        Assert.True(s.Physics.Raycast(ray, out var hit));
        Assert.Same(ball.GetComponent<Collider>(), hit.Collider);
        // The ray runs through the target's centre.
        var along = Vector3.Dot(target - ray.Origin, ray.Direction);
        // Rounding error grows with distance, so the tolerance does too: 0.01 at 10 units, and no
        // less than 0.001 close up.
        Assert.True(Vector3.Distance(ray.GetPoint(along), target) < 1e-3f * MathF.Max(1f, along));
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void Screen_to_world_undoes_world_to_screen(bool orthographic, Vector3 camPos, Vector3 camEuler, Vector3 target)
    {
        var s = new PhysicsScene();
        var cam = MakeCamera(s, orthographic, camPos, camEuler);
        var screen = cam.WorldToScreenPoint(target);
        // The depth in screen.Z goes back in with the pixel; without it a pixel would stand for a
        // whole line of world points.
        var back = cam.ScreenToWorldPoint(screen);
        VectorAssert.Near(target, back, 1e-3f * MathF.Max(1f, screen.Z));
    }

    [Fact]
    public void Screen_corners_map_to_the_edges_of_the_view()
    {
        var s = new PhysicsScene();
        var cam = MakeCamera(s, orthographic: true, new Vector3(0, 0, -10), Vector3.Zero);
        // Orthographic size 12 is half the height; the width follows the 1080×1920 aspect.
        var topLeft = cam.ScreenPointToRay(new Vector2(0, 0));
        // The half width is 12 * 1080 / 1920 = 6.75. An orthographic ray starts on the camera's
        // own plane, here z = -10, shifted sideways to its pixel.
        VectorAssert.Near(new Vector3(-12f * 1080 / 1920, 12f, -10), topLeft.Origin);
        VectorAssert.Near(Vector3.UnitZ, topLeft.Direction);
        // World height 12 is the top edge, so the point lands on pixel (540, 0) at depth 0 - (-10)
        // = 10; taking away 540 leaves (0, 0, 10).
        VectorAssert.Near(new Vector3(0, 0, 10), cam.WorldToScreenPoint(new Vector3(0, 12, 0)) - new Vector3(540, 0, 0));

        cam.Orthographic = false;
        var centre = cam.ScreenPointToRay(new Vector2(540, 960));
        VectorAssert.Near(Vector3.UnitZ, centre.Direction);
        var top = cam.ScreenPointToRay(new Vector2(540, 0));
        // The field of view of 60 degrees spans the full height, so the top middle pixel is 30
        // degrees off the forward axis.
        Assert.Equal(30f, MathF.Acos(Vector3.Dot(top.Direction, Vector3.UnitZ)) * Mathf.Rad2Deg, 2);
        Assert.True(top.Direction.Y > 0, "screen top looks up");
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_for_it()
    {
        var s = new PhysicsScene();
        // Creation order matters here: this camera comes before the next one and wins while both
        // are enabled.
        var off = MakeCamera(s, false, Vector3.Zero, Vector3.Zero);
        var on = MakeCamera(s, true, Vector3.Zero, Vector3.Zero);
        var untagged = MakeCamera(s, false, Vector3.Zero, Vector3.Zero);
        // MakeCamera tags every camera, so the tag has to be taken off again, or this one would be
        // found once the other two are disabled.
        untagged.GameObject.Tag = "Untagged";
        Assert.Same(off, Camera.Main(s.World));
        off.Enabled = false;
        Assert.Same(on, Camera.Main(s.World));
        on.Enabled = false;
        Assert.Null(Camera.Main(s.World));
    }

    [Fact]
    public void Main_follows_the_tag_the_activity_and_the_end_of_a_single_camera()
    {
        var s = new PhysicsScene();
        var cam = MakeCamera(s, false, Vector3.Zero, Vector3.Zero);
        Assert.Same(cam, Camera.Main(s.World));
        cam.GameObject.Tag = "Untagged";
        Assert.Null(Camera.Main(s.World));
        cam.GameObject.Tag = Camera.MainCameraTag;
        cam.GameObject.SetActive(false);
        Assert.Null(Camera.Main(s.World));
        cam.GameObject.SetActive(true);
        Assert.Same(cam, Camera.Main(s.World));
        GameObject.Destroy(cam.GameObject);
        // Camera.Main already skips an object marked for destruction, before the world has
        // stepped; the check is repeated after the step.
        Assert.Null(Camera.Main(s.World));
        s.World.Step();
        Assert.Null(Camera.Main(s.World));
        var next = MakeCamera(s, false, Vector3.Zero, Vector3.Zero);
        Assert.Same(next, Camera.Main(s.World));
    }
}
