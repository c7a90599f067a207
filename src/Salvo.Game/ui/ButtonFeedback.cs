using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Touch feedback on a button: while the pointer is over it the target goes to the hover value,
/// while pressed to the pressed value, and back to where it rests on exit and release. Tweens run
/// on real time (pages are used while the game is stopped). Nothing happens before the component
/// has started, and turning it off snaps the target back to rest so a button hidden mid-press comes
/// back as it was.
/// </summary>
public abstract class UIButtonTweenBase : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>What moves; the component's own transform when not set.</summary>
    public Transform? tweenTarget;
    public Vector3 hover;
    public Vector3 pressed;
    public float duration;
    protected bool mStarted;
    private Tween? tween;

    protected Transform Target => tweenTarget is { IsDestroyed: false } t ? t : Transform;

    /// <summary>Has started and remembered the resting value.</summary>
    public bool Started => mStarted;

    protected override void Start()
    {
        Remember(Target);
        mStarted = true;
    }

    protected override void OnDisable()
    {
        if (!mStarted) return;
        Stop();
        Rest(Target);
    }

    protected override void OnDestroy() => Stop();

    public void OnPointerEnter(PointerEventData e) => Play(hover);
    public void OnPointerExit(PointerEventData e) => PlayRest();
    public void OnPointerDown(PointerEventData e) => Play(pressed);
    public void OnPointerUp(PointerEventData e) => PlayRest();

    private void Play(Vector3 value)
    {
        if (!mStarted) return;
        Stop();
        tween = TweenTo(Target, value, duration).SetUpdate(true);
    }

    private void PlayRest()
    {
        if (!mStarted) return;
        Stop();
        tween = TweenToRest(Target, duration).SetUpdate(true);
    }

    private void Stop()
    {
        tween?.Kill();
        tween = null;
    }

    protected abstract void Remember(Transform t);
    protected abstract void Rest(Transform t);
    protected abstract Tween TweenTo(Transform t, Vector3 value, float seconds);
    protected abstract Tween TweenToRest(Transform t, float seconds);
}

/// <summary>Grows a button under the pointer and shrinks it while pressed; hover and pressed are absolute scales.</summary>
public sealed class UIButtonScale : UIButtonTweenBase
{
    public static readonly Vector3 GameHover = new(1.05f, 1.05f, 1.05f), FrameworkHover = Vector3.One;
    public static readonly Vector3 DefaultPressed = new(0.95f, 0.95f, 0.95f);
    public const float DefaultDuration = 0.1f;

    public Vector3 mScale;

    public UIButtonScale()
    {
        hover = GameHover;
        pressed = DefaultPressed;
        duration = DefaultDuration;
    }

    /// <summary>The framework's defaults: no growth under the pointer, only the press.</summary>
    public UIButtonScale UseFrameworkDefaults()
    {
        hover = FrameworkHover;
        pressed = DefaultPressed;
        duration = DefaultDuration;
        return this;
    }

    protected override void Remember(Transform t) => mScale = t.LocalScale;
    protected override void Rest(Transform t) => t.LocalScale = mScale;
    protected override Tween TweenTo(Transform t, Vector3 value, float seconds) => t.DOScale(value, seconds);
    protected override Tween TweenToRest(Transform t, float seconds) => t.DOScale(mScale, seconds);
}

/// <summary>Shifts a button while pressed; hover and pressed are added to its resting local position.</summary>
public sealed class UIButtonOffset : UIButtonTweenBase
{
    public Vector3 mPos;

    public UIButtonOffset()
    {
        hover = Vector3.Zero;
        pressed = new Vector3(2f, -2f, 0f);
        duration = 0.2f;
    }

    protected override void Remember(Transform t) => mPos = t.LocalPosition;
    protected override void Rest(Transform t) => t.LocalPosition = mPos;
    protected override Tween TweenTo(Transform t, Vector3 value, float seconds) => t.DOLocalMove(mPos + value, seconds);
    protected override Tween TweenToRest(Transform t, float seconds) => t.DOLocalMove(mPos, seconds);
}

/// <summary>Turns a button while pressed; hover and pressed are Euler angles (degrees) on top of its resting rotation.</summary>
public sealed class UIButtonRotation : UIButtonTweenBase
{
    public Quaternion mRot = Quaternion.Identity;

    public UIButtonRotation()
    {
        hover = Vector3.Zero;
        pressed = Vector3.Zero;
        duration = 0.2f;
    }

    protected override void Remember(Transform t) => mRot = t.LocalRotation;
    protected override void Rest(Transform t) => t.LocalRotation = mRot;
    protected override Tween TweenTo(Transform t, Vector3 value, float seconds) =>
        t.DOLocalRotateQuaternion(mRot * Mathf.Euler(value.X, value.Y, value.Z), seconds);
    protected override Tween TweenToRest(Transform t, float seconds) => t.DOLocalRotateQuaternion(mRot, seconds);
}

/// <summary>A tap shows or hides <see cref="target"/> (shown when <see cref="state"/> is set).</summary>
public sealed class UIButtonActivate : Behaviour, IPointerClickHandler
{
    public GameObject? target;
    public bool state = true;

    public void OnPointerClick(PointerEventData e)
    {
        if (target is { IsDestroyed: false } t) t.SetActive(state);
    }
}

/// <summary>
/// A page that comes up out of black: when shown (unless <see cref="onlyOnResume"/>) and whenever
/// the page above it closes, the fade overlay clears in half a second.
/// </summary>
public sealed class UIFadeIn : UIBehaviour
{
    public const float Duration = 0.5f;

    public bool onlyOnResume;

    public override void OnUIShow(object?[] args)
    {
        if (!onlyOnResume) Black.FadeIn(Duration);
    }

    public override void OnUIResume(bool fromCover)
    {
        if (fromCover) Black.FadeIn(Duration);
    }
}

/// <summary>Replays the tweeners on its object from their start each time the page is shown.</summary>
public sealed class TweenOnUIShow : UIBehaviour
{
    public override void OnUIShow(object?[] args)
    {
        foreach (var t in GameObject.GetComponents<UITweener>())
        {
            if (t.IsDestroyed) continue;
            t.ResetToBeginning();
            t.PlayForward();
        }
    }
}
