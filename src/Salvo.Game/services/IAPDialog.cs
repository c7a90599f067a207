/*
 * Fetches the purchasable products each time the page is shown and turns a tap on one into
 * credited diamonds. Build creates the widgets and stores them on the page; OnUIShow then draws
 * the loading state, asks IAPModule for the catalogue and draws again when the answer comes. The
 * list binds its rows through FillRow, which looks products up by index in the page's own list, so
 * that list has to be replaced before Fill runs. A tap goes from IAPItem through the product's
 * Consumable call to Finish, which passes the delivered goods to IAPModule.Credit. OpenIAPDialog
 * chooses between this page and the video one.
 */
using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The diamond shop: the backend's consumable products, one row each with its diamonds and price.
/// A row's button runs the purchase behind the waiting page and credits what the backend delivers.
/// </summary>
public sealed class IAPDialog : SingleUiBehaviour<IAPDialog>
{
    public const string TemplatePath = MainBoard.IAPPath;
    public const string TitleKey = "IAPDialog_Title";
    public const string EmptyKey = "IAPDialog_Empty";
    public const float RowHeight = 170f, RowSpacing = 18f;
    public static readonly Vector2 PanelSize = new(920, 1300);

    public RecyclingList? scroller;
    public Text? txtEmpty;
    public GameObject? goLoading;

    private readonly List<IAPProduct> shown = new();
    /// <summary>
    /// Set on close so that a catalogue answer arriving later leaves the page alone.
    /// </summary>
    private bool closed;

    /// <summary>The products on show, in list order.</summary>
    public IReadOnlyList<IAPProduct> Shown => shown;

    /// <summary>True until the catalogue has answered.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>
    /// Returns null without opening anything when the page is already up or there is no ModMenu to
    /// hold it.
    /// </summary>
    public static UIGroup? Show()
    {
        if (Ins != null) return null;
        return ModMenu.Ins?.Overlay([UIStyle.BlockerPath, TemplatePath]);
    }

    public override void OnUIShow(object?[] args)
    {
        base.OnUIShow(args);
        closed = false;
        IsLoading = true;
        shown.Clear();
        // Draws the waiting state first: the list was just emptied and IsLoading is true, so only
        // the spinner shows.
        Fill();
        if (Client.Ins?.IAP is not { } iap) return;
        iap.UpdateProducts(() =>
        {
            // The answer comes through a callback, by which time the player may have closed the
            // page or its object may be gone.
            if (closed || IsDestroyed) return;
            IsLoading = false;
            shown.Clear();
            // Keeps GetProductList's order, by OrderIndex and then ID, which becomes the row
            // order.
            shown.AddRange(iap.GetProductList().Where(p => p.Type != IAPProductType.NonConsumable));
            Fill();
        });
    }

    public override void OnUIClose()
    {
        base.OnUIClose();
        closed = true;
    }

    private void Fill()
    {
        goLoading?.SetActive(IsLoading);
        // An empty list counts as "no products" only once loading has ended; before that the
        // spinner stands in for it.
        txtEmpty?.GameObject.SetActive(!IsLoading && shown.Count == 0);
        if (scroller == null) return;
        scroller.GameObject.SetActive(shown.Count > 0);
        // Count goes in before Refresh, so the rows are rebound against the current number of
        // products.
        scroller.Count = shown.Count;
        scroller.Refresh();
    }

    internal void FillRow(GameObject row, int index)
    {
        // An index outside the current products leaves the row as it was instead of throwing.
        if (index < 0 || index >= shown.Count) return;
        row.GetComponent<IAPItem>()?.UpdateCell(this, shown[index]);
    }

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "IAPDialog");
        var panel = UIStyle.Dialog(root, PanelSize, titleKey: TitleKey);
        UIStyle.CloseButton(panel);
        var page = root.GameObject.AddComponent<IAPDialog>();
        var listSize = new Vector2(PanelSize.X - 2 * UIStyle.Margin, PanelSize.Y - UIStyle.HeaderHeight - 2 * UIStyle.Margin);
        // The list's height gives up the header, so its centre moves by half the header to stay in
        // the middle of what remains.
        var centre = new Vector2(0, -UIStyle.HeaderHeight / 2);
        (_, page.scroller) = ShopPages.ScrollList(panel.Transform, "scroller", centre, listSize, RowHeight, RowSpacing,
            t => IAPItem.Build(t, listSize.X - 2 * RowSpacing), page.FillRow);
        var empty = UIStyle.LabelKey(panel.Transform, EmptyKey, UIStyle.BodySize, color: UIStyle.TextDim, name: "txtEmpty");
        UIStyle.Place(empty.Rect, UIStyle.Center, centre, new Vector2(listSize.X - 80, 300));
        empty.GameObject.SetActive(false);
        page.txtEmpty = empty;
        var loading = world.UI.CreateRect("goLoading", panel.Transform);
        UIStyle.Place(loading, UIStyle.Center, centre, new Vector2(160, 160));
        UIStyle.Spinner(loading.Transform, 130f);
        page.goLoading = loading.GameObject;
        return root.GameObject;
    }
}

