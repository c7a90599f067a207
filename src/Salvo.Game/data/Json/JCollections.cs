/*
 * Holds the two container nodes of the JSON model: an object that keeps its members in insertion
 * order, and an array. Both store a null or a none node as JNull, so a stored child is a real
 * node. They differ on a missing child: the object answers a JNone, while the array's indexers
 * throw. Child is the lookup that JToken's path walk uses, and it answers null in both for a
 * missing step.
 */
using System.Globalization;

namespace Salvo.Game;

/// <summary>Members in insertion order; assigning an existing name replaces its value in place.</summary>
public sealed class JObject : JCollection
{
    private readonly List<KeyValuePair<string, JToken>> members = new();
    /// <summary>
    /// Maps a name to its position in members. The two must change together: a stale position would
    /// return another member's value.
    /// </summary>
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);

    public override JType Type => JType.Object;
    public override int Count => members.Count;

    public IEnumerable<string> Keys { get { foreach (var m in members) yield return m.Key; } }
    /// <summary>
    /// A live view of the list, not a copy, so later changes show through it.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, JToken>> Members => members;

    public override JToken this[string name]
    {
        get => index.TryGetValue(name, out var i) ? members[i].Value : new JNone(name);
        set => Add(name, value);
    }

    /// <summary>
    /// The number is turned into a member name, not used as a position: obj[3] reads the member
    /// "3".
    /// </summary>
    public JToken this[int i]
    {
        get => this[i.ToString(CultureInfo.InvariantCulture)];
        set => this[i.ToString(CultureInfo.InvariantCulture)] = value;
    }

    /// <summary>
    /// True also for a member holding an explicit null.
    /// </summary>
    public bool ContainsKey(string name) => index.ContainsKey(name);

    public void Add(string name, JToken? value)
    {
        JToken v = value is null || value.IsNone ? new JNull() : value;
        // The name is set on the node itself, so a node stored under two names reports the later
        // one.
        v.Name = name;
        if (index.TryGetValue(name, out var i)) members[i] = new(name, v);
        else
        {
            // Must run before the append, while Count is still the position the new member will
            // take.
            index[name] = members.Count;
            members.Add(new(name, v));
        }
    }

    public bool Remove(string name)
    {
        if (!index.TryGetValue(name, out var i)) return false;
        members.RemoveAt(i);
        index.Remove(name);
        // Members after the removed one moved down by one. Removing "b" from a, b, c leaves c at
        // 1, where its index still said 2.
        for (int k = i; k < members.Count; k++) index[members[k].Key] = k;
        return true;
    }

    public void Clear() { members.Clear(); index.Clear(); }

    public override IEnumerator<JToken> GetEnumerator()
    {
        foreach (var m in members) yield return m.Value;
    }

    internal override JToken? Child(string step) => index.TryGetValue(step, out var i) ? members[i].Value : null;

    /// <summary>The object of a JSON text; null when the text holds another kind of value. Malformed text raises.</summary>
    public static new JObject? Parse(string? text) => JToken.Parse(text) as JObject;

    /// <summary>The object of a JSON text, or a new empty object when it fails or is not an object.</summary>
    public static JObject OptParse(string? text) => OptParse(text, new JObject())!;

    /// <summary>
    /// The default answers both malformed text and valid text of another kind.
    /// </summary>
    public static JObject? OptParse(string? text, JObject? def)
    {
        try { return JToken.Parse(text) as JObject ?? def; }
        catch (JsonException) { return def; }
    }
}

public sealed class JArray : JCollection
{
    private readonly List<JToken> items = new();

    public JArray() { }
    public JArray(IEnumerable<JToken> tokens) { AddRange(tokens); }

    public override JType Type => JType.Array;
    public override int Count => items.Count;

    public JToken this[int i]
    {
        get => i >= 0 && i < items.Count ? items[i] : throw new JIndexOutOfRangeException(i, items.Count, Name);
        set
        {
            if (i < 0 || i >= items.Count) throw new JIndexOutOfRangeException(i, items.Count, Name);
            items[i] = Store(value);
        }
    }

    public override JToken this[string name]
    {
        // A sign is accepted, so "-1" fails as an index out of range, while "x" fails as an
        // invalid type.
        get => int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) ? this[i] : throw new JInvalidTypeException("this[string]", this);
        set
        {
            if (!int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) throw new JInvalidTypeException("this[string]", this);
            this[i] = value;
        }
    }

    public JToken First => this[0];
    /// <summary>
    /// On an empty array this asks for index -1 and throws JIndexOutOfRangeException.
    /// </summary>
    public JToken Last => this[items.Count - 1];

    public void Add(JToken? value) => items.Add(Store(value));
    public void AddRange(IEnumerable<JToken> values) { foreach (var v in values) Add(v); }
    public void Insert(int i, JToken? value) => items.Insert(i, Store(value));
    /// <summary>
    /// Matches by reference, so Remove(5) finds nothing: the conversion makes a new JInt.
    /// </summary>
    public bool Remove(JToken value) => items.Remove(value);
    public void RemoveAt(int i)
    {
        if (i < 0 || i >= items.Count) throw new JIndexOutOfRangeException(i, items.Count, Name);
        items.RemoveAt(i);
    }
    public void Clear() => items.Clear();
    public int IndexOf(JToken value) => items.IndexOf(value);
    public bool Contains(JToken value) => items.Contains(value);

    public T[] ToArray<T>(Func<JToken, T> f)
    {
        var a = new T[items.Count];
        for (int i = 0; i < a.Length; i++) a[i] = f(items[i]);
        return a;
    }

    public List<T> ToList<T>(Func<JToken, T> f)
    {
        var l = new List<T>(items.Count);
        foreach (var t in items) l.Add(f(t));
        return l;
    }

    public static JArray From(IEnumerable<JToken> list) => new(list);

    public static JArray From<T>(IEnumerable<T> list, Func<T, JToken> f)
    {
        var a = new JArray();
        foreach (var x in list) a.Add(f(x));
        return a;
    }

    public override IEnumerator<JToken> GetEnumerator() => items.GetEnumerator();

    /// <summary>
    /// Signs and spaces are refused, so i cannot be negative and only the upper bound needs a test.
    /// Get("-1") therefore answers none instead of throwing.
    /// </summary>
    internal override JToken? Child(string step) =>
        int.TryParse(step, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < items.Count ? items[i] : null;

    public static new JArray? Parse(string? text) => JToken.Parse(text) as JArray;
    public static JArray OptParse(string? text) => OptParse(text, new JArray())!;

    public static JArray? OptParse(string? text, JArray? def)
    {
        try { return JToken.Parse(text) as JArray ?? def; }
        catch (JsonException) { return def; }
    }

    /// <summary>
    /// Unlike JObject.Add, this does not set the node's Name.
    /// </summary>
    private static JToken Store(JToken? v) => v is null || v.IsNone ? new JNull() : v;
}
