/*
 * Models a JSON document as a tree of nodes and offers three ways to read one. The strict As
 * accessors throw unless the node's kind supports them, the Get accessors answer null, and the Opt
 * accessors answer a default. Scalar Get and Opt reads go through the TryBool, TryLong, TryDouble
 * and TryString hooks, which each kind overrides for the conversions it allows, so a new kind has
 * to consider both the As methods and the hooks. JNone and JNull override no hook, which is why a
 * chain of lenient lookups ends in the default. JsonReader reads the text and JsonOut writes it.
 */
using System.Collections;
using System.Globalization;

namespace Salvo.Game;

/// <summary>
/// The order matters: IsValid tests for a value above Null, so None and Null must stay the two
/// lowest.
/// </summary>
public enum JType { None = 0, Null = 1, Bool = 2, Number = 3, String = 4, Object = 5, Array = 6 }

/// <summary>Base of every JSON error of the document model.</summary>
public class JsonException : Exception
{
    public JsonException(string message) : base(message) { }
    /// <summary>
    /// Lets a wrapper such as TableException keep the error it caught as its inner exception.
    /// </summary>
    public JsonException(string message, Exception? inner) : base(message, inner) { }
}

public sealed class JInvalidTypeException : JsonException
{
    /// <summary>
    /// The message names the operation, kind and member: AsInt on a string stored as "hp" gives:
    /// Try to do AsInt() on String token! (name="hp").
    /// </summary>
    public JInvalidTypeException(string operation, JToken token)
        : base(string.Format(CultureInfo.InvariantCulture, "Try to do {0}() on {1} token! (name=\"{2}\")", operation, token.Type, token.Name)) { }
}

public sealed class JIndexOutOfRangeException : JsonException
{
    /// <summary>
    /// The name is the array's own. It prints empty for an array that was never given one, such as
    /// an array inside another array.
    /// </summary>
    public JIndexOutOfRangeException(int index, int count, string? name)
        : base(string.Format(CultureInfo.InvariantCulture, "Index {0} out of array range! (count={1},name=\"{2}\")", index, count, name)) { }
}

/// <summary>Malformed JSON text, with the position where reading stopped.</summary>
public sealed class JParseException : JsonException
{
    public JParseException(string message, int position)
        : base(string.Format(CultureInfo.InvariantCulture, "{0} at position {1}", message, position)) { Position = position; }

    public int Position { get; }
}

/// <summary>
/// A node of a JSON document. Lookups of absent members give a <see cref="JNone"/> whose lenient
/// Opt accessors answer the caller's default, so reading never fails on a missing member.
/// Equality is reference identity.
/// </summary>
public abstract class JToken
{
    /// <summary>The member name this node was last stored under, or the looked-up name of a none node.</summary>
    public string? Name { get; set; }
    public abstract JType Type { get; }

    public bool IsNone => Type == JType.None;
    public bool IsNull => Type == JType.Null;
    /// <summary>
    /// False for both an absent member and an explicit null; use IsNone or IsNull to tell them
    /// apart.
    /// </summary>
    public bool IsValid => Type > JType.Null;
    /// <summary>
    /// False for JNull and JNone, which derive from JToken directly and not from JValue.
    /// </summary>
    public bool IsValue => this is JValue;
    public bool IsBool => Type == JType.Bool;
    public bool IsNumber => Type == JType.Number;
    public bool IsString => Type == JType.String;
    public bool IsObject => Type == JType.Object;
    public bool IsArray => Type == JType.Array;

    /// <summary>
    /// Only collections have a count; on a scalar, null or none node this throws.
    /// </summary>
    public virtual int Count => throw new JInvalidTypeException("Count", this);

    /// <summary>A member by name; a none node on anything but an object or array, so lenient reads chain.</summary>
    public virtual JToken this[string name]
    {
        get => new JNone(name);
        // Missing levels are not created on write: obj["a"]["b"] = 1 throws when "a" is absent,
        // because the lookup of "a" answers a JNone.
        set => throw new JInvalidTypeException("this[string]", this);
    }

