using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Number, colour and date helpers shared by the screens and the day logic.</summary>
public static class SUtility
{
    // First row from the top whose threshold is reached. "AE" starts at 10^26, so "AD" spans
    // two orders of magnitude more than the others.
    private static readonly (double From, string Suffix)[] BigNumSuffixes =
    [
        (1e26, "AE"),
        (1e24, "AD"),
        (1e21, "AC"),
        (1e18, "AB"),
        (1e15, "AA"),
        (1e12, "T"),
        (1e9, "B"),
        (1e6, "M"),
        (1e3, "K"),
    ];

    /// <summary>
    /// How big amounts read on this thread (the game's thread; tests run apart): the letter units by
    /// default, or scientific when the player chose it in the settings.
    /// </summary>
    public static BigNumNotation Notation { get => notation; set => notation = value; }

    [ThreadStatic] private static BigNumNotation notation;

    /// <summary>Colour of a cannon of level L: <c>CannonColors[(L - 1) mod 9]</c>.</summary>
    public static readonly Color[] CannonColors =
    [
        Convert16ToColor("0092FF"),
        Convert16ToColor("FF46A1"),
        Convert16ToColor("00FFC0"),
        Convert16ToColor("FF6800"),
        Convert16ToColor("FFC400"),
        Convert16ToColor("FFF800"),
        Convert16ToColor("69FF00"),
        Convert16ToColor("00F9FF"),
        Convert16ToColor("FF5CFF"),
    ];

    /// <summary>
    /// Short text of an amount: divided by its suffix's power of ten and rounded half to even
    /// to <paramref name="fixNum"/> decimals (1 234 567 → "1.23M"); below 1000 a whole number.
    /// Rounding never moves to the next suffix (999 999 → "1000K").
    /// <paramref name="connectStr"/> and <paramref name="forward"/> are accepted and ignored.
    /// </summary>
    public static string FormatBigNum(double num, int fixNum = 2, string? connectStr = null, int forward = 0)
    {
        _ = connectStr;
        _ = forward;
        return FormatBigNum(num, fixNum, notation);
    }

    /// <summary>The short text of an amount in the given notation.</summary>
    public static string FormatBigNum(double num, int fixNum, BigNumNotation how)
    {
        if (how == BigNumNotation.Scientific)
        {
            Span<char> buf = stackalloc char[64];
            return TryFormatScientific(num, fixNum, buf, out int n) ? new string(buf[..n]) : NumberText(num);
        }
        foreach (var (from, suffix) in BigNumSuffixes)
        {
            if (from <= num)
                return NumberText(Math.Round(num / from, fixNum, MidpointRounding.ToEven)) + suffix;
        }
        return NumberText(Math.Round(num, MidpointRounding.ToEven));
    }

    // Adding 0 turns a rounded -0 into 0, so -0.3 shows "0", not "-0".
    private static string NumberText(double v) => (v + 0.0).ToString(CultureInfo.CurrentCulture);

    /// <summary>
    /// <see cref="FormatBigNum"/> written into <paramref name="dest"/> without allocating; false when it does not fit.
    /// </summary>
    public static bool TryFormatBigNum(double num, int fixNum, Span<char> dest, out int written) =>
        TryFormatBigNum(num, fixNum, notation, dest, out written);

