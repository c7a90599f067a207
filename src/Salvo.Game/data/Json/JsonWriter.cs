/*
 * Appends a JToken tree to a StringBuilder the caller owns, calling Write again for each member or
 * element. Strings, names and real numbers go through helpers that keep the output valid JSON.
 * NewLine makes the whole difference in layout between lines, and a negative indent turns it off.
 */
using System.Globalization;
using System.Text;

namespace Salvo.Game;

/// <summary>Writes the model as JSON text made only of printable ASCII.</summary>
internal static class JsonWriter
{
    private const string Hex = "0123456789abcdef";

    /// <param name="indent">Spaces per level, or -1 for the compact form.</param>
    public static void Write(StringBuilder sb, JToken t, int indent, int depth)
    {
        switch (t)
        {
            case JObject o:
                // Returning early keeps an empty container as {} on one line even in indented
                // output.
                if (o.Count == 0) { sb.Append("{}"); return; }
                sb.Append('{');
                var first = true;
                foreach (var m in o.Members)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    // Contents sit one level deeper than their container, whose closing bracket
                    // returns to its own depth. With indent 2 and depth 0, members get two spaces
                    // and the brace none.
                    NewLine(sb, indent, depth + 1);
                    WriteString(sb, m.Key);
                    sb.Append(indent < 0 ? ":" : ": ");
                    Write(sb, m.Value, indent, depth + 1);
                }
                NewLine(sb, indent, depth);
                sb.Append('}');
                return;
            case JArray a:
                if (a.Count == 0) { sb.Append("[]"); return; }
                sb.Append('[');
                for (int i = 0; i < a.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    NewLine(sb, indent, depth + 1);
                    Write(sb, a[i], indent, depth + 1);
                }
                NewLine(sb, indent, depth);
                sb.Append(']');
                return;
            case JString s: WriteString(sb, s.Value); return;
            case JBool b: sb.Append(b.Value ? "true" : "false"); return;
            case JInteger n: sb.Append(n.LongValue.ToString(CultureInfo.InvariantCulture)); return;
            // The text is made from the float itself; widened to double first, 0.1 would print as
            // 0.10000000149011612. The widened value passed along serves only the finite check.
            case JFloat f: WriteReal(sb, f.Value, f.Value.ToString(CultureInfo.InvariantCulture)); return;
            case JDouble d: WriteReal(sb, d.Value, d.Value.ToString(CultureInfo.InvariantCulture)); return;
            default: sb.Append("null"); return;
        }
    }

    private static void WriteReal(StringBuilder sb, double value, string text)
    {
        // JSON has no NaN or infinity; writing them would make the whole document unreadable.
        if (!double.IsFinite(value)) { sb.Append("null"); return; }
        sb.Append(text);
        // The mark lets JsonReader read the number back as real: 3 becomes 3.0, while 1E+20
        // already counts as real through its exponent.
        if (text.IndexOf('.') < 0 && text.IndexOf('E') < 0) sb.Append(".0");
    }

    public static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    if (c < 0x20 || c > 0x7E)
                    {
                        sb.Append("\\u");
                        sb.Append(Hex[(c >> 12) & 0xF]).Append(Hex[(c >> 8) & 0xF]).Append(Hex[(c >> 4) & 0xF]).Append(Hex[c & 0xF]);
                    }
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    private static void NewLine(StringBuilder sb, int indent, int depth)
    {
        // An indent of 0 still breaks lines, only without leading spaces.
        if (indent < 0) return;
        sb.Append('\n');
        sb.Append(' ', indent * depth);
    }
}
