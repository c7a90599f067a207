using System.Numerics;

namespace Salvo.Engine;

/// <summary>
/// Something drawn on a canvas, filling its object's <see cref="UIRect"/>. One graphic per object.
/// The drawn colour is <see cref="Color"/> × <see cref="RendererColor"/> × the canvas groups' alpha.
/// </summary>
public abstract class Graphic : Behaviour, IColorTarget
{
    public Color Color { get; set; } = Color.White;
    /// <summary>A run-time multiplier set by controls (button tints, toggle marks), apart from the authored colour.</summary>
    public Color RendererColor { get; set; } = Color.White;
    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Draw desaturated (disabled look), whatever the material.</summary>
    public bool Grey { get; set; }
    /// <summary>What it is drawn with; null is the default UI look.</summary>
    public UIMaterial? Material { get; set; }

    /// <summary>Drawn in grey: by its flag or by a material whose shader desaturates.</summary>
    public bool DrawsGrey => Grey || Material is { Shader.Desaturates: true };

    public UIRect Rect => GetComponent<UIRect>() ?? throw new InvalidOperationException("graphic without a rect");

    protected internal override void OnAttached()
    {
        base.OnAttached();
        var rect = GameObject.GetComponent<UIRect>() ?? GameObject.AddComponent<UIRect>();
        if (rect.Graphic != null && rect.Graphic != this && !rect.Graphic.IsDestroyed)
            throw new InvalidOperationException($"{Name} already has a graphic ({rect.Graphic.GetType().Name})");
        rect.Graphic = this;
    }

    protected internal override void OnDetached()
    {
        base.OnDetached();
        if (GameObject.GetComponent<UIRect>() is { } rect && rect.Graphic == this) rect.Graphic = null;
    }

    /// <summary>Appends this graphic's commands; <paramref name="alpha"/> is the canvas groups' product.</summary>
    internal abstract void Emit(List<UIDrawCommand> into, UIRect rect, float alpha, RectF? clip, UISystem ui);

    internal Color FinalColor(Color c, float alpha)
    {
        var r = c * RendererColor;
        r = r with { A = r.A * alpha };
        if (DrawsGrey)
        {
            var l = 0.299f * r.R + 0.587f * r.G + 0.114f * r.B;
            r = new Color(l, l, l, r.A);
        }
        return r;
    }

    /// <summary>Screen placement of a local rectangle: its unrotated screen rect and clockwise rotation.</summary>
    internal static void Place(in Matrix3x2 m, Vector2 min, Vector2 size, float screenHeight, out RectF rect, out float rotation)
    {
        var centre = Vector2.Transform(min + size / 2f, m);
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        var w = size.X * ax.Length();
        var h = size.Y * ay.Length();
        var cx = centre.X;
        var cy = screenHeight - centre.Y;
        rect = new RectF(cx - w / 2f, cy - h / 2f, w, h);
        var ang = MathF.Atan2(ax.Y, ax.X) * Mathf.Rad2Deg;
        rotation = MathF.Abs(ang) < 1e-4f ? 0f : -ang;
    }
}

public enum ImageType
{
    Simple,
    /// <summary>Only <see cref="Image.FillAmount"/> of the width is shown, from the left.</summary>
    Filled,
}

/// <summary>
/// A flat colour, a rounded rectangle (<see cref="CornerRadius"/> in canvas units), a sprite
/// (<see cref="Atlas"/> + <see cref="Sprite"/>) or a run-time <see cref="Picture"/>, tinted by the
/// colour. A picture wins over a sprite.
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public string? Atlas { get; set; }
    public string? Sprite { get; set; }
    public float CornerRadius { get; set; }
    public ImageType Type { get; set; }
    public float FillAmount { get => fillAmount; set => fillAmount = Mathf.Clamp01(value); }

    /// <summary>Pixels made at run time; null shows the sprite or the colour.</summary>
    public Picture? Picture { get; set; }
    /// <summary>Pictures: keep their shape, shrunk to fit the rectangle and centred in it.</summary>
    public bool PreserveAspect { get; set; }

    public bool HasSprite => !string.IsNullOrEmpty(Sprite);

    public void SetSprite(string? atlas, string? sprite) { Atlas = atlas; Sprite = sprite; }

    /// <summary>Sizes the rectangle to the picture's, else the sprite's, pixel size when it is known.</summary>
    public bool SetNativeSize()
    {
        if (Picture is { } pic)
        {
            Rect.SetSize(new Vector2(pic.Width, pic.Height));
            return true;
        }
        if (!HasSprite || World.UI.SpriteSizes is not { } src || !src.TryGetSpriteSize(Atlas ?? "", Sprite!, out var s)) return false;
        Rect.SetSize(s);
        return true;
    }

    internal override void Emit(List<UIDrawCommand> into, UIRect rect, float alpha, RectF? clip, UISystem ui)
    {
        var colour = FinalColor(Color, alpha);
        if (colour.A <= 0f) return;
        if (Type == ImageType.Filled && fillAmount <= 0f) return;
        var m = rect.World2D();
        Place(m, rect.LocalMinRaw, rect.RawSize, ui.ScreenHeight, out var r, out var rot);
        var cmd = new UIDrawCommand
        {
            Rect = r,
            Color = colour,
            Rotation = rot,
            Clip = clip,
            Fill = Type == ImageType.Filled ? fillAmount : 1f,
            Grey = DrawsGrey,
        };
        if (Picture is { } pic)
        {
            cmd.Kind = UIDrawKind.Picture;
            cmd.Picture = pic;
            if (PreserveAspect) cmd.Rect = Fit(r, pic.Width, pic.Height);
        }
        else if (HasSprite)
        {
            cmd.Kind = UIDrawKind.Sprite;
            cmd.Atlas = Atlas;
            cmd.Sprite = Sprite;
        }
        else if (CornerRadius > 0)
        {
            cmd.Kind = UIDrawKind.RoundedRect;
            var scale = MathF.Min(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
            cmd.CornerRadius = MathF.Min(CornerRadius * scale, MathF.Min(r.Width, r.Height) / 2f);
        }
        else cmd.Kind = UIDrawKind.Rect;
        into.Add(cmd);
    }

    // The largest rectangle of the picture's shape inside r, with the same centre.
    private static RectF Fit(RectF r, int width, int height)
    {
        var scale = MathF.Min(r.Width / width, r.Height / height);
        var w = width * scale;
        var h = height * scale;
        return new RectF(r.X + (r.Width - w) / 2f, r.Y + (r.Height - h) / 2f, w, h);
    }
}