    /// <summary>A member or element by a dot-separated path ("a.b.0"); none when any step is missing.</summary>
    public virtual JToken Get(string path) => new JNone(path);

    // --- strict ---
    public virtual bool AsBool() => throw new JInvalidTypeException(nameof(AsBool), this);
    /// <summary>
    /// Only the number kinds override the numeric As methods, so a string "5" throws here although
    /// GetInt reads it as 5.
    /// </summary>
    public virtual int AsInt() => throw new JInvalidTypeException(nameof(AsInt), this);
    public virtual long AsLong() => throw new JInvalidTypeException(nameof(AsLong), this);
    public virtual float AsFloat() => throw new JInvalidTypeException(nameof(AsFloat), this);
    public virtual double AsDouble() => throw new JInvalidTypeException(nameof(AsDouble), this);
    public virtual string AsString() => throw new JInvalidTypeException(nameof(AsString), this);
    public JValue AsValue() => this as JValue ?? throw new JInvalidTypeException(nameof(AsValue), this);
    public JCollection AsCollection() => this as JCollection ?? throw new JInvalidTypeException(nameof(AsCollection), this);
    public JArray AsArray() => this as JArray ?? throw new JInvalidTypeException(nameof(AsArray), this);
    public JObject AsObject() => this as JObject ?? throw new JInvalidTypeException(nameof(AsObject), this);
    /// <summary>
    /// Enum.ToObject does not check that the number is a defined member, so an unknown number comes
    /// back as an unnamed enum value.
    /// </summary>
    public T AsEnum<T>() where T : struct, Enum => (T)Enum.ToObject(typeof(T), AsInt());

    // --- optional ---
    public bool? GetBool() => TryBool(out var v) ? v : null;
    // Numbers keep their low 32 bits, as the model always did; a text outside the int range reads as
    // no value (the caller's default) rather than wrapping to an unrelated number.
    public int? GetInt() => TryLong(out var v, out var d, out var isFloat)
        ? (isFloat ? (int)d : this is JString && v is < int.MinValue or > int.MaxValue ? null : unchecked((int)v))
        : null;
    /// <summary>
    /// Keeps the full 64 bits, where GetInt narrows. Text is parsed as an integer only, so "1.5"
    /// gives null while the number 1.5 gives 1.
    /// </summary>
    public long? GetLong() => TryLong(out var v, out var d, out var isFloat) ? (isFloat ? (long)d : v) : null;
    public float? GetFloat() => TryDouble(out var d, out var f) ? f : null;
    public double? GetDouble() => TryDouble(out var d, out _) ? d : null;
    /// <summary>
    /// Wider than AsString: numbers and booleans answer their text too, so 5 gives "5" and true
    /// gives "True".
    /// </summary>
    public string? GetString() => TryString(out var s) ? s : null;
    public JCollection? GetCollection() => this as JCollection;
    public JArray? GetArray() => this as JArray;
    public JObject? GetObject() => this as JObject;
    public JValue? GetValue() => this as JValue;

