using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A dialog that owes its opener one yes-or-no answer: the close button and the back key answer no,
/// and a dialog closed any other way answers no as it goes, so the opener is never left waiting.
/// </summary>
public abstract class AnswerDialog<T> : SingleUiBehaviour<T> where T : AnswerDialog<T>
{
    public Action<bool>? action;
    private bool answered = true;

    /// <summary>The answer has been given (or there is nobody to give it to).</summary>
    public bool IsAnswered => answered;

    protected void Expect(Action<bool>? answer)
    {
        action = answer;
        answered = answer == null;
    }

    /// <summary>Gives the answer once, then closes.</summary>
    protected void Answer(bool yes)
    {
        Give(yes);
        if (IsDestroyed) return;
        if (ModMenu.Ins?.CloseGroupOf(GameObject, true) != true)
        {
            OnUIClose();
            GameObject.Destroy(GameObject);
        }
    }

    private void Give(bool yes)
    {
        if (answered) return;
        answered = true;
        var a = action;
        action = null;
        try { a?.Invoke(yes); }
        catch (Exception e) { Log.Exception(e); }
    }

    public override void OnUIClose()
    {
        base.OnUIClose();
        Give(false);
    }

    /// <summary>The back key says no.</summary>
    protected override void Update()
    {
        if (BackKey.TryTake(this)) Answer(false);
    }
}

/// <summary>
/// The main screen's level-up offer, every few purchases: watch a video and the cannon bought is two
/// levels higher. Closing it still buys the cannon tapped for.
/// </summary>
public sealed class UpCannonLvDialog : AnswerDialog<UpCannonLvDialog>
{
    public const string TemplatePath = MainBoard.UpCannonLvPath;
    public const string TitleKey = "UpCannonLvDialog_Content_Title_Text";
    public const string AdsKey = "UpCannonLvDialog_Content_BtnAds_Text";
    public const string CloseKey = "UpCannonLvDialog_Content_BtnClose_Text";
    public const string TipKey = LString.UpCannonLvDialog_Content_Info_Tip;
    public const string NameKey = LString.UI_UPCANNONLVDIALOG_ONUISHOWARGS;
    public const string VideoFeature = "免费升级炮塔";
    /// <summary>How many levels higher the offered cannon is.</summary>
    public const int LevelsUp = 2;
    public static readonly Vector2 PanelSize = new(920, 1000);

    public Text? txtBeforeName, txtAfterName;
    public CannonIcon? imgBefore, imgAfter;

    /// <summary>Opens the offer; <paramref name="action"/> gets true for the video's upgrade, false for the plain purchase.</summary>
    public static UIGroup? Show(Action<bool> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (ModMenu.Ins is not { } menu)
        {
            Log.Warning("UpCannonLvDialog: no menu layer");
            return null;
        }
        return menu.Overlay([UIStyle.BlockerPath, TemplatePath], [action]);
    }

    private void OnUIShowArgs(Action<bool> action)
    {
        Expect(action);
        int before = Client.Ins?.Cannon.UnlockMaxCannonData.BuyCannonLv ?? 1;
        int after = before + LevelsUp;
        ShopPages.SetText(txtBeforeName, LocalizedUtil.ToLocalized(NameKey, before));
        ShopPages.SetText(txtAfterName, LocalizedUtil.ToLocalized(NameKey, after));
        imgBefore?.SetLevel(before);
        imgAfter?.SetLevel(after);
    }

    /// <summary>The video: when watched, the upgraded purchase.</summary>
    public void BtnAds() => ShopPages.WatchVideo(VideoFeature, () => Answer(true));

