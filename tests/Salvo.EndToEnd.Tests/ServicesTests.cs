using System.Net;
using System.Numerics;
using System.Reflection;
using Salvo.Engine;
using Salvo.Game;
using Salvo.Game.Tests;
using Salvo.Tests.Support;

namespace Salvo.EndToEnd.Tests;

/// <summary>
/// The maker's services in the real window against a backend on 127.0.0.1: a redeem code typed on the
/// redeem page of the side menu, and diamonds bought from the board's diamond "+", paid on the
/// checkout page the test confirms. A class of its own so it runs beside the others, on its own X server.
/// </summary>
public sealed class ServicesTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(120);
    private readonly XvfbDisplay x;
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-e2e-").FullName;
    private readonly LocalHttpServer server;
    private readonly object gate = new();
    private readonly List<(string Action, JObject P)> calls = new();
    private readonly HashSet<string> paid = new();

    public ServicesTests(XvfbDisplay x)
    {
        this.x = x;
        server = new LocalHttpServer(Serve);
    }

    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private List<JObject> Of(string action) { lock (gate) return calls.Where(c => c.Action == action).Select(c => c.P).ToList(); }

    // The backend: purchases and redeem codes switched on, one product, paid once the checkout page says so.
    private (int, byte[])? Serve(LocalHttpServer.Request r)
    {
        if (r.Path.StartsWith("/pay/checkout", StringComparison.Ordinal))
        {
            var id = WebUtility.UrlDecode(r.Path[(r.Path.IndexOf("orderId=", StringComparison.Ordinal) + 8)..].Split('&')[0]);
            if (r.Path.Contains("&confirm=1", StringComparison.Ordinal)) lock (gate) paid.Add(id);
            return LocalHttpServer.Json("<html><body>Pay for " + WebUtility.HtmlEncode(id) + "</body></html>");
        }
        var form = r.Form();
        var a = form.GetValueOrDefault("A", "");
        var p = JObject.OptParse(form.GetValueOrDefault("P", ""));
        lock (gate) calls.Add((a, p));
        string payload;
        lock (gate)
        {
            payload = a switch
            {
                "Client.Report" => "{\"hbTime\":0,\"config\":{\"SupportIAP\":true,\"SupportCDKey\":true}}",
                "Client.UseRedeemCode" => p["code"].OptString() == "SALVO2024" ? "[[\"diamond\",50],[\"coin\",1000]]" : "null",
                "Order.GetList" => "[{\"id\":1,\"name\":\"pile\",\"payload\":[[1000,120]],\"info\":{\"name\":\"Pile\"},\"usPrice\":1.99,\"cnPrice\":12,\"order\":1}]",
                "Order.CreateOrder" => "{\"orderId\":\"order-1\",\"usPrice\":1.99,\"cnPrice\":12,\"ext\":{}}",
                "Order.GetOrderState" => "{\"paid\":" + (paid.Contains(p["orderId"].OptString()) ? "true" : "false") + "}",
                "Order.GetPayResult" => paid.Contains("order-1") && !p["credited"].OptArray().Any(t => t.OptString() == "order-1")
                    ? "[{\"orderId\":\"order-1\",\"payload\":[[1000,120]],\"count\":1}]" : "[]",
                _ => "null",
            };
        }
        if (a == "Client.UseRedeemCode" && payload == "null") return LocalHttpServer.Json("{\"E\":\"unknown code\"}");
        return LocalHttpServer.Json("{\"P\":" + payload + "}");
    }

    private string Data(int diamonds, double coins) => WriteData(dir, server.BaseUrl, diamonds, coins);

    /// <summary>A data folder in <paramref name="dir"/>: a save with these currencies, past the greeting pages, and the backend's address as the player's setting.</summary>
    internal static string WriteData(string dir, string backend, int diamonds, double coins)
    {
        var data = Path.Combine(dir, "data");
        Player.WriteSave(data);
        var path = Path.Combine(data, Client.SaveFileName);
        var doc = JObject.Parse(File.ReadAllText(path))!;
        doc["ModPlayer"] = new JObject { ["Diamond"] = diamonds, ["Coin"] = coins };
        File.WriteAllText(path, doc.ToString());
        // The backend's address is a player setting.
        File.WriteAllText(Path.Combine(data, SettingsStore.PlainFileName), new JObject { [ServiceHosts.BackendSetting] = backend }.ToString());
        return data;
    }

    internal static JObject Saved(string data) => JObject.Parse(File.ReadAllText(Path.Combine(data, Client.SaveFileName)))!;

    // Where the redeem entry sits in the open side menu of the real game, with every page it has.
    internal static Vector2 RedeemEntry()
    {
        var world = Player.BoardLayout();
        ShellPages.Register(world);
        var side = world.RootObjects.SelectMany(r => r.GetComponentsInChildren<MainBoardLeftPage>(includeInactive: true)).Single();
        // Shown again with the game's pages, then with the redeem entry the backend switches on.
        side.GameObject.SetActive(false);
        side.GameObject.SetActive(true);
        side.goRedeem!.SetActive(true);
        typeof(MainBoardLeftPage).GetMethod("Pack", BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(side, null);
        side.rect!.GameObject.SetActive(true);
        side.rect.Transform.LocalPosition = side.rect.Transform.LocalPosition with { X = side.traTarget!.LocalPosition.X };
        world.Step();
        return side.goRedeem.GetComponent<UIRect>()!.ScreenRect.Center;
    }

    // Starts the game on the data folder and waits until it has reported to the backend.
    private (SalvoProcess Game, string Window) Launch(string data, int frames, string shot)
    {
        var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--fixed-dt", "0.016", "--screenshot", shot, "--lang", "en");
        var window = Player.FindWindow(x.Display, game);
        Replies.Until(() => Of("Client.Report").Count > 0 || game.HasExited, () => Thread.Sleep(50));
        Thread.Sleep(1000);
        return (game, window);
    }

    /// <summary>Opens the side menu, the redeem page from it, types <paramref name="code"/> and presses OK, as a player does.</summary>
    internal static void Redeem(string display, string window, Vector2 toggle, Vector2 entry, Vector2 ok, string code)
    {
        var args = Player.Click(window, toggle);
        args.AddRange(["sleep", "0.8"]);
        args.AddRange(Player.Click(window, entry));
        args.AddRange(["sleep", "0.6", "windowfocus", "--sync", window]);
        Player.XDoTool(display, TimeSpan.FromSeconds(30), args.ToArray());
        // "type" takes the rest of its command line as the text, so it runs on its own.
        Player.XDoTool(display, TimeSpan.FromSeconds(30), "type", "--delay", "120", code);
        args = ["sleep", "0.3"];
        args.AddRange(Player.Click(window, ok));
        args.AddRange(Player.MoveAway(window));
        Player.XDoTool(display, TimeSpan.FromSeconds(30), args.ToArray());
    }

    // The named part of the diamond shop's first row.
    internal static RectF FirstRow(string name)
    {
        var world = new World(new ManualClock());
        world.Screen.SetSize(540, 960);
        var canvas = world.UI.CreateCanvas("ModMenu");
        canvas.ReferenceResolution = UIStyle.ReferenceResolution;
        var fit = ScreenFit.Install(canvas);
        var page = IAPDialog.Build(world, fit.SafeArea!.Transform).GetComponent<IAPDialog>()!;
        var list = page.scroller!;
        list.GameObject.SetActive(true);
        list.FillItem = (_, _) => { };
        list.Count = 1;
        world.Step();
        return list.GetVisibleRow(0)!.GetComponentsInChildren<UIRect>(includeInactive: true).First(r => r.GameObject.Name == name).ScreenRect;
    }

    [Fact]
    public void A_redeem_code_typed_on_the_side_menus_page_pays_its_diamonds_and_coins()
    {
        var data = Data(diamonds: 3, coins: 200);
        var toggle = Player.ScreenRect("BtnOpen").Center;
        var entry = RedeemEntry();
        var ok = Player.PageRect(RedeemCodeDialog.Build, "BtnOK").Center;
        var shot = Path.Combine(dir, "redeem.png");
        var (game, window) = Launch(data, 700, shot);
        using var running = game;
        Redeem(x.Display, window, toggle, entry, ok, "SALVO2024");
        Assert.False(game.HasExited, "the game ended before the clicks were done; give it more frames");

        game.AssertCleanExit(ExitTimeout);
        var redeem = Assert.Single(Of("Client.UseRedeemCode"));
        Assert.Equal(("SALVO2024", "en_US"), (redeem["code"].OptString(), redeem["lang"].OptString()));
        var player = Saved(data)["ModPlayer"];
        Assert.Equal((53, 1200d), (player["Diamond"].OptInt(), player["Coin"].OptDouble()));

        // The page closed itself: no dialog panel where its OK button was.
        var img = PngImage.Load(shot);
        var (r, g, b, _) = img[(int)ok.X, (int)ok.Y];
        Assert.False(r > 200 && g > 100 && g < 170 && b < 90, "the redeem page is still open");
    }

    [Fact]
    public void Diamonds_bought_from_the_diamond_plus_are_credited_once_the_checkout_is_paid()
    {
        var data = Data(diamonds: 4, coins: 0);
        var plus = Player.ScreenRect("BtnOpenIAP").Center;
        var buy = FirstRow("btnBuy").Center;
        var shot = Path.Combine(dir, "iap.png");
        var (game, window) = Launch(data, 1500, shot);
        using var running = game;
        var args = Player.Click(window, plus);
        args.AddRange(["sleep", "1.2"]);
        args.AddRange(Player.Click(window, buy));
        args.AddRange(Player.MoveAway(window));
        Player.XDoTool(x.Display, TimeSpan.FromSeconds(30), args.ToArray());

        // The game sends the player to the checkout page; the player pays there.
        Assert.True(game.WaitForLog("[DesktopPlugin] order order-1: checkout in the browser", TimeSpan.FromSeconds(60)), game.Describe());
        Assert.Equal(1, Of("Order.CreateOrder").Single()["id"].OptInt());
        Thread.Sleep(2000);
        Assert.Empty(Of("Order.GetPayResult").Skip(1));
        using (var http = new HttpClient())
        using (var page = http.Send(new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/pay/checkout?orderId=order-1&confirm=1")))
            Assert.Contains("order-1", new StreamReader(page.Content.ReadAsStream()).ReadToEnd());
        Assert.True(game.WaitForLog("[IAP] credited 120 diamonds", TimeSpan.FromSeconds(60)), game.Describe());
        Assert.False(game.HasExited, "the game ended before the purchase was done; give it more frames");

        game.AssertCleanExit(ExitTimeout);
        var saved = Saved(data);
        Assert.Equal(124, saved["ModPlayer"]["Diamond"].OptInt());
        Assert.Equal(["order-1"], saved["IAPModule"]["Credited"].OptArray().Select(t => t.OptString()));
        // The shop is still open and its row shows what it sells.
        Assert.NotNull(Player.WhiteInk(PngImage.Load(shot), FirstRow("txtDiamond"), out _));
    }
}
