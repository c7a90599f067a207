using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// A started client with its page layers and a stand-in main board covering the menu layer, so the
/// tutorial page opens over it as in the game. The board carries the buy and rank buttons the pointer
/// looks for. Records the tutorial's analytics labels and its end event.
/// </summary>
internal sealed class ToturialTestRig : IDisposable
{
    public const string BoardPath = "Test/TutorialBoard";
    public const string DialogPath = "Test/TutorialOtherDialog";
    public static readonly Vector2 BuyButtonSize = new(380, 160);

    private readonly Action<ClientEvent, object[]> onOver;

    public ToturialTestRig(int step, int buyCount = 0, string extraSave = "", int width = 1080, int height = 1920)
    {
        var save = JObject.Parse($$"""{"ToturialModule":{"NowToturial":{{step}},"BuyCannonCount":{{buyCount}},"IsFirstEnter":false}{{extraSave}}}""")!;
        // Signed in already today: the sign-in page would open over the steps played here.
        if (save["DailySign"] is not JObject) save["DailySign"] = Salvo.Tests.Support.StartPages.SignedTodayObject(ProgressionTestHost.DefaultLocalNow);
        Host = ProgressionTestHost.Start(save, withUi: true, beforeStart: w => w.Screen.SetSize(width, height));
        World.Resources.RegisterTemplate(BoardPath, BuildBoard);
        World.Resources.RegisterTemplate(DialogPath, (w, parent) =>
        {
            var root = UIStyle.Page(w, parent, "OtherDialog");
            UIStyle.Dialog(root);
            return root.GameObject;
        });
        Host.Client.Analytcs.Recorded += (id, param) =>
        {
            if (id == StatEvent.新手引导.ID && param != null) Stats.AddRange(param.Keys);
        };
        onOver = (_, _) => OverRaised++;
        ToturialModule.EventOnToturialOver.Register(onOver);
        // The steps are played on a test board of their own, in place of the main board. Opening the
        // real board has already played its own rule (the panel, the merge step of a restart): undo it.
        while (Menu.PageCount > 0) Menu.Back(true);
        if (ToturialDialog.Ins != null) ToturialDialog.Close();
        Toturial.NowToturial = step;
        Toturial.BuyCannonCount = buyCount;
        Board = Menu.Cover([BoardPath]);
        BoardClicks.Clear();
    }

    public ProgressionTestHost Host { get; }
    public World World => Host.World;
    public ToturialModule Toturial => Host.Client.Toturial;
    public ModMenu Menu => ModMenu.Ins ?? throw new InvalidOperationException("no menu layer");
    public UIGroup Board { get; }
    public List<string> Stats { get; } = new();
    public int OverRaised { get; private set; }
    /// <summary>Names of the board's buttons tapped.</summary>
    public static List<string> BoardClicks { get; } = new();

    /// <summary>The tutorial's object in the save file as written last.</summary>
    public JObject Saved => Host.Saved(ToturialModule.SaveKey);

    public UIGroup OpenOtherDialog() => Menu.Overlay([UIStyle.BackdropPath, DialogPath]);

    /// <summary>Gives the build a realm page, so the tutorial may announce the realm.</summary>
    public void RegisterRealmPage()
    {
        if (World.Resources.HasTemplate(MainBoard.ChooseSecretPath)) return;
        World.Resources.RegisterTemplate(MainBoard.ChooseSecretPath, (w, parent) => UIStyle.Page(w, parent, "ChooseSecretDialog").GameObject);
    }

    public void Frames(int n) => Host.Frames(n);

    /// <summary>The board's button's centre in screen pixels.</summary>
    public Vector2 ButtonCentre(string name) =>
        Board.Items[0].Instance.Transform.FindDeep(name)!.GameObject.GetComponent<UIRect>()!.ScreenRect.Center;

    private static GameObject BuildBoard(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "TutorialBoard");
        var buy = UIStyle.Button(root.Transform, null, ButtonStyle.Primary, size: BuyButtonSize, caption: "Buy",
            name: ToturialGuide.BuyCannonButton, onClick: () => BoardClicks.Add(ToturialGuide.BuyCannonButton));
        UIStyle.Place(buy.GetComponent<UIRect>()!, UIStyle.Bottom, new Vector2(0, 180), BuyButtonSize);
        var rank = UIStyle.Button(root.Transform, null, ButtonStyle.Secondary, size: new Vector2(200, 200), caption: "Rank",
            name: ToturialGuide.RankButton, onClick: () => BoardClicks.Add(ToturialGuide.RankButton));
        UIStyle.Place(rank.GetComponent<UIRect>()!, UIStyle.TopLeft, new Vector2(60, -60), new Vector2(200, 200));
        return root.GameObject;
    }

    public void Dispose()
    {
        ToturialModule.EventOnToturialOver.Remove(onOver);
        Host.Dispose();
    }
}
