using System.Globalization;

namespace Salvo.Game;

/// <summary>
/// Save-document form of a double that must come back exactly. The document reads every decimal number
/// back as a 32-bit float, which would cost a rich player coins on every restart; so whole amounts go
/// as 64-bit integers, values a float holds exactly as numbers, and anything else as round-trip text,
/// which the lenient number readers parse back to the same double.
/// </summary>
internal static class ExactNumber
{
    private const double LongLimit = 9223372036854775808d; // 2^63

    /// <summary>Writes the value in the form above: a whole amount, a float-exact number or round-trip text.</summary>
    public static void Write(JsonOut w, double value)
    {
        if (!double.IsFinite(value)) w.Value(value);
        else if (Math.Floor(value) == value && value >= -LongLimit && value < LongLimit) w.Value((long)value);
        else if ((double)(float)value == value) w.Value(value);
        else
        {
            Span<char> text = stackalloc char[32];
            value.TryFormat(text, out var n, "R", CultureInfo.InvariantCulture);
            w.Value(text[..n]);
        }
    }
}
