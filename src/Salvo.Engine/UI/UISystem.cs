using System.Numerics;

namespace Salvo.Engine;

/// <summary>
/// The world's UI: keeps the canvases, lays them out, sends pointer events to the UI objects
/// and turns the canvases into draw commands for the host.
/// <para>
/// Drawing order is canvas order (sorting layer, then sort order, then creation) and, inside a
/// canvas, hierarchy order: a parent before its children, earlier siblings before later ones,
/// so later siblings are on top. The pointer hits the top-most raycast-target graphic; events
/// then go to the nearest object up the hierarchy that handles them. Inactive objects,
/// disabled components, and graphics under a CanvasGroup that does not block raycasts are skipped.
/// </para>
/// </summary>
public sealed class UISystem
{
    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> drawRoots = new();
    private readonly List<Entry> entries = new();
    private readonly PointerEventData ev = new();
    private int registrations;
    private int pass;
    private bool pressActive;
    private GameObject? pointerEnter;
    private GameObject? selected;

    private struct Entry
    {
        public Graphic Graphic;
        public UIRect Rect;
        public float Alpha;
        public bool Blocks;
        public bool HasClip;
        public RectF Clip;
    }

    private struct VisitState
    {
        public float Alpha;
        public bool Blocks;
        public bool HasClip;
        public RectF Clip;
        public bool Raycast;
    }

    internal UISystem(World world) { this.world = world; }

    /// <summary>Font metrics for text layout; the host replaces the estimate with its font.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = EstimatedTextMeasurer.Instance;
    /// <summary>Sprite sizes for <see cref="Image.SetNativeSize"/>; none until the host or resources set it.</summary>
    public ISpriteSizeSource? SpriteSizes { get; set; }
    /// <summary>Pixels the pointer must travel while pressed before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The pointer as the UI saw it in the last event pass.</summary>
    public PointerEventData Pointer => ev;
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The selected control (an input field being edited, the last pressed button).</summary>
    public GameObject? Selected => selected is { IsDestroyed: false } ? selected : null;

    internal float ScreenHeight => world.Screen.Height;
    internal int NextPass() => ++pass;

