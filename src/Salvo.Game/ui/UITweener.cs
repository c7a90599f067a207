using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A tween kept on a page as a component: a value goes from <c>from</c> to <c>to</c> in
/// <see cref="duration"/> seconds after <see cref="delay"/>, on real time unless told otherwise.
/// It plays when asked (<see cref="TweenOnUIShow"/> replays every one on its page). Turned off
/// mid-way it jumps to the end, so a covered page comes back whole.
/// </summary>
public abstract class UITweener : Behaviour
{
    public float duration = 0.3f;
    public float delay;
    public Ease ease = Ease.OutQuad;
    public bool ignoreTimeScale = true;

    /// <summary>The running tween, or null.</summary>
    public Tween? Current { get; private set; }

    /// <summary>Stops any run and puts the value at its start.</summary>
    public void ResetToBeginning()
    {
        Stop();
        ApplyFrom();
    }

    /// <summary>Plays from the value as it is now to the end.</summary>
    public void PlayForward()
    {
        Stop();
        var t = PlayTo(duration).SetEase(ease).SetUpdate(ignoreTimeScale).SetDelay(delay);
        t.OnComplete(() => { if (Current == t) Current = null; });
        Current = t;
    }

    protected override void OnDisable()
    {
        if (Current == null) return;
        Stop();
        ApplyTo();
    }

    protected override void OnDestroy() => Stop();

    private void Stop()
    {
        Current?.Kill();
        Current = null;
    }

    protected abstract void ApplyFrom();
    protected abstract void ApplyTo();
    protected abstract Tween PlayTo(float seconds);
}

/// <summary>Tweens a local scale (its own transform's unless <see cref="target"/> is set).</summary>
public sealed class TweenScale : UITweener
{
    public Transform? target;
    public Vector3 from = Vector3.One, to = Vector3.One;

    private Transform Target => target is { IsDestroyed: false } t ? t : Transform;
    protected override void ApplyFrom() => Target.LocalScale = from;
    protected override void ApplyTo() => Target.LocalScale = to;
    protected override Tween PlayTo(float seconds) => Target.DOScale(to, seconds);
}

/// <summary>Tweens a local position (its own transform's unless <see cref="target"/> is set).</summary>
public sealed class TweenPosition : UITweener
{
    public Transform? target;
    public Vector3 from, to;

    private Transform Target => target is { IsDestroyed: false } t ? t : Transform;
    protected override void ApplyFrom() => Target.LocalPosition = from;
    protected override void ApplyTo() => Target.LocalPosition = to;
    protected override Tween PlayTo(float seconds) => Target.DOLocalMove(to, seconds);
}

/// <summary>Tweens a transparency group (its own object's unless <see cref="target"/> is set).</summary>
public sealed class TweenAlpha : UITweener
{
    public CanvasGroup? target;
    public float from, to = 1f;

    private CanvasGroup Target => target is { IsDestroyed: false } g ? g
        : GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
    protected override void ApplyFrom() => Target.Alpha = from;
    protected override void ApplyTo() => Target.Alpha = to;
    protected override Tween PlayTo(float seconds) => Target.DOFade(to, seconds);
}