    /// <summary>No upgrade: the plain purchase.</summary>
    public void BtnClose() => Answer(false);

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "UpCannonLvDialog");
        var panel = UIStyle.Dialog(root, PanelSize, titleKey: TitleKey);
        var page = root.GameObject.AddComponent<UpCannonLvDialog>();
        ShopPages.AnswerCloseButton(panel, page.BtnClose);
        var p = panel.Transform;
        var top = PanelSize.Y / 2;

        var rowY = top - UIStyle.HeaderHeight - 190;
        (page.imgBefore, page.txtBeforeName) = Side(p, "Before", new Vector2(-240, rowY), UIStyle.TextColor);
        (page.imgAfter, page.txtAfterName) = Side(p, "After", new Vector2(240, rowY), UIStyle.Gold);
        Arrow(p, new Vector2(0, rowY + 10));

        var tip = UIStyle.LabelKey(p, TipKey, UIStyle.BodySize, TextAlign.MiddleCenter, UIStyle.TextColor, "Tip");
        UIStyle.Place(tip.Rect, UIStyle.Center, new Vector2(0, rowY - 260), new Vector2(800, 140));

        var size = new Vector2(380, 140);
        var y = -top + UIStyle.Margin + size.Y / 2;
        var close = UIStyle.Button(p, CloseKey, ButtonStyle.Secondary, new Vector2(-205, y), size, page.BtnClose, name: "BtnClose");
        close.GameObject.AddComponent<AutoAudioBtn>();
        var ads = UIStyle.Button(p, AdsKey, ButtonStyle.Positive, new Vector2(205, y), size, page.BtnAds, name: "BtnAds");
        ads.GameObject.AddComponent<AutoAudioBtn>();
        var caption = ads.Transform.Find("Caption")!.GameObject.GetComponent<Text>()!;
        caption.Rect.OffsetMin = new Vector2(100, 12);
        Icons.Video(ads.Transform, 64f, new Vector2(-size.X / 2 + 62, 0), UIStyle.Positive);
        return root.GameObject;
    }

    private static (CannonIcon, Text) Side(Transform p, string name, Vector2 at, Color nameColor)
    {
        ShopPages.Part(p, name + "Disc", new Vector2(270, 270), at, UIStyle.PanelInset, 135f);
        var icon = CannonIcon.Build(p, 250f, at + new Vector2(0, 8), "img" + name, withLevel: false);
        var text = UIStyle.Label(p, "", UIStyle.HeadingSize, color: nameColor, name: "txt" + name + "Name");
        UIStyle.Place(text.Rect, UIStyle.Center, at + new Vector2(0, -180), new Vector2(380, 70));
        text.Wrap = false;
        return (icon, text);
    }

    // A fat gold arrow pointing right.
    private static void Arrow(Transform p, Vector2 at)
    {
        var holder = p.World.UI.CreateRect("Arrow", p);
        UIStyle.Place(holder, UIStyle.Center, at, new Vector2(140, 100));
        ShopPages.Part(holder.Transform, "Shaft", new Vector2(80, 28), new Vector2(-20, 0), UIStyle.Gold, 10f);
        ShopPages.Part(holder.Transform, "Up", new Vector2(70, 28), new Vector2(22, 20), UIStyle.Gold, 12f, -40f);
        ShopPages.Part(holder.Transform, "Down", new Vector2(70, 28), new Vector2(22, -20), UIStyle.Gold, 12f, 40f);
    }
}

/// <summary>
/// Asks before a cannon dropped on the trash is sold: its picture, level and the coins it brings.
/// Selling or keeping is the cannon's; the dialog only answers. While it is up the UI camera keeps its depth.
/// </summary>
public sealed class SellCannonDialog : AnswerDialog<SellCannonDialog>
{
    public const string TemplatePath = "UI/Menu/SellCannonDialog";
    public const string TitleKey = "SellCannonDialog_Content_Title_Text";
    public const string TipKey = LString.SellCannonDialog_Content_Info_Arrow_Tip;
    public static readonly Vector2 PanelSize = new(860, 900);

    public Text? txtLevel, txtSellPrice, txtTip;
    public CannonIcon? imgIcon;
    public CannonData? data;