    internal void Register(Canvas c)
    {
        c.RegistrationIndex = registrations++;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    // --- building ---

    /// <summary>A new root object with a canvas (and its rect).</summary>
    public Canvas CreateCanvas(string name, int sortOrder = 0, Transform? parent = null)
    {
        var go = world.CreateObject(name, parent);
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A new UI object under <paramref name="parent"/>, with a rect.</summary>
    public UIRect CreateRect(string name, Transform? parent) => world.CreateObject(name, parent).AddComponent<UIRect>();

    /// <summary>A new UI object under <paramref name="parent"/> carrying a rect and a <typeparamref name="T"/>.</summary>
    public T Create<T>(string name, Transform? parent) where T : Component, new()
    {
        var go = world.CreateObject(name, parent);
        if (go.GetComponent<UIRect>() == null) go.AddComponent<UIRect>();
        return go.AddComponent<T>();
    }

    // --- queries ---

    /// <summary>True when a raycast-target graphic that blocks the pointer is under it.</summary>
    public bool IsPointerOverUI() => IsPointerOverUI(world.Input.PointerPosition);

    public bool IsPointerOverUI(Vector2 screenPoint) => Raycast(screenPoint) != null;

    /// <summary>The object of the top-most raycast-target graphic at a screen point.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        Rebuild();
        return HitTest(screenPoint);
    }

    /// <summary>
    /// Appends draw commands for every active canvas, bottom to top, in screen pixels. The
    /// host draws them in order. Text commands are single lines (or single-colour pieces of
    /// lines), placed by their Rect.
    /// </summary>
    public void BuildDrawList(List<UIDrawCommand> into)
    {
        Rebuild();
        var h = ScreenHeight;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.HasClip)
            {
                var b = UIRect.BoundsOf(e.Rect.World2D(), e.Rect.LocalMinRaw, e.Rect.RawSize, h);
                var cut = b.Intersect(e.Clip);
                if (cut.Width <= 0 || cut.Height <= 0) continue;
            }
            e.Graphic.Emit(into, e.Rect, e.Alpha, e.HasClip ? e.Clip : null, this);
        }
    }

    public void SetSelected(GameObject? go)
    {
        if (go == selected) return;
        var old = selected;
        selected = go;
        if (old is { IsDestroyed: false }) Execute(old, DeselectFn);
        if (go is { IsDestroyed: false } && selected == go) Execute(go, SelectFn);
    }

    // --- layout and ordering ---

    private void Rebuild()
    {
        var p = NextPass();
        entries.Clear();
        drawRoots.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled && (c.OverrideSorting || c.IsRootCanvas)) drawRoots.Add(c);
        }
        // Few canvases: a stable insertion sort keeps creation order among equals.
        for (int i = 1; i < drawRoots.Count; i++)
        {
            var c = drawRoots[i];
            int j = i - 1;
            while (j >= 0 && Compare(drawRoots[j], c) > 0) { drawRoots[j + 1] = drawRoots[j]; j--; }
            drawRoots[j + 1] = c;
        }
        for (int i = 0; i < drawRoots.Count; i++)
        {
            var root = drawRoots[i];
            var st = new VisitState { Alpha = 1f, Blocks = true, Raycast = root.RaycastEnabled };
            if (root.Transform.Parent != null && !root.IsRootCanvas) Inherit(root.Transform.Parent, ref st, p);
            Visit(root.GameObject, root, st, p);
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        if (a.SortingLayer != b.SortingLayer) return a.SortingLayer.CompareTo(b.SortingLayer);
        if (a.SortOrder != b.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
        return a.RegistrationIndex.CompareTo(b.RegistrationIndex);
    }

    /// <summary>Groups and masks above a separately sorted nested canvas still apply to it.</summary>
    private static void Inherit(Transform from, ref VisitState st, int p)
    {
        var ignoreRest = false;
        for (var t = from; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                if (c is CanvasGroup g && g.Enabled && !ignoreRest)
                {
                    st.Alpha *= g.Alpha;
                    st.Blocks &= g.BlocksRaycasts;
                    if (g.IgnoreParentGroups) ignoreRest = true;
                }
                else if (c is RectMask m && m.Enabled && t.GameObject.GetComponent<UIRect>() is { } r)
                {
                    r.Sync(p);
                    var b = UIRect.BoundsOf(r.World2D(), r.LocalMinRaw, r.RawSize, r.World.Screen.Height);
                    st.Clip = st.HasClip ? st.Clip.Intersect(b) : b;
                    st.HasClip = true;
                }
                else if (c is Canvas cv && cv.Enabled && !cv.RaycastEnabled) st.Raycast = false;
            }
        }
    }

    private void Visit(GameObject go, Canvas root, VisitState st, int p)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        UIRect? rect = null;
        var mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case Canvas cv when cv != root && cv.Enabled:
                    if (cv.OverrideSorting) return; // drawn at its own place in the canvas order
                    if (!cv.RaycastEnabled) st.Raycast = false;
                    break;
                case UIRect r:
                    rect = r;
                    break;
                case CanvasGroup g when g.Enabled:
                    if (g.IgnoreParentGroups) { st.Alpha = g.Alpha; st.Blocks = g.BlocksRaycasts; }
                    else { st.Alpha *= g.Alpha; st.Blocks &= g.BlocksRaycasts; }
                    break;
                case RectMask m when m.Enabled:
                    mask = true;
                    break;
                case Selectable s when s.IsActiveAndEnabled:
                    s.RefreshVisuals();
                    break;
            }
        }
        if (rect != null)
        {
            rect.Sync(p);
            if (mask)
            {
                var b = UIRect.BoundsOf(rect.World2D(), rect.LocalMinRaw, rect.RawSize, ScreenHeight);
                st.Clip = st.HasClip ? st.Clip.Intersect(b) : b;
                st.HasClip = true;
            }
            if (rect.Graphic is { } g && !g.IsDestroyed && g.IsActiveAndEnabled)
                entries.Add(new Entry { Graphic = g, Rect = rect, Alpha = st.Alpha, Blocks = st.Blocks && st.Raycast, HasClip = st.HasClip, Clip = st.Clip });
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).GameObject, root, st, p);
    }

    private GameObject? HitTest(Vector2 screen)
    {
        var world2 = new Vector2(screen.X, ScreenHeight - screen.Y);
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (!e.Blocks || !e.Graphic.RaycastTarget) continue;
            if (e.HasClip && !e.Clip.Contains(screen)) continue;
            if (!Matrix3x2.Invert(e.Rect.World2D(), out var inv)) continue;
            if (e.Rect.InsideLocal(Vector2.Transform(world2, inv))) return e.Graphic.GameObject;
        }
        return null;
    }

    // --- events ---

    internal void ProcessInput()
    {
        var input = world.Input;
        Rebuild();
        var pos = input.PointerPosition;
        ev.Position = pos;
        ev.Delta = input.PointerDelta;
        ev.ScrollDelta = input.WheelDelta;
        var hit = HitTest(pos);
        ev.Hovered = hit;

        UpdateHover(hit);
        if (input.PointerPressed) Press(hit, pos);
        if (pressActive) Drag(pos);
        if (input.PointerReleased && pressActive) Release(hit);
        if (input.WheelDelta != 0 && hit != null) ExecuteUp(hit, ScrollFn);
    }

    private void UpdateHover(GameObject? target)
    {
        if (pointerEnter is { IsDestroyed: true }) pointerEnter = null;
        if (target == pointerEnter) return;
        var common = CommonAncestor(pointerEnter, target);
        for (var t = pointerEnter?.Transform; t != null && t != common; t = t.Parent) Execute(t.GameObject, ExitFn);
        pointerEnter = target;
        for (var t = target?.Transform; t != null && t != common; t = t.Parent) Execute(t.GameObject, EnterFn);
    }

    private static Transform? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var x = a.Transform; x != null; x = x.Parent)
            for (var y = b.Transform; y != null; y = y.Parent)
                if (x == y) return x;
        return null;
    }

    private void Press(GameObject? hit, Vector2 pos)
    {
        pressActive = true;
        ev.PressPosition = pos;
        ev.EligibleForClick = true;
        ev.Dragging = false;
        ev.UseDragThreshold = true;
        ev.RawPointerPress = hit;

        // Pressing anything that cannot take the selection drops the current one.
        if (FindHandler<ISelectHandler>(hit) != Selected) SetSelected(null);

        ev.PointerPress = ExecuteUp(hit, DownFn) ?? FindHandler<IPointerClickHandler>(hit);
        ev.PointerDrag = FindHandler<IDragHandler>(hit);
        if (ev.PointerDrag != null) Execute(ev.PointerDrag, InitDragFn);
    }

    private void Drag(Vector2 pos)
    {
        var drag = ev.PointerDrag;
        if (drag == null || drag.IsDestroyed) return;
        var moving = ev.Delta.LengthSquared() > 0;
        if (!ev.Dragging && moving
            && (!ev.UseDragThreshold || Vector2.DistanceSquared(pos, ev.PressPosition) >= DragThreshold * DragThreshold))
        {
            ev.Dragging = true;
            Execute(drag, BeginDragFn);
        }
        if (!ev.Dragging || !moving) return;
        // A drag taken by another object (a list under a button) cancels the press: no click.
        if (ev.PointerPress != null && ev.PointerPress != drag)
        {
            Execute(ev.PointerPress, UpFn);
            ev.EligibleForClick = false;
            ev.PointerPress = null;
            ev.RawPointerPress = null;
        }
        Execute(drag, DragFn);
    }

    private void Release(GameObject? hit)
    {
        pressActive = false;
        var press = ev.PointerPress;
        if (press != null) Execute(press, UpFn);
        var clickTarget = FindHandler<IPointerClickHandler>(hit);
        if (press != null && press == clickTarget && ev.EligibleForClick) Execute(press, ClickFn);
        else if (ev.PointerDrag != null && ev.Dragging) ExecuteUp(hit, DropFn);
        if (ev.PointerDrag != null && ev.Dragging) Execute(ev.PointerDrag, EndDragFn);
        ev.PointerPress = null;
        ev.RawPointerPress = null;
        ev.PointerDrag = null;
        ev.Dragging = false;
        ev.EligibleForClick = false;
    }

    private static bool IsLive(Component c) =>
        !c.IsDestroyed && (c is Behaviour b ? b.IsActiveAndEnabled : c.GameObject.ActiveInHierarchy);

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && IsLive(comps[i])) return true;
        return false;
    }

    /// <summary>The nearest object at or above <paramref name="go"/> with a live <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class
    {
        if (go == null || go.IsDestroyed) return null;
        for (var t = go.Transform; t != null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private bool Execute<T>(GameObject? go, Action<T, PointerEventData> fn) where T : class
    {
        if (go == null || go.IsDestroyed) return false;
        var comps = go.Components;
        var any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !IsLive(comps[i])) continue;
            any = true;
            try { fn(h, ev); }
            catch (Exception e) { Log.Exception(e); }
        }
        return any;
    }

    private GameObject? ExecuteUp<T>(GameObject? go, Action<T, PointerEventData> fn) where T : class
    {
        var h = FindHandler<T>(go);
        if (h != null) Execute(h, fn);
        return h;
    }

    private static readonly Action<IPointerEnterHandler, PointerEventData> EnterFn = static (h, e) => h.OnPointerEnter(e);
    private static readonly Action<IPointerExitHandler, PointerEventData> ExitFn = static (h, e) => h.OnPointerExit(e);
    private static readonly Action<IPointerDownHandler, PointerEventData> DownFn = static (h, e) => h.OnPointerDown(e);
    private static readonly Action<IPointerUpHandler, PointerEventData> UpFn = static (h, e) => h.OnPointerUp(e);
    private static readonly Action<IPointerClickHandler, PointerEventData> ClickFn = static (h, e) => h.OnPointerClick(e);
    private static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitDragFn = static (h, e) => h.OnInitializePotentialDrag(e);
    private static readonly Action<IBeginDragHandler, PointerEventData> BeginDragFn = static (h, e) => h.OnBeginDrag(e);
    private static readonly Action<IDragHandler, PointerEventData> DragFn = static (h, e) => h.OnDrag(e);
    private static readonly Action<IEndDragHandler, PointerEventData> EndDragFn = static (h, e) => h.OnEndDrag(e);
    private static readonly Action<IDropHandler, PointerEventData> DropFn = static (h, e) => h.OnDrop(e);
    private static readonly Action<IScrollHandler, PointerEventData> ScrollFn = static (h, e) => h.OnScroll(e);
    private static readonly Action<ISelectHandler, PointerEventData> SelectFn = static (h, _) => h.OnSelect();
    private static readonly Action<IDeselectHandler, PointerEventData> DeselectFn = static (h, _) => h.OnDeselect();
}