    // --- lenient ---
    public bool OptBool(bool def = false) => TryBool(out var v) ? v : def;
    /// <summary>
    /// The default also covers an explicit null, a boolean, and text that is not an integer within
    /// the int range.
    /// </summary>
    public int OptInt(int def = 0) => GetInt() ?? def;
    public long OptLong(long def = 0) => GetLong() ?? def;
    public float OptFloat(float def = 0f) => GetFloat() ?? def;
    public double OptDouble(double def = 0d) => GetDouble() ?? def;
    public string OptString() => OptString("")!;
    public string? OptString(string? def) => TryString(out var s) ? s : def;
    public JValue? OptValue(JValue? def) => this as JValue ?? def;
    public JCollection OptCollection() => this as JCollection ?? new JArray();
    public JCollection? OptCollection(JCollection? def) => this as JCollection ?? def;
    public JArray OptArray() => this as JArray ?? new JArray();
    public JArray? OptArray(JArray? def) => this as JArray ?? def;
    /// <summary>
    /// The fallback is a new object that belongs to no document, so members added to it do not
    /// reach the tree that was read.
    /// </summary>
    public JObject OptObject() => this as JObject ?? new JObject();
    public JObject? OptObject(JObject? def) => this as JObject ?? def;
    /// <summary>
    /// The default passes through int and back, so an enum default outside the int range raises
    /// OverflowException, even when the node holds a number.
    /// </summary>
    public T OptEnum<T>(T def) where T : struct, Enum =>
        (T)Enum.ToObject(typeof(T), OptInt(Convert.ToInt32(def, CultureInfo.InvariantCulture)));

    // What each kind answers to the optional and lenient accessors.
    internal virtual bool TryBool(out bool value) { value = false; return false; }
    /// <summary>
    /// The isFloat flag tells the caller which result to use: asDouble when it is true, value when
    /// it is false. GetInt needs this because it casts a real from the double but narrows an
    /// integer by its low bits.
    /// </summary>
    internal virtual bool TryLong(out long value, out double asDouble, out bool isFloat) { value = 0; asDouble = 0; isFloat = false; return false; }
    /// <summary>
    /// The float is returned separately so that each kind can supply it without a detour through
    /// double.
    /// </summary>
    internal virtual bool TryDouble(out double value, out float asFloat) { value = 0; asFloat = 0; return false; }
    internal virtual bool TryString(out string value) { value = ""; return false; }

    // --- text ---
    /// <summary>The root node of a JSON text; null for empty input. Malformed text raises <see cref="JParseException"/>.</summary>
    public static JToken? Parse(string? text) => JsonReader.Parse(text);

    /// <summary>Parses UTF-8 bytes (a leading byte-order mark is skipped); invalid UTF-8 raises <see cref="JParseException"/>.</summary>
    public static JToken? Parse(byte[] utf8) => JsonReader.Parse(JsonReader.DecodeUtf8(utf8));

    /// <summary>
    /// Only JSON errors lead to the default. A null result of Parse is passed on as null, not
    /// replaced by it.
    /// </summary>
    public static JToken? OptParse(string? text, JToken? def)
    {
        try { return Parse(text); }
        catch (JsonException) { return def; }
    }

    /// <summary>Compact ASCII JSON text.</summary>
    public override string ToString()
    {
        var w = JsonOut.Text();
        w.Value(this);
        return w.ToString();
    }

    /// <summary>The same text with line breaks and two-space indentation.</summary>
    public string ToFormatString()
    {
        var w = JsonOut.Text(indent: 2);
        w.Value(this);
        return w.ToString();
    }

    /// <summary>
    /// These conversions allow plain assignments such as obj["n"] = 5. The source type picks the
    /// node: an int gives a JInt, a long gives a JLong.
    /// </summary>
    public static implicit operator JToken(bool v) => new JBool(v);
    public static implicit operator JToken(int v) => new JInt(v);
    public static implicit operator JToken(long v) => new JLong(v);
    public static implicit operator JToken(float v) => new JFloat(v);
    public static implicit operator JToken(double v) => new JDouble(v);
    /// <summary>
    /// A null string becomes an explicit JSON null, since JString rejects null.
    /// </summary>
    public static implicit operator JToken(string? v) => v == null ? new JNull() : new JString(v);
    public static implicit operator JToken(bool? v) => v.HasValue ? new JBool(v.Value) : new JNull();
    public static implicit operator JToken(int? v) => v.HasValue ? new JInt(v.Value) : new JNull();
    public static implicit operator JToken(long? v) => v.HasValue ? new JLong(v.Value) : new JNull();
    public static implicit operator JToken(float? v) => v.HasValue ? new JFloat(v.Value) : new JNull();
    public static implicit operator JToken(double? v) => v.HasValue ? new JDouble(v.Value) : new JNull();

