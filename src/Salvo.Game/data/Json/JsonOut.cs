using System.Globalization;

namespace Salvo.Game;

/// <summary>
/// Writes JSON as a stream of calls, either as text made only of printable ASCII into a buffer it
/// keeps (cleared and refilled without allocating once it has grown) or as a document tree. The
/// save is written through it, so the timed check can compare the text with the last one written
/// without building either.
/// </summary>
public sealed class JsonOut
{
    private const string Hex = "0123456789abcdef";
    // As deep as the reader takes, so whatever the game read it can write again.
    private const int MaxDepth = JsonReader.MaxDepth;

    private readonly int indent;
    private readonly bool tree;
    private char[] chars;
    private int length;
    // Per open level: nothing written in it yet.
    private readonly bool[] empty = new bool[MaxDepth + 1];
    private int depth;
    private bool afterName;
    // Tree form: open containers, the member name waiting for its value, the finished root.
    private readonly List<JCollection> open = new();
    private string? pendingName;
    private JToken? root;

    private JsonOut(bool tree, int indent, int capacity)
    {
        this.tree = tree;
        this.indent = indent;
        chars = tree ? [] : new char[capacity];
    }

    /// <summary>A text writer; <paramref name="indent"/> spaces per level, or -1 for the compact form.</summary>
    public static JsonOut Text(int indent = -1, int capacity = 256) => new(false, indent, capacity);

    /// <summary>A writer that builds a document tree (<see cref="Result"/>).</summary>
    public static JsonOut Tree() => new(true, -1, 0);

    /// <summary>The object <paramref name="write"/> writes, as a document tree.</summary>
    public static JObject Build(Action<JsonOut> write)
    {
        var w = Tree();
        write(w);
        return w.Result as JObject ?? throw new JsonException("the writer wrote no object");
    }

    /// <summary>The text written so far.</summary>
    public ReadOnlySpan<char> Written => chars.AsSpan(0, length);

    public int Length => length;

    /// <summary>True for the tree form, which keeps the nodes it is given.</summary>
    public bool IsTree => tree;

    /// <summary>The root of the tree form, once written.</summary>
    public JToken? Result => root;

    public void Clear()
    {
        length = 0;
        depth = 0;
        afterName = false;
        open.Clear();
        pendingName = null;
        root = null;
    }

    public override string ToString() => new(Written);

    /// <summary>Where the text stands now, to take back a member that turned out to have no value.</summary>
    public (int Length, bool Empty) Mark() => (length, empty[depth]);

    public void Rewind((int Length, bool Empty) mark)
    {
        length = mark.Length;
        empty[depth] = mark.Empty;
        afterName = false;
        pendingName = null;
    }

    public void BeginObject()
    {
        if (tree) { Push(new JObject()); return; }
        Open('{');
    }

    public void EndObject()
    {
        if (tree) { open.RemoveAt(open.Count - 1); return; }
        Close('}');
    }

    public void BeginArray()
    {
        if (tree) { Push(new JArray()); return; }
        Open('[');
    }

    public void EndArray()
    {
        if (tree) { open.RemoveAt(open.Count - 1); return; }
        Close(']');
    }

    /// <summary>The name of the next value, inside an object.</summary>
    public void Name(string name)
    {
        if (tree) { pendingName = name; return; }
        Separate();
        WriteString(name);
        Put(':');
        if (indent >= 0) Put(' ');
        afterName = true;
    }

    public void Null()
    {
        if (tree) { Attach(new JNull()); return; }
        Separate();
        Put("null");
    }

    public void Value(bool v)
    {
        if (tree) { Attach(new JBool(v)); return; }
        Separate();
        Put(v ? "true" : "false");
    }

    public void Value(int v)
    {
        if (tree) { Attach(new JInt(v)); return; }
        Separate();
        Span<char> s = stackalloc char[16];
        v.TryFormat(s, out var n, default, CultureInfo.InvariantCulture);
        Put(s[..n]);
    }

    public void Value(long v)
    {
        if (tree) { Attach(new JLong(v)); return; }
        Integer(v);
    }

    public void Value(float v)
    {
        if (tree) { Attach(new JFloat(v)); return; }
        Separate();
        if (!float.IsFinite(v)) { Put("null"); return; }
        Span<char> s = stackalloc char[32];
        v.TryFormat(s, out var n, default, CultureInfo.InvariantCulture);
        Real(s[..n]);
    }

    public void Value(double v)
    {
        if (tree) { Attach(new JDouble(v)); return; }
        Separate();
        // JSON has no NaN or infinity; writing them would make the whole document unreadable.
        if (!double.IsFinite(v)) { Put("null"); return; }
        Span<char> s = stackalloc char[32];
        v.TryFormat(s, out var n, default, CultureInfo.InvariantCulture);
        Real(s[..n]);
    }

    public void Value(string? v)
    {
        if (v == null) { Null(); return; }
        if (tree) { Attach(new JString(v)); return; }
        Separate();
        WriteString(v);
    }

