using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Signs that several pages share, drawn one way everywhere.</summary>
public static class Icons
{
    /// <summary>
    /// The video sign: a small white screen with a play mark in <paramref name="back"/>, the colour of
    /// the button it sits on. Placed at <paramref name="position"/> from <paramref name="anchor"/> (the centre by default).
    /// </summary>
    public static Image Video(Transform parent, float size, Vector2 position, Color back, string name = "Video", Vector2? anchor = null)
    {
        var screenSize = new Vector2(size, size * 0.74f);
        var screen = UIStyle.Panel(parent, screenSize, position, UIStyle.TextColor, size * 0.16f, name);
        screen.RaycastTarget = false;
        if (anchor is { } a) UIStyle.Place(screen.Rect, a, position, screenSize);
        // The play mark in steps: no triangles among the UI's shapes.
        const int steps = 5;
        var h = size * 0.46f;
        var w = size * 0.36f / steps;
        for (int i = 0; i < steps; i++)
        {
            var hi = h * (1f - i / (float)steps);
            var step = UIStyle.Panel(screen.Transform, new Vector2(w + 0.5f, hi), new Vector2(-size * 0.14f + i * w, 0), back, 0f, "Play" + i);
            step.RaycastTarget = false;
        }
        return screen;
    }
}
