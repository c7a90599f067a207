/*
 * Checks how an image that holds a Picture appears in the draw list, and how the Picture itself
 * guards its pixels. The drawing tests set up one image, call Draw on the fixture and inspect the
 * resulting command. Half of the cases use a 540 x 960 screen, where canvas units are halved into
 * pixels.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>Run-time pictures on images, as the host receives them.</summary>
public class UIPictureTests
{
    /// <summary>
    /// Four bytes per pixel, the length the constructor insists on.
    /// </summary>
    private static Picture Solid(int w, int h) => new(w, h, new byte[w * h * 4]);

    [Fact]
    public void An_image_with_a_picture_draws_it_over_its_rect_instead_of_its_sprite()
    {
        var f = new UIFixture(540, 960); // canvas scale 0.5
        var img = f.Image("pic", null, 100, 200, 400, 300);
        // A sprite is set as well, to show that the picture takes precedence and that the sprite
        // comes back once the picture is null.
        img.SetSprite("UI/Atlas/UI_Atlas_Menu", "Icon");
        img.CornerRadius = 20;
        img.Color = new Color(1, 1, 1, 0.5f);
        var pic = Solid(8, 4);
        img.Picture = pic;

        var c = Assert.Single(f.Draw());
        Assert.Equal(UIDrawKind.Picture, c.Kind);
        Assert.Same(pic, c.Picture);
        Assert.Equal(new RectF(50, 100, 200, 150), c.Rect);
        Assert.Equal(0.5f, c.Color.A);
        Assert.Equal(1f, c.Fill);

        img.Picture = null;
        var back = Assert.Single(f.Draw());
        Assert.Equal(UIDrawKind.Sprite, back.Kind);
        Assert.Null(back.Picture);
    }

    [Theory]
    [InlineData(8, 4, 50, 125, 200, 100)]     // wide: full width, centred vertically
    [InlineData(2, 6, 125, 100, 50, 150)]      // tall: full height, centred across
    [InlineData(4, 3, 50, 100, 200, 150)]      // same shape as the rect
    public void Preserve_aspect_fits_the_picture_inside_the_rect_about_its_centre(int w, int h, float x, float y, float width, float height)
    {
        // The image covers (50, 100, 200, 150) in pixels. An 8 x 4 picture fits at 200 x 100, and
        // the 50 left over is split above and below, so y is 125.
        var f = new UIFixture(540, 960);
        var img = f.Image("pic", null, 100, 200, 400, 300);
        img.Picture = Solid(w, h);
        img.PreserveAspect = true;
        Assert.Equal(new RectF(x, y, width, height), f.Draw()[0].Rect);
    }

    [Fact]
    public void Filled_pictures_show_a_share_of_their_width_and_native_size_is_the_pixel_size()
    {
        var f = new UIFixture();
        var img = f.Image("pic", null, 0, 0, 10, 10);
        img.Picture = Solid(64, 32);
        img.Type = ImageType.Filled;
        img.FillAmount = 0.4f;
        Assert.Equal(0.4f, f.Draw()[0].Fill);
        // Replaces the 10 x 10 size with the picture's pixel size, whatever the fill amount.
        Assert.True(img.SetNativeSize());
        Assert.Equal(new Vector2(64, 32), img.Rect.SizeDelta);
    }

    [Fact]
    public void Changing_pixels_in_place_moves_the_version_on()
    {
        var pic = Solid(2, 2);
        var v = pic.Version;
        // Writing to the array goes unnoticed by the picture; MarkChanged is what raises the
        // version.
        pic.Rgba[0] = 9;
        pic.MarkChanged();
        Assert.Equal(v + 1, pic.Version);
        Assert.Equal(9, pic[0, 0].R);
        // Valid x is 0 to 1 here, and a 2 x 2 picture needs 16 bytes, so 15 are refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => pic[2, 0]);
        Assert.Throws<ArgumentException>(() => new Picture(2, 2, new byte[15]));
    }
}