    /// <summary>A string value from characters (the tree form makes a string of them).</summary>
    public void Value(ReadOnlySpan<char> v)
    {
        if (tree) { Attach(new JString(new string(v))); return; }
        Separate();
        WriteString(v);
    }

    public void Value(bool? v) { if (v.HasValue) Value(v.Value); else Null(); }
    public void Value(int? v) { if (v.HasValue) Value(v.Value); else Null(); }
    public void Value(long? v) { if (v.HasValue) Value(v.Value); else Null(); }
    public void Value(float? v) { if (v.HasValue) Value(v.Value); else Null(); }
    public void Value(double? v) { if (v.HasValue) Value(v.Value); else Null(); }

    /// <summary>A node of a document (the tree form takes the node itself, as a document member would).</summary>
    public void Value(JToken? t)
    {
        if (t is null || t.IsNone) { Null(); return; }
        if (tree) { Attach(t); return; }
        switch (t)
        {
            case JObject o:
                BeginObject();
                foreach (var m in o.Members)
                {
                    Name(m.Key);
                    Value(m.Value);
                }
                EndObject();
                return;
            case JArray a:
                BeginArray();
                for (int i = 0; i < a.Count; i++) Value(a[i]);
                EndArray();
                return;
            case JString s: Value(s.Value); return;
            case JBool b: Value(b.Value); return;
            case JInteger n: Integer(n.LongValue); return;
            case JFloat f: Value(f.Value); return;
            case JDouble d: Value(d.Value); return;
            default: Null(); return;
        }
    }

    public void Member(string name, bool v) { Name(name); Value(v); }
    public void Member(string name, int v) { Name(name); Value(v); }
    public void Member(string name, long v) { Name(name); Value(v); }
    public void Member(string name, float v) { Name(name); Value(v); }
    public void Member(string name, double v) { Name(name); Value(v); }
    public void Member(string name, string? v) { Name(name); Value(v); }

    public void Member(string name, IReadOnlyList<int> list)
    {
        Name(name);
        BeginArray();
        for (int i = 0; i < list.Count; i++) Value(list[i]);
        EndArray();
    }

    private void Integer(long v)
    {
        Separate();
        Span<char> s = stackalloc char[24];
        v.TryFormat(s, out var n, default, CultureInfo.InvariantCulture);
        Put(s[..n]);
    }

    // A real number keeps a mark that it is one: "3.0", not "3".
    private void Real(ReadOnlySpan<char> text)
    {
        Put(text);
        if (text.IndexOf('.') < 0 && text.IndexOf('E') < 0) Put(".0");
    }

    private void Open(char c)
    {
        Separate();
        if (depth >= MaxDepth) throw new JsonException("document nested too deep to write");
        Put(c);
        depth++;
        empty[depth] = true;
    }

    private void Close(char c)
    {
        bool wasEmpty = empty[depth];
        depth--;
        if (!wasEmpty) NewLine();
        Put(c);
    }

    // The comma and line break before a value, unless it follows its name.
    private void Separate()
    {
        if (afterName) { afterName = false; return; }
        if (depth == 0) return;
        if (!empty[depth]) Put(',');
        empty[depth] = false;
        NewLine();
    }

    private void NewLine()
    {
        if (indent < 0) return;
        Put('\n');
        int n = indent * depth;
        Reserve(n);
        chars.AsSpan(length, n).Fill(' ');
        length += n;
    }

    private void WriteString(ReadOnlySpan<char> s)
    {
        Reserve(s.Length + 2);
        Put('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': Put("\\\""); break;
                case '\\': Put("\\\\"); break;
                case '\b': Put("\\b"); break;
                case '\t': Put("\\t"); break;
                case '\n': Put("\\n"); break;
                case '\f': Put("\\f"); break;
                case '\r': Put("\\r"); break;
                default:
                    if (c < 0x20 || c > 0x7E)
                    {
                        Put("\\u");
                        Put(Hex[(c >> 12) & 0xF]);
                        Put(Hex[(c >> 8) & 0xF]);
                        Put(Hex[(c >> 4) & 0xF]);
                        Put(Hex[c & 0xF]);
                    }
                    else Put(c);
                    break;
            }
        }
        Put('"');
    }

    private void Push(JCollection c)
    {
        Attach(c);
        open.Add(c);
    }

    private void Attach(JToken t)
    {
        if (open.Count == 0) { root = t; return; }
        if (open[^1] is JObject o)
        {
            o.Add(pendingName ?? throw new JsonException("a member without a name"), t);
            pendingName = null;
        }
        else ((JArray)open[^1]).Add(t);
    }

    private void Put(char c)
    {
        if (length == chars.Length) Reserve(1);
        chars[length++] = c;
    }

    private void Put(ReadOnlySpan<char> s)
    {
        Reserve(s.Length);
        s.CopyTo(chars.AsSpan(length));
        length += s.Length;
    }

    private void Reserve(int more)
    {
        if (length + more <= chars.Length) return;
        Array.Resize(ref chars, Math.Max(chars.Length * 2, length + more));
    }
}
