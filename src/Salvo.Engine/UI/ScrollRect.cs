using System.Numerics;

namespace Salvo.Engine;

public enum ScrollMovement
{
    Unrestricted,
    /// <summary>Content can be pulled past its edges with growing resistance and springs back.</summary>
    Elastic,
    /// <summary>Content never leaves its edges.</summary>
    Clamped,
}

/// <summary>
/// Scrolls <see cref="Content"/> (a child of <see cref="Viewport"/>) by pointer drag and wheel,
/// with a glide after release and elastic edges. Put a <see cref="RectMask"/> on the viewport
/// to cut the content to it. Motion runs on unscaled time, so lists work while the game is paused.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 pointerStart, contentStart, prevPosition, lastNotified;
    private bool dragging;
    private Vector2 velocity;
    private Vector2 viewMin, viewMax, contentMin, contentMax, rawContentSize;

    public UIRect? Content { get; set; }
    /// <summary>The visible area; this object's own rect when not set.</summary>
    public UIRect? Viewport { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds the content takes to spring back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 80f;

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content moves.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    private UIRect? View => Viewport is { IsDestroyed: false } v ? v : GetComponent<UIRect>();

    /// <summary>The content's anchored position; setting it moves the content and raises <see cref="OnValueChanged"/>.</summary>
    public Vector2 ContentPosition
    {
        get => Content?.AnchoredPosition ?? Vector2.Zero;
        set
        {
            if (Content is not { IsDestroyed: false } c) return;
            var cur = c.AnchoredPosition;
            if (!Horizontal) value.X = cur.X;
            if (!Vertical) value.Y = cur.Y;
            if (value == cur) return;
            c.AnchoredPosition = value;
            Notify();
        }
    }

    /// <summary>0..1 per axis: x from the left edge, y from the bottom edge (1 = scrolled to the top).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }
    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null || View is not { } view || !view.ScreenToLocal(e.Position, out pointerStart)) return;
        UpdateBounds();
        contentStart = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content == null || View is not { } view || !view.ScreenToLocal(e.Position, out var local)) return;
        UpdateBounds();
        var pos = contentStart + (local - pointerStart);
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
        pos += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            var size = viewMax - viewMin;
            if (offset.X != 0) pos.X -= Rubber(offset.X, size.X);
            if (offset.Y != 0) pos.Y -= Rubber(offset.Y, size.Y);
        }
        ContentPosition = pos;
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        UpdateBounds();
        // Wheel away from the user shows what is above: the content moves down.
        var delta = Vertical ? new Vector2(0, -e.ScrollDelta) : new Vector2(e.ScrollDelta, 0);
        var pos = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType != ScrollMovement.Unrestricted) pos += CalculateOffset(pos - Content.AnchoredPosition);
        velocity = Vector2.Zero;
        ContentPosition = pos;
    }

    protected override void LateUpdate()
    {
        if (Content is not { IsDestroyed: false } content) return;
        var dt = World.Time.UnscaledDeltaTime;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var pos = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (!(axis == 0 ? Horizontal : Vertical)) { Set(ref velocity, axis, 0); continue; }
                var v = Get(velocity, axis);
                var o = Get(offset, axis);
                var p = Get(pos, axis);
                if (MovementType == ScrollMovement.Elastic && o != 0)
                {
                    var target = p + o;
                    p = SmoothDamp(p, target, ref v, Elasticity, dt);
                    if (MathF.Abs(target - p) < 0.05f && MathF.Abs(v) < 1f) { p = target; v = 0; }
                    else if (MathF.Abs(v) < 1f) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0;
                    p += v * dt;
                }
                else v = 0;
                Set(ref velocity, axis, v);
                Set(ref pos, axis, p);
            }
            if (MovementType == ScrollMovement.Clamped) pos += CalculateOffset(pos - content.AnchoredPosition);
            ContentPosition = pos;
        }
        if (dragging && Inertia && dt > 0)
        {
            var v = (content.AnchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, v, MathF.Min(1f, dt * 10f));
        }
        prevPosition = content.AnchoredPosition;
        // Moves made by others (code, tweens) still reach the listeners.
        if (content.AnchoredPosition != lastNotified) Notify();
    }

    private void Notify()
    {
        lastNotified = Content?.AnchoredPosition ?? Vector2.Zero;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        var hidden = Get(rawContentSize, axis) - Get(viewMax - viewMin, axis);
        var rawMin = RawContentMin(axis);
        if (hidden <= 0) return Get(viewMin, axis) > rawMin ? 1 : 0;
        return (Get(viewMin, axis) - rawMin) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        UpdateBounds();
        var hidden = Get(rawContentSize, axis) - Get(viewMax - viewMin, axis);
        var desiredMin = Get(viewMin, axis) - value * hidden;
        var delta = desiredMin - RawContentMin(axis);
        var pos = Content.AnchoredPosition;
        Set(ref pos, axis, Get(pos, axis) + delta);
        ContentPosition = pos;
    }

    private float RawContentMin(int axis)
    {
        // Bounds are padded when the content is smaller than the view; undo that here.
        var pad = Get(contentMax - contentMin, axis) - Get(rawContentSize, axis);
        var pivot = Content != null ? Get(Content.Pivot, axis) : 0.5f;
        return Get(contentMin, axis) + pad * pivot;
    }

    /// <summary>View and content rectangles in the viewport's space; content at least as large as the view.</summary>
    private void UpdateBounds()
    {
        viewMin = viewMax = contentMin = contentMax = rawContentSize = Vector2.Zero;
        if (View is not { } view || Content is not { IsDestroyed: false } content) return;
        view.EnsureLayout();
        content.EnsureLayout();
        viewMin = view.LocalMin;
        viewMax = view.LocalMax;
        if (!Matrix3x2.Invert(view.World2D(), out var inv)) return;
        var m = content.World2D() * inv;
        var a = Vector2.Transform(content.LocalMin, m);
        var b = Vector2.Transform(content.LocalMax, m);
        contentMin = Vector2.Min(a, b);
        contentMax = Vector2.Max(a, b);
        rawContentSize = contentMax - contentMin;
        var excess = (viewMax - viewMin) - rawContentSize;
        if (excess.X > 0) { contentMin.X -= excess.X * content.Pivot.X; contentMax.X += excess.X * (1 - content.Pivot.X); }
        if (excess.Y > 0) { contentMin.Y -= excess.Y * content.Pivot.Y; contentMax.Y += excess.Y * (1 - content.Pivot.Y); }
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to sit within its edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovement.Unrestricted) return offset;
        var min = contentMin + delta;
        var max = contentMax + delta;
        if (Horizontal)
        {
            if (min.X > viewMin.X) offset.X = viewMin.X - min.X;
            else if (max.X < viewMax.X) offset.X = viewMax.X - max.X;
        }
        if (Vertical)
        {
            if (max.Y < viewMax.Y) offset.Y = viewMax.Y - max.Y;
            else if (min.Y > viewMin.Y) offset.Y = viewMin.Y - min.Y;
        }
        return offset;
    }

    /// <summary>Pulling past an edge by <paramref name="over"/> shows less and less, never more than the view's size.</summary>
    private static float Rubber(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
}
