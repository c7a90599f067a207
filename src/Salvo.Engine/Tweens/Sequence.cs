namespace Salvo.Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks. Tweens put in it belong to it and run on its clock;
/// it can be delayed, looped (also as a yoyo, running everything backwards) and eased as a whole.
/// Its content is fixed once it starts playing. Callbacks fire when the play head passes them, in time
/// order (ties in the order they were added); on the backward loops of a yoyo they fire again as the
/// head passes them going back. Incremental loops replay like Restart.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public double Start;
        public double Length;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Item> items = new();
    private double lastAddedStart;
    // Play head inside a loop; -1 before the loop's first render, so callbacks at 0 fire.
    private double head = -1;

    internal Sequence() { }

    /// <summary>Adds a tween at the end.</summary>
    public Sequence Append(Tween tween) => Insert((float)duration, tween);

    /// <summary>Adds a tween at the start, pushing everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        CheckAdd(tween);
        Shift(tween.NestedLength);
        return AddTween(0, tween);
    }

    /// <summary>Adds a tween starting with the last tween or callback added.</summary>
    public Sequence Join(Tween tween) => Insert((float)lastAddedStart, tween);

    /// <summary>Adds a tween starting at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        CheckAdd(tween);
        return AddTween(Math.Max(0, atPosition), tween);
    }

    /// <summary>Adds a pause at the end.</summary>
    public Sequence AppendInterval(float interval)
    {
        CheckOpen();
        if (interval > 0) duration += interval;
        return this;
    }

    /// <summary>Adds a pause at the start, pushing everything later.</summary>
    public Sequence PrependInterval(float interval)
    {
        CheckOpen();
        if (interval > 0) Shift(interval);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback((float)duration, callback);

    public Sequence PrependCallback(Action callback) => InsertCallback(0, callback);

    /// <summary>Calls <paramref name="callback"/> when the play head reaches <paramref name="atPosition"/>.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckOpen();
        var at = Math.Max(0, atPosition);
        Add(new Item { Start = at, Callback = callback });
        if (at > duration) duration = at;
        return this;
    }

    private void CheckOpen()
    {
        if (!isActive) throw new InvalidOperationException("the sequence was killed");
        if (started) throw new InvalidOperationException("a sequence cannot change once it has started");
    }

    private void CheckAdd(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        if (tween == this) throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        for (var p = parent; p != null; p = p.parent)
            if (p == tween) throw new ArgumentException("a sequence cannot contain its own parent", nameof(tween));
        if (tween.parent != null) throw new InvalidOperationException("the tween already belongs to a sequence");
        if (!tween.isActive) throw new InvalidOperationException("the tween was killed");
        if (tween.started) throw new InvalidOperationException("the tween has already started playing");
    }

    private Sequence AddTween(double at, Tween tween)
    {
        // The manager drops it from its own list; from now on only this sequence moves it.
        tween.parent = this;
        tween.isPlaying = true;
        Add(new Item { Start = at, Length = tween.NestedLength, Tween = tween });
        duration = Math.Max(duration, at + tween.NestedLength);
        return this;
    }

    private void Add(Item item)
    {
        // Kept in time order, stable for equal times.
        var i = items.Count;
        while (i > 0 && items[i - 1].Start > item.Start) i--;
        items.Insert(i, item);
        lastAddedStart = item.Start;
    }

    private void Shift(double by)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            it.Start += by;
            items[i] = it;
        }
        duration += by;
        lastAddedStart += by;
    }

    internal override void Startup() { }

    internal override void Render(int loopIndex, double pos, bool silent)
    {
        var p = loopType == LoopType.Yoyo && (loopIndex & 1) == 1 ? duration - pos : pos;
        if (duration > 0 && (ease != Ease.Linear || customEase != null))
            p = Math.Clamp(EaseValue(p / duration), 0f, 1f) * duration;
        MoveTo(p, silent);
    }

    internal override void OnLoopStart(int loopIndex)
    {
        if (loopType != LoopType.Yoyo) Rewind0();
    }

    internal override void RenderStart() => Rewind0();

    // Puts every tween back at its start without callbacks, ready to play the timeline again.
    private void Rewind0()
    {
        if (head > 0) MoveTo(0, silent: true);
        head = -1;
    }

    private void MoveTo(double p, bool silent)
    {
        if (p == head) return;
        var e = epoch;
        var from = head;
        head = p;
        if (p > from)
        {
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                if (it.Start > p) break;
                if (it.Callback != null)
                {
                    if (it.Start > from && !silent) { Fire(it.Callback); if (e != epoch) return; }
                }
                else if (it.Tween!.isActive && it.Start + it.Length >= from)
                {
                    it.Tween.GotoNested(p - it.Start, forward: true, silent);
                    if (e != epoch) return;
                }
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var it = items[i];
                if (it.Start > from) continue;
                if (it.Callback != null)
                {
                    if (it.Start >= p && it.Start < from && !silent) { Fire(it.Callback); if (e != epoch) return; }
                }
                else if (it.Tween!.isActive && it.Start + it.Length >= p)
                {
                    it.Tween.GotoNested(Math.Max(0, p - it.Start), forward: false, silent);
                    if (e != epoch) return;
                }
            }
        }
    }

    internal override void OnKilled()
    {
        for (int i = 0; i < items.Count; i++) items[i].Tween?.KillInternal();
    }
}
