using System.Numerics;

namespace Salvo.Engine;

/// <summary>A tween of one value from a start to an end.</summary>
public abstract class Tweener<T> : Tween where T : struct
{
    internal T startValue;
    internal T endValue;
    private bool fromApplied;

    internal Tweener(T endValue) { this.endValue = endValue; }

    /// <summary>The start value (known once the tween has started, or after From).</summary>
    public T StartValue => startValue;

    /// <summary>The end value (with a relative tween: the absolute end once started).</summary>
    public T EndValue => endValue;

    internal static TweenMath<T> Arith => TweenMath<T>.Instance ?? throw new NotSupportedException($"cannot tween values of {typeof(T).Name}");

    internal abstract T ReadValue();
    internal abstract void WriteValue(T value);

    /// <summary>Called once start and end are known.</summary>
    internal virtual void Prepare() { }

    /// <summary>Whether SetRelative adds the end value to the start (rotations by axis are always deltas).</summary>
    internal virtual bool UsesRelative => true;

    internal override void Startup()
    {
        if (!fromApplied)
        {
            startValue = ReadValue();
            if (relative && UsesRelative) endValue = Arith.Add(startValue, endValue);
        }
        Prepare();
    }

    /// <summary>
    /// Turns this into a tween from the given end value back to the current value; the target jumps there
    /// now. Call SetRelative before it when the value is an offset.
    /// </summary>
    public Tweener<T> From()
    {
        if (started || !isActive) return this;
        var current = ReadValue();
        var from = relative && UsesRelative ? Arith.Add(current, endValue) : endValue;
        startValue = from;
        endValue = current;
        relative = false;
        ApplyFrom();
        return this;
    }

    /// <summary>Starts from <paramref name="fromValue"/> (the target jumps there now) and ends at the end value.</summary>
    public Tweener<T> From(T fromValue)
    {
        if (started || !isActive) return this;
        if (relative && UsesRelative) endValue = Arith.Add(ReadValue(), endValue);
        relative = false;
        startValue = fromValue;
        ApplyFrom();
        return this;
    }

    private void ApplyFrom()
    {
        fromApplied = true;
        startupDone = true;
        Prepare();
        WriteValue(startValue);
    }

    /// <summary>
    /// Gives a new end value and plays again from the beginning (without the delay); with
    /// <paramref name="snapStartValue"/> the start becomes the current value. Lets one tween be reused.
    /// </summary>
    public Tweener<T> ChangeEndValue(T newEnd, bool snapStartValue = false)
    {
        if (!isActive || parent != null) return this;
        endValue = newEnd;
        if (snapStartValue || !startupDone)
        {
            startValue = ReadValue();
            fromApplied = true;
            startupDone = true;
        }
        Prepare();
        Reset(includeDelay: false, play: true);
        return this;
    }

    internal override void OnLoopStart(int loopIndex)
    {
        if (loopType != LoopType.Incremental) return;
        var change = Arith.Subtract(endValue, startValue);
        startValue = endValue;
        endValue = Arith.Add(endValue, change);
        Prepare();
    }

    internal override void Render(int loopIndex, double pos, bool silent)
    {
        var x = Direction(loopIndex, pos);
        // Both ends are set exactly, not through the curve.
        if (x >= 1) WriteSafely(AtEnd());
        else if (x <= 0) WriteSafely(AtStart());
        else WriteSafely(At(EaseValue(x)));
    }

    internal virtual T AtStart() => startValue;
    internal virtual T AtEnd() => endValue;
    internal virtual T At(float eased) => Arith.Lerp(startValue, endValue, eased);

    private void WriteSafely(T value)
    {
        if (!IsAlive(accessTarget)) { KillInternal(); return; }
        try { WriteValue(value); }
        catch (Exception e) { Log.Exception(e); KillInternal(); }
    }
}

/// <summary>A tweener that reads and writes its value through an accessor.</summary>
internal sealed class ValueTweener<T> : Tweener<T> where T : struct
{
    private readonly TweenAccessor<T> accessor;

    public ValueTweener(TweenAccessor<T> accessor, object? accessTarget, T endValue) : base(endValue)
    {
        this.accessor = accessor;
        this.accessTarget = accessTarget;
    }

    internal override T ReadValue() => accessor.Get(accessTarget);
    internal override void WriteValue(T value) => accessor.Set(accessTarget, value);
}

/// <summary>Reads and writes one value of a target. Shared instances serve every tween of a kind.</summary>
internal abstract class TweenAccessor<T>
{
    public abstract T Get(object? target);
    public abstract void Set(object? target, T value);
}

internal sealed class DelegateAccessor<T> : TweenAccessor<T>
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    public DelegateAccessor(Func<T> getter, Action<T> setter)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
    }
    public override T Get(object? target) => getter();
    public override void Set(object? target, T value) => setter(value);
}

/// <summary>Tweens only the alpha of a colour reached through a getter and setter.</summary>
internal sealed class DelegateAlphaAccessor : TweenAccessor<float>
{
    private readonly Func<Color> getter;
    private readonly Action<Color> setter;
    public DelegateAlphaAccessor(Func<Color> getter, Action<Color> setter)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
    }
    public override float Get(object? target) => getter().A;
    public override void Set(object? target, float value) => setter(getter() with { A = value });
}

internal enum TransformValue { Position, LocalPosition, LocalScale }

internal sealed class TransformVectorAccessor : TweenAccessor<Vector3>
{
    public static readonly TransformVectorAccessor Position = new(TransformValue.Position);
    public static readonly TransformVectorAccessor LocalPosition = new(TransformValue.LocalPosition);
    public static readonly TransformVectorAccessor LocalScale = new(TransformValue.LocalScale);

