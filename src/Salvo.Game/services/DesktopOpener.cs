using System.Diagnostics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The desktops the game is packaged for, as far as opening things goes.</summary>
public enum DesktopKind { FreeDesktop, MacOS, Windows }

/// <summary>
/// Hands a web address or a folder to the desktop, which opens it in the browser or the file manager:
/// xdg-open on Linux and the BSDs, open on macOS, the Explorer on Windows. The target is one argument
/// of the program, never a shell's command line; callers check what they pass.
/// </summary>
public static class DesktopOpener
{
    public static DesktopKind Current =>
        OperatingSystem.IsWindows() ? DesktopKind.Windows : OperatingSystem.IsMacOS() ? DesktopKind.MacOS : DesktopKind.FreeDesktop;

    /// <summary>
    /// The program that opens <paramref name="target"/> on <paramref name="desktop"/>, with the target as its
    /// only argument; null when that desktop has none (a Linux without xdg-open).
    /// </summary>
    public static ProcessStartInfo? Command(string target, DesktopKind desktop, Func<string, string?> findOnPath, string windowsFolder)
    {
        ArgumentNullException.ThrowIfNull(findOnPath);
        var tool = desktop switch
        {
            DesktopKind.Windows => string.IsNullOrEmpty(windowsFolder) ? null : Path.Combine(windowsFolder, "explorer.exe"),
            // Part of every macOS; not looked up on PATH, where anything could sit first.
            DesktopKind.MacOS => "/usr/bin/open",
            _ => findOnPath("xdg-open"),
        };
        if (tool == null) return null;
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false };
        psi.ArgumentList.Add(target);
        return psi;
    }

    /// <summary>Opens <paramref name="target"/> on this desktop; false when nothing could be started to open it.</summary>
    public static bool TryOpen(string target)
    {
        var psi = Command(target, Current, DesktopNotifier.FindOnPath, Environment.GetFolderPath(Environment.SpecialFolder.Windows));
        if (psi == null)
        {
            // The line the end-to-end tests read the address from, where no browser can be started.
            Log.Info("[DesktopPlugin] open (no xdg-open): " + target);
            return false;
        }
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"[DesktopOpener] {psi.FileName} failed: {e.Message}");
            return false;
        }
    }
}
