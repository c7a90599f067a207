namespace Salvo.Engine;

/// <summary>What a tween does when one loop ends and another begins.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every other loop runs backwards.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last one ended by the same change.</summary>
    Incremental,
}

/// <summary>
/// Something animated over time by the world's <see cref="TweenManager"/>: a value tweener or a sequence.
/// A tween plays as soon as it is made, reads its start value when its delay has passed, and by default
/// is killed when it completes. Options are set with the fluent <c>Set…</c>/<c>On…</c> extensions
/// (<see cref="TweenSettings"/>). A tween placed in a <see cref="Sequence"/> belongs to it: its own
/// controls (Kill, Pause, Complete…) are then ignored and it runs on the sequence's clock.
/// </summary>
public abstract class Tween
{
    // Slack for float time steps that should land exactly on a boundary.
    internal const double Epsilon = 1e-6;

    internal TweenManager? manager;
    internal Sequence? parent;
    internal object? target;
    internal object? id;
    // The object whose value is written; its destruction kills the tween.
    internal object? accessTarget;

    internal double duration;
    internal double delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal float easeAmplitude = float.NaN;
    internal float easePeriod;
    internal Func<float, float>? customEase;
    internal bool unscaled;
    internal bool autoKill = true;
    internal bool relative;

    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    internal bool isActive = true;
    internal bool isPlaying = true;
    internal bool isComplete;
    internal bool startupDone;
    internal bool started;
    internal double delayElapsed;
    internal double loopPos;
    internal int completedLoops;
    // Last time a parent sequence moved this tween to; -1 before it was reached.
    internal double nestedT = -1;
    // Bumped by anything that jumps or ends the tween, so a loop running callbacks can tell it must stop.
    internal int epoch;

    internal Tween() { }

    public object? Target => target;
    public object? Id => id;

    /// <summary>False once killed (by hand, by completion with auto-kill, or because its target was destroyed).</summary>
    public bool IsActive => isActive;

    /// <summary>Alive, not paused and not yet complete (a tween in its delay is playing).</summary>
    public bool IsPlaying => isActive && !isComplete && (parent == null ? isPlaying : parent.IsPlaying);

    public bool IsComplete => isComplete;

    /// <summary>True when it belongs to a sequence.</summary>
    public bool IsNested => parent != null;

    public bool IsUnscaled => unscaled;
    public float Delay => (float)delay;

    /// <summary>Seconds of one loop.</summary>
    public float Duration => (float)duration;

    /// <summary>Number of loops; -1 for endless.</summary>
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public Ease Ease => ease;
    public int CompletedLoops => completedLoops;

    /// <summary>Seconds into the current loop.</summary>
    public float Position => (float)loopPos;

    /// <summary>Delay plus all loops; infinity for endless loops.</summary>
    public float FullDuration => loops < 0 ? float.PositiveInfinity : (float)(delay + duration * Math.Max(1, loops));

    // ---- Controls ----

