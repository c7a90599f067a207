/*
 * Builds a JToken tree by recursive descent over one string, with a single cursor that all the
 * reading methods move forward. Parse starts the cursor, and ReadValue picks a method from the
 * first character; ReadObject and ReadArray call ReadValue again for their contents. Each reading
 * method expects the cursor on its first character and leaves it just past its last. Failures
 * throw a JParseException carrying the cursor position, so no partial tree is returned. DecodeUtf8
 * is a separate step for callers that hold bytes.
 */
using System.Globalization;
using System.Text;

namespace Salvo.Game;

/// <summary>A strict JSON reader (RFC 8259) building the document model.</summary>
internal ref struct JsonReader
{
    /// <summary>Deeper documents are refused rather than risking the stack.</summary>
    public const int MaxDepth = 512;

    /// <summary>
    /// Throwing on bad bytes makes GetString raise DecoderFallbackException, which DecodeUtf8
    /// relies on; a lenient decoder would put U+FFFD into the text instead.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<char> s;
    /// <summary>
    /// Index of the next unread character. It is stepped back only just before an error, so that
    /// the reported position names the offending character.
    /// </summary>
    private int pos;
    private int depth;

    private JsonReader(ReadOnlySpan<char> text) { s = text; pos = 0; depth = 0; }

    public static string DecodeUtf8(byte[] bytes)
    {
        // A leading byte order mark is skipped here because GetString would keep it as U+FEFF,
        // which SkipWhitespace does not accept.
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try { return StrictUtf8.GetString(bytes, start, bytes.Length - start); }
        catch (DecoderFallbackException) { throw new JParseException("invalid UTF-8", 0); }
    }

    /// <summary>
    /// Null, empty or blank text gives a null reference, while the literal null gives a JNull node,
    /// so callers can tell the two apart. Exactly one value is allowed: "1 2" fails at position 2.
    /// </summary>
    public static JToken? Parse(string? text)
    {
        if (text == null) return null;
        var r = new JsonReader(text.AsSpan());
        r.SkipWhitespace();
        if (r.pos >= r.s.Length) return null;
        var v = r.ReadValue();
        r.SkipWhitespace();
        if (r.pos < r.s.Length) throw r.Error("unexpected text after the value");
        return v;
    }

    private JToken ReadValue()
    {
        if (pos >= s.Length) throw Error("unexpected end of text");
        switch (s[pos])
        {
            case '{': return ReadObject();
            case '[': return ReadArray();
            case '"': return new JString(ReadString());
            case 't': Expect("true"); return new JBool(true);
            case 'f': Expect("false"); return new JBool(false);
            case 'n': Expect("null"); return new JNull();
            default:
                if (s[pos] == '-' || (s[pos] >= '0' && s[pos] <= '9')) return ReadNumber();
                throw Error($"unexpected character '{Printable(s[pos])}'");
        }
    }

    private JObject ReadObject()
    {
        Enter();
        pos++; // {
        var obj = new JObject();
        SkipWhitespace();
        if (Peek() == '}') { pos++; depth--; return obj; }
        while (true)
        {
            SkipWhitespace();
            if (Peek() != '"') throw Error("expected a member name");
            // The cursor must stand on the quote, because ReadString steps over one character
            // without looking at it. After a comma this check also rejects a trailing one, as in
            // {"a":1,}.
            var name = ReadString();
            SkipWhitespace();
            if (Peek() != ':') throw Error("expected ':'");
            pos++;
            SkipWhitespace();
            obj[name] = ReadValue();
            SkipWhitespace();
            var c = Peek();
            pos++;
            if (c == ',') continue;
            if (c == '}') break;
            // The separator was consumed before it was known, so the cursor goes back to it for
            // the error. At the end of the text Peek gave '\0', which lands here too.
            pos--;
            throw Error("expected ',' or '}'");
        }
        depth--;
        return obj;
    }

    private JArray ReadArray()
    {
        Enter();
        pos++; // [
        var arr = new JArray();
        SkipWhitespace();
        if (Peek() == ']') { pos++; depth--; return arr; }
        while (true)
        {
            SkipWhitespace();
            // An empty array has already returned, so a value is required here; in [1,] ReadValue
            // meets the ']' and throws.
            arr.Add(ReadValue());
            SkipWhitespace();
            var c = Peek();
            pos++;
            if (c == ',') continue;
            if (c == ']') break;
            pos--;
            throw Error("expected ',' or ']'");
        }
        depth--;
        return arr;
    }

    private string ReadString()
    {
        pos++; // opening quote
        var start = pos;
        // Fast path: no escapes.
        while (pos < s.Length && s[pos] != '"' && s[pos] != '\\' && s[pos] >= 0x20) pos++;
        // The scan stopped at a quote, a backslash, a control character or the end. Only the quote
        // finishes here; otherwise the builder starts with the part already scanned and the loop
        // below goes on from the same place.
        if (pos < s.Length && s[pos] == '"') { var plain = s[start..pos].ToString(); pos++; return plain; }
        var sb = new StringBuilder();
        sb.Append(s[start..pos]);
        while (true)
        {
            if (pos >= s.Length) throw Error("unterminated string");
            var c = s[pos++];
            if (c == '"') return sb.ToString();
            if (c < 0x20) { pos--; throw Error("control character in string"); }
            if (c != '\\') { sb.Append(c); continue; }
            if (pos >= s.Length) throw Error("unterminated string");
            var e = s[pos++];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    if (pos + 4 > s.Length) throw Error("short \\u escape");
                    int code = 0;
                    for (int i = 0; i < 4; i++)
                    {
                        var h = s[pos++];
                        int d = h >= '0' && h <= '9' ? h - '0' : h >= 'a' && h <= 'f' ? h - 'a' + 10 : h >= 'A' && h <= 'F' ? h - 'A' + 10 : -1;
                        if (d < 0) { pos--; throw Error("bad \\u escape"); }
                        // Builds the number digit by digit: for 00e9 it runs 0, 0, 14, then 14 *
                        // 16 + 9 = 233.
                        code = code * 16 + d;
                    }
                    // One escape adds one UTF-16 unit, so a character above U+FFFF takes two
                    // escapes in a row.
                    sb.Append((char)code);
                    break;
                default:
                    pos--;
                    throw Error($"bad escape '\\{Printable(e)}'");
            }
        }
    }

    private JToken ReadNumber()
    {
        var start = pos;
        if (Peek() == '-') pos++;
        // A leading zero ends the whole part. In 012 the number read is 0, and the caller then
        // rejects the leftover 12.
        if (Peek() == '0') pos++;
        else if (Peek() >= '1' && Peek() <= '9') { while (IsDigit(Peek())) pos++; }
        else throw Error("bad number");
        var real = false;
        if (Peek() == '.')
        {
            real = true;
            pos++;
            if (!IsDigit(Peek())) throw Error("bad number");
            while (IsDigit(Peek())) pos++;
        }
        if (Peek() == 'e' || Peek() == 'E')
        {
            real = true;
            pos++;
            if (Peek() == '+' || Peek() == '-') pos++;
            if (!IsDigit(Peek())) throw Error("bad number");
            while (IsDigit(Peek())) pos++;
        }
        var text = s[start..pos];
        if (!real)
        {
            // The narrowest type that fits wins: 2147483647 becomes a JInt and 2147483648 a JLong.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) return new JInt(i);
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)) return new JLong(l);
            // Beyond 64 bits: keep the magnitude rather than fail.
            return new JDouble(double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
        }
        // A fraction or exponent makes the number real even when its value is whole, so 3.0 is a
        // JFloat. JDouble is used only when the float overflows, as with 1e39.
        var f = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (float.IsFinite(f)) return new JFloat(f);
        return new JDouble(double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
    }

    private void Expect(string word)
    {
        // Only the prefix is compared; in "truex" the x is left for the caller, which refuses it.
        if (!s[pos..].StartsWith(word, StringComparison.Ordinal)) throw Error("bad literal");
        pos += word.Length;
    }

    private void Enter()
    {
        // Counts open containers, so 512 levels pass and the 513th throws. Each successful return
        // from ReadObject or ReadArray must lower depth again, including the early return for an
        // empty container, or siblings would add up as nesting.
        if (++depth > MaxDepth) throw Error($"nesting deeper than {MaxDepth}");
    }

    private void SkipWhitespace()
    {
        while (pos < s.Length)
        {
            var c = s[pos];
            if (c == ' ' || c == '\t' || c == '\n' || c == '\r') pos++;
            else break;
        }
    }

    /// <summary>
    /// Returning '\0' past the end spares callers a bounds check, since none of them accepts that
    /// character.
    /// </summary>
    private readonly char Peek() => pos < s.Length ? s[pos] : '\0';
    private static bool IsDigit(char c) => c >= '0' && c <= '9';
    private static string Printable(char c) => c < 0x20 || c > 0x7E ? $"\\u{(int)c:X4}" : c.ToString();
    private readonly JParseException Error(string message) => new(message, pos);
}
