using System.Numerics;

namespace Salvo.Engine;

/// <summary>
/// The layout rectangle of a UI object, with the original engine's meaning for every number
/// so layouts port unchanged: canvas units, y up, anchors and pivot as fractions of the parent
/// rectangle from its bottom-left corner.
/// <list type="bullet">
/// <item>The anchors mark a region of the parent: <c>parentMin + parentSize * anchor</c>.</item>
/// <item><see cref="SizeDelta"/> is what the rectangle adds to the distance between its anchors
/// (so with equal anchors it is the size, with stretched anchors it is the margin sum, negative).</item>
/// <item><see cref="AnchoredPosition"/> is where the pivot sits relative to the reference point,
/// the point between the anchors at the pivot's fraction. Positive y moves up on screen.</item>
/// </list>
/// The transform stays the source of truth for position (a tween of LocalPosition moves the
/// rectangle); this component keeps LocalPosition = reference point + anchored position and
/// shifts it when the parent's size changes, so anchored positions survive screen resizes.
/// Local scale and the rotation about Z come from the transform. Screen results are pixels
/// from the top-left corner, y down. A new rect starts at anchored position 0: place it with
/// <see cref="AnchoredPosition"/>, not LocalPosition, before its first layout. Re-parenting keeps
/// the anchored layout, or the world position when the transform is asked to keep it.
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 anchoredPosition;

    // Layout state from the last sync.
    private Vector2 size;
    private Vector2 appliedRef;
    private Vector3 lastWritten;
    private Transform? syncedParent;
    private bool synced;
    private int syncPass = -1;
    private Transform? cachedParentTransform;
    private UIRect? cachedParentRect;

    internal Canvas? Canvas;
    internal Graphic? Graphic;

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }
    public Vector2 Pivot { get => pivot; set => pivot = value; }
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }

    public Vector2 AnchoredPosition
    {
        get
        {
            var local = Transform.LocalPosition;
            if (synced && !SameXY(local, lastWritten))
                return new Vector2(local.X, local.Y) - (Transform.Parent == syncedParent ? appliedRef : ComputeRef());
            return anchoredPosition;
        }
        set
        {
            anchoredPosition = value;
            var local = Transform.LocalPosition;
            var target = new Vector3(appliedRef + value, local.Z);
            lastWritten = target;
            synced = true;
            syncedParent = Transform.Parent;
            if (target != local) Transform.LocalPosition = target;
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var ap = AnchoredPosition;
            var delta = value - (ap - sizeDelta * pivot);
            sizeDelta -= delta;
            AnchoredPosition = ap + delta * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var ap = AnchoredPosition;
            var delta = value - (ap + sizeDelta * (Vector2.One - pivot));
            sizeDelta += delta;
            AnchoredPosition = ap + delta * pivot;
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size { get { EnsureLayout(); return size; } }
    /// <summary>Lower-left corner in the rectangle's own space (relative to the pivot, y up).</summary>
    public Vector2 LocalMin => -pivot * Size;
    public Vector2 LocalMax => (Vector2.One - pivot) * Size;

    /// <summary>The canvas this rectangle is drawn on (nearest above, or its own).</summary>
    public Canvas? GetCanvas()
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    /// <summary>Sets <see cref="SizeDelta"/> so the rectangle gets this size with its current anchors.</summary>
    public void SetSize(Vector2 newSize)
    {
        var parentSize = ParentRect is { } p ? p.Size : Vector2.Zero;
        sizeDelta = newSize - parentSize * (anchorMax - anchorMin);
    }

    /// <summary>Anchors at 0..1 and zero offsets: fills the parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    public void SetAnchors(Vector2 min, Vector2 max) { anchorMin = min; anchorMax = max; }

    /// <summary>Maps a point of the rectangle's own space to screen pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        EnsureLayout();
        return WorldToScreen(Vector2.Transform(local, World2D()));
    }

    /// <summary>Maps screen pixels into the rectangle's own space; false when the rectangle is degenerate (zero scale).</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        EnsureLayout();
        if (!Matrix3x2.Invert(World2D(), out var inv)) { local = default; return false; }
        local = Vector2.Transform(ScreenToWorld(screen), inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) =>
        ScreenToLocal(screen, out var p) && InsideLocal(p);

    /// <summary>Screen position of the pivot.</summary>
    public Vector2 ScreenPosition => LocalToScreen(Vector2.Zero);

    /// <summary>Axis-aligned screen bounds of the rectangle, in pixels from the top-left.</summary>
    public RectF ScreenRect
    {
        get
        {
            EnsureLayout();
            return BoundsOf(World2D(), LocalMinRaw, size, World.Screen.Height);
        }
    }

    /// <summary>Brings this rectangle's layout (and its parents') up to date now.</summary>
    public void EnsureLayout() => Sync(World.UI.NextPass());

    // --- internals used by the UI system ---

    internal Vector2 LocalMinRaw => -pivot * size;
    internal Vector2 RawSize => size;

    internal bool InsideLocal(Vector2 p)
    {
        var min = LocalMinRaw;
        return p.X >= min.X && p.Y >= min.Y && p.X <= min.X + size.X && p.Y <= min.Y + size.Y;
    }

    internal UIRect? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            // A missing rect is looked up again each time: the parent may get one later.
            if (p != cachedParentTransform || cachedParentRect == null || cachedParentRect.IsDestroyed)
            {
                cachedParentTransform = p;
                cachedParentRect = p?.GameObject.GetComponent<UIRect>();
            }
            return cachedParentRect;
        }
    }

    /// <summary>The 2D part of the transform's world matrix (canvas space to y-up screen pixels).</summary>
    internal Matrix3x2 World2D()
    {
        var m = Transform.LocalToWorldMatrix;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }

    internal Vector2 WorldToScreen(Vector2 w) => new(w.X, World.Screen.Height - w.Y);
    internal Vector2 ScreenToWorld(Vector2 s) => new(s.X, World.Screen.Height - s.Y);

    internal static RectF BoundsOf(in Matrix3x2 m, Vector2 min, Vector2 sz, float screenHeight)
    {
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(min + new Vector2(sz.X, 0), m);
        var c = Vector2.Transform(min + sz, m);
        var d = Vector2.Transform(min + new Vector2(0, sz.Y), m);
        var x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(x0, screenHeight - y1, x1 - x0, y1 - y0);
    }

    private Vector2 ComputeRef()
    {
        var parent = ParentRect;
        if (parent == null) return Vector2.Zero;
        var ps = parent.size;
        return -parent.pivot * ps + ps * Vector2.Lerp(anchorMin, anchorMax, pivot);
    }

    /// <summary>Updates size and LocalPosition from the parent chain; once per pass.</summary>
    internal void Sync(int pass)
    {
        if (syncPass == pass) return;
        syncPass = pass;
        var parent = ParentRect;
        if (parent != null) parent.Sync(pass);
        else
        {
            // A plain object in between has no size, but a rect above it still places it.
            for (var t = Transform.Parent?.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<UIRect>() is { } above) { above.Sync(pass); break; }
        }

        if (Canvas != null && Canvas.IsRootCanvas)
        {
            SyncRootCanvas();
            return;
        }

        var parentSize = parent?.size ?? Vector2.Zero;
        size = parentSize * (anchorMax - anchorMin) + sizeDelta;
        var reference = ComputeRef();
        var local = Transform.LocalPosition;
        var parentChanged = Transform.Parent != syncedParent;
        if (synced && !SameXY(local, lastWritten))
            anchoredPosition = new Vector2(local.X, local.Y) - (parentChanged ? reference : appliedRef);
        var target = new Vector3(reference + anchoredPosition, local.Z);
        if (target != local) Transform.LocalPosition = target;
        lastWritten = target;
        appliedRef = reference;
        syncedParent = Transform.Parent;
        synced = true;
    }

    private void SyncRootCanvas()
    {
        var screen = World.Screen;
        var sf = Canvas!.ComputeScale(screen.Width, screen.Height);
        size = new Vector2(screen.Width, screen.Height) / sf;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        var t = Transform;
        var pos = new Vector3(screen.Width / 2f, screen.Height / 2f, 0);
        if (Vector3.DistanceSquared(t.Position, pos) > 1e-6f) t.Position = pos;
        if (MathF.Abs(Quaternion.Dot(t.Rotation, Quaternion.Identity)) < 0.999999f) t.Rotation = Quaternion.Identity;
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        var scale = new Vector3(sf / NonZero(parentScale.X), sf / NonZero(parentScale.Y), 1f / NonZero(parentScale.Z));
        if (Vector3.DistanceSquared(t.LocalScale, scale) > 1e-10f) t.LocalScale = scale;
        lastWritten = t.LocalPosition;
        appliedRef = Vector2.Zero;
        syncedParent = t.Parent;
        synced = true;
    }

    private static float NonZero(float v) => v == 0 ? 1 : v;
    private static bool SameXY(Vector3 a, Vector3 b) => a.X == b.X && a.Y == b.Y;

    protected internal override void OnDetached()
    {
        base.OnDetached();
        Canvas = null;
        Graphic = null;
    }
}
