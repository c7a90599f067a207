using System.Collections;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The cross-promotion page over a dim backdrop: the ad's picture and the QR code of its address,
/// an "install" or "visit" heading by the ad's kind, a claim button, and a back button that appears
/// after 3 seconds (so the ad is seen before it can be dismissed).
/// </summary>
public sealed class PellarAdDialog : SingleUiBehaviour<PellarAdDialog>
{
    public const string PagePath = "UI/PellarAdDialog";
    public const string BackdropPath = "UI/AlphaBGBlock";
    public const string AlreadyRewardedKey = "PellarAdDialog_Rewarded";
    public const string InstallKey = "PellarAdDialog_Install";
    public const string ViewKey = "PellarAdDialog_View";
    public const string ClaimKey = "PellarAdDialog_Content_BtnReward_Text";
    public const float BackButtonDelay = 3f;

    public static readonly Vector2 PanelSize = new(960, 1560);
    public static readonly Vector2 PictureSize = new(880, 640);
    public const float QRCodeSide = 440f;

    public Image? img;
    public Image? QRCode;
    public GameObject? btnBack;
    public GameObject? goInstall;
    public GameObject? goView;
    public PellarAdInfo? info;
    public Action<bool>? onReward;

    /// <summary>The pictures shown in <see cref="img"/> and <see cref="QRCode"/> once loaded.</summary>
    public Picture? ShownPicture => img?.Picture;
    public Picture? ShownQRCode => QRCode?.Picture;

    /// <summary>Set from the page's close on; late answers then leave the stack alone.</summary>
    public bool IsClosed { get; private set; }

    private AdsModule? ads;

    /// <summary>Opens the page for the client's loaded ad; nothing when there is none.</summary>
    public static UIGroup? Show(Action<bool>? onReward) => Client.Ins?.Ads is { } ads ? Show(ads, onReward) : null;

    /// <summary>Opens the page for <paramref name="ads"/>' loaded ad over the menu layer; nothing when there is none.</summary>
    public static UIGroup? Show(AdsModule ads, Action<bool>? onReward)
    {
        ArgumentNullException.ThrowIfNull(ads);
        if (ads.PellarAdInfo == null) return null;
        if (ModMenu.Ins is not { } menu)
        {
            Log.Warning("PellarAdDialog: no menu layer");
            return null;
        }
        return menu.Overlay([BackdropPath, PagePath], [onReward, ads]);
    }

    public override void OnUIShow(object?[] args)
    {
        base.OnUIShow(args);
        IsClosed = false;
    }

    /// <summary>Keeps the handler and the ad, loads the picture, shows the heading of the ad's kind and hides the back button for a while.</summary>
    private void OnUIShowArgs(Action<bool>? onReward, AdsModule ads)
    {
        this.onReward = onReward;
        this.ads = ads;
        info = ads.PellarAdInfo;
        if (info == null) return;
        var ad = info;
        ad.LoadADTextureAysnc(() =>
        {
            if (IsClosed || IsDestroyed) return;
            Put(img, ad.ADTexture);
            Put(QRCode, ad.QRCodeTexture);
        });
        goInstall?.SetActive(ad.ADType == PellarAdType.Install);
        goView?.SetActive(ad.ADType == PellarAdType.View);
        btnBack?.SetActive(false);
        StartRoutine(ShowBackBtn());
    }

    // An image shows only once it has its picture; until then its frame stands alone.
    private static void Put(Image? image, Picture? picture)
    {
        if (image == null) return;
        image.Picture = picture;
        image.GameObject.SetActive(picture != null);
    }

    public IEnumerator ShowBackBtn()
    {
        yield return new WaitForSecondsRealtime(BackButtonDelay);
        btnBack?.SetActive(true);
    }

    /// <summary>The claim button: once per ad; a granted claim closes the page.</summary>
    public void GetReward()
    {
        if (info == null) return;
        if (info.IsRewarded)
        {
            (ads?.Toast ?? CommonTip.Show)(LocalizedUtil.ToLocalized(AlreadyRewardedKey));
            return;
        }
        info.GetReward(rewarded =>
        {
            if (rewarded) Close();
            onReward?.Invoke(rewarded);
        });
    }

    /// <summary>Closes without calling the handler.</summary>
    public void OnCloseClick() => Close();

    public override void OnUIClose()
    {
        base.OnUIClose();
        if (IsClosed) return;
        IsClosed = true;
        ads?.ClosePellarAd();
    }

    // The claim's answer comes over the network: by then the page may be closed, or another page may
    // have opened above it, so it closes its own group (Back(true) when it is the top one).
    private void Close()
    {
        if (IsClosed || IsDestroyed) return;
        if (ModMenu.Ins?.CloseGroupOf(GameObject, true) != true)
        {
            // Not on the stack (torn down around it): finish the close by hand.
            OnUIClose();
            GameObject.Destroy(GameObject);
        }
    }

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "PellarAdDialog");
        var panel = UIStyle.Dialog(root, PanelSize, title: "");
        var page = root.GameObject.AddComponent<PellarAdDialog>();
        var p = panel.Transform;
        var top = PanelSize.Y / 2;

        // The heading says what scanning the code does.
        page.goInstall = UIStyle.Title(p, InstallKey).GameObject;
        page.goInstall.Name = "goInstall";
        page.goView = UIStyle.Title(p, ViewKey).GameObject;
        page.goView.Name = "goView";
        page.btnBack = UIStyle.CloseButton(panel).GameObject;
        page.btnBack.Name = "btnBack";

        var pictureY = top - UIStyle.HeaderHeight - UIStyle.Spacing - PictureSize.Y / 2;
        var frame = UIStyle.Panel(p, PictureSize, new Vector2(0, pictureY), UIStyle.PanelInset, UIStyle.SmallRadius, "Picture");
        frame.RaycastTarget = false;
        page.img = Picture(frame.Transform, "img", PictureSize);

        // The code sits on white with a margin of its own, as scanners expect.
        var codeFrame = QRCodeSide + 2 * UIStyle.Spacing;
        var codeY = pictureY - PictureSize.Y / 2 - UIStyle.Spacing - codeFrame / 2;
        var white = UIStyle.Panel(p, new Vector2(codeFrame, codeFrame), new Vector2(0, codeY), Color.White, UIStyle.SmallRadius, "QRCodeFrame");
        white.RaycastTarget = false;
        page.QRCode = Picture(white.Transform, "QRCode", new Vector2(QRCodeSide, QRCodeSide));

        var buttonY = codeY - codeFrame / 2 - UIStyle.Spacing - UIStyle.ButtonSize.Y / 2;
        UIStyle.Button(p, ClaimKey, ButtonStyle.Primary, new Vector2(0, buttonY), UIStyle.WideButtonSize, page.GetReward, name: "BtnReward");
        return root.GameObject;
    }

    private static Image Picture(Transform parent, string name, Vector2 size)
    {
        var i = parent.World.UI.Create<Image>(name, parent);
        UIStyle.Place(i.Rect, UIStyle.Center, Vector2.Zero, size);
        i.PreserveAspect = true;
        i.RaycastTarget = false;
        i.GameObject.SetActive(false);
        return i;
    }
}
