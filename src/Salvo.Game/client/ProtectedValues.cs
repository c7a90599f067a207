/*
 * Wraps int, long and float so that a number sits in memory as two fields, a random mask and the
 * value XORed with it. A constructor draws the mask from ValueMask.Next, and Value XORs the two
 * fields back together. Binary arithmetic reads Value, computes on the plain numbers and returns
 * through the implicit conversion, which builds a new instance with a fresh mask. Comparisons,
 * hashing and text also go through Value, since equal numbers normally hold different fields. The
 * structs are immutable; the only shared state is the mask generator's, kept per thread.
 */
#pragma warning disable CS8981 // the protected types are named after the plain types they stand for
using System.Diagnostics;

namespace Salvo.Game;

/// <summary>Masks for the protected values: a cheap per-thread xorshift, apart from the game's generator.</summary>
internal static class ValueMask
{
    /// <summary>
    /// Each thread has its own copy, starting at zero, so no lock is needed. A field initializer
    /// would run on one thread only, which is why Next seeds it on first use.
    /// </summary>
    [ThreadStatic] private static ulong state;

    public static ulong Next()
    {
        var s = state;
        // Zero marks an unseeded thread and would stay zero through the shifts and XORs below.
        // Setting the lowest bit rules out a zero seed, and a nonzero state never becomes zero
        // afterwards.
        if (s == 0) s = (ulong)Random.Shared.NextInt64() | 1;
        s ^= s << 13;
        s ^= s >> 7;
        s ^= s << 17;
        state = s;
        return s;
    }
}

/// <summary>
/// An int kept masked in memory (XOR with a per-instance random mask) so a memory scanner cannot
/// find the plain number. Behaves exactly as int: conversions both ways, the same arithmetic
/// (wrapping on overflow), comparisons, equality, hash and text.
/// </summary>
[DebuggerDisplay("{Value}")]
public readonly struct cint : IEquatable<cint>, IComparable<cint>, IComparable, IFormattable
{
    private readonly int mask;
    private readonly int hidden;

    public cint(int value)
    {
        mask = (int)ValueMask.Next();
        // XOR with the same mask undoes itself: 5 with mask 12 is stored as 9, and 9 ^ 12 gives 5
        // again.
        hidden = value ^ mask;
    }

    /// <summary>
    /// A default instance skips the constructor; both its fields are zero, so it reads as 0.
    /// </summary>
    public int Value => hidden ^ mask;

    public static implicit operator int(cint v) => v.Value;
    public static implicit operator cint(int v) => new(v);
    /// <summary>
    /// The token gets the plain number, because the mask means nothing outside this instance.
    /// </summary>
    public static implicit operator JToken(cint v) => new JInt(v.Value);

    // Widening like int to long and int to float.
    public static implicit operator clong(cint v) => new(v.Value);
    /// <summary>
    /// A float holds consecutive whole numbers exactly only up to 16777216, so 16777217 arrives as
    /// 16777216.
    /// </summary>
    public static implicit operator cfloat(cint v) => new(v.Value);

    public static cint operator +(cint a) => a;
    public static cint operator -(cint a) => unchecked(-a.Value);
    public static cint operator ~(cint a) => ~a.Value;
    /// <summary>
    /// int.MaxValue wraps to int.MinValue. The variable receives a new instance, so its mask is
    /// redrawn as well.
    /// </summary>
    public static cint operator ++(cint a) => unchecked(a.Value + 1);
    public static cint operator --(cint a) => unchecked(a.Value - 1);
    public static cint operator +(cint a, cint b) => unchecked(a.Value + b.Value);
    public static cint operator -(cint a, cint b) => unchecked(a.Value - b.Value);
    public static cint operator *(cint a, cint b) => unchecked(a.Value * b.Value);
    /// <summary>
    /// unchecked does not cover a zero divisor, which throws DivideByZeroException here and in the
    /// remainder below. Quotients are cut toward zero: -7 / 2 is -3, and -7 % 2 is -1.
    /// </summary>
    public static cint operator /(cint a, cint b) => unchecked(a.Value / b.Value);
    public static cint operator %(cint a, cint b) => unchecked(a.Value % b.Value);
    public static cint operator &(cint a, cint b) => a.Value & b.Value;
    public static cint operator |(cint a, cint b) => a.Value | b.Value;
    public static cint operator ^(cint a, cint b) => a.Value ^ b.Value;
    public static cint operator <<(cint a, int shift) => a.Value << shift;
    public static cint operator >>(cint a, int shift) => a.Value >> shift;
    /// <summary>
    /// Fills with zeros where &gt;&gt; copies the sign: -8 &gt;&gt; 1 is -4, but -8 &gt;&gt;&gt; 1
    /// is 2147483644.
    /// </summary>
    public static cint operator >>>(cint a, int shift) => a.Value >>> shift;

    public static bool operator ==(cint a, cint b) => a.Value == b.Value;
    public static bool operator !=(cint a, cint b) => a.Value != b.Value;
    public static bool operator <(cint a, cint b) => a.Value < b.Value;
    public static bool operator >(cint a, cint b) => a.Value > b.Value;
    public static bool operator <=(cint a, cint b) => a.Value <= b.Value;
    public static bool operator >=(cint a, cint b) => a.Value >= b.Value;

    public bool Equals(cint other) => Value == other.Value;
    /// <summary>
    /// A boxed int is not a cint, so it is unequal even when the numbers match; an int passed
    /// directly converts to cint and takes the typed overload.
    /// </summary>
    public override bool Equals(object? obj) => obj is cint other && Equals(other);
    /// <summary>
    /// Hashes the number, not the fields, so equal values with different masks find the same
    /// dictionary entry.
    /// </summary>
    public override int GetHashCode() => Value.GetHashCode();
    public int CompareTo(cint other) => Value.CompareTo(other.Value);
    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        cint other => CompareTo(other),
        _ => throw new ArgumentException("Object must be of type cint.", nameof(obj)),
    };

    public override string ToString() => Value.ToString();
    public string ToString(string? format) => Value.ToString(format);
    public string ToString(IFormatProvider? provider) => Value.ToString(provider);
    public string ToString(string? format, IFormatProvider? provider) => Value.ToString(format, provider);
}

