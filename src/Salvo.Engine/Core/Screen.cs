namespace Salvo.Engine;

/// <summary>The drawing surface's size in pixels; the host keeps it current.</summary>
public sealed class Screen
{
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    private RectF? safeArea;

    /// <summary>The part of the screen free of notches and rounded corners; the whole screen on the desktop.</summary>
    public RectF SafeArea
    {
        get => safeArea ?? new RectF(0, 0, Width, Height);
        set => safeArea = value;
    }

    /// <summary>Raised after the size changes.</summary>
    public event Action? Resized;

    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }
}
