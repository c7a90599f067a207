using System.Numerics;
using Salvo.Engine;
using Salvo.Game;
using Salvo.Tests.Support;

namespace Salvo.EndToEnd.Tests;

/// <summary>
/// The shop in the real window: opened from the board's button, a cannon bought from its first row
/// lands on the grid and in the save. A class of its own so it runs beside the others, on its own X server.
/// </summary>
public sealed class ShopTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(120);
    private const double Coins = 5000;
    private readonly XvfbDisplay x;
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-e2e-").FullName;

    public ShopTests(XvfbDisplay x) { this.x = x; }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The shop page as the engine lays it out in a 540 × 960 window with <paramref name="rows"/> rows
    /// on its cannon tab; the screen rectangle of the named object of row <paramref name="row"/>, or of
    /// the page itself when no row is given.
    /// </summary>
    private static RectF ShopRect(string name, int row = -1, int rows = 2)
    {
        var world = new World(new ManualClock());
        world.Screen.SetSize(540, 960);
        var canvas = world.UI.CreateCanvas("ModMenu");
        canvas.ReferenceResolution = UIStyle.ReferenceResolution;
        var fit = ScreenFit.Install(canvas);
        var page = ShopDialog.Build(world, fit.SafeArea!.Transform).GetComponent<ShopDialog>()!;
        page.goCannonPanel!.SetActive(true);
        var list = page.scrCannon!;
        list.FillItem = (_, _) => { };
        list.Count = rows;
        world.Step();
        var root = row < 0 ? page.GameObject : list.GetVisibleRow(row)!;
        return root.GetComponentsInChildren<UIRect>(includeInactive: true).First(r => r.GameObject.Name == name).ScreenRect;
    }

    [Fact]
    public void A_cannon_bought_in_the_shop_stands_on_the_first_resting_base_and_in_the_save()
    {
        var data = Path.Combine(dir, "data");
        Player.WriteSave(data);
        // Past the tutorial with coins to spend.
        var path = Path.Combine(data, Client.SaveFileName);
        var doc = JObject.Parse(File.ReadAllText(path))!;
        doc["ModPlayer"] = new JObject { ["Coin"] = Coins };
        File.WriteAllText(path, doc.ToString());

        var store = Player.ScreenRect("BtnStore").Center;
        var buy = ShopRect("BtnCoinBuy", row: 0).Center;
        var title = ShopRect("Title");
        var shot = Path.Combine(dir, "out.png");
        using var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", "600", "--fixed-dt", "0.016", "--screenshot", shot, "--lang", "en");

        var window = Player.FindWindow(x.Display, game);
        Player.WaitForField(game);
        var args = Player.Click(window, store);
        args.AddRange(["sleep", "1.0"]);
        args.AddRange(Player.Click(window, buy));
        args.AddRange(Player.MoveAway(window));
        Player.XDoTool(x.Display, TimeSpan.FromSeconds(30), args.ToArray());
        Assert.False(game.HasExited, "the game ended before the clicks were done; give it more frames");

        Assert.True(game.WaitForExit(ExitTimeout) == 0, game.StdErr);
        var rest = Player.SavedRest(data);
        Assert.Equal(1, rest[0]);
        Assert.All(rest.Skip(1), v => Assert.Equal(0, v));
        var saved = JObject.Parse(File.ReadAllText(path))!;
        Assert.Equal(Coins - ShopModule.FirstLevelPrice, saved["ModPlayer"]["Coin"].OptDouble(0));
        Assert.Equal(1, saved["ModShop"]["cannonInfoArray"].OptArray()[0]["BuyTimes"].OptInt(0));

        // The shop is still open over the field: its gold title in the header band.
        var img = PngImage.Load(shot);
        int gold = 0;
        for (int py = (int)title.Y; py < (int)title.Bottom; py++)
            for (int px = (int)title.X; px < (int)title.Right; px++)
            {
                var (r, g, b, _) = img[px, py];
                if (r > 200 && g > 160 && b < 110) gold++;
            }
        Assert.True(gold > 30, "no shop title in the window");
    }
}
