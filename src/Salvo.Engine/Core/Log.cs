namespace Salvo.Engine;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>The engine log: plain lines, to whatever sinks are attached (console by default).</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Sinks = new();

    /// <summary>Writes to standard error as well as to the sinks; off in tests that collect lines.</summary>
    public static bool ToConsole { get; set; } = true;

    public static void AddSink(Action<LogLevel, string> sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (Gate) Sinks.Remove(sink); }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e) => Write(LogLevel.Exception, e.ToString());

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        if (ToConsole) Console.Error.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
        foreach (var s in sinks) s(level, message);
    }
}
