using System.Numerics;

namespace Salvo.Engine;

/// <summary>Fluent options of any tween; each returns the tween itself, keeping its type.</summary>
public static class TweenSettings
{
    /// <summary>Seconds to wait before starting (the start value is read after the wait); no effect once started.</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (!t.started) t.delay = float.IsNaN(delay) || delay < 0 ? 0 : delay;
        return t;
    }

    /// <summary>How many times to play; -1 (any negative) plays forever. Inside a sequence endless counts as once.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = loopType;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease;
        t.customEase = null;
        return t;
    }

    /// <summary>An ease with the overshoot of a Back curve or the amplitude and period of an Elastic one.</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshootOrAmplitude, float period = 0f) where T : Tween
    {
        t.ease = ease;
        t.customEase = null;
        t.easeAmplitude = overshootOrAmplitude;
        t.easePeriod = period;
        return t;
    }

    /// <summary>A curve of the game's own: progress 0..1 in, eased progress out.</summary>
    public static T SetEase<T>(this T t, Func<float, float> curve) where T : Tween
    {
        t.customEase = curve ?? throw new ArgumentNullException(nameof(curve));
        return t;
    }

    /// <summary>With true the tween runs on unscaled time and keeps going while the time scale is 0.</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween
    {
        t.unscaled = unscaled;
        return t;
    }

    /// <summary>The object the tween belongs to; its destruction kills the tween and KillTweensOf finds it.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.target = target;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.id = id;
        return t;
    }

    /// <summary>With false a completed tween stays alive (complete) so it can be restarted.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        t.autoKill = autoKill;
        return t;
    }

    /// <summary>The end value is an offset from the start value (read when the tween starts).</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        if (!t.started) t.relative = relative;
        return t;
    }

    public static T OnStart<T>(this T t, Action? callback) where T : Tween { t.onStart = callback; return t; }
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween { t.onUpdate = callback; return t; }
    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween { t.onStepComplete = callback; return t; }
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween { t.onComplete = callback; return t; }
    public static T OnKill<T>(this T t, Action? callback) where T : Tween { t.onKill = callback; return t; }
}

/// <summary>Tweens of transforms, colours and fades.</summary>
public static class TweenShortcuts
{
    private static TweenManager Manager(Transform t) => t.World.Tweens;

    // ---- Position ----

