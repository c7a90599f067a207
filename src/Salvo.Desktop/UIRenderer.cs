using System.Numerics;
using Raylib_cs;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>
/// Draws the UI canvas's command list in order, each cut to its clip rectangle. Rotations
/// turn clockwise about the command's centre (raylib's y axis points down, so a positive
/// angle already does); Fill shows that share of the width from the unrotated left edge.
/// Run-time pictures become textures through a <see cref="PictureCache{T}"/>. Grey commands (the
/// grey material) are drawn through the "UI/Default-Grey" shader, which turns every pixel, texture
/// ones included, to its luminance; without it they keep the grey colour the UI gave them.
/// </summary>
public sealed class UIRenderer : IDisposable
{
    // raylib's default vertex stage feeds these; the colour is already the tint times the vertex colour.
    internal const string GreyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(l, l, l, c.a);
        }
        """;

    private readonly FontCache fonts;
    private readonly List<UIDrawCommand> commands = new();
    private readonly PictureCache<Texture2D> pictures = new(new RaylibTextures());
    private readonly Raylib_cs.Shader grey;
    private readonly RoundedCorners corners;

    /// <summary>Needs the window (a GL context) to be open.</summary>
    public UIRenderer(FontCache fonts, string? greyFragment = GreyFragment)
    {
        this.fonts = fonts;
        corners = new RoundedCorners(fonts.Glyphs);
        grey = LoadGrey(greyFragment);
    }

    /// <summary>The grey shader compiled; false means grey falls back to grey colours only.</summary>
    public bool HasGreyShader => grey.Id != 0;

    private static Raylib_cs.Shader LoadGrey(string? fragment)
    {
        if (fragment != null)
        {
            var s = Raylib.LoadShaderFromMemory(null, fragment);
            // A program that does not build comes back as raylib's default one, which is not ours to unload.
            if (Raylib.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault()) return s;
        }
        Log.Error(Salvo.Game.UGUIGrey.MissingShader);
        return default;
    }

    public void Dispose()
    {
        pictures.Dispose();
        if (HasGreyShader) Raylib.UnloadShader(grey);
    }

    public void Draw(World world)
    {
        commands.Clear();
        world.UI.BuildDrawList(commands);
        try { DrawCommands(); }
        finally { pictures.EndFrame(); }
    }

    private void DrawCommands()
    {
        if (commands.Count == 0) return;
        foreach (var c in commands) if (c.Kind == UIDrawKind.Text) fonts.Require(c.Characters);

        RectF? clip = null;
        var greyOn = false;
        try
        {
            foreach (var c in commands)
            {
                if (HasGreyShader && c.Grey != greyOn)
                {
                    greyOn = c.Grey;
                    if (greyOn) Raylib.BeginShaderMode(grey);
                    else Raylib.EndShaderMode();
                }
                if (c.Clip != clip)
                {
                    if (clip != null) Raylib.EndScissorMode();
                    clip = c.Clip;
                    if (clip is { } r)
                    {
                        if (r.Width <= 0 || r.Height <= 0) continue;
                        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                    }
                }
                if (clip is { Width: <= 0 } or { Height: <= 0 }) continue;
                DrawOne(c);
            }
        }
        finally
        {
            if (greyOn) Raylib.EndShaderMode();
            if (clip != null) Raylib.EndScissorMode();
        }
    }

    private void DrawOne(in UIDrawCommand c)
    {
        var rect = c.Rect;
        if (rect.Width <= 0 || rect.Height <= 0 || c.Color.A <= 0f) return;
        var rotated = MathF.Abs(c.Rotation) > 0.01f;
        if (rotated)
        {
            // Rotate about the rectangle's centre; the command is then drawn centred on the origin.
            Rlgl.PushMatrix();
            Rlgl.Translatef(rect.Center.X, rect.Center.Y, 0f);
            Rlgl.Rotatef(c.Rotation, 0f, 0f, 1f);
            rect = rect with { X = -rect.Width / 2f, Y = -rect.Height / 2f };
        }
        try
        {
            // The UI greys plain colours itself; the shader does pixels. Without it, tint the rest grey at least.
            var color = (c.Grey && !HasGreyShader ? Desaturated(c.Color) : c.Color).ToRaylib();
            switch (c.Kind)
            {
                case UIDrawKind.Rect:
                    if (DrawLog.On) DrawLog.Rect(Filled(rect, c.Fill), color);
                    corners.Fill(Filled(rect, c.Fill), color);
                    break;
                case UIDrawKind.RoundedRect:
                    DrawRounded(Filled(rect, c.Fill), c.CornerRadius, color);
                    break;
                case UIDrawKind.Sprite:
                    // No sprite art yet: the sprite's tint fills its rectangle with softened corners.
                    DrawRounded(Filled(rect, c.Fill), MathF.Min(rect.Width, rect.Height) * 0.12f, color);
                    break;
                case UIDrawKind.Text:
                    DrawText(c.Characters, rect, c.FontSize, color, rotated);
                    break;
                case UIDrawKind.Picture:
                    DrawPicture(c.Picture, rect, c.Fill, color);
                    break;
            }
        }
        finally { if (rotated) Rlgl.PopMatrix(); }
    }

    private void DrawPicture(Picture? picture, RectF rect, float fill, Raylib_cs.Color color)
    {
        if (picture == null || !pictures.TryGet(picture, out var tex)) return;
        var share = Math.Clamp(fill, 0f, 1f);
        var source = new Rectangle(0, 0, tex.Width * share, tex.Height);
        if (DrawLog.On) DrawLog.Texture(tex.Width, tex.Height, source, Filled(rect, share), color);
        Raylib.DrawTexturePro(tex, source, Filled(rect, share), Vector2.Zero, 0f, color);
    }

    private static Rectangle Filled(RectF r, float fill) =>
        new(r.X, r.Y, r.Width * Math.Clamp(fill, 0f, 1f), r.Height);

    private void DrawRounded(Rectangle r, float radius, Raylib_cs.Color color)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var shortest = MathF.Min(r.Width, r.Height);
        var roundness = shortest <= 0 ? 0f : Math.Clamp(radius * 2f / shortest, 0f, 1f);
        if (DrawLog.On) DrawLog.Rounded(r, roundness, color);
        corners.Draw(r, roundness * shortest / 2f, color);
    }

    /// <summary>
    /// A text command is one laid-out line (or a one-colour piece of one) measured with this
    /// font cache, so it is drawn as it stands from its box's top-left: breaking and
    /// alignment were done by the UI.
    /// </summary>
    private void DrawText(ReadOnlySpan<char> text, RectF rect, float fontSize, Raylib_cs.Color color, bool rotated)
    {
        if (text.IsEmpty || fontSize < 1f) return;
        // Snap upright text to whole pixels so glyphs stay sharp; turned text cannot be.
        var at = rotated ? new Vector2(rect.X, rect.Y) : new Vector2(MathF.Round(rect.X), MathF.Round(rect.Y));
        fonts.Draw(text, at, fontSize, color);
    }

    private static Salvo.Engine.Color Desaturated(Salvo.Engine.Color c)
    {
        var l = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
        return new Salvo.Engine.Color(l, l, l, c.A);
    }
}

/// <summary>Pictures as raylib textures (RGBA, one mip level).</summary>
internal sealed unsafe class RaylibTextures : ITextureBackend<Texture2D>
{
    public bool TryUpload(Picture picture, out Texture2D texture)
    {
        fixed (byte* pixels = picture.Rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0) return false;
        Raylib.SetTextureFilter(texture, picture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        return true;
    }

    public void Update(Texture2D texture, Picture picture)
    {
        fixed (byte* pixels = picture.Rgba) Raylib.UpdateTexture(texture, pixels);
    }

    public void Unload(Texture2D texture) => Raylib.UnloadTexture(texture);
}