    private readonly TransformValue kind;
    private TransformVectorAccessor(TransformValue kind) { this.kind = kind; }

    public override Vector3 Get(object? target)
    {
        var t = (Transform)target!;
        return kind switch
        {
            TransformValue.Position => t.Position,
            TransformValue.LocalPosition => t.LocalPosition,
            _ => t.LocalScale,
        };
    }

    public override void Set(object? target, Vector3 value)
    {
        var t = (Transform)target!;
        switch (kind)
        {
            case TransformValue.Position: t.Position = value; break;
            case TransformValue.LocalPosition: t.LocalPosition = value; break;
            default: t.LocalScale = value; break;
        }
    }
}

/// <summary>One axis of a transform vector; the other axes are left to whoever else moves them.</summary>
internal sealed class TransformAxisAccessor : TweenAccessor<float>
{
    private static readonly TransformAxisAccessor[] All = Build();
    private readonly TransformValue kind;
    private readonly int axis;

    private TransformAxisAccessor(TransformValue kind, int axis) { this.kind = kind; this.axis = axis; }

    public static TransformAxisAccessor For(TransformValue kind, int axis) => All[(int)kind * 3 + axis];

    private static TransformAxisAccessor[] Build()
    {
        var a = new TransformAxisAccessor[9];
        for (int k = 0; k < 3; k++)
            for (int i = 0; i < 3; i++) a[k * 3 + i] = new TransformAxisAccessor((TransformValue)k, i);
        return a;
    }

    public override float Get(object? target)
    {
        var v = Vector(target);
        return axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
    }

    public override void Set(object? target, float value)
    {
        var v = Vector(target);
        if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
        TransformVectorAccessor accessor = kind switch
        {
            TransformValue.Position => TransformVectorAccessor.Position,
            TransformValue.LocalPosition => TransformVectorAccessor.LocalPosition,
            _ => TransformVectorAccessor.LocalScale,
        };
        accessor.Set(target, v);
    }

    private Vector3 Vector(object? target)
    {
        var t = (Transform)target!;
        return kind switch
        {
            TransformValue.Position => t.Position,
            TransformValue.LocalPosition => t.LocalPosition,
            _ => t.LocalScale,
        };
    }
}

internal sealed class RotationAccessor : TweenAccessor<Quaternion>
{
    public static readonly RotationAccessor World = new(false);
    public static readonly RotationAccessor Local = new(true);
    private readonly bool local;
    private RotationAccessor(bool local) { this.local = local; }
    public override Quaternion Get(object? target) => local ? ((Transform)target!).LocalRotation : ((Transform)target!).Rotation;
    public override void Set(object? target, Quaternion value)
    {
        if (local) ((Transform)target!).LocalRotation = value;
        else ((Transform)target!).Rotation = value;
    }
}

internal sealed class ColorAccessor : TweenAccessor<Color>
{
    public static readonly ColorAccessor Instance = new();
    public override Color Get(object? target) => ((IColorTarget)target!).Color;
    public override void Set(object? target, Color value) => ((IColorTarget)target!).Color = value;
}

internal sealed class ColorAlphaAccessor : TweenAccessor<float>
{
    public static readonly ColorAlphaAccessor Instance = new();
    public override float Get(object? target) => ((IColorTarget)target!).Color.A;
    public override void Set(object? target, float value)
    {
        var c = (IColorTarget)target!;
        c.Color = c.Color with { A = value };
    }
}

internal sealed class AlphaAccessor : TweenAccessor<float>
{
    public static readonly AlphaAccessor Instance = new();
    public override float Get(object? target) => ((IAlphaTarget)target!).Alpha;
    public override void Set(object? target, float value) => ((IAlphaTarget)target!).Alpha = value;
}

/// <summary>Arithmetic a tweener needs on its value type.</summary>
internal abstract class TweenMath<T>
{
    public static readonly TweenMath<T>? Instance = Create();

    public abstract T Lerp(T a, T b, float t);
    public abstract T Add(T a, T b);
    public abstract T Subtract(T a, T b);

    private static TweenMath<T>? Create()
    {
        object? m = typeof(T) == typeof(float) ? new FloatMath()
            : typeof(T) == typeof(Vector2) ? new Vector2Math()
            : typeof(T) == typeof(Vector3) ? new Vector3Math()
            : typeof(T) == typeof(Color) ? new ColorMath()
            : typeof(T) == typeof(Quaternion) ? new QuaternionMath()
            : null;
        return (TweenMath<T>?)m;
    }
}

internal sealed class FloatMath : TweenMath<float>
{
    public override float Lerp(float a, float b, float t) => a + (b - a) * t;
    public override float Add(float a, float b) => a + b;
    public override float Subtract(float a, float b) => a - b;
}

internal sealed class Vector2Math : TweenMath<Vector2>
{
    public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
}

internal sealed class Vector3Math : TweenMath<Vector3>
{
    public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
}

internal sealed class ColorMath : TweenMath<Color>
{
    public override Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public override Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
}

/// <summary>Rotations: interpolation along the shorter arc; a relative end turns on from the start.</summary>
internal sealed class QuaternionMath : TweenMath<Quaternion>
{
    public override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
    public override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);
    public override Quaternion Subtract(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Inverse(b) * a);
}

/// <summary>Something with a colour a tween can change (sprites, images, texts).</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>Something with an overall transparency a tween can fade (a transparency group).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}