    /// <summary>
    /// Casts to plain types are strict and throw on the wrong kind. Casts to nullable types go
    /// through the Get accessors: for a string "5", (int) throws while (int?) gives 5.
    /// </summary>
    public static explicit operator bool(JToken t) => t.AsBool();
    public static explicit operator int(JToken t) => t.AsInt();
    public static explicit operator long(JToken t) => t.AsLong();
    public static explicit operator float(JToken t) => t.AsFloat();
    public static explicit operator double(JToken t) => t.AsDouble();
    public static explicit operator string(JToken t) => t.AsString();
    public static explicit operator bool?(JToken t) => t.GetBool();
    public static explicit operator int?(JToken t) => t.GetInt();
    public static explicit operator long?(JToken t) => t.GetLong();
    public static explicit operator float?(JToken t) => t.GetFloat();
    public static explicit operator double?(JToken t) => t.GetDouble();
}

/// <summary>An explicit JSON null.</summary>
public sealed class JNull : JToken
{
    public override JType Type => JType.Null;
}

/// <summary>No such member: what a lookup of an absent name answers. Never stored.</summary>
public sealed class JNone : JToken
{
    public JNone(string? name = null) { Name = name; }
    /// <summary>
    /// With this type and no overrides, strict reads throw and lenient ones fall back to the
    /// default. JObject.Add and JArray turn such a node into JNull when it is stored.
    /// </summary>
    public override JType Type => JType.None;
}

/// <summary>
/// Marks the scalar kinds, so that IsValue, AsValue and GetValue can pick them out.
/// </summary>
public abstract class JValue : JToken { }

public sealed class JBool : JValue
{
    public JBool(bool value) { Value = value; }
    public bool Value { get; set; }
    public override JType Type => JType.Bool;
    public override bool AsBool() => Value;
    internal override bool TryBool(out bool value) { value = Value; return true; }
    /// <summary>
    /// The text is capitalised, unlike the JSON literals. JString.TryBool ignores case, so it still
    /// reads back as the same boolean.
    /// </summary>
    internal override bool TryString(out string value) { value = Value ? "True" : "False"; return true; }
}

public sealed class JString : JValue
{
    public JString(string value) { Value = value ?? throw new ArgumentNullException(nameof(value)); }
    public string Value { get; set; }
    public override JType Type => JType.String;
    public override string AsString() => Value;
    internal override bool TryString(out string value) { value = Value; return true; }