    /// <summary>Opens the question for <paramref name="data"/>; <paramref name="action"/> gets true to sell.</summary>
    public static UIGroup? Show(CannonData data, Action<bool> action)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(action);
        if (ModMenu.Ins is not { } menu)
        {
            // Nobody to ask: the cannon stays.
            Log.Warning("SellCannonDialog: no menu layer");
            action(false);
            return null;
        }
        return menu.Overlay([UIStyle.BlockerPath, TemplatePath], [data, action]);
    }

    /// <summary>The sale price shown: the level's price factor.</summary>
    public static string PriceText(CannonData data) => " " + SUtility.FormatBigNum(data.PriceFactor, 2);

    private void OnUIShowArgs(CannonData data, Action<bool> action)
    {
        this.data = data;
        Expect(action);
        ShopPages.SetText(txtLevel, ShopPages.LevelText(data.Level));
        ShopPages.SetText(txtSellPrice, PriceText(data));
        imgIcon?.SetLevel(data.Level, data);
    }

    protected override void OnEnable()
    {
        if (GameManager.Ins is { } manager) manager.IsChangeUICameraDepth = false;
    }

    protected override void OnDisable()
    {
        if (GameManager.Ins is { } manager) manager.IsChangeUICameraDepth = true;
    }

    public void BtnOK() => Answer(true);

    public void BtnCancel() => Answer(false);

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "SellCannonDialog");
        var panel = UIStyle.Dialog(root, PanelSize, titleKey: TitleKey);
        var page = root.GameObject.AddComponent<SellCannonDialog>();
        ShopPages.AnswerCloseButton(panel, page.BtnCancel);
        var p = panel.Transform;
        var top = PanelSize.Y / 2;

        var iconY = top - UIStyle.HeaderHeight - 160;
        ShopPages.Part(p, "Disc", new Vector2(260, 260), new Vector2(0, iconY), UIStyle.PanelInset, 130f);
        page.imgIcon = CannonIcon.Build(p, 240f, new Vector2(0, iconY + 6), withLevel: false);
        var level = UIStyle.Label(p, "", UIStyle.HeadingSize, color: UIStyle.Gold, name: "txtLevel");
        UIStyle.Place(level.Rect, UIStyle.Center, new Vector2(0, iconY - 170), new Vector2(600, 70));
        level.Wrap = false;
        page.txtLevel = level;

        // "Sell for", a coin and the price, centred together.
        var priceY = iconY - 270;
        var well = ShopPages.Part(p, "Price", new Vector2(700, 110), new Vector2(0, priceY), UIStyle.PanelInset, 55f);
        var tip = UIStyle.LabelKey(well.Transform, TipKey, UIStyle.BodySize, TextAlign.MiddleRight, UIStyle.TextDim, "txtTip");
        UIStyle.Place(tip.Rect, UIStyle.Center, new Vector2(-140, 0), new Vector2(320, 90));
        tip.Wrap = false;
        page.txtTip = tip;
        ShopPages.Coin(well.Transform, 64f, new Vector2(60, 0));
        var price = UIStyle.Label(well.Transform, "", UIStyle.HeadingSize, TextAlign.MiddleLeft, UIStyle.Gold, "txtSellPrice");
        UIStyle.Place(price.Rect, UIStyle.Center, new Vector2(210, 0), new Vector2(240, 90));
        price.Wrap = false;
        page.txtSellPrice = price;

        var size = new Vector2(340, 132);
        var y = -top + UIStyle.Margin + size.Y / 2;
        UIStyle.Button(p, LString.Cancel, ButtonStyle.Secondary, new Vector2(-190, y), size, page.BtnCancel, name: "BtnCancel")
            .GameObject.AddComponent<AutoAudioBtn>();
        UIStyle.Button(p, LString.OK, ButtonStyle.Danger, new Vector2(190, y), size, page.BtnOK, name: "BtnOK")
            .GameObject.AddComponent<AutoAudioBtn>();
        return root.GameObject;
    }
}
