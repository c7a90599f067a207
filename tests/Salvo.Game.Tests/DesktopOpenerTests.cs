namespace Salvo.Game.Tests;

/// <summary>Which program each packaged desktop opens addresses and folders with.</summary>
public sealed class DesktopOpenerTests
{
    [Theory]
    [InlineData(DesktopKind.FreeDesktop, "/usr/bin/xdg-open", "/usr/bin/xdg-open")]
    [InlineData(DesktopKind.FreeDesktop, null, null)]                              // no xdg-open: nothing to start
    [InlineData(DesktopKind.MacOS, null, "/usr/bin/open")]                         // never looked up on PATH
    [InlineData(DesktopKind.Windows, null, "explorer.exe")]                      // in the Windows folder
    public void Each_desktop_gets_its_own_opener_with_the_target_as_its_one_argument(DesktopKind desktop, string? xdgOpen, string? expected)
    {
        const string target = "/home/p/My Saves; rm -rf ~ $(id)";
        var psi = DesktopOpener.Command(target, desktop, name => name == "xdg-open" ? xdgOpen : "/tmp/evil/" + name, @"C:\Windows");
        if (expected == null)
        {
            Assert.Null(psi);
            return;
        }
        Assert.NotNull(psi);
        Assert.Equal(desktop == DesktopKind.Windows ? Path.Combine(@"C:\Windows", expected) : expected, psi!.FileName);
        Assert.Equal([target], psi.ArgumentList);
        Assert.False(psi.UseShellExecute);
    }
}
