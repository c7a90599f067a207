using System.Globalization;

namespace Salvo.Engine;

/// <summary>
/// Font metrics for laying out texts. Sizes are in screen pixels. The desktop host plugs in
/// its real font; headless runs use <see cref="EstimatedTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of <paramref name="text"/> (one line) at <paramref name="fontSize"/> pixels.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);
    /// <summary>Distance between two baselines at <paramref name="fontSize"/> pixels.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// A fixed-advance guess: half the font size per narrow character, the full size per wide
/// (CJK, full-width) one, lines 1.2 sizes apart. Good enough for layout without a font.
/// </summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public static readonly EstimatedTextMeasurer Instance = new();

    public float NarrowAdvance { get; init; } = 0.5f;
    public float WideAdvance { get; init; } = 1f;
    public float LineSpacing { get; init; } = 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0;
        foreach (var c in text) w += TextLayout.IsWide(c) ? WideAdvance : NarrowAdvance;
        return w * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * LineSpacing;
}

/// <summary>One piece of laid-out text: part of a line in one colour.</summary>
internal struct TextRun
{
    /// <summary>The run's text; null for a text kept as characters, whose run is <see cref="Start"/> and <see cref="Length"/> of <see cref="TextLayout.Plain"/>.</summary>
    public string? Text;
    public int Start, Length;
    public int Line;
    /// <summary>Pixels from the start of the line.</summary>
    public float X;
    public float Width;
    public bool HasColor;
    public Color Color;
}

/// <summary>
/// Line breaking and rich-text runs for one text, cached until the text, size, width or
/// measurer change. Breaks at spaces and around wide characters, keeping Chinese punctuation
/// on the right side of a break; a word wider than the line is cut between characters. Rich text understands &lt;color=#RRGGBB[AA]&gt; or a colour name,
/// and drops &lt;b&gt;, &lt;i&gt; and &lt;size=n&gt; tags (drawn plain); anything else stays literal.
/// </summary>
internal sealed class TextLayout
{
    private object? keyText;
    private int keyVersion;
    private float keyFont = float.NaN, keyWidth = float.NaN;
    private bool keyWrap, keyRich;
    private ITextMeasurer? keyMeasurer;

    private readonly List<(int Start, bool HasColor, Color Color)> colours = new();
    private readonly List<(int Start, int End)> lines = new();
    private readonly List<Color> colourStack = new();
    // The text without its tags; for a text kept as characters, the characters the runs point into.
    private char[] plain = new char[16];
    private int plainLength;

    public readonly List<TextRun> Runs = new();
    public readonly List<float> LineWidths = new();
    public float LineHeight;
    public int Recomputes;

    public int LineCount => LineWidths.Count;

    /// <summary>The characters runs without a string of their own point into.</summary>
    public char[] Plain => plain;

    public void Update(string text, float fontPx, float widthPx, bool wrap, bool rich, ITextMeasurer measurer) =>
        Update(text, text, 0, text, fontPx, widthPx, wrap, rich, measurer);

    /// <summary>
    /// Lays out characters kept by <paramref name="owner"/>, whose <paramref name="version"/> changes
    /// with them. The runs make no strings: they point into <see cref="Plain"/>.
    /// </summary>
    public void Update(ReadOnlySpan<char> text, object owner, int version, float fontPx, float widthPx, bool wrap, bool rich, ITextMeasurer measurer) =>
        Update(text, owner, version, null, fontPx, widthPx, wrap, rich, measurer);

    private void Update(ReadOnlySpan<char> text, object key, int version, string? whole, float fontPx, float widthPx, bool wrap, bool rich, ITextMeasurer measurer)
    {
        if (ReferenceEquals(key, keyText) && version == keyVersion && fontPx == keyFont && (!wrap || widthPx == keyWidth)
            && wrap == keyWrap && rich == keyRich && ReferenceEquals(measurer, keyMeasurer)) return;
        keyText = key; keyVersion = version; keyFont = fontPx; keyWidth = widthPx; keyWrap = wrap; keyRich = rich; keyMeasurer = measurer;
        Recomputes++;

        Runs.Clear();
        LineWidths.Clear();
        colours.Clear();
        lines.Clear();
        LineHeight = measurer.LineHeight(fontPx);
        if (text.Length == 0) return;

        // A string's runs are strings (the whole one when a run is all of it); kept characters'
        // runs are places in the copy kept here.
        ReadOnlySpan<char> p;
        string? plainString;
        if (rich && text.IndexOf('<') >= 0)
        {
            StripTags(text);
            p = plain.AsSpan(0, plainLength);
            plainString = whole == null ? null : new string(p);
        }
        else if (whole != null)
        {
            p = whole;
            plainString = whole;
        }
        else
        {
            Keep(text);
            p = plain.AsSpan(0, plainLength);
            plainString = null;
        }
        BreakLines(p, fontPx, widthPx, wrap, measurer);
        BuildRuns(p, plainString, fontPx, measurer);
    }

