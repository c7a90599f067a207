/*
 * Evaluates the same expression on int, long or float and on cint, clong or cfloat, then compares
 * the two results. The operator tests pair the values of a table with each other, so a number
 * added to Ints, Longs or Floats is combined with the whole table. Outcome lets divisions that
 * throw take part in the comparison. The remaining tests cover mixed types, text, hashing, the
 * bytes in memory and storing into JSON. The tables are only read and no client is started, so the
 * tests do not depend on order.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Salvo.Game.Tests;

// The protected numbers must give exactly the plain type's results, so every operator is
// checked against the plain one over values that hit the edges (overflow, signs, zero).
public class ProtectedValuesTests
{
    /// <summary>
    /// The extremes make the arithmetic wrap: -int.MinValue is int.MinValue again, and 65536 *
    /// 65536 gives 0.
    /// </summary>
    static readonly int[] Ints = [0, 1, -1, 2, 7, -13, 1000, 65536, int.MaxValue, int.MinValue, int.MaxValue - 1, int.MinValue + 1];
    /// <summary>
    /// The last value, -2147483649, lies just outside int; cut to 32 bits it would turn into
    /// 2147483647.
    /// </summary>
    static readonly long[] Longs = [0, 1, -1, 3, -17, 1L << 40, long.MaxValue, long.MinValue, long.MaxValue - 1, int.MaxValue, (long)int.MinValue - 1];
    /// <summary>
    /// Includes both zeros, the infinities, NaN and subnormals such as 1e-40. The literal 16777217f
    /// is already rounded to 16777216 by the compiler.
    /// </summary>
    static readonly float[] Floats = [0f, -0f, 1f, -1f, 0.1f, 1.5f, -2.75f, 16777216f, 16777217f, 3.4e38f, float.Epsilon, float.MaxValue,
        float.MinValue, float.PositiveInfinity, float.NegativeInfinity, float.NaN, 1e-40f];

    /// <summary>
    /// Returns either the boxed result or the type of the exception, so 7 / 0 yields
    /// DivideByZeroException on both sides and compares as equal. ArithmeticException also covers
    /// the OverflowException of int.MinValue / -1; other exceptions pass through and fail the test.
    /// </summary>
    static object Outcome<T>(Func<T> f)
    {
        try { return f()!; }
        catch (ArithmeticException e) { return e.GetType(); }
    }

    [Fact]
    public void Cint_operators_match_int_including_wrap_around_and_division_errors()
    {
        foreach (int x in Ints)
        {
            cint a = x;
            Assert.Equal(x, (int)a);
            Assert.Equal(unchecked(-x), (int)(-a));
            Assert.Equal(~x, (int)~a);
            // The increments work on copies, because a must keep the value of x for the
            // comparisons that follow.
            cint inc = a; inc++;
            cint dec = a; dec--;
            Assert.Equal(unchecked(x + 1), (int)inc);
            Assert.Equal(unchecked(x - 1), (int)dec);
            // C# uses only the low five bits of the count for an int, so 32 shifts by 0 and 33 by
            // 1; the protected type has to do the same.
            foreach (int s in new[] { 0, 1, 5, 31, 32, 33 })
            {
                Assert.Equal(x << s, (int)(a << s));
                Assert.Equal(x >> s, (int)(a >> s));
                Assert.Equal(x >>> s, (int)(a >>> s));
            }
            foreach (int y in Ints)
            {
                cint b = y;
                Assert.Equal(unchecked(x + y), (int)(a + b));
                Assert.Equal(unchecked(x - y), (int)(a - b));
                Assert.Equal(unchecked(x * y), (int)(a * b));
                Assert.Equal(Outcome(() => x / y), Outcome(() => (int)(a / b)));
                Assert.Equal(Outcome(() => x % y), Outcome(() => (int)(a % b)));
                Assert.Equal(x & y, (int)(a & b));
                Assert.Equal(x | y, (int)(a | b));
                Assert.Equal(x ^ y, (int)(a ^ b));
                Assert.Equal(new[] { x == y, x != y, x < y, x > y, x <= y, x >= y }, new[] { a == b, a != b, a < b, a > b, a <= b, a >= b });
                Assert.Equal(x.CompareTo(y), a.CompareTo(b));
                Assert.Equal(x.Equals(y), a.Equals(b));
                // Mixed with the plain type, as int with int.
                Assert.Equal(unchecked(x + y), (int)(a + y));
                Assert.Equal(x < y, a < y);
            }
        }
    }

    [Fact]
    public void Clong_operators_match_long_including_wrap_around_and_division_errors()
    {
        foreach (long x in Longs)
        {
            clong a = x;
            Assert.Equal(x, (long)a);
            Assert.Equal(unchecked(-x), (long)(-a));
            Assert.Equal(~x, (long)~a);
            clong inc = a; inc++;
            Assert.Equal(unchecked(x + 1), (long)inc);
            // A long uses the low six bits of the count: 33 is a real shift here, and 64 shifts by
            // 0.
            foreach (int s in new[] { 0, 1, 33, 63, 64 })
            {
                Assert.Equal(x << s, (long)(a << s));
                Assert.Equal(x >> s, (long)(a >> s));
                Assert.Equal(x >>> s, (long)(a >>> s));
            }
            foreach (long y in Longs)
            {
                clong b = y;
                Assert.Equal(unchecked(x + y), (long)(a + b));
                Assert.Equal(unchecked(x - y), (long)(a - b));
                Assert.Equal(unchecked(x * y), (long)(a * b));
                Assert.Equal(Outcome(() => x / y), Outcome(() => (long)(a / b)));
                Assert.Equal(Outcome(() => x % y), Outcome(() => (long)(a % b)));
                Assert.Equal(x & y, (long)(a & b));
                Assert.Equal(x | y, (long)(a | b));
                Assert.Equal(x ^ y, (long)(a ^ b));
                Assert.Equal(new[] { x == y, x != y, x < y, x > y, x <= y, x >= y }, new[] { a == b, a != b, a < b, a > b, a <= b, a >= b });
                Assert.Equal(x.CompareTo(y), a.CompareTo(b));
            }
        }
    }

    [Fact]
    public void Cfloat_operators_give_the_same_single_precision_bits_as_float()
    {
        // Comparing bits tells -0 from 0 and one NaN pattern from another, which comparing floats
        // would not. A cfloat argument is converted to float on the way in.
        static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
        foreach (float x in Floats)
        {
            cfloat a = x;
            Assert.Equal(Bits(x), Bits(a));
            Assert.Equal(Bits(-x), Bits(-a));
            cfloat inc = a; inc++;
            Assert.Equal(Bits(x + 1f), Bits(inc));
            foreach (float y in Floats)
            {
                cfloat b = y;
                Assert.Equal(Bits(x + y), Bits(a + b));
                Assert.Equal(Bits(x - y), Bits(a - b));
                Assert.Equal(Bits(x * y), Bits(a * b));
                Assert.Equal(Bits(x / y), Bits(a / b));
                Assert.Equal(Bits(x % y), Bits(a % b));
                Assert.Equal(new[] { x == y, x != y, x < y, x > y, x <= y, x >= y }, new[] { a == b, a != b, a < b, a > b, a <= b, a >= b });
                Assert.Equal(x.Equals(y), a.Equals(b));
                Assert.Equal(x.CompareTo(y), a.CompareTo(b));
            }
        }
        // Single precision all the way: 0.1 + 0.2 in float, not in double.
        cfloat tenth = 0.1f, fifth = 0.2f;
        Assert.Equal(0.1f + 0.2f, (float)(tenth + fifth));
        // The float sum is about 0.3000000119 and the double sum about 0.30000000000000004, so
        // this fails if the addition is carried out and kept in double.
        Assert.NotEqual(0.1 + 0.2, (double)(float)(tenth + fifth));
    }

    /// <summary>
    /// A result stays protected when the plain operand is no wider than the protected one, and
    /// becomes plain when it is wider: cint + int is a cint and wraps, while cint + long is a long
    /// and does not. Two protected operands give the wider protected type. IsType demands the exact
    /// type, so a changed operator overload shows up here.
    /// </summary>
    [Fact]
    public void Mixed_expressions_widen_like_the_plain_types()
    {
        cint i = int.MaxValue;
        clong l = 10;
        cfloat f = 0.5f;
        Assert.IsType<cint>(i + 1);
        Assert.Equal(int.MinValue, (int)(i + 1));
        Assert.IsType<long>(i + 1L);
        Assert.Equal(int.MaxValue + 1L, i + 1L);
        Assert.IsType<clong>(i + l);
        Assert.Equal(int.MaxValue + 10L, (long)(i + l));
        Assert.IsType<cfloat>(l * f);
        Assert.IsType<float>(i * 0.5f);
        Assert.IsType<double>(f * 2.0);
        Assert.Equal(0.5f * 3, (float)(f * (cint)3));
        long widened = i;
        double asDouble = l;
        Assert.Equal(int.MaxValue, widened);
        Assert.Equal(10d, asDouble);
        Assert.True(i > l && f < i && l == 10);
        Assert.Equal(int.MaxValue, Math.Max(i, (cint)5));
    }

    [Fact]
    public void Text_equality_and_hashing_are_those_of_the_plain_value()
    {
        var culture = CultureInfo.InvariantCulture;
        Assert.Equal((-42).ToString(), ((cint)(-42)).ToString());
        Assert.Equal(1234567.ToString("N0", culture), ((cint)1234567).ToString("N0", culture));
        Assert.Equal(long.MinValue.ToString(), ((clong)long.MinValue).ToString());
        Assert.Equal(0.1f.ToString(), ((cfloat)0.1f).ToString());
        Assert.Equal(float.NaN.ToString(), ((cfloat)float.NaN).ToString());
        Assert.Equal($"{2.5f:F3}", $"{(cfloat)2.5f:F3}");

        // Two instances of one value, each with its own mask, are the same key.
        var map = new Dictionary<cint, string> { [new cint(7)] = "seven" };
        // The lookup uses a second instance, so both Equals and GetHashCode must work on the plain
        // value and not on the stored bytes.
        Assert.Equal("seven", map[new cint(7)]);
        Assert.Equal(7.GetHashCode(), new cint(7).GetHashCode());
        Assert.Equal(5L.GetHashCode(), new clong(5).GetHashCode());
        // default runs no constructor, as with the elements of a new array, and still has to read
        // as 0.
        Assert.Equal(default, (int)default(cint));
        Assert.Equal(0f, (float)default(cfloat));

        // As float: == says NaN is not NaN, Equals says it is; the zeros are equal with one hash.
        cfloat nan = float.NaN, otherNan = float.NaN, zero = 0f, negZero = -0f;
        Assert.False(nan == otherNan);
        Assert.True(nan.Equals(otherNan));
        Assert.True(zero == negZero && zero.Equals(negZero));
        // The two zeros differ in their bits but are equal, so they need one hash; otherwise a
        // dictionary could miss a key it holds.
        Assert.Equal(zero.GetHashCode(), negZero.GetHashCode());
    }

    [Fact]
    public void The_plain_value_is_not_in_memory_and_each_instance_has_its_own_mask()
    {
        // Copies the bytes of the struct just as they lie in memory. BitConverter uses the same
        // byte order, so a plain value stored in any field would be found by the search.
        static byte[] Raw<T>(T v) where T : struct => MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref v, 1)).ToArray();
        static bool Contains(byte[] hay, byte[] needle) => hay.AsSpan().IndexOf(needle) >= 0;

        const int Coins = 123456789;
        var a = new cint(Coins);
        var b = new cint(Coins);
        Assert.False(Contains(Raw(a), BitConverter.GetBytes(Coins)));
        // The same number is stored twice, so differing bytes can only come from a mask chosen for
        // each instance.
        Assert.False(Raw(a).SequenceEqual(Raw(b)));
        Assert.False(Contains(Raw(new clong(0x1122334455667788L)), BitConverter.GetBytes(0x1122334455667788L)));
        Assert.False(Contains(Raw(new cfloat(1234.5f)), BitConverter.GetBytes(1234.5f)));
    }
}

public class ProtectedValuesJsonTests
{
    /// <summary>
    /// 1L &lt;&lt; 40 does not fit an int, so the clong must be stored as a 64-bit number. 0.25 is
    /// exact in binary and prints the same whether it is held as float or double.
    /// </summary>
    [Fact]
    public void Protected_values_store_into_json_as_their_plain_kind()
    {
        cint coins = 7;
        clong big = 1L << 40;
        cfloat rate = 0.25f;
        var o = new JObject { ["coins"] = coins, ["big"] = big, ["rate"] = rate };
        Assert.Equal("{\"coins\":7,\"big\":1099511627776,\"rate\":0.25}", o.ToString());
    }
}