/// <summary>One product of the diamond shop: the diamonds it gives, its price and the buy button.</summary>
public sealed class IAPItem : Behaviour
{
    public const string FailedKey = "BUY_Failed";
    public const string DoneKey = "BUFFITEM_BTNBUY";

    public Text? txtDiamond, txtPrice;
    public Image? imgIcon;
    public Button? btnBuy;
    public IAPProduct? data;
    public int buyNum;

    /// <summary>
    /// Overwrites everything the row shows, and also data, which the buy button reads when pressed;
    /// a row can therefore be bound again to another product.
    /// </summary>
    public void UpdateCell(IAPDialog? holder, IAPProduct info)
    {
        ArgumentNullException.ThrowIfNull(info);
        data = info;
        buyNum = info.DiamondAmount();
        if (txtDiamond != null) txtDiamond.Value = "x" + buyNum.ToString(CultureInfo.InvariantCulture);
        if (txtPrice != null) txtPrice.Value = PriceText(info, Localization.Language);
    }

    /// <summary>Yuan for simplified Chinese, dollars for every other language.</summary>
    public static string PriceText(IAPProduct p, LanguageEnum lang) => lang == LanguageEnum.zh
        ? "￥ " + p.CNPrice.ToString(CultureInfo.InvariantCulture)
        : "$ " + p.USPrice.ToString(CultureInfo.InvariantCulture);

    /// <summary>Buys one unit; the waiting page stays until the purchase has ended, whatever the outcome.</summary>
    public void BtnConsumable()
    {
        if (data == null) return;
        WaitingDialog.Show();
        // Held in a local so the callback closes the waiting page opened for this purchase, not
        // whichever one is current by then.
        var waiting = WaitingDialog.Ins;
        data.Consumable(goods =>
        {
            if (waiting != null && !waiting.IsDestroyed) ModMenu.Ins?.CloseGroupOf(waiting.GameObject, true);
            // Runs even if the waiting page has already gone, so delivered goods are still
            // credited.
            Finish(goods);
        }, isOnline: false);
    }

    /// <summary>Credits the diamonds of what the backend delivered and says how it went.</summary>
    public static void Finish(JArray? goods)
    {
        // Null goods, an empty array and a missing client all end in the failure message, with
        // nothing credited.
        if (goods == null || goods.Count == 0 || Client.Ins is not { } host)
        {
            CommonTip.Show(LocalizedUtil.ToLocalized(FailedKey));
            return;
        }
        // Credit counts only diamond entries with an amount of at least 1 and drops fractions:
        // amounts of 50, 0.5 and 20.9 add up to 70. It also caps the sum and saves.
        host.IAP.Credit(goods);
        CommonTip.Show(LocalizedUtil.ToLocalized(DoneKey));
    }

    public static GameObject Build(Transform parent, float width)
    {
        var row = UIStyle.Panel(parent, new Vector2(width, IAPDialog.RowHeight), color: ShopPages.RowColor, radius: UIStyle.SmallRadius, name: "IAPItem");
        // The list stretches its rows across; this keeps a margin on each side.
        row.Rect.SizeDelta = new Vector2(-2 * IAPDialog.RowSpacing, IAPDialog.RowHeight);
        var item = row.GameObject.AddComponent<IAPItem>();
        var gem = ShopPages.Diamond(row.Transform, 110f, Vector2.Zero, "imgIcon");
        UIStyle.Place(gem.Rect, new Vector2(0, 0.5f), new Vector2(100, 0), gem.Rect.SizeDelta);
        // Turned about its own centre.
        gem.Rect.Pivot = UIStyle.Center;
        item.imgIcon = gem;
        var amount = UIStyle.Label(row.Transform, "", UIStyle.HeadingSize, TextAlign.MiddleLeft, UIStyle.TextColor, "txtDiamond");
        // The label starts 190 from the left and leaves 360 on the right: 330 for the button, 20
        // for its inset and 10 to spare.
        UIStyle.Place(amount.Rect, new Vector2(0, 0.5f), new Vector2(190, 0), new Vector2(width - 190 - 360, 120));
        amount.Wrap = false;
        item.txtDiamond = amount;
        var buy = UIStyle.Button(row.Transform, null, ButtonStyle.Positive, Vector2.Zero, new Vector2(330, 120), item.BtnConsumable, caption: "", name: "btnBuy");
        UIStyle.Place(buy.GetComponent<UIRect>()!, new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(330, 120));
        item.btnBuy = buy;
        // The price is written into the button's own caption. First throws if the button has no
        // text named "Caption", so that name must match what UIStyle.Button creates.
        item.txtPrice = buy.GameObject.GetComponentsInChildren<Text>().First(t => t.GameObject.Name == "Caption");
        buy.GameObject.AddComponent<AutoAudioBtn>();
        return row.GameObject;
    }
}

/// <summary>Put on any button that should open the diamond shop (free diamonds for a video where there is none).</summary>
public sealed class OpenIAPDialog : Behaviour
{
    public void OnClick()
    {
        // Comparing with true sends a missing client down the video branch as well.
        if (Client.Ins?.Config.SupportIAP == true)
        {
            if (IAPDialog.Ins == null) IAPDialog.Show();
        }
        else AdsDiamondDialog.Show();
    }
}
