using System.Collections;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The cross-promotion page: the ad's picture and the QR code of its address, "install" or
/// "visit" art by the ad's kind, a claim button, and a back button that appears after 3 seconds.
/// </summary>
public sealed class PellarAdDialog : Behaviour
{
    public const string PagePath = "UI/PellarAdDialog";
    public const string BackdropPath = "UI/AlphaBGBlock";
    public const string AlreadyRewardedKey = "PellarAdDialog_Rewarded";
    public const float BackButtonDelay = 3f;
    public const int SortOrder = 5000;

    public Image? img;
    public Image? QRCode;
    public GameObject? btnBack;
    public GameObject? goInstall;
    public GameObject? goView;
    public PellarAdInfo? info;
    public Action<bool>? onReward;

    /// <summary>The pictures the page shows in <see cref="img"/> and <see cref="QRCode"/> once loaded.</summary>
    public Picture? ShownPicture { get; private set; }
    public Picture? ShownQRCode { get; private set; }

    public bool IsClosed { get; private set; }

    private AdsModule? ads;

    /// <summary>Opens the page for the loaded ad; nothing when there is none.</summary>
    public static PellarAdDialog? Show(AdsModule ads, Action<bool>? onReward)
    {
        ArgumentNullException.ThrowIfNull(ads);
        if (ads.PellarAdInfo == null) return null;
        var world = World.Current ?? throw new InvalidOperationException("no world to show the page in");
        var page = Build(world);
        page.ads = ads;
        page.OnUIShowArgs(onReward, ads.PellarAdInfo);
        return page;
    }

    /// <summary>Keeps the handler and the ad, loads the picture, shows the art of the ad's kind and hides the back button for a while.</summary>
    public void OnUIShowArgs(Action<bool>? onReward, PellarAdInfo ad)
    {
        this.onReward = onReward;
        info = ad ?? throw new ArgumentNullException(nameof(ad));
        info.LoadADTextureAysnc(() =>
        {
            if (IsClosed) return;
            ShownPicture = info.ADTexture;
            ShownQRCode = info.QRCodeTexture;
        });
        goInstall?.SetActive(info.ADType == PellarAdType.Install);
        goView?.SetActive(info.ADType == PellarAdType.View);
        btnBack?.SetActive(false);
        StartRoutine(ShowBackBtn());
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
            (ads?.Toast ?? (t => Log.Info(t)))(LocalizedUtil.ToLocalized(AlreadyRewardedKey));
            return;
        }
        info.GetReward(rewarded =>
        {
            if (rewarded) Back();
            onReward?.Invoke(rewarded);
        });
    }

    /// <summary>Closes without calling the handler.</summary>
    public void OnCloseClick() => Back();

    public void OnUIClose() => ads?.ClosePellarAd();

    private void Back()
    {
        if (IsClosed) return;
        IsClosed = true;
        OnUIClose();
        GameObject.Destroy(GameObject);
    }

    private static PellarAdDialog Build(World world)
    {
        var canvas = world.UI.CreateCanvas("PellarAdDialog", SortOrder);
        var root = canvas.Transform;
        var shade = world.UI.Create<Image>("AlphaBGBlock", root);
        shade.Rect.Stretch();
        shade.Color = new Color(0f, 0f, 0f, 0.7f);

        var page = canvas.AddComponent<PellarAdDialog>();
        page.img = Box(world, "img", root, new Vector2(0, 300), new Vector2(900, 700), new Color(0.2f, 0.22f, 0.28f));
        page.QRCode = Box(world, "QRCode", root, new Vector2(-220, -330), new Vector2(360, 360), Color.White);
        page.goInstall = Caption(world, "goInstall", root, "PellarAdDialog_Install").GameObject;
        page.goView = Caption(world, "goView", root, "PellarAdDialog_View").GameObject;

        var claim = Box(world, "BtnReward", root, new Vector2(220, -330), new Vector2(360, 130), new Color(0.95f, 0.7f, 0.2f));
        claim.AddComponent<Button>().OnClick.AddListener(page.GetReward);
        Text(world, claim.Transform, LocalizedUtil.ToLocalized("PellarAdDialog_Content_BtnReward_Text"));

        var back = Box(world, "btnBack", root, new Vector2(420, 820), new Vector2(120, 120), new Color(0.85f, 0.3f, 0.28f));
        back.AddComponent<Button>().OnClick.AddListener(page.OnCloseClick);
        Text(world, back.Transform, "X");
        page.btnBack = back.GameObject;
        return page;
    }

    private static Image Box(World world, string name, Transform parent, Vector2 centre, Vector2 size, Color color)
    {
        var i = world.UI.Create<Image>(name, parent);
        i.Rect.AnchorMin = i.Rect.AnchorMax = i.Rect.Pivot = new Vector2(0.5f, 0.5f);
        i.Rect.SizeDelta = size;
        i.Rect.AnchoredPosition = centre;
        i.Color = color;
        i.CornerRadius = 20f;
        return i;
    }

    private static Text Caption(World world, string name, Transform parent, string key)
    {
        var t = world.UI.Create<Text>(name, parent);
        t.Rect.AnchorMin = t.Rect.AnchorMax = t.Rect.Pivot = new Vector2(0.5f, 0.5f);
        t.Rect.SizeDelta = new Vector2(900, 90);
        t.Rect.AnchoredPosition = new Vector2(0, -90);
        t.Value = LocalizedUtil.ToLocalized(key);
        t.FontSize = 44f;
        t.Alignment = TextAlign.MiddleCenter;
        t.RaycastTarget = false;
        return t;
    }

    private static void Text(World world, Transform parent, string text)
    {
        var t = world.UI.Create<Text>("Text", parent);
        t.Rect.Stretch();
        t.Value = text;
        t.FontSize = 44f;
        t.Alignment = TextAlign.MiddleCenter;
        t.RaycastTarget = false;
        t.Color = Color.Black;
    }
}
