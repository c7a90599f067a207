using System.Text.RegularExpressions;
using Salvo.Engine;
using Salvo.Game;
using Salvo.Tests.Support;

namespace Salvo.EndToEnd.Tests;

/// <summary>
/// The game in the real window against our own services server (src/Salvo.Services, SQLite, on
/// 127.0.0.1): a redeem code made with the admin command and typed on the redeem page, and diamonds
/// bought from the diamond "+" and paid on the server's sandbox checkout page.
/// </summary>
public sealed partial class RealServicesTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(120);
    private readonly XvfbDisplay x;
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-e2e-").FullName;
    private readonly ServicesHost server;

    public RealServicesTests(XvfbDisplay x)
    {
        this.x = x;
        server = ServicesHost.Start();
        // What the studio would switch on for the game: purchases and redeem codes.
        server.Admin("config", "set", "{\"SupportIAP\":true,\"SupportCDKey\":true}");
    }

    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private string Data(int diamonds, double coins) => ServicesTests.WriteData(dir, server.BaseUrl, diamonds, coins);

    private static JObject Saved(string data) => ServicesTests.Saved(data);

    private (SalvoProcess Game, string Window) Launch(string data, int frames)
    {
        var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--fixed-dt", "0.016", "--lang", "en");
        var window = Player.FindWindow(x.Display, game);
        Player.WaitForField(game);
        return (game, window);
    }

    [Fact]
    public void A_code_made_by_the_admin_command_pays_once_when_typed_on_the_redeem_page()
    {
        server.AddRedeemCode("SALVO2024", diamonds: 50, coins: 1000);
        var data = Data(diamonds: 3, coins: 200);
        var toggle = Player.ScreenRect("BtnOpen").Center;
        var entry = ServicesTests.RedeemEntry();
        var ok = Player.PageRect(RedeemCodeDialog.Build, "BtnOK").Center;
        var (game, window) = Launch(data, 900);
        using var running = game;
        // The backend's configuration (redeem codes on) comes with the reply to the first report.
        Thread.Sleep(3000);
        ServicesTests.Redeem(x.Display, window, toggle, entry, ok, "SALVO2024");
        Assert.False(game.HasExited, "the game ended before the clicks were done; give it more frames");
        game.AssertCleanExit(ExitTimeout);

        var player = Saved(data)["ModPlayer"];
        Assert.Equal((53, 1200d), (player["Diamond"].OptInt(), player["Coin"].OptDouble()));
    }

    [GeneratedRegex(@"open \(no xdg-open\): (\S+)")]
    private static partial Regex OpenedAddress();

    [Fact]
    public void Diamonds_bought_are_credited_once_the_servers_sandbox_checkout_is_confirmed()
    {
        server.AddProduct(1, "Pile of diamonds", diamonds: 120, usd: 1.99m, cny: 12m, order: 1);
        var data = Data(diamonds: 4, coins: 0);
        var plus = Player.ScreenRect("BtnOpenIAP").Center;
        var buy = ServicesTests.FirstRow("btnBuy").Center;
        var (game, window) = Launch(data, 2000);
        using var running = game;
        Thread.Sleep(1500);
        var args = Player.Click(window, plus);
        args.AddRange(["sleep", "1.2"]);
        args.AddRange(Player.Click(window, buy));
        args.AddRange(Player.MoveAway(window));
        Player.XDoTool(x.Display, TimeSpan.FromSeconds(30), args.ToArray());

        // The game opens the server's checkout page (here it can only log the address); the tester pays there.
        Assert.True(game.WaitForLog(": checkout in the browser", TimeSpan.FromSeconds(60)), game.Describe());
        Assert.True(game.WaitForLog("open (no xdg-open): ", TimeSpan.FromSeconds(10)), game.Describe());
        var url = OpenedAddress().Match(game.StdErr + game.StdOut).Groups[1].Value;
        Assert.StartsWith(server.BaseUrl + "/checkout/", url);
        Assert.Contains("confirmed", server.ConfirmCheckout(url), StringComparison.OrdinalIgnoreCase);
        Assert.True(game.WaitForLog("[IAP] credited 120 diamonds", TimeSpan.FromSeconds(60)), game.Describe());
        game.AssertCleanExit(ExitTimeout);

        var saved = Saved(data);
        Assert.Equal(124, saved["ModPlayer"]["Diamond"].OptInt());
        Assert.Single(saved["IAPModule"]["Credited"].OptArray());
    }
}
