/*
 * Checks the start scene that ShellScene.Build makes: what its camera sees, how the pointer drags
 * the marker, and the ray-to-plane lookup DragMarker offers. Start loads the scene into a fresh
 * world for each test and hands back the world, its main camera and the marker. A test then sets
 * the pointer and calls Step, in that order, so the scene can react to the new pointer state.
 * World positions are turned into pixels through the same camera, so the tests do not depend on
 * hand-measured screen coordinates.
 */
using System.Numerics;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Game.Tests;

public class ShellSceneTests
{
    private static (World world, Camera cam, GameObject marker) Start()
    {
        // A fixed 1/60 s per step makes every run advance by the same amount, whatever the
        // machine's speed.
        var world = new World(new FixedStepClock(1 / 60.0));
        world.Screen.SetSize(540, 960);
        world.Scenes.Register(GameSetup.MainScene, ShellScene.Build);
        world.Scenes.Load(GameSetup.MainScene);
        // Runs one step before the camera and marker are looked up; both results are taken as
        // non-null.
        world.Step();
        var cam = Camera.Main(world)!;
        return (world, cam, world.Find(ShellScene.MarkerName)!);
    }

    private static Vector2 ScreenOf(Camera cam, Vector3 p) { var s = cam.WorldToScreenPoint(p); return new Vector2(s.X, s.Y); }

    [Fact]
    public void The_main_field_shows_a_main_camera_looking_down_at_the_field_with_the_marker_in_view()
    {
        var (world, cam, marker) = Start();
        Assert.Equal(GameSetup.MainScene, world.Scenes.ActiveScene.Name);
        // For a unit forward vector, Y below -0.5 means a pitch of more than 30 degrees below the
        // horizon.
        Assert.True(cam.Transform.Forward.Y < -0.5f);
        var s = cam.WorldToScreenPoint(marker.Transform.Position);
        Assert.InRange(s.X, 0, 540);
        Assert.InRange(s.Y, 0, 960);
        // X and Y alone prove little, because a point behind a camera can also project inside the
        // screen bounds.
        Assert.True(s.Z > 0);
        Assert.Contains(world.Rendering.Labels, l => l.Text == GameInfo.Title);
    }

    [Fact]
    public void Dragging_the_marker_moves_it_to_the_ground_point_under_the_pointer()
    {
        var (world, cam, marker) = Start();
        var target = new Vector3(2f, ShellScene.MarkerStart.Y, 5f);
        // The press must land on the marker and be seen by a step of its own before the pointer
        // moves, or there is nothing to drag.
        world.Input.SetPointer(ScreenOf(cam, marker.Transform.Position), true);
        world.Step();
        var drag = marker.GetComponent<DragMarker>()!;
        Assert.True(drag.Dragging);
        // Lerp runs through 0.25, 0.5, 0.75 and 1, so the last held step is already at the target
        // and the release adds no further movement.
        for (int i = 1; i <= 4; i++)
        {
            world.Input.SetPointer(ScreenOf(cam, Vector3.Lerp(ShellScene.MarkerStart, target, i / 4f)), true);
            world.Step();
        }
        world.Input.SetPointer(ScreenOf(cam, target), false);
        world.Step();
        Assert.False(drag.Dragging);
        Assert.True(Vector3.Distance(target, marker.Transform.Position) < 0.01f, $"marker at {marker.Transform.Position}");

        // Later pointer moves without a press leave it where it was dropped.
        world.Input.SetPointer(ScreenOf(cam, new Vector3(-2, 0.4f, 0)), false);
        world.Step();
        Assert.True(Vector3.Distance(target, marker.Transform.Position) < 0.01f);
    }

    [Fact]
    public void A_press_away_from_the_marker_does_not_pick_it_up_and_drops_stay_on_the_field()
    {
        var (world, cam, marker) = Start();
        world.Input.SetPointer(ScreenOf(cam, new Vector3(-3f, 0.4f, 6f)), true);
        world.Step();
        world.Input.SetPointer(ScreenOf(cam, new Vector3(-2f, 0.4f, 5f)), false);
        world.Step();
        Assert.Equal(ShellScene.MarkerStart, marker.Transform.Position);

        world.Input.SetPointer(ScreenOf(cam, ShellScene.MarkerStart), true);
        world.Step();
        // The jump to x = 40 and the release arrive in one step, with no held step between. The
        // check pins the limit of the field, not the exact landing point.
        world.Input.SetPointer(ScreenOf(cam, new Vector3(40f, 0.4f, 1.5f)), false);
        world.Step();
        Assert.InRange(marker.Transform.Position.X, 0f, ShellScene.FieldHalfWidth);
    }

    [Fact]
    public void A_press_on_a_button_never_drags_the_marker_under_it_and_the_button_can_send_it_home()
    {
        var (world, cam, marker) = Start();
        var canvas = world.UI.CreateCanvas("Buttons");
        var img = world.UI.Create<Image>("Home", canvas.Transform);
        UIStyle.Place(img.Rect, UIStyle.TopRight, new Vector2(-24, -24), new Vector2(230, 88));
        img.GameObject.AddComponent<Button>().OnClick.AddListener(marker.GetComponent<DragMarker>()!.ReturnHome);
        world.Step();
        var button = img.Rect.ScreenRect.Center;
        // Park the marker on the ground right under the button, where a press would otherwise pick it up.
        Assert.True(DragMarker.PlanePoint(cam, button, ShellScene.MarkerStart.Y, out var under));
        marker.Transform.Position = under;

        world.Input.SetPointer(button, true);
        world.Step();
        Assert.False(marker.GetComponent<DragMarker>()!.Dragging);
        // A shift of 3 by 2 pixels while held must neither start a drag nor spoil the click that
        // follows.
        world.Input.SetPointer(button + new Vector2(3, 2), true);
        world.Step();
        Assert.Equal(under, marker.Transform.Position);
        // The marker was still under the button after the held step, so it is the release that
        // fires OnClick and sends it home.
        world.Input.SetPointer(button + new Vector2(3, 2), false);
        world.Step();
        Assert.Equal(ShellScene.MarkerStart, marker.Transform.Position);
    }

    [Fact]
    public void Plane_point_misses_when_the_ray_points_away_from_the_plane()
    {
        var (_, cam, _) = Start();
        // Pixel (270, 480) is the centre of the 540 by 960 screen. From there the downward ray
        // meets the plane at height 0 but not the one at height 20.
        Assert.True(DragMarker.PlanePoint(cam, new Vector2(270, 480), 0f, out var p));
        Assert.Equal(0f, p.Y, 4);
        Assert.False(DragMarker.PlanePoint(cam, new Vector2(270, 480), 20f, out _));
    }
}
