using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Salvo.EndToEnd.Tests;

/// <summary>The built game run as a separate process, with its output collected.</summary>
public sealed class SalvoProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder stdout = new(), stderr = new();

    private SalvoProcess(Process p) { process = p; }

    public static string DllPath => BuiltDll("SalvoDll");

    /// <summary>The window driver that opens the cross-promotion page (tests/Salvo.AdWindowHelper).</summary>
    public static string AdWindowHelperPath => BuiltDll("AdWindowHelperDll");

    private static string BuiltDll(string key)
    {
        var path = typeof(SalvoProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == key).Value!;
        path = Path.GetFullPath(path);
        if (!File.Exists(path)) throw new FileNotFoundException($"{Path.GetFileName(path)} is not built at {path}; build the solution first", path);
        return path;
    }

    /// <summary>Starts the game; <paramref name="display"/> null runs it with no display variables at all.</summary>
    public static SalvoProcess Start(string? display, params string[] args) => StartDll(DllPath, display, args);

    /// <summary>Starts a built program the same way as the game.</summary>
    public static SalvoProcess StartDll(string dll, string? display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // The software renderer takes a thread per core for every window; several games side by side
        // would then fight over the machine and drop the test's clicks. Two each are plenty for a test.
        if (!psi.Environment.ContainsKey("LP_NUM_THREADS")) psi.Environment["LP_NUM_THREADS"] = "2";
        if (display == null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        var p = new Process { StartInfo = psi };
        var sp = new SalvoProcess(p);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (sp.stdout) sp.stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (sp.stderr) sp.stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return sp;
    }

    public string StdOut { get { lock (stdout) return stdout.ToString(); } }
    public string StdErr { get { lock (stderr) return stderr.ToString(); } }
    public bool HasExited => process.HasExited;
    public int Id => process.Id;

    /// <summary>Waits for the game to end by itself and returns its exit code.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not quit within {timeout.TotalSeconds:0} s\nstderr:\n{StdErr}");
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Polls the game's log until <paramref name="text"/> appears; false when it did not within <paramref name="limit"/>.</summary>
    public bool WaitForLog(string text, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (StdErr.Contains(text, StringComparison.Ordinal)) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>Asks the game to quit as a player would (SIGTERM: it finishes the frame, saves and writes its screenshot).</summary>
    public void Quit()
    {
        if (!process.HasExited) Tools.Run(Tools.Require("kill"), TimeSpan.FromSeconds(10), "-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Waits for the game to end by itself and fails, with its code and output, unless it ended cleanly.</summary>
    public void AssertCleanExit(TimeSpan timeout, string? context = null)
    {
        var code = WaitForExit(timeout);
        if (code != 0) throw new Xunit.Sdk.XunitException($"{context}{(context == null ? "" : ": ")}the game exited with {code}\n{Describe()}");
    }

    /// <summary>The exit code (when ended) and the tail of both outputs, for failure messages.</summary>
    public string Describe()
    {
        static string Tail(string s) => s.Length > 3000 ? "…" + s[^3000..] : s;
        var code = process.HasExited ? process.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture) : "running";
        return $"exit: {code}\nstderr:\n{Tail(StdErr)}\nstdout:\n{Tail(StdOut)}";
    }

    /// <summary>Asks the game to quit as the system would (SIGTERM): it finishes the frame, saves and writes its screenshot.</summary>
    public void RequestQuit()
    {
        if (process.HasExited) return;
        const int SIGTERM = 15;
        if (Kill(process.Id, SIGTERM) != 0) throw new InvalidOperationException($"SIGTERM to the game failed: errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}

/// <summary>Runs a helper tool and returns its output; fails with what to install when it is missing.</summary>
public static class Tools
{
    public const string InstallHint = "apt-get install -y xvfb xauth xdotool libgl1-mesa-dri zbar-tools";

    public static string Require(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        throw new InvalidOperationException($"{name} is not installed; these tests need it: {InstallHint}");
    }

    public static string Run(string tool, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo(Require(tool)) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Run(psi, timeout);
    }

    public static string Run(ProcessStartInfo psi, TimeSpan timeout)
    {
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{psi.FileName} {string.Join(' ', psi.ArgumentList)} took over {timeout.TotalSeconds:0} s");
        }
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{psi.FileName} {string.Join(' ', psi.ArgumentList)} failed ({p.ExitCode}): {errTask.Result}");
        return outTask.Result;
    }
}
