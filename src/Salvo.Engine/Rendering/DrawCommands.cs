using System.Numerics;

namespace Salvo.Engine;

/// <summary>An axis-aligned rectangle; in screen space Y grows downwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;

    public RectF Intersect(RectF o)
    {
        var x = MathF.Max(X, o.X);
        var y = MathF.Max(Y, o.Y);
        var r = MathF.Min(Right, o.Right);
        var b = MathF.Min(Bottom, o.Bottom);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum UIDrawKind { Rect, RoundedRect, Sprite, Text, Picture }

/// <summary>
/// One thing the UI canvas asks the host to draw, already laid out in screen pixels.
/// The host draws the list in order (later on top), clipping each to <see cref="Clip"/>.
/// Colours already carry the canvas groups' alpha and any tint.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public RectF Rect;
    public Color Color;
    /// <summary>Corner radius in screen pixels (rounded rectangles).</summary>
    public float CornerRadius;
    /// <summary>Atlas and sprite name (sprites).</summary>
    public string? Atlas;
    public string? Sprite;
    /// <summary>
    /// Text and its size in screen pixels (texts). Lines are already broken and aligned: each
    /// text command is one line, or one single-colour piece of a line, with no line breaks in it.
    /// Draw it with its top-left at <see cref="Rect"/>'s top-left (Rect is the measured line box).
    /// </summary>
    public string? Text;
    /// <summary>
    /// The text of a label that keeps it as characters (<see cref="Text"/> is null then). They are the
    /// label's layout's own: draw them with the frame they were made for, before the label changes.
    /// </summary>
    public ReadOnlyMemory<char> Chars;
    /// <summary>The text, from whichever of the two holds it.</summary>
    public readonly ReadOnlySpan<char> Characters => Text != null ? Text.AsSpan() : Chars.Span;
    public float FontSize;
    public TextAlign Align;
    /// <summary>Rotation in degrees about the rectangle's centre; positive turns clockwise on screen.</summary>
    public float Rotation;
    /// <summary>Drawing is cut to this rectangle; null means the whole screen.</summary>
    public RectF? Clip;
    /// <summary>For filled images: 0..1 of the width shown from the left (1 = all).</summary>
    public float Fill;
    /// <summary>
    /// Draw desaturated (the grey material, a disabled look). <see cref="Color"/> is already grey;
    /// sprites and pictures also need their pixels turned to luminance by the host.
    /// </summary>
    public bool Grey;
    /// <summary>
    /// Run-time pixels (pictures), stretched over <see cref="Rect"/> and tinted by <see cref="Color"/>;
    /// with <see cref="Fill"/> below 1 only that share of the picture's width is shown.
    /// </summary>
    public Picture? Picture;
}
