/*
 * Checks two pieces of rendering code by their numbers alone, without opening a window. The
 * projection test takes points through the camera's view and SceneRenderer.GlProjection and
 * compares them with the camera's own WorldToScreenPoint. The screenshot test writes random pixels
 * with PngWriter and reads them back with PngImage.
 */
using System.Numerics;
using Salvo.Desktop;
using Salvo.Engine;
using Salvo.Tests.Support;

namespace Salvo.Desktop.Tests;

public class RenderingMathTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Drawing_projection_puts_points_where_the_engine_says_they_are_on_screen(bool orthographic)
    {
        var world = new World(new ManualClock());
        world.Screen.SetSize(540, 960);
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.NearClip = 0.5f;
        cam.FarClip = 100f;
        cam.Transform.Position = new Vector3(1, 9, -8);
        cam.Transform.LookAt(new Vector3(0, 0, 3));
        var gl = SceneRenderer.GlProjection(cam);
        var view = cam.ViewMatrix;

        foreach (var p in new[] { new Vector3(0, 0, 3), new Vector3(3, 0, 0), new Vector3(-2, 1, 7), new Vector3(0.5f, 0, -4) })
        {
            var clip = Vector4.Transform(Vector4.Transform(new Vector4(p, 1), view), gl);
            // Dividing by W brings the perspective points into the -1 to 1 range.
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var expected = cam.WorldToScreenPoint(p);
            // Maps -1..1 to pixels, so 0 gives column 270. Y is flipped below because it points up
            // in OpenGL and down on the screen.
            Assert.Equal(expected.X, (ndc.X + 1) / 2 * 540, 2);
            Assert.Equal(expected.Y, (1 - ndc.Y) / 2 * 960, 2);
            Assert.InRange(ndc.Z, -1f, 1f);
        }

        // The near and far planes land on OpenGL's depth range ends.
        var near = Vector4.Transform(new Vector4(0, 0, -cam.NearClip, 1), gl);
        var far = Vector4.Transform(new Vector4(0, 0, -cam.FarClip, 1), gl);
        // View space looks along negative Z, hence the negated distances above.
        Assert.Equal(-1f, near.Z / near.W, 3);
        Assert.Equal(1f, far.Z / far.W, 3);
    }

    [Fact]
    public void Screenshots_are_written_as_png_that_decodes_to_the_same_pixels()
    {
        // Unequal sides expose swapped width and height.
        const int w = 7, h = 5;
        var pixels = new byte[w * h * 4];
        new Random(3).NextBytes(pixels);
        var path = Path.Combine(Path.GetTempPath(), $"salvo-png-{Guid.NewGuid():N}", "shot.png");
        try
        {
            PngWriter.Write(path, w, h, pixels);
            var img = PngImage.Load(path);
            Assert.Equal((w, h), (img.Width, img.Height));
            Assert.Equal(pixels, img.Rgba);
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
    }
}