    /// <summary>Kills the tween; with <paramref name="complete"/> it first jumps to its end (callbacks included).</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive || parent != null) return;
        if (complete && !isComplete) Complete();
        if (isActive) KillInternal();
    }

    /// <summary>
    /// Jumps to the end and completes: the end value is set, OnStepComplete and OnComplete run, then the
    /// tween is killed unless auto-kill is off. An endless tween ends with the loop it is in.
    /// </summary>
    public void Complete()
    {
        if (!isActive || parent != null || isComplete) return;
        var e = ++epoch;
        delayElapsed = delay;
        if (!startupDone && !RunStartup()) return;
        if (!started) { started = true; Fire(onStart); if (e != epoch) return; }
        FinishLoops(loops < 0 ? completedLoops + 1 : Math.Max(1, loops));
    }

    public void Pause() { if (parent == null) isPlaying = false; }
    public void Play() { if (parent == null) isPlaying = true; }
    public void TogglePause() { if (parent == null) isPlaying = !isPlaying; }

    /// <summary>Back to the start value and plays again (start values are the ones read the first time).</summary>
    public void Restart(bool includeDelay = true) => Reset(includeDelay, play: true);

    /// <summary>Back to the start value, paused.</summary>
    public void Rewind(bool includeDelay = true) => Reset(includeDelay, play: false);

    /// <summary>A routine can yield this to wait until the tween completes or is killed.</summary>
    public YieldInstruction WaitForCompletion() => new TweenCompletionWait(this);

    // ---- Static shortcuts on the world whose frame is running (or the thread's current world) ----

    internal static TweenManager CurrentManager =>
        World.Current?.Tweens ?? throw new InvalidOperationException("no world to run tweens in");

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        CurrentManager.To(getter, setter, endValue, duration);
    public static Tweener<System.Numerics.Vector2> To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 endValue, float duration) =>
        CurrentManager.To(getter, setter, endValue, duration);
    public static Tweener<System.Numerics.Vector3> To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 endValue, float duration) =>
        CurrentManager.To(getter, setter, endValue, duration);
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        CurrentManager.To(getter, setter, endValue, duration);
    public static Tweener<System.Numerics.Quaternion> To(Func<System.Numerics.Quaternion> getter, Action<System.Numerics.Quaternion> setter, System.Numerics.Quaternion endValue, float duration) =>
        CurrentManager.To(getter, setter, endValue, duration);
    public static Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        CurrentManager.ToAlpha(getter, setter, endAlpha, duration);
    public static Tweener<float> Float(float from, float to, float duration, Action<float> onValue) =>
        CurrentManager.Float(from, to, duration, onValue);
    public static Sequence Sequence() => CurrentManager.Sequence();
    public static Sequence DelayedCall(float delay, Action callback, bool unscaled = false) =>
        CurrentManager.DelayedCall(delay, callback, unscaled);
    public static int KillTweensOf(object target, bool complete = false) => CurrentManager.KillTweensOf(target, complete);
    public static bool IsTweening(object target) => CurrentManager.IsTweening(target);

    // ---- What each kind of tween provides ----

    /// <summary>Reads start values; runs once, when the delay has passed (or at a From call).</summary>
    internal abstract void Startup();

    /// <summary>Shows the state at <paramref name="pos"/> seconds into loop <paramref name="loopIndex"/>.</summary>
    internal abstract void Render(int loopIndex, double pos, bool silent);

    /// <summary>A new loop begins (after the previous one was rendered at its end).</summary>
    internal virtual void OnLoopStart(int loopIndex) { }

    /// <summary>Shows the start state again, for a restart or rewind.</summary>
    internal virtual void RenderStart() => Render(0, 0, silent: true);

    internal virtual void OnKilled() { }

    // ---- Time ----

    internal int TotalLoops => loops < 0 ? (parent != null ? 1 : -1) : Math.Max(1, loops);

    /// <summary>Length inside a parent sequence (endless loops count once there).</summary>
    internal double NestedLength => delay + duration * (loops < 0 ? 1 : Math.Max(1, loops));

    /// <summary>Progress 0..1 through the current loop, reversed on the backward loops of a yoyo.</summary>
    internal double Direction(int loopIndex, double pos)
    {
        var x = duration > 0 ? pos / duration : 1.0;
        if (x > 1) x = 1; else if (x < 0) x = 0;
        if (loopType == LoopType.Yoyo && (loopIndex & 1) == 1) x = 1 - x;
        return x;
    }

    internal float EaseValue(double x)
    {
        if (x <= 0) return 0f;
        if (x >= 1) return 1f;
        if (customEase != null)
        {
            try { return customEase((float)x); }
            catch (Exception e) { Log.Exception(e); return (float)x; }
        }
        return Easing.Evaluate(ease, (float)x, easeAmplitude, easePeriod);
    }

    /// <summary>Moves forward by <paramref name="dt"/> seconds, running callbacks; <paramref name="toEnd"/> lands on the end.</summary>
    internal void Advance(double dt, bool toEnd)
    {
        var e = epoch;
        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay - Epsilon && !toEnd) return;
            dt = Math.Max(0, delayElapsed - delay);
            delayElapsed = delay;
        }
        if (!startupDone && !RunStartup()) return;
        if (!started) { started = true; Fire(onStart); if (e != epoch) return; }

        var total = TotalLoops;
        if (toEnd && total < 0) total = completedLoops + 1;
        if (duration <= Epsilon) { FinishLoops(total < 0 ? 1 : total); return; }

        loopPos = toEnd ? double.PositiveInfinity : loopPos + dt;
        while (loopPos >= duration - Epsilon)
        {
            if (total > 0 && completedLoops >= total - 1) { FinishLoops(total); return; }
            Render(completedLoops, duration, silent: false);
            if (e != epoch) return;
            Fire(onStepComplete);
            if (e != epoch) return;
            completedLoops++;
            loopPos = toEnd ? double.PositiveInfinity : Math.Max(0, loopPos - duration);
            OnLoopStart(completedLoops);
            if (e != epoch) return;
        }
        Render(completedLoops, loopPos, silent: false);
        if (e != epoch) return;
        Fire(onUpdate);
    }

    private void FinishLoops(int total)
    {
        var e = epoch;
        completedLoops = total - 1;
        loopPos = duration;
        Render(total - 1, duration, silent: false);
        if (e != epoch) return;
        Fire(onUpdate);
        if (e != epoch) return;
        completedLoops = total;
        Fire(onStepComplete);
        if (e != epoch) return;
        isComplete = true;
        Fire(onComplete);
        // A tween restarted from its own OnComplete lives on.
        if (e == epoch && parent == null && autoKill && isActive) KillInternal();
    }

    /// <summary>Moves to <paramref name="t"/> seconds of its nested timeline (delay and loops included).</summary>
    internal void GotoNested(double t, bool forward, bool silent)
    {
        if (!isActive) return;
        if (!TargetsAlive()) { KillInternal(); return; }
        var full = NestedLength;
        if (t > full) t = full; else if (t < 0) t = 0;
        if (forward)
        {
            if (t <= nestedT) return;
            var dt = nestedT < 0 ? t : t - nestedT;
            nestedT = t;
            if (isComplete) return;
            Advance(dt, t >= full - Epsilon);
            return;
        }
        if (t >= nestedT) return;
        nestedT = t;
        isComplete = false;
        if (!startupDone) return;
        epoch++;
        if (t < delay || duration <= 0)
        {
            delayElapsed = Math.Min(t, delay);
            completedLoops = 0;
            loopPos = 0;
            Render(0, 0, silent);
        }
        else
        {
            delayElapsed = delay;
            var local = t - delay;
            var total = TotalLoops;
            var k = (int)Math.Floor(local / duration);
            if (k >= total) k = total - 1;
            var pos = Math.Clamp(local - k * duration, 0, duration);
            completedLoops = k;
            loopPos = pos;
            Render(k, pos, silent);
        }
        if (!silent) Fire(onUpdate);
    }

    internal void Reset(bool includeDelay, bool play)
    {
        if (!isActive || parent != null) return;
        epoch++;
        if (startupDone) RenderStart();
        completedLoops = 0;
        loopPos = 0;
        delayElapsed = includeDelay ? 0 : delay;
        isComplete = false;
        isPlaying = play;
    }

    // A start value that cannot be read (a throwing getter) ends the tween, not the frame.
    private bool RunStartup()
    {
        startupDone = true;
        try { Startup(); }
        catch (Exception ex) { Log.Exception(ex); KillInternal(); return false; }
        return isActive;
    }

    internal void KillInternal()
    {
        if (!isActive) return;
        isActive = false;
        isPlaying = false;
        epoch++;
        OnKilled();
        Fire(onKill);
    }

    internal bool TargetsAlive() => IsAlive(target) && IsAlive(accessTarget);

    internal static bool IsAlive(object? o) => o switch
    {
        null => true,
        Component c => !c.IsDestroyed,
        GameObject g => !g.IsDestroyed,
        _ => true,
    };

    // A throwing callback is the game's fault; the tween and the frame go on.
    internal static void Fire(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e); }
    }
}

internal sealed class TweenCompletionWait : YieldInstruction
{
    private readonly Tween tween;
    public TweenCompletionWait(Tween tween) { this.tween = tween; }
    internal override bool IsDone(World world) => !tween.IsActive || tween.IsComplete;
}
