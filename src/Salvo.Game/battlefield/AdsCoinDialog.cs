using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The coin gift: a video pays three quarters of the price of the cannon the buy button sells.
/// Offered when a purchase lacks coins.
/// </summary>
public sealed class AdsCoinDialog : UIBehaviour
{
    public const string TemplatePath = "UI/Menu/AdsCoinDialog";
    public const string TitleKey = LString.AdsCoinDialog_Title;
    public const string DescriptionKey = LString.AdsCoinDialog_Des;
    public const string RewardTipKey = LString.UI_LUCKYTURNITEM_GETREWARD_1;
    public const double RewardShare = 0.75;

    /// <summary>The coins of the last watched video.</summary>
    public double RewardCoin;

    /// <summary>What a video would pay now, shown on the page.</summary>
    public Text? txtReward;

    public static UIGroup? Show() => BoostPages.Open(TemplatePath);

    /// <summary>Three quarters of the price of the level the buy button sells.</summary>
    public static double GiftNow(Client host)
    {
        var max = host.Cannon.UnlockMaxCannonData;
        return max == null ? 0 : RewardShare * host.Shop.GetCannonPrice(max.BuyCannonLv);
    }

    public override void OnUIShow(object?[] args) => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (BoostPages.Host is { } host) BoostPages.SetText(txtReward, "+" + SUtility.FormatBigNum(GiftNow(host), 2));
    }

    /// <summary>Video button: the gift for a watched video, then the page closes.</summary>
    public void BtnAds() => BoostPages.WatchVideo(null, null, () =>
    {
        if (BoostPages.Host is not { } host) return;
        RewardCoin = GiftNow(host);
        host.Player.GetCoin(RewardCoin);
        BoostPages.Tip(RewardTipKey, SUtility.FormatBigNum(RewardCoin, 2));
        BoostPages.Close(this);
    });

    public static readonly Vector2 PanelSize = new(900, 920);

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "AdsCoinDialog");
        var panel = UIStyle.Dialog(root, PanelSize, titleKey: TitleKey);
        UIStyle.CloseButton(panel).GameObject.AddComponent<AutoAudioBtn>();
        var page = root.GameObject.AddComponent<AdsCoinDialog>();
        var p = panel.Transform;
        var top = PanelSize.Y / 2;

        // A small pile of coins.
        var pile = world.UI.CreateRect("Pile", p);
        UIStyle.Place(pile, UIStyle.Center, new Vector2(0, top - UIStyle.HeaderHeight - 140), new Vector2(300, 200));
        foreach (var (x, y, s) in new[] { (-96f, -40f, 100f), (96f, -40f, 100f), (0f, -40f, 100f), (-48f, 36f, 100f), (48f, 36f, 100f) })
            BoostPages.Coin(pile.Transform, s, new Vector2(x, y));

        var amount = UIStyle.Label(p, "", UIStyle.TitleSize, color: UIStyle.Gold, name: "txtReward");
        UIStyle.Place(amount.Rect, UIStyle.Center, new Vector2(0, 0), new Vector2(PanelSize.X - 2 * UIStyle.Margin, 90));
        amount.Wrap = false;
        page.txtReward = amount;

        var des = UIStyle.LabelKey(p, DescriptionKey, UIStyle.BodySize, color: UIStyle.TextDim, name: "Des");
        UIStyle.Place(des.Rect, UIStyle.Center, new Vector2(0, -100), new Vector2(PanelSize.X - 2 * UIStyle.Margin, 110));
        des.Wrap = true;

        BoostPages.VideoButton(p, new Vector2(0, -top + 70 + 70), UIStyle.WideButtonSize with { Y = 140 }, page.BtnAds, "BtnAds");
        return root.GameObject;
    }
}