/// <summary>
/// A long kept masked in memory (XOR with a per-instance random mask) so a memory scanner cannot
/// find the plain number. Behaves exactly as long: conversions both ways, the same arithmetic
/// (wrapping on overflow), comparisons, equality, hash and text.
/// </summary>
[DebuggerDisplay("{Value}")]
public readonly struct clong : IEquatable<clong>, IComparable<clong>, IComparable, IFormattable
{
    private readonly long mask;
    private readonly long hidden;

    public clong(long value)
    {
        // Uses the generator's full 64 bits, where cint and cfloat keep the low 32, so the upper
        // half of the value is masked too.
        mask = (long)ValueMask.Next();
        hidden = value ^ mask;
    }

    public long Value => hidden ^ mask;

    public static implicit operator long(clong v) => v.Value;
    public static implicit operator clong(long v) => new(v);
    public static implicit operator JToken(clong v) => new JLong(v.Value);

    // Like long to float.
    public static implicit operator cfloat(clong v) => new(v.Value);

    public static clong operator +(clong a) => a;
    public static clong operator -(clong a) => unchecked(-a.Value);
    public static clong operator ~(clong a) => ~a.Value;
    public static clong operator ++(clong a) => unchecked(a.Value + 1);
    public static clong operator --(clong a) => unchecked(a.Value - 1);
    public static clong operator +(clong a, clong b) => unchecked(a.Value + b.Value);
    public static clong operator -(clong a, clong b) => unchecked(a.Value - b.Value);
    public static clong operator *(clong a, clong b) => unchecked(a.Value * b.Value);
    public static clong operator /(clong a, clong b) => unchecked(a.Value / b.Value);
    public static clong operator %(clong a, clong b) => unchecked(a.Value % b.Value);
    public static clong operator &(clong a, clong b) => a.Value & b.Value;
    public static clong operator |(clong a, clong b) => a.Value | b.Value;
    public static clong operator ^(clong a, clong b) => a.Value ^ b.Value;
    /// <summary>
    /// The low six bits of the count apply, so a shift by 65 moves one place; for cint it is the
    /// low five, so 33 does.
    /// </summary>
    public static clong operator <<(clong a, int shift) => a.Value << shift;
    public static clong operator >>(clong a, int shift) => a.Value >> shift;
    public static clong operator >>>(clong a, int shift) => a.Value >>> shift;

    public static bool operator ==(clong a, clong b) => a.Value == b.Value;
    public static bool operator !=(clong a, clong b) => a.Value != b.Value;
    public static bool operator <(clong a, clong b) => a.Value < b.Value;
    public static bool operator >(clong a, clong b) => a.Value > b.Value;
    public static bool operator <=(clong a, clong b) => a.Value <= b.Value;
    public static bool operator >=(clong a, clong b) => a.Value >= b.Value;

    public bool Equals(clong other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is clong other && Equals(other);
    public override int GetHashCode() => Value.GetHashCode();
    public int CompareTo(clong other) => Value.CompareTo(other.Value);
    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        clong other => CompareTo(other),
        _ => throw new ArgumentException("Object must be of type clong.", nameof(obj)),
    };

    public override string ToString() => Value.ToString();
    public string ToString(string? format) => Value.ToString(format);
    public string ToString(IFormatProvider? provider) => Value.ToString(provider);
    public string ToString(string? format, IFormatProvider? provider) => Value.ToString(format, provider);
}

