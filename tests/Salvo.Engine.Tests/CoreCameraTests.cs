/*
 * Checks Camera's projection on the 540×960 screen that a new Rig provides, for both perspective
 * and orthographic cameras. MakeCamera places a tagged camera, and the theories use it to test the
 * screen centre, the directions on screen and the round trip between pixels and world points.
 * Screen edges are compared with values computed from the field of view or the orthographic size.
 * Pixel y runs downwards, so world up means a smaller y.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class CoreCameraTests
{
    private static Camera MakeCamera(Rig rig, bool ortho, Vector3 pos, Vector3 euler)
    {
        var o = rig.Make("Cam");
        o.Tag = "MainCamera";
        o.Transform.Position = pos;
        o.Transform.EulerAngles = euler;
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = ortho;
        return cam;
    }

    public static TheoryData<bool, Vector3, Vector3> Poses => new()
    {
        { false, Vector3.Zero, Vector3.Zero },
        { true, Vector3.Zero, Vector3.Zero },
        { false, new(3, 2, -5), new(20, 30, 0) },
        { true, new(3, 2, -5), new(20, 30, 0) },
        { false, new(0, 10, 0), new(90, 0, 0) },
        { true, new(-4, 7, 1), new(45, 200, 10) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_point_straight_ahead_is_the_screen_centre(bool ortho, Vector3 pos, Vector3 euler)
    {
        var rig = new Rig();
        var cam = MakeCamera(rig, ortho, pos, euler);
        var ahead = pos + cam.Transform.Forward * 12f;
        var s = cam.WorldToScreenPoint(ahead);
        // Z is the distance along the camera's forward axis, 12 here. The centre pixel does not
        // depend on the field of view or the orthographic size, so one expectation serves both
        // projections.
        Approx.Equal(new Vector3(270, 480, 12), s, 1e-2f);
        var ray = cam.ScreenPointToRay(new Vector2(270, 480));
        Approx.Equal(cam.Transform.Forward, ray.Direction);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void World_right_and_up_appear_right_and_up_on_screen(bool ortho)
    {
        var rig = new Rig();
        var cam = MakeCamera(rig, ortho, Vector3.Zero, Vector3.Zero);
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        var left = cam.WorldToScreenPoint(new Vector3(-1, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        Assert.True(right.X > 270, $"right at {right}");
        Assert.True(left.X < 270, $"left at {left}");
        Approx.Equal(480, right.Y, 1e-2f);
        Assert.True(up.Y < 480, $"up at {up} (screen y runs down)");
        Approx.Equal(270, up.X, 1e-2f);
    }

    [Fact]
    public void Screen_edges_match_the_field_of_view_and_orthographic_size()
    {
        var rig = new Rig();
        var cam = MakeCamera(rig, false, Vector3.Zero, Vector3.Zero);
        cam.FieldOfView = 60;
        // Half of the 60 degree view is 30 degrees, so at depth 10 the top edge is tan(30°) * 10,
        // about 5.77 above the axis.
        var topEdge = new Vector3(0, MathF.Tan(30 * Mathf.Deg2Rad) * 10, 10);
        Approx.Equal(new Vector3(270, 0, 10), cam.WorldToScreenPoint(topEdge), 1e-2f);

        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        // The aspect is 0.5625, so an orthographic size of 5 gives a half width of 2.8125.
        var aspect = 540f / 960f;
        Approx.Equal(new Vector3(540, 0, 3), cam.WorldToScreenPoint(new Vector3(5 * aspect, 5, 3)), 1e-2f);
        // The opposite corner at depth 50 still lands on the edge, since orthographic projection
        // does not shrink with distance.
        Approx.Equal(new Vector3(0, 960, 50), cam.WorldToScreenPoint(new Vector3(-5 * aspect, -5, 50)), 1e-2f);

        rig.World.Screen.SetSize(1920, 1080);
        // The camera has to pick up the new screen size. The half height stays 5 while the half
        // width grows to about 8.89.
        Approx.Equal(new Vector3(1920, 0, 3), cam.WorldToScreenPoint(new Vector3(5 * 1920f / 1080f, 5, 3)), 1e-2f);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void ScreenToWorldPoint_inverts_WorldToScreenPoint(bool ortho, Vector3 pos, Vector3 euler)
    {
        var rig = new Rig();
        var cam = MakeCamera(rig, ortho, pos, euler);
        // A fixed seed gives the same points on each run, so a failure can be repeated.
        var rnd = new Random(3);
        for (int i = 0; i < 40; i++)
        {
            // Depth starts at 1, which keeps the points off the camera's plane, where perspective
            // has no pixel for them.
            var screen = new Vector3((float)rnd.NextDouble() * 540, (float)rnd.NextDouble() * 960, 1 + (float)rnd.NextDouble() * 50);
            var world = cam.ScreenToWorldPoint(screen);
            Approx.Equal(screen, cam.WorldToScreenPoint(world), 2e-2f);
            // An offset in camera space, turned into world space: i = 4 gives (0, 2, 7). Its depth
            // runs from 3 to 42, so the point stays ahead of the camera whatever the pose.
            var local = pos + cam.Transform.Rotation.Rotate(new Vector3(i % 3 - 1, i % 5 - 2, 3 + i));
            Approx.Equal(local, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(local)), 2e-3f * (3 + i));
        }
    }

    [Fact]
    public void Main_is_the_camera_tagged_MainCamera()
    {
        var rig = new Rig();
        Assert.Null(Camera.Main(rig.World));
        // This camera has no MainCamera tag and is created first, so a search that ignored tags
        // would return it.
        rig.Make("Other").AddComponent<Camera>();
        var main = MakeCamera(rig, false, Vector3.Zero, Vector3.Zero);
        Assert.Same(main, Camera.Main(rig.World));
    }
}

internal static class QuaternionExtensions
{
    /// <summary>
    /// Applies the rotation alone, without any translation; callers add the camera position
    /// themselves.
    /// </summary>
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