    public static Tweener<Vector3> DOMove(this Transform t, Vector3 end, float duration) =>
        Manager(t).Vector(t, TransformVectorAccessor.Position, end, duration);
    public static Tweener<float> DOMoveX(this Transform t, float end, float duration) => Manager(t).Axis(t, TransformValue.Position, 0, end, duration);
    public static Tweener<float> DOMoveY(this Transform t, float end, float duration) => Manager(t).Axis(t, TransformValue.Position, 1, end, duration);
    public static Tweener<float> DOMoveZ(this Transform t, float end, float duration) => Manager(t).Axis(t, TransformValue.Position, 2, end, duration);

    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 end, float duration) =>
        Manager(t).Vector(t, TransformVectorAccessor.LocalPosition, end, duration);
    public static Tweener<float> DOLocalMoveX(this Transform t, float end, float duration) => Manager(t).Axis(t, TransformValue.LocalPosition, 0, end, duration);
    public static Tweener<float> DOLocalMoveY(this Transform t, float end, float duration) => Manager(t).Axis(t, TransformValue.LocalPosition, 1, end, duration);
    public static Tweener<float> DOLocalMoveZ(this Transform t, float end, float duration) => Manager(t).Axis(t, TransformValue.LocalPosition, 2, end, duration);

    // ---- Scale (local) ----

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 end, float duration) =>
        Manager(t).Vector(t, TransformVectorAccessor.LocalScale, end, duration);
    public static Tweener<Vector3> DOScale(this Transform t, float end, float duration) => t.DOScale(new Vector3(end), duration);
    public static Tweener<float> DOScaleX(this Transform t, float end, float duration) => Manager(t).Axis(t, TransformValue.LocalScale, 0, end, duration);
    public static Tweener<float> DOScaleY(this Transform t, float end, float duration) => Manager(t).Axis(t, TransformValue.LocalScale, 1, end, duration);
    public static Tweener<float> DOScaleZ(this Transform t, float end, float duration) => Manager(t).Axis(t, TransformValue.LocalScale, 2, end, duration);

    // ---- Rotation ----

    /// <summary>World rotation to Euler angles (degrees); see <see cref="RotateMode"/>.</summary>
    public static Tweener<Vector3> DORotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        TweenManager.Target(Manager(t).Register(new EulerRotateTweener(t, endEuler, mode, local: false), duration), t);

    /// <summary>Local rotation to Euler angles (degrees); see <see cref="RotateMode"/>.</summary>
    public static Tweener<Vector3> DOLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        TweenManager.Target(Manager(t).Register(new EulerRotateTweener(t, endEuler, mode, local: true), duration), t);

    public static Tweener<Quaternion> DORotateQuaternion(this Transform t, Quaternion end, float duration) =>
        TweenManager.Target(Manager(t).Register(new ValueTweener<Quaternion>(RotationAccessor.World, t, end), duration), t);

    public static Tweener<Quaternion> DOLocalRotateQuaternion(this Transform t, Quaternion end, float duration) =>
        TweenManager.Target(Manager(t).Register(new ValueTweener<Quaternion>(RotationAccessor.Local, t, end), duration), t);

    /// <summary>Turns to face a world point (forward = +Z).</summary>
    public static LookAtTweener DOLookAt(this Transform t, Vector3 worldPoint, float duration, Vector3? up = null) =>
        TweenManager.Target(Manager(t).Register(new LookAtTweener(t, worldPoint, up ?? Vector3.UnitY), duration), t);

    // ---- Paths ----

    /// <summary>
    /// Moves through world points, starting from wherever the transform is when the tween starts. A
    /// Catmull-Rom path is sampled <paramref name="samplesPerSegment"/> points per segment and followed
    /// at constant speed.
    /// </summary>
    public static PathTweener DOPath(this Transform t, IReadOnlyList<Vector3> waypoints, float duration,
        PathType type = PathType.CatmullRom, int samplesPerSegment = TweenPath.DefaultSamplesPerSegment) =>
        Path(t, waypoints, duration, type, local: false, samplesPerSegment);

    /// <summary>As <see cref="DOPath"/>, in the parent's space.</summary>
    public static PathTweener DOLocalPath(this Transform t, IReadOnlyList<Vector3> waypoints, float duration,
        PathType type = PathType.CatmullRom, int samplesPerSegment = TweenPath.DefaultSamplesPerSegment) =>
        Path(t, waypoints, duration, type, local: true, samplesPerSegment);

    private static PathTweener Path(Transform t, IReadOnlyList<Vector3> waypoints, float duration, PathType type, bool local, int samplesPerSegment)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Count == 0) throw new ArgumentException("a path needs at least one point", nameof(waypoints));
        if (samplesPerSegment < 1) throw new ArgumentOutOfRangeException(nameof(samplesPerSegment));
        var copy = new Vector3[waypoints.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = waypoints[i];
        return TweenManager.Target(Manager(t).Register(new PathTweener(t, copy, type, local, samplesPerSegment), duration), t);
    }

    // ---- Colours and fades ----

    public static Tweener<Color> DOColor(this IColorTarget c, Color end, float duration) =>
        TweenManager.Target(ManagerOf(c).Register(new ValueTweener<Color>(ColorAccessor.Instance, c, end), duration), c);

    /// <summary>Fades the alpha of the colour, leaving red, green and blue alone.</summary>
    public static Tweener<float> DOFade(this IColorTarget c, float endAlpha, float duration) =>
        TweenManager.Target(ManagerOf(c).Register(new ValueTweener<float>(ColorAlphaAccessor.Instance, c, endAlpha), duration), c);

    /// <summary>Fades a transparency group.</summary>
    public static Tweener<float> DOFade(this IAlphaTarget a, float endAlpha, float duration) =>
        TweenManager.Target(ManagerOf(a).Register(new ValueTweener<float>(AlphaAccessor.Instance, a, endAlpha), duration), a);

    // A component knows its world; anything else runs in the current one.
    private static TweenManager ManagerOf(object o)
    {
        ArgumentNullException.ThrowIfNull(o);
        return o is Component c ? c.World.Tweens : Tween.CurrentManager;
    }

    // ---- Killing by target ----

    /// <summary>Kills every tween targeting this transform; returns how many.</summary>
    public static int DOKill(this Transform t, bool complete = false) => Manager(t).KillTweensOf(t, complete);

    /// <summary>Completes every tween targeting this transform; returns how many.</summary>
    public static int DOComplete(this Transform t) => Manager(t).CompleteTweensOf(t);
}