    internal override bool TryBool(out bool value)
    {
        // Only the two words count, in any case and without trimming. "1", "yes" and " true" are
        // not booleans and give the caller's default.
        if (string.Equals(Value, "true", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
        if (string.Equals(Value, "false", StringComparison.OrdinalIgnoreCase)) { value = false; return true; }
        value = false;
        return false;
    }

    internal override bool TryLong(out long value, out double asDouble, out bool isFloat)
    {
        isFloat = false;
        asDouble = 0;
        // Accepts a sign and surrounding spaces but no decimal point or exponent. Text beyond the
        // 64-bit range fails as well, with no wrapping.
        return long.TryParse(Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    internal override bool TryDouble(out double value, out float asFloat)
    {
        if (double.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out value))
        {
            // The float is parsed from the text again rather than narrowed from the double, so it
            // is rounded once and not twice.
            asFloat = float.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : (float)value;
            return true;
        }
        asFloat = 0;
        return false;
    }
}

/// <summary>Integers (32 or 64 bits) answer every numeric accessor; long to int keeps the low 32 bits.</summary>
public abstract class JInteger : JValue
{
    public abstract long LongValue { get; }
    public override JType Type => JType.Number;
    /// <summary>
    /// Does not throw on overflow: 4294967301, which is 2^32 + 5, becomes 5.
    /// </summary>
    public override int AsInt() => unchecked((int)LongValue);
    public override long AsLong() => LongValue;
    /// <summary>
    /// Large integers lose precision in a float: 16777217 becomes 16777216.
    /// </summary>
    public override float AsFloat() => LongValue;
    public override double AsDouble() => LongValue;
    internal override bool TryLong(out long value, out double asDouble, out bool isFloat) { value = LongValue; asDouble = value; isFloat = false; return true; }
    internal override bool TryDouble(out double value, out float asFloat) { value = LongValue; asFloat = LongValue; return true; }
    internal override bool TryString(out string value) { value = LongValue.ToString(CultureInfo.InvariantCulture); return true; }
}

public sealed class JInt : JInteger
{
    public JInt(int value) { Value = value; }
    public int Value { get; set; }
    public override long LongValue => Value;
}

public sealed class JLong : JInteger
{
    public JLong(long value) { Value = value; }
    public long Value { get; set; }
    public override long LongValue => Value;
}

/// <summary>Floating-point numbers; integer accessors truncate toward zero.</summary>
public abstract class JReal : JValue
{
    public abstract double DoubleValue { get; }
    public override JType Type => JType.Number;
    public override int AsInt() => (int)DoubleValue;
    public override long AsLong() => (long)DoubleValue;
    public override float AsFloat() => (float)DoubleValue;
    public override double AsDouble() => DoubleValue;
    /// <summary>
    /// Fills both results, but isFloat makes the accessors cast from the double: 2.9 gives 2 and
    /// -2.9 gives -2.
    /// </summary>
    internal override bool TryLong(out long value, out double asDouble, out bool isFloat) { value = (long)DoubleValue; asDouble = DoubleValue; isFloat = true; return true; }
    internal override bool TryDouble(out double value, out float asFloat) { value = DoubleValue; asFloat = (float)DoubleValue; return true; }
    internal override bool TryString(out string value) { value = Text(); return true; }
    /// <summary>
    /// Each real formats its own stored width, because going through DoubleValue would expose the
    /// extra digits of a widened float.
    /// </summary>
    internal abstract string Text();
}

public sealed class JFloat : JReal
{
    public JFloat(float value) { Value = value; }
    public float Value { get; set; }
    public override double DoubleValue => Value;
    public override float AsFloat() => Value;
    internal override bool TryDouble(out double value, out float asFloat) { value = Value; asFloat = Value; return true; }
    /// <summary>
    /// Formats the float itself: 0.1f gives "0.1", where its double value would give
    /// 0.10000000149011612.
    /// </summary>
    internal override string Text() => Value.ToString(CultureInfo.InvariantCulture);
}

public sealed class JDouble : JReal
{
    public JDouble(double value) { Value = value; }
    public double Value { get; set; }
    public override double DoubleValue => Value;
    internal override string Text() => Value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Objects and arrays.</summary>
public abstract class JCollection : JToken, IEnumerable<JToken>
{
    public abstract IEnumerator<JToken> GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    /// <summary>
    /// Null means that the step does not exist. A stored JSON null comes back as a JNull node, so a
    /// path can end on one.
    /// </summary>
    internal abstract JToken? Child(string step);

    public override JToken Get(string path)
    {
        JToken cur = this;
        // Walks one level per step: "a.b.0" takes member a, then its member b, then element 0. The
        // dot always separates, so a member whose name contains a dot cannot be reached this way.
        foreach (var step in path.Split('.'))
        {
            // A scalar in the middle of the path fails the cast and counts as a missing step
            // instead of throwing.
            var next = (cur as JCollection)?.Child(step);
            // The none node carries the whole path, not just the failing step, so an error raised
            // on it later shows what was asked for.
            if (next == null) return new JNone(path);
            cur = next;
        }
        return cur;
    }
}
