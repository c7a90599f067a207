using System.Numerics;

namespace Salvo.Engine;

/// <summary>
/// Runs the tweens of one world, once a frame after the routines. Tweens on unscaled time keep going
/// while the time scale is 0. A tween whose target (or animated object) is destroyed is killed
/// without touching it again.
/// </summary>
public sealed class TweenManager
{
    private readonly World world;
    private readonly List<Tween> tweens = new();

    internal TweenManager(World world) { this.world = world; }

    public World World => world;

    /// <summary>Ease given to new tweeners (sequences start linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens alive at the top level (not inside sequences), paused ones included.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (int i = 0; i < tweens.Count; i++) if (IsRoot(tweens[i])) n++;
            return n;
        }
    }

    internal void Tick(float dt, float unscaledDt)
    {
        // Tweens made during this pass start next frame.
        var count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!IsRoot(t) || !t.isPlaying || t.isComplete) continue;
            if (!t.TargetsAlive()) { t.KillInternal(); continue; }
            t.Advance(t.unscaled ? unscaledDt : dt, toEnd: false);
        }
        var w = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (IsRoot(t)) tweens[w++] = t;
        }
        tweens.RemoveRange(w, tweens.Count - w);
    }

    private static bool IsRoot(Tween t) => t.isActive && t.parent == null;

    internal T Register<T>(T tween, float duration, bool isSequence = false) where T : Tween
    {
        if (float.IsNaN(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a duration cannot be negative");
        tween.manager = this;
        tween.duration = duration;
        tween.ease = isSequence ? Ease.Linear : DefaultEase;
        tweens.Add(tween);
        return tween;
    }

    // ---- Making tweens ----

    public Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Register(new ValueTweener<float>(new DelegateAccessor<float>(getter, setter), null, endValue), duration);

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Register(new ValueTweener<Vector2>(new DelegateAccessor<Vector2>(getter, setter), null, endValue), duration);

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Register(new ValueTweener<Vector3>(new DelegateAccessor<Vector3>(getter, setter), null, endValue), duration);

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Register(new ValueTweener<Color>(new DelegateAccessor<Color>(getter, setter), null, endValue), duration);

    /// <summary>A rotation along the shorter arc.</summary>
    public Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Register(new ValueTweener<Quaternion>(new DelegateAccessor<Quaternion>(getter, setter), null, endValue), duration);

    /// <summary>Fades only the alpha of a colour; the other channels stay free for other tweens.</summary>
    public Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        Register(new ValueTweener<float>(new DelegateAlphaAccessor(getter, setter), null, endAlpha), duration);

    /// <summary>A value from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> each frame.</summary>
    public Tweener<float> Float(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var value = from;
        return To(() => value, v => { value = v; onValue(v); }, to, duration);
    }

    public Sequence Sequence() => Register(new Sequence(), 0, isSequence: true);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds.</summary>
    public Sequence DelayedCall(float delay, Action callback, bool unscaled = false)
    {
        var s = Sequence().AppendInterval(Math.Max(0, delay)).AppendCallback(callback);
        s.unscaled = unscaled;
        return s;
    }

    internal Tweener<Vector3> Vector(Transform t, TransformVectorAccessor accessor, Vector3 end, float duration) =>
        Target(Register(new ValueTweener<Vector3>(accessor, t, end), duration), t);

    internal Tweener<float> Axis(Transform t, TransformValue kind, int axis, float end, float duration) =>
        Target(Register(new ValueTweener<float>(TransformAxisAccessor.For(kind, axis), t, end), duration), t);

    internal static T Target<T>(T tween, object target) where T : Tween
    {
        tween.target = target;
        return tween;
    }

    // ---- Controlling tweens by target or id (top-level tweens only) ----

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int KillTweensOf(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        // Tweens made by callbacks on the way are left alone.
        var count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!IsRoot(t) || !ReferenceEquals(t.target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills every tween with the given id; returns how many.</summary>
    public int KillById(object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        var n = 0;
        var count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!IsRoot(t) || !Equals(t.id, id)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public int KillAll(bool complete = false)
    {
        var n = 0;
        var count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!IsRoot(t)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public int CompleteTweensOf(object target) => ForTarget(target, static t => t.Complete());
    public int PauseTweensOf(object target) => ForTarget(target, static t => t.Pause());
    public int PlayTweensOf(object target) => ForTarget(target, static t => t.Play());

    /// <summary>Whether a live, playing tween has <paramref name="target"/> as its target.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (IsRoot(t) && ReferenceEquals(t.target, target) && t.IsPlaying) return true;
        }
        return false;
    }

    /// <summary>Adds the live top-level tweens of <paramref name="target"/> to <paramref name="into"/>.</summary>
    public int TweensOf(object target, List<Tween> into)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(into);
        var n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (IsRoot(t) && ReferenceEquals(t.target, target)) { into.Add(t); n++; }
        }
        return n;
    }

    private int ForTarget(object target, Action<Tween> action)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        // Tweens made by callbacks on the way are left alone.
        var count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!IsRoot(t) || !ReferenceEquals(t.target, target)) continue;
            action(t);
            n++;
        }
        return n;
    }
}