/// <summary>Where sprite pixel sizes come from (the resource store or the host).</summary>
public interface ISpriteSizeSource
{
    bool TryGetSpriteSize(string atlas, string sprite, out Vector2 size);
}

/// <summary>
/// A label. <see cref="FontSize"/> is in canvas units; lines break at "\n" and, with
/// <see cref="Wrap"/>, where the next word would pass the rectangle's width. Rich-text colour
/// tags are honoured when <see cref="RichText"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    private readonly HeldText held = new();
    private int version;
    internal readonly TextLayout Layout = new();

    /// <summary>The text; reading it while it is kept as characters makes its string.</summary>
    public string Value
    {
        get => held.Value;
        set => held.Value = value;
    }

    /// <summary>
    /// Shows <paramref name="value"/>, kept as characters of the label's own: a text that changes
    /// often (a count on every kill) makes no string, nor does the label drawing it. The same
    /// characters again change nothing.
    /// </summary>
    public void SetValue(ReadOnlySpan<char> value)
    {
        if (held.Set(value)) version++;
    }

    /// <summary>What the label shows, without making a string of kept characters.</summary>
    public ReadOnlySpan<char> Characters => held.Characters;
    public float FontSize { get; set; } = 28f;
    public TextAlign Alignment { get; set; } = TextAlign.UpperLeft;
    public bool Wrap { get; set; } = true;
    public bool RichText { get; set; } = true;
    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Width of the widest line without wrapping, in canvas units.</summary>
    public float PreferredWidth => TextLayout.Measure(Value, FontSize, 0, false, RichText, World.UI.TextMeasurer).Width;

    /// <summary>Height of all lines wrapped at the current width, in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            var m = World.UI.TextMeasurer;
            var (_, lines) = TextLayout.Measure(Value, FontSize, Rect.Size.X, Wrap, RichText, m);
            return lines * m.LineHeight(FontSize) * LineSpacing;
        }
    }

    internal override void Emit(List<UIDrawCommand> into, UIRect rect, float alpha, RectF? clip, UISystem ui)
    {
        if (Characters.Length == 0) return;
        var baseColour = FinalColor(Color, alpha);
        if (baseColour.A <= 0f) return;
        var m = rect.World2D();
        var sx = new Vector2(m.M11, m.M12).Length();
        var sy = new Vector2(m.M21, m.M22).Length();
        if (sx <= 0 || sy <= 0) return;
        var size = rect.RawSize;
        var fontPx = FontSize * sy;
        var widthPx = size.X * sx;
        if (held.String is { } text) Layout.Update(text, fontPx, widthPx, Wrap, RichText, ui.TextMeasurer);
        else Layout.Update(held.Characters, this, version, fontPx, widthPx, Wrap, RichText, ui.TextMeasurer);

        var lineH = Layout.LineHeight * LineSpacing;
        var total = Layout.LineCount * lineH;
        var heightPx = size.Y * sy;
        var row = (int)Alignment / 3;
        var col = (int)Alignment % 3;
        var top = row switch { 0 => 0f, 1 => (heightPx - total) / 2f, _ => heightPx - total };
        var min = rect.LocalMinRaw;

        foreach (var run in Layout.Runs)
        {
            var lw = Layout.LineWidths[run.Line];
            var lineX = col switch { 0 => 0f, 1 => (widthPx - lw) / 2f, _ => widthPx - lw };
            // Pixel offsets from the rectangle's top-left, back into local units for placement.
            var px = lineX + run.X;
            var py = top + run.Line * lineH;
            var localMin = new Vector2(min.X + px / sx, min.Y + size.Y - (py + Layout.LineHeight) / sy);
            var localSize = new Vector2(run.Width / sx, Layout.LineHeight / sy);
            Place(m, localMin, localSize, ui.ScreenHeight, out var r, out var rot);
            var colour = run.HasColor ? FinalColor(run.Color with { A = run.Color.A * Color.A }, alpha) : baseColour;
            if (colour.A <= 0f) continue;
            into.Add(new UIDrawCommand
            {
                Kind = UIDrawKind.Text,
                Rect = r,
                Color = colour,
                Text = run.Text,
                Chars = run.Text == null ? new ReadOnlyMemory<char>(Layout.Plain, run.Start, run.Length) : default,
                FontSize = fontPx,
                Align = Alignment,
                Rotation = rot,
                Clip = clip,
                Fill = 1f,
                Grey = DrawsGrey,
            });
        }
    }
}
