using Salvo.Desktop;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.AdWindowHelper;

/// <summary>
/// Usage: Salvo.AdWindowHelper AD_HOST [game options]. Runs the game in its window with AD_HOST as
/// the ad platform, in TV mode, and opens the cross-promotion entry once the field is up; the rest
/// (fetch, picture download, QR code, page, drawing) is the game's own.
/// </summary>
public static class Program
{
    public const string Opened = "[AdWindowHelper] cross-promotion entry opened";

    public static int Main(string[] args)
    {
        if (args.Length < 1 || !Uri.IsWellFormedUriString(args[0], UriKind.Absolute))
        {
            Console.Error.WriteLine("usage: Salvo.AdWindowHelper AD_HOST [game options]");
            return Salvo.Desktop.Program.ExitBadArguments;
        }
        var parsed = CommandLine.Parse(args[1..]);
        if (parsed.Options is not { DataDirectory: { } data } options)
        {
            Console.Error.WriteLine("Salvo.AdWindowHelper: " + (parsed.Error ?? "--data-dir is needed"));
            return Salvo.Desktop.Program.ExitBadArguments;
        }
        Directory.CreateDirectory(data);
        PellarAds.Host = args[0];
        var opened = false;
        using var quit = new QuitSignal();
        return WindowHost.Run(options with { DataDirectory = Path.GetFullPath(data) }, quit, world =>
        {
            if (opened || !Client.IsInited || Client.Ins is not { } client || world.Scenes.ActiveScene.Name != GameSetup.MainScene) return;
            opened = true;
            client.Ads.IsTVMode = () => true;
            client.Ads.ShowPellarAd(ok => Log.Info("[AdWindowHelper] reward " + ok));
            Log.Info(Opened);
        });
    }
}
