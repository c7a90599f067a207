using System.Globalization;

namespace Salvo.Game;

/// <summary>Texts of remaining times and dates.</summary>
public static class TimeUtil
{
    /// <summary>"mm:ss" below an hour, else "hh:mm:ss", each part at least two digits (75.4 → "01:15", 3725 → "01:02:05").</summary>
    public static string GetSimpleFormatTime(float time)
    {
        int s = (int)time;
        int h = s / 3600;
        int m = (int)(time - h * 3600) / 60;
        int sec = s % 60;
        return s < 3600
            ? m.ToString("00", CultureInfo.InvariantCulture) + ":" + sec.ToString("00", CultureInfo.InvariantCulture)
            : h.ToString("00", CultureInfo.InvariantCulture) + ":" + m.ToString("00", CultureInfo.InvariantCulture) + ":" + sec.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The Unix time <paramref name="timestamp"/> as a UTC date-time in <paramref name="format"/>.</summary>
    public static string FormatTime(long timestamp, string format = "yyyy-MM-dd HH:mm:ss") =>
        DateTime.UnixEpoch.AddSeconds(timestamp).ToString(format, CultureInfo.CurrentCulture);
}
