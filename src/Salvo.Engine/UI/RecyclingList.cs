using System.Numerics;

namespace Salvo.Engine;

/// <summary>
/// A vertical list of <see cref="Count"/> rows of equal height on the <see cref="ScrollRect"/>
/// of the same object. Only the rows in view exist (at most the view height over the row
/// pitch, plus one); as the list scrolls, rows that leave the view are moved to the newly
/// visible indices and filled again through <see cref="FillItem"/>. The list owns the layout
/// of the scroll content (pinned to the top, full width) and of the rows it places.
/// </summary>
public sealed class RecyclingList : Behaviour
{
    private sealed class Row
    {
        public required GameObject Object;
        public required UIRect Rect;
        public int Index = -1;
        public bool Stale;
    }

    private readonly List<Row> rows = new();
    private int count;
    private bool listening;
    private bool animating;
    private float animFrom, animTo, animTime, animDuration;

    /// <summary>Makes one row under the given parent (the scroll content).</summary>
    public Func<Transform, GameObject>? CreateItem { get; set; }
    /// <summary>Shows data row <c>index</c> on a row object.</summary>
    public Action<GameObject, int>? FillItem { get; set; }
    public float ItemHeight { get; set; } = 100f;
    public float Spacing { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }

    public ScrollRect? Scroll => GetComponent<ScrollRect>();

    /// <summary>Number of data rows. Setting it re-fills the visible rows.</summary>
    public int Count
    {
        get => count;
        set
        {
            count = Math.Max(0, value);
            LayoutContent();
            // A shorter list must not leave the view scrolled past its new end.
            if (Scroll is { Content: { } } scroll && scroll.ContentPosition.Y > MaxScroll())
            {
                scroll.StopMovement();
                scroll.ContentPosition = new Vector2(scroll.ContentPosition.X, MaxScroll());
            }
            Refresh();
        }
    }

    /// <summary>Row objects made so far (visible or parked).</summary>
    public int InstantiatedCount => rows.Count;

    /// <summary>The row object showing data row <paramref name="index"/>, if it is in view.</summary>
    public GameObject? GetVisibleRow(int index)
    {
        foreach (var r in rows) if (r.Index == index && r.Object.ActiveSelf) return r.Object;
        return null;
    }

    /// <summary>Data indices currently shown, in no particular order.</summary>
    public void GetVisibleIndices(List<int> into)
    {
        foreach (var r in rows) if (r.Index >= 0) into.Add(r.Index);
    }

    /// <summary>Fills every visible row again (the data changed).</summary>
    public void Refresh()
    {
        foreach (var r in rows) r.Stale = true;
        LayoutContent();
        UpdateRows();
    }

    /// <summary>Scrolls so row <paramref name="index"/> is at the top (as far as the content allows), at once or over <paramref name="duration"/> seconds.</summary>
    public void ScrollTo(int index, float duration = 0f)
    {
        if (Scroll is not { Content: { } } scroll) return;
        LayoutContent();
        var target = Mathf.Clamp(PaddingTop + Math.Clamp(index, 0, Math.Max(0, count - 1)) * Pitch, 0, MaxScroll());
        scroll.StopMovement();
        if (duration <= 0f)
        {
            animating = false;
            scroll.ContentPosition = new Vector2(scroll.ContentPosition.X, target);
            UpdateRows();
            return;
        }
        animating = true;
        animFrom = scroll.ContentPosition.Y;
        animTo = target;
        animTime = 0;
        animDuration = duration;
    }

    private float Pitch => ItemHeight + Spacing;

    private float ContentHeight => count == 0 ? PaddingTop + PaddingBottom : PaddingTop + count * ItemHeight + (count - 1) * Spacing + PaddingBottom;

    private float ViewHeight()
    {
        var scroll = Scroll;
        var view = scroll?.Viewport ?? GetComponent<UIRect>();
        return view?.Size.Y ?? 0;
    }

    private float MaxScroll() => MathF.Max(0, ContentHeight - ViewHeight());

    private void LayoutContent()
    {
        if (Scroll?.Content is not { IsDestroyed: false } content) return;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, ContentHeight);
    }

    protected override void OnEnable()
    {
        if (Scroll is { } s && !listening) { s.OnValueChanged.AddListener(OnScrolled); listening = true; }
    }

    protected override void OnDisable()
    {
        if (Scroll is { } s && listening) s.OnValueChanged.RemoveListener(OnScrolled);
        listening = false;
    }

    private void OnScrolled(Vector2 _) => UpdateRows();

    protected override void LateUpdate()
    {
        if (animating && Scroll is { Content: { } } scroll)
        {
            if (scroll.IsDragging) animating = false;
            else
            {
                animTime += World.Time.UnscaledDeltaTime;
                var t = animDuration <= 0 ? 1f : Mathf.Clamp01(animTime / animDuration);
                var eased = 1f - (1f - t) * (1f - t) * (1f - t);
                scroll.StopMovement();
                scroll.ContentPosition = new Vector2(scroll.ContentPosition.X, Mathf.LerpUnclamped(animFrom, animTo, eased));
                if (t >= 1f) animating = false;
            }
        }
        UpdateRows();
    }

    private void UpdateRows()
    {
        if (Scroll?.Content is not { IsDestroyed: false } content) return;
        int first = 0, last = -1;
        if (count > 0 && ItemHeight > 0)
        {
            var top = content.AnchoredPosition.Y;
            var viewH = ViewHeight();
            first = Math.Clamp((int)MathF.Floor((top - PaddingTop) / Pitch), 0, count - 1);
            last = Math.Min(count - 1, (int)MathF.Ceiling((top + viewH - PaddingTop) / Pitch) - 1);
        }

        foreach (var r in rows)
            if (r.Index < first || r.Index > last) r.Index = -1;

        for (int i = first; i <= last; i++)
        {
            Row? row = null;
            foreach (var r in rows) if (r.Index == i) { row = r; break; }
            if (row != null)
            {
                if (row.Stale) Fill(row, i);
                continue;
            }
            foreach (var r in rows) if (r.Index < 0) { row = r; break; }
            row ??= MakeRow(content);
            if (row == null) return;
            Fill(row, i);
        }

        foreach (var r in rows)
            if (r.Index < 0 && r.Object.ActiveSelf) r.Object.SetActive(false);
    }

    private Row? MakeRow(UIRect content)
    {
        if (CreateItem == null) return null;
        var go = CreateItem(content.Transform);
        if (go.Transform.Parent != content.Transform) go.Transform.SetParent(content.Transform, false);
        var rect = go.GetComponent<UIRect>() ?? go.AddComponent<UIRect>();
        var row = new Row { Object = go, Rect = rect };
        rows.Add(row);
        return row;
    }

    private void Fill(Row row, int index)
    {
        row.Index = index;
        row.Stale = false;
        var rect = row.Rect;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, ItemHeight);
        rect.AnchoredPosition = new Vector2(0, -(PaddingTop + index * Pitch));
        if (!row.Object.ActiveSelf) row.Object.SetActive(true);
        try { FillItem?.Invoke(row.Object, index); }
        catch (Exception e) { Log.Exception(e); }
    }
}