    public static bool TryFormatBigNum(double num, int fixNum, BigNumNotation how, Span<char> dest, out int written)
    {
        if (how == BigNumNotation.Scientific) return TryFormatScientific(num, fixNum, dest, out written);
        written = 0;
        foreach (var (from, suffix) in BigNumSuffixes)
        {
            if (from > num) continue;
            if (!(Math.Round(num / from, fixNum, MidpointRounding.ToEven) + 0.0).TryFormat(dest, out int n, default, CultureInfo.CurrentCulture)
                || !suffix.AsSpan().TryCopyTo(dest[n..]))
                return false;
            written = n + suffix.Length;
            return true;
        }
        return (Math.Round(num, MidpointRounding.ToEven) + 0.0).TryFormat(dest, out written, default, CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// Scientific text: below 1000 the whole number as in the letter units; from 1000 a mantissa from 1
    /// to under 10 rounded half to even to <paramref name="fixNum"/> decimals, "e" and the power of ten
    /// (1 234 567 → "1.23e6"). A mantissa that rounds up to 10 moves to the next power (999 999 → "1e6").
    /// </summary>
    private static bool TryFormatScientific(double num, int fixNum, Span<char> dest, out int written)
    {
        written = 0;
        if (!(num >= 1000) || double.IsInfinity(num))
            return (Math.Round(num, MidpointRounding.ToEven) + 0.0).TryFormat(dest, out written, default, CultureInfo.CurrentCulture);
        int exp = (int)Math.Floor(Math.Log10(num));
        double mantissa = Math.Round(num / Math.Pow(10, exp), fixNum, MidpointRounding.ToEven);
        // Log10 can land one short or one over at exact powers of ten.
        if (mantissa >= 10) { exp++; mantissa = Math.Round(num / Math.Pow(10, exp), fixNum, MidpointRounding.ToEven); }
        else if (mantissa < 1) { exp--; mantissa = Math.Round(num / Math.Pow(10, exp), fixNum, MidpointRounding.ToEven); }
        if (!mantissa.TryFormat(dest, out int n, default, CultureInfo.CurrentCulture) || n >= dest.Length) return false;
        dest[n++] = 'e';
        if (!exp.TryFormat(dest[n..], out int e, default, CultureInfo.InvariantCulture)) return false;
        written = n + e;
        return true;
    }

    private const int SmallNumCount = 1000;

    /// <summary>
    /// Shows the <see cref="FormatBigNum"/> text of <paramref name="num"/> as characters kept by the
    /// label (below 1000 the whole number, whatever the decimals): a counter that only grows (the
    /// coins) makes no string for each new amount.
    /// </summary>
    public static void SetBigNum(Text label, double num, int fixNum)
    {
        Span<char> buf = stackalloc char[64];
        if (TryFormatBigNumLabel(ref num, ref fixNum, buf, out int n)) label.SetValue(buf[..n]);
        else label.Value = FormatBigNum(num, fixNum);
    }

    /// <summary>
    /// The same for a label in the world (an enemy's life): each new amount under fire is written
    /// into the label's characters, with no string.
    /// </summary>
    public static void SetBigNum(TextLabel3D label, double num, int fixNum)
    {
        Span<char> buf = stackalloc char[64];
        if (TryFormatBigNumLabel(ref num, ref fixNum, buf, out int n)) label.SetText(buf[..n]);
        else label.Text = FormatBigNum(num, fixNum);
    }

    private static bool TryFormatBigNumLabel(ref double num, ref int fixNum, Span<char> buf, out int n)
    {
        // Below the first suffix the text is the whole number, whatever the decimals asked for.
        if (num >= 0 && num < SmallNumCount - 0.5)
        {
            num = Math.Round(num, MidpointRounding.ToEven);
            fixNum = 0;
        }
        return TryFormatBigNum(num, fixNum, buf, out n);
    }

    /// <summary>The HTML colour "#" + <paramref name="str"/> (RRGGBB or RRGGBBAA); the all-zero colour when it does not parse.</summary>
    public static Color Convert16ToColor(string? str)
    {
        if (str == null || (str.Length != 6 && str.Length != 8)) return default;
        Span<float> ch = stackalloc float[4];
        ch[3] = 1f;
        for (int i = 0; i < str.Length / 2; i++)
        {
            if (!byte.TryParse(str.AsSpan(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b))
                return default;
            ch[i] = b / 255f;
        }
        return new Color(ch[0], ch[1], ch[2], ch[3]);
    }

    /// <summary>
    /// True when a user-interface element lies under the screen position, so a touch on a button
    /// does not also act on the field behind it.
    /// </summary>
    public static bool IsPointerOverUI(Vector2 screenPosition) =>
        IsPointerOverUI(World.Current ?? throw new InvalidOperationException("no world to test the pointer in"), screenPosition);

    public static bool IsPointerOverUI(World world, Vector2 screenPosition)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.UI.IsPointerOverUI(screenPosition);
    }

    /// <summary>Seconds from the local reading of the Unix epoch to 23:59:59 local time on the date's day.</summary>
    public static long ZeroStamp(DateTime date) => ZeroStamp(date, TimeZoneInfo.Local);

    public static long ZeroStamp(DateTime date, TimeZoneInfo zone)
    {
        var local = ToZone(date, zone);
        return DateTimeToStamp(new DateTime(local.Year, local.Month, local.Day, 23, 59, 59, DateTimeKind.Unspecified), zone);
    }

    /// <summary>Seconds from the local reading of the Unix epoch to the local date-time <paramref name="date"/>.</summary>
    public static long DateTimeToStamp(DateTime date) => DateTimeToStamp(date, TimeZoneInfo.Local);

    public static long DateTimeToStamp(DateTime date, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        var epochLocal = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, zone);
        var local = ToZone(date, zone);
        return (long)(DateTime.SpecifyKind(local, DateTimeKind.Unspecified) - DateTime.SpecifyKind(epochLocal, DateTimeKind.Unspecified)).TotalSeconds;
    }

    // A UTC date is read on the zone's clock; local and unspecified dates already are local readings.
    private static DateTime ToZone(DateTime date, TimeZoneInfo zone) =>
        date.Kind == DateTimeKind.Utc ? TimeZoneInfo.ConvertTimeFromUtc(date, zone) : date;
}

/// <summary>How big amounts are written: the game's letter units (1.5K, 2AE) or scientific (1.5e3).</summary>
public enum BigNumNotation
{
    Letters = 0,
    Scientific = 1,
}
