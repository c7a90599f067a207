using System.Diagnostics;

namespace Salvo.EndToEnd.Tests;

/// <summary>A private X server with a portrait screen the size of the game's window.</summary>
public class XvfbDisplay : IDisposable
{
    private readonly Process? server;

    public XvfbDisplay() : this(540, 960) { }

    /// <summary>A screen of another size (a desktop monitor, where the window is smaller than the screen).</summary>
    protected XvfbDisplay(int width, int height)
    {
        Tools.Require("xdotool");
        var psi = new ProcessStartInfo(Tools.Require("Xvfb"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd picks a free display number and writes it on our end of stdout. -noreset: a server
        // resets whenever its last client leaves, so a game started right after the previous one quit
        // could knock during the reset and find no display.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is not { } number || !int.TryParse(number.Trim(), out _))
        {
            Dispose();
            throw new InvalidOperationException($"Xvfb did not start; check it works: {Tools.InstallHint}");
        }
        Display = ":" + number.Trim();
    }

    public string Display { get; } = "";

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        if (server == null) return;
        try { if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