    private void Keep(ReadOnlySpan<char> text)
    {
        if (plain.Length < text.Length) plain = new char[Math.Max(text.Length, plain.Length * 2)];
        text.CopyTo(plain);
        plainLength = text.Length;
    }

    private void Put(char c)
    {
        if (plainLength == plain.Length) Array.Resize(ref plain, plain.Length * 2);
        plain[plainLength++] = c;
    }

    /// <summary>Widest line and line count of a text without caching, for preferred sizes.</summary>
    public static (float Width, int Lines) Measure(string text, float fontPx, float widthPx, bool wrap, bool rich, ITextMeasurer measurer)
    {
        var l = new TextLayout();
        l.Update(text, fontPx, widthPx, wrap, rich, measurer);
        float w = 0;
        foreach (var x in l.LineWidths) w = MathF.Max(w, x);
        return (w, l.LineCount);
    }

    internal static bool IsWide(char c) =>
        c >= 0x1100 && (c <= 0x115F || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3)
            || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFF60)
            || (c >= 0xFFE0 && c <= 0xFFE6));

    private static bool ClosesPhrase(char c) => "。，、．！？：；）」』】》〉〕”’…％～，．！？：；）］｝".IndexOf(c) >= 0;

    private static bool OpensPhrase(char c) => "（「『【《〈〔“‘［｛".IndexOf(c) >= 0;

    private void BreakLines(ReadOnlySpan<char> s, float fontPx, float maxW, bool wrap, ITextMeasurer m)
    {
        int paraStart = 0;
        while (paraStart <= s.Length)
        {
            var nl = s[paraStart..].IndexOf('\n');
            if (nl >= 0) nl += paraStart;
            var paraEnd = nl < 0 ? s.Length : nl;
            var end = paraEnd > paraStart && s[paraEnd - 1] == '\r' ? paraEnd - 1 : paraEnd;
            BreakParagraph(s, paraStart, end, fontPx, maxW, wrap, m);
            if (nl < 0) break;
            paraStart = nl + 1;
        }
    }

    private void BreakParagraph(ReadOnlySpan<char> s, int start, int end, float fontPx, float maxW, bool wrap, ITextMeasurer m)
    {
        int lineStart = start, breakAt = -1;
        float w = 0;
        for (int i = start; i < end; i++)
        {
            var c = s[i];
            var cw = m.MeasureWidth(s.Slice(i, 1), fontPx);
            if (wrap && w + cw > maxW && i > lineStart && c != ' ')
            {
                int cut = IsWide(c) || breakAt <= lineStart ? i : breakAt;
                // A Chinese line never starts with a closing mark (。，」) nor ends with an
                // opening one (「（): the character next to the mark moves down with it.
                while (cut - 1 > lineStart && (IsWide(s[cut - 1]) || OpensPhrase(s[cut - 1]))
                       && (ClosesPhrase(s[cut]) || OpensPhrase(s[cut - 1]))) cut--;
                AddLine(lineStart, cut, s);
                lineStart = cut;
                w = cut < i ? m.MeasureWidth(s.Slice(cut, i - cut), fontPx) : 0;
                breakAt = -1;
            }
            w += cw;
            if (c == ' ' || IsWide(c)) breakAt = i + 1;
        }
        AddLine(lineStart, end, s);
    }

    private void AddLine(int start, int end, ReadOnlySpan<char> s)
    {
        // Spaces where a line was cut hang off its end rather than pushing it wider.
        while (end > start && s[end - 1] == ' ') end--;
        lines.Add((start, end));
    }

    private void BuildRuns(ReadOnlySpan<char> plain, string? plainString, float fontPx, ITextMeasurer m)
    {
        for (int li = 0; li < lines.Count; li++)
        {
            var (ls, le) = lines[li];
            LineWidths.Add(le > ls ? m.MeasureWidth(plain.Slice(ls, le - ls), fontPx) : 0);
            if (le <= ls) continue;

            // Colour in force at the start of the line, then each change inside it.
            int ci = -1;
            for (int k = 0; k < colours.Count && colours[k].Start <= ls; k++) ci = k;
            int pos = ls;
            while (pos < le)
            {
                int next = le;
                int nk = ci + 1;
                while (nk < colours.Count && colours[nk].Start <= pos) { ci = nk; nk++; }
                if (nk < colours.Count && colours[nk].Start < le) next = colours[nk].Start;
                if (next > pos)
                {
                    var x = pos > ls ? m.MeasureWidth(plain.Slice(ls, pos - ls), fontPx) : 0;
                    var str = plainString == null ? null
                        : pos == 0 && next == plain.Length ? plainString : plainString.Substring(pos, next - pos);
                    Runs.Add(new TextRun
                    {
                        Text = str,
                        Start = pos,
                        Length = next - pos,
                        Line = li,
                        X = x,
                        Width = m.MeasureWidth(plain.Slice(pos, next - pos), fontPx),
                        HasColor = ci >= 0 && colours[ci].HasColor,
                        Color = ci >= 0 ? colours[ci].Color : default,
                    });
                }
                pos = next;
            }
        }
    }

    // The text without its tags into the kept characters; colour changes by their place there.
    private void StripTags(ReadOnlySpan<char> text)
    {
        plainLength = 0;
        colourStack.Clear();
        int i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<')
            {
                var close = text[(i + 1)..].IndexOf('>');
                if (close >= 0) close += i + 1;
                if (close > i && TryTag(text.Slice(i + 1, close - i - 1), plainLength))
                {
                    i = close + 1;
                    continue;
                }
            }
            Put(c);
            i++;
        }
    }

    private bool TryTag(ReadOnlySpan<char> tag, int at)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase) || tag.Equals("/b", StringComparison.OrdinalIgnoreCase)
            || tag.Equals("i", StringComparison.OrdinalIgnoreCase) || tag.Equals("/i", StringComparison.OrdinalIgnoreCase)
            || tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) return true;
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
            return float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out _);
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colourStack.Count == 0) return true;
            colourStack.RemoveAt(colourStack.Count - 1);
            colours.Add(colourStack.Count > 0 ? (at, true, colourStack[^1]) : (at, false, default));
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColour(Unquote(tag[6..]), out var col))
        {
            colourStack.Add(col);
            colours.Add((at, true, col));
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    internal static bool TryColour(ReadOnlySpan<char> v, out Color c)
    {
        c = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var h = v[1..];
            if (h.Length != 6 && h.Length != 8) return false;
            Span<float> ch = stackalloc float[4];
            ch[3] = 1f;
            for (int k = 0; k < h.Length / 2; k++)
            {
                if (!int.TryParse(h.Slice(k * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b)) return false;
                ch[k] = b / 255f;
            }
            c = new Color(ch[0], ch[1], ch[2], ch[3]);
            return true;
        }
        foreach (var (name, hex) in NamedColours)
        {
            if (!v.Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
            c = Color.FromHex(hex);
            return true;
        }
        return false;
    }

    private static readonly (string Name, string Hex)[] NamedColours =
    {
        ("black", "000000"), ("white", "FFFFFF"), ("red", "FF0000"), ("green", "008000"), ("lime", "00FF00"),
        ("blue", "0000FF"), ("yellow", "FFFF00"), ("cyan", "00FFFF"), ("aqua", "00FFFF"), ("magenta", "FF00FF"),
        ("fuchsia", "FF00FF"), ("grey", "808080"), ("gray", "808080"), ("silver", "C0C0C0"), ("orange", "FFA500"),
        ("purple", "800080"), ("brown", "A52A2A"), ("maroon", "800000"), ("navy", "000080"), ("olive", "808000"),
        ("teal", "008080"), ("darkblue", "0000A0"), ("lightblue", "ADD8E6"),
    };
}
