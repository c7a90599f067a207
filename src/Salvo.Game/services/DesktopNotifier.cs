using System.Diagnostics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Desktop reminders: scheduled by Unix time in milliseconds, delivered once due with
/// notify-send when the desktop has it, otherwise written to the log. A daily one comes back
/// every day; a daily one whose first time has passed waits for the next day.
/// </summary>
public sealed class DesktopNotifier
{
    public sealed record Reminder(string Title, string Message, long DueMillis, bool RepeatDay);

    private const long DayMillis = 24L * 3600 * 1000;
    private readonly List<Reminder> pending = new();
    private readonly Func<long> nowMillis;

    /// <param name="nowMillis">Unix time in milliseconds; the machine's clock when null.</param>
    /// <param name="deliver">How a due reminder reaches the user; notify-send or the log when null.</param>
    public DesktopNotifier(Func<long>? nowMillis = null, Action<string, string>? deliver = null)
    {
        this.nowMillis = nowMillis ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Deliver = deliver ?? NotifySend;
    }

    public Action<string, string> Deliver { get; }

    public IReadOnlyList<Reminder> Pending => pending;

    public void Schedule(string title, string message, long dueMillis, bool repeatDay)
    {
        var due = dueMillis;
        if (repeatDay)
        {
            var now = nowMillis();
            if (due <= now) due += ((now - due) / DayMillis + 1) * DayMillis;
        }
        pending.Add(new Reminder(title ?? "", message ?? "", due, repeatDay));
    }

    public void Clean() => pending.Clear();

    /// <summary>Delivers every due reminder; daily ones move to their next day.</summary>
    public void Tick()
    {
        if (pending.Count == 0) return;
        var now = nowMillis();
        for (int i = 0; i < pending.Count; i++)
        {
            var r = pending[i];
            if (r.DueMillis > now) continue;
            Deliver(r.Title, r.Message);
            if (r.RepeatDay)
                pending[i] = r with { DueMillis = r.DueMillis + ((now - r.DueMillis) / DayMillis + 1) * DayMillis };
            else
                pending.RemoveAt(i--);
        }
    }

    /// <summary>Shows the reminder with notify-send (arguments as a list, never through a shell), else logs it.</summary>
    public static void NotifySend(string title, string message)
    {
        var tool = FindOnPath("notify-send");
        if (tool == null)
        {
            Log.Info("[Notification] " + title + ": " + message);
            return;
        }
        try
        {
            var psi = new ProcessStartInfo(tool) { UseShellExecute = false };
            foreach (var a in NotifySendArguments(title, message)) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("[Notification] notify-send failed: " + e.Message + "; " + title + ": " + message);
        }
    }

    /// <summary>"--" ends the options, so a title that starts with a dash stays a title.</summary>
    public static IReadOnlyList<string> NotifySendArguments(string title, string message) =>
        ["--app-name=" + GameInfo.Title, "--", title, message];

    /// <summary>The first executable file of that name on PATH, or null.</summary>
    public static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue; // a relative entry would run whatever sits in the working folder
            var full = Path.Combine(dir, name);
            try
            {
                if (!File.Exists(full)) continue;
                if (OperatingSystem.IsWindows()) return full;
                var mode = File.GetUnixFileMode(full);
                if ((mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0) return full;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }
}
