using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The coin bank: how full it is, and collecting it all for diamonds or a video. A payout sends a
/// burst of coins flying to the coin counter; the page stays open.
/// </summary>
public sealed class BankDialog : UIBehaviour
{
    public const string TemplatePath = MainBoardLeftPage.BankPath;
    public const string TitleKey = LString.BankDialog_Content_Title_Text;
    public const string TipKey = "BankDialog_Tip";
    public const float BurstFlyTime = 1.5f;

    public Text? txtCoinNum;
    public Text? txtCost;
    public Slider? sliCoin;
    /// <summary>The bank's capacity, at the bar's end.</summary>
    public Text? txtMaxCoin;
    public Button? btnCostGetCoin, btnAdsGetCoin;

    /// <summary>Coins of the bursts still in flight.</summary>
    public readonly List<GameObject> flying = new();

    public static UIGroup? Show() => BoostPages.Open(TemplatePath);

    public override void OnUIShow(object?[] args) => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (BoostPages.Host is not { } host) return;
        var bank = host.Bank;
        BoostPages.SetText(txtCoinNum, SUtility.FormatBigNum(bank.BankCoinNum, 2));
        BoostPages.SetText(txtCost, BoostPages.Times(bank.Data.CostDiamond));
        var max = (double)bank.Data.MaxCoin;
        BoostPages.SetText(txtMaxCoin, "/" + SUtility.FormatBigNum(max, 2));
        sliCoin?.SetValueWithoutNotify(max > 0 ? (float)(bank.BankCoinNum / max) : 0f);
        // An empty bank has nothing to pay: no diamonds or video spent on it.
        var any = bank.BankCoinNum > 0;
        if (btnCostGetCoin != null) btnCostGetCoin.Interactable = any;
        if (btnAdsGetCoin != null) btnAdsGetCoin.Interactable = any;
    }

    /// <summary>Diamond button: the bank's price in diamonds; too few, the bank's own toast.</summary>
    public void BtnCostGetCoin() => BoostPages.Host?.Bank.GetBankCoin(true, Burst);

    /// <summary>Video button: the whole bank for a watched video.</summary>
    public void BtnAdsGetCoin()
    {
        if (BoostPages.Host is not { } host || host.Bank.BankCoinNum <= 0) return;
        BoostPages.WatchVideo("银行取出-点击", "银行取出-看完", () => BoostPages.Host?.Bank.GetBankCoin(false, Burst));
    }

    /// <summary>5 to 9 coins from random places on the page fly to the coin counter and vanish.</summary>
    public void Burst()
    {
        if (IsDestroyed) return;
        if (AudioManager.For(World) is { } audio) audio.PlayAudio(audio.BankCoin);
        if (!World.Resources.HasTemplate(BoostPages.CoinResource)) return;
        var random = World.Random;
        int n = random.Range(5, 9);
        for (int i = 0; i < n; i++)
        {
            var coin = World.Resources.Instantiate(World, BoostPages.CoinResource, Transform);
            coin.Transform.LocalScale = new Vector3(random.Range(1f, 1.5f));
            var start = new Vector2(random.Range(-500, 499), random.Range(-500, 499));
            if (coin.GetComponent<UIRect>() is { } rect) rect.AnchoredPosition = start;
            else coin.Transform.LocalPosition = new Vector3(start, 0f);
            flying.Add(coin);
            coin.Transform.DOMove(CounterPosition(), BurstFlyTime).SetEase(Ease.InQuad).SetUpdate(true).OnComplete(() =>
            {
                flying.Remove(coin);
                GameObject.Destroy(coin);
            });
        }
    }

    // The coin counter on the main board; without a field, the top of the page.
    private Vector3 CounterPosition()
    {
        if (CoinPos.Ins?.trsCoin is { IsDestroyed: false } counter) return counter.Position;
        var rect = GameObject.GetComponent<UIRect>();
        return rect == null ? Transform.Position : Transform.TransformPoint(new Vector3(0f, rect.Size.Y / 2, 0f));
    }

    // ---- template ----

    public static readonly Vector2 PanelSize = new(920, 1040);
    public static readonly Vector2 ActionSize = new(380, 140);

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "BankDialog");
        var panel = UIStyle.Dialog(root, PanelSize, titleKey: TitleKey);
        UIStyle.CloseButton(panel).GameObject.AddComponent<AutoAudioBtn>();
        var page = root.GameObject.AddComponent<BankDialog>();
        var p = panel.Transform;
        var top = PanelSize.Y / 2;

        DrawPiggy(p, new Vector2(0, top - UIStyle.HeaderHeight - 140));

        var tip = UIStyle.LabelKey(p, TipKey, UIStyle.SmallSize + 4, color: UIStyle.TextDim, name: "Tip");
        UIStyle.Place(tip.Rect, UIStyle.Center, new Vector2(0, 10), new Vector2(PanelSize.X - 2 * UIStyle.Margin, 120));
        tip.Wrap = true;

        // Fill bar with the amount on it and a coin at its left end.
        var barSize = new Vector2(PanelSize.X - 2 * UIStyle.Margin - 40, 84);
        (page.sliCoin, page.txtCoinNum) = BoostPages.Bar(p, new Vector2(20, -130), barSize, UIStyle.Gold, "sliCoin", "txtCoinNum");
        page.txtCoinNum.Color = UIStyle.TextColor;
        var cap = UIStyle.Label(page.sliCoin.Transform, "", UIStyle.SmallSize, TextAlign.MiddleRight, UIStyle.TextDim, "txtMaxCoin");
        cap.Rect.Stretch();
        cap.Rect.OffsetMax = new Vector2(-30, 0);
        cap.Wrap = false;
        page.txtMaxCoin = cap;
        BoostPages.Coin(p, 104f, new Vector2(-barSize.X / 2 + 20, -130));

        var y = -top + 70 + ActionSize.Y / 2;
        page.btnAdsGetCoin = BoostPages.VideoButton(p, new Vector2(-ActionSize.X / 2 - 24, y), ActionSize, page.BtnAdsGetCoin, "BtnAdsGetCoin");
        (page.btnCostGetCoin, page.txtCost) = BoostPages.DiamondButton(p, new Vector2(ActionSize.X / 2 + 24, y), ActionSize, page.BtnCostGetCoin, "BtnCostGetCoin");
        return root.GameObject;
    }

    // A gold piggy bank with a coin going into its slot.
    private static void DrawPiggy(Transform parent, Vector2 at)
    {
        var ui = parent.World.UI;
        var pig = ui.CreateRect("Piggy", parent);
        UIStyle.Place(pig, UIStyle.Center, at, new Vector2(300, 220));
        var t = pig.Transform;
        var pink = new Color(0.98f, 0.62f, 0.7f);
        var dark = new Color(0.85f, 0.45f, 0.55f);
        Part(t, "LegBackL", new Vector2(40, 60), new Vector2(-60, -70), dark, 14f);
        Part(t, "LegBackR", new Vector2(40, 60), new Vector2(60, -70), dark, 14f);
        Part(t, "Ear", new Vector2(60, 60), new Vector2(60, 60), dark, 20f).Transform.LocalRotation = Mathf.Euler(0f, 0f, 45f);
        Part(t, "Body", new Vector2(240, 170), new Vector2(0, -5), pink, 85f);
        Part(t, "Snout", new Vector2(64, 54), new Vector2(118, -15), dark, 27f);
        Part(t, "Nostril", new Vector2(12, 16), new Vector2(110, -15), new Color(0.5f, 0.2f, 0.3f), 6f);
        Part(t, "Nostril2", new Vector2(12, 16), new Vector2(128, -15), new Color(0.5f, 0.2f, 0.3f), 6f);
        Part(t, "Eye", new Vector2(18, 18), new Vector2(70, 25), new Color(0.2f, 0.1f, 0.15f), 9f);
        Part(t, "Slot", new Vector2(80, 14), new Vector2(-10, 72), new Color(0.45f, 0.2f, 0.28f), 7f);
        BoostPages.Coin(t, 70f, new Vector2(-10, 112));
    }

    private static Image Part(Transform parent, string name, Vector2 size, Vector2 position, Color color, float radius)
    {
        var img = UIStyle.Panel(parent, size, position, color, radius, name);
        img.RaycastTarget = false;
        return img;
    }
}