/// <summary>
/// A float kept masked in memory: its bits XOR a per-instance random mask. Every operation works
/// on the exact float value, in single precision, so results are those of a plain float
/// (NaN, signed zero and infinities included).
/// </summary>
[DebuggerDisplay("{Value}")]
public readonly struct cfloat : IEquatable<cfloat>, IComparable<cfloat>, IComparable, IFormattable
{
    private readonly int mask;
    private readonly int hidden;

    public cfloat(float value)
    {
        mask = (int)ValueMask.Next();
        // The float's bits are reinterpreted, not converted: 1f becomes 0x3F800000 rather than 1.
        // That keeps fractions, the sign of zero and NaN through the XOR.
        hidden = BitConverter.SingleToInt32Bits(value) ^ mask;
    }

    public float Value => BitConverter.Int32BitsToSingle(hidden ^ mask);

    public static implicit operator float(cfloat v) => v.Value;
    public static implicit operator cfloat(float v) => new(v);
    public static implicit operator JToken(cfloat v) => new JFloat(v.Value);

    public static cfloat operator +(cfloat a) => a;
    public static cfloat operator -(cfloat a) => -a.Value;
    /// <summary>
    /// At 16777216 the next float is 2 away, so adding 1 leaves the value unchanged.
    /// </summary>
    public static cfloat operator ++(cfloat a) => a.Value + 1f;
    public static cfloat operator --(cfloat a) => a.Value - 1f;
    public static cfloat operator +(cfloat a, cfloat b) => a.Value + b.Value;
    public static cfloat operator -(cfloat a, cfloat b) => a.Value - b.Value;
    public static cfloat operator *(cfloat a, cfloat b) => a.Value * b.Value;
    /// <summary>
    /// Unlike in cint and clong, a zero divisor does not throw: 1 / 0 gives infinity, and 0 / 0
    /// gives NaN.
    /// </summary>
    public static cfloat operator /(cfloat a, cfloat b) => a.Value / b.Value;
    public static cfloat operator %(cfloat a, cfloat b) => a.Value % b.Value;

    public static bool operator ==(cfloat a, cfloat b) => a.Value == b.Value;
    public static bool operator !=(cfloat a, cfloat b) => a.Value != b.Value;
    /// <summary>
    /// With NaN on either side these four ordering operators return false, so a failed a &lt; b
    /// does not imply a &gt;= b.
    /// </summary>
    public static bool operator <(cfloat a, cfloat b) => a.Value < b.Value;
    public static bool operator >(cfloat a, cfloat b) => a.Value > b.Value;
    public static bool operator <=(cfloat a, cfloat b) => a.Value <= b.Value;
    public static bool operator >=(cfloat a, cfloat b) => a.Value >= b.Value;

    // As float: Equals treats NaN as equal to itself, == does not.
    public bool Equals(cfloat other) => Value.Equals(other.Value);
    public override bool Equals(object? obj) => obj is cfloat other && Equals(other);
    public override int GetHashCode() => Value.GetHashCode();
    /// <summary>
    /// Places NaN before other values and equal to itself, which gives sorting a full order that
    /// &lt; cannot.
    /// </summary>
    public int CompareTo(cfloat other) => Value.CompareTo(other.Value);
    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        cfloat other => CompareTo(other),
        _ => throw new ArgumentException("Object must be of type cfloat.", nameof(obj)),
    };

    /// <summary>
    /// Without a provider the current culture applies, so 1.5 may read as 1,5.
    /// </summary>
    public override string ToString() => Value.ToString();
    public string ToString(string? format) => Value.ToString(format);
    public string ToString(IFormatProvider? provider) => Value.ToString(provider);
    public string ToString(string? format, IFormatProvider? provider) => Value.ToString(format, provider);
}
