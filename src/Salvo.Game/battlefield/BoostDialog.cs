using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A timed boost for sale: its time left against the 30-minute cap, 2 more minutes for a video or
/// for the highest unlocked cannon's <see cref="CannonData.BonusCost"/> diamonds. The page stays
/// open after a purchase, so the player can stack several.
/// </summary>
public abstract class BoostDialog : UIBehaviour
{
    public Text? txtTime;
    public Text? txtDiamondCost;
    public Slider? sliTime;
    /// <summary>The cap, at the bar's end.</summary>
    public Text? txtCap;

    /// <summary>Analytics labels of a video click and of a watched video.</summary>
    protected abstract string ClickLabel { get; }
    protected abstract string WatchedLabel { get; }
    /// <summary>Seconds left and the cap.</summary>
    protected abstract float Remaining(Client host);
    protected abstract float Limit(Client host);
    /// <summary>Adds the boost, charging <paramref name="cost"/> diamonds when above 0, and shows its rocket.</summary>
    protected abstract void Add(Client host, int cost);

    /// <summary>The diamond price: the highest unlocked cannon's bonus cost.</summary>
    public static int BonusCost(Client host) => host.Cannon.UnlockMaxCannonData?.BonusCost ?? 0;

    public override void OnUIShow(object?[] args) => Refresh();

    protected override void Update() => Refresh();

    public void Refresh()
    {
        if (BoostPages.Host is not { } host) return;
        var left = Remaining(host);
        BoostPages.SetText(txtTime, TimeUtil.GetSimpleFormatTime(left));
        BoostPages.SetText(txtDiamondCost, BoostPages.Times(BonusCost(host)));
        var limit = Limit(host);
        BoostPages.SetText(txtCap, TimeUtil.GetSimpleFormatTime(limit));
        sliTime?.SetValueWithoutNotify(limit > 0 ? left / limit : 0f);
    }

    /// <summary>Video button: 2 minutes for a watched video, given at the end of that frame.</summary>
    public void BtnAdsFree() => BoostPages.WatchVideo(ClickLabel, WatchedLabel, () =>
    {
        if (BoostPages.Host is not { } host) return;
        // Granted even when the page was closed meanwhile: the video was watched.
        if (!IsDestroyed && IsActiveAndEnabled) StartRoutine(BoostPages.AtEndOfFrame(() => Add(host, 0)));
        else Add(host, 0);
    });

    /// <summary>Diamond button: 2 minutes for the bonus cost; too few diamonds, a toast and the diamond shop where there is one.</summary>
    public void BtnPayDiamond()
    {
        if (BoostPages.Host is not { } host) return;
        var cost = BonusCost(host);
        if (host.Player.Diamond >= cost)
        {
            Add(host, cost);
            return;
        }
        BoostPages.Tip(BoostPages.NoDiamondKey);
        if (host.Config.SupportIAP) FieldPages.IAP();
    }

    // ---- template ----

    public static readonly Vector2 PanelSize = new(920, 1000);
    public static readonly Vector2 ActionSize = new(380, 140);

    /// <summary>The page: title, badge, what the boost does, the time bar and the two buttons.</summary>
    protected static T BuildPage<T>(World world, Transform? parent, string name, string titleKey, string tipKey, Color color,
        Action<Transform> drawIcon) where T : BoostDialog, new()
    {
        var root = UIStyle.Page(world, parent, name);
        var panel = UIStyle.Dialog(root, PanelSize, titleKey: titleKey);
        UIStyle.CloseButton(panel).GameObject.AddComponent<AutoAudioBtn>();
        var page = root.GameObject.AddComponent<T>();
        var p = panel.Transform;
        var top = PanelSize.Y / 2;

        var badge = BoostPages.Badge(p, new Vector2(0, top - UIStyle.HeaderHeight - 150), 210f, color);
        drawIcon(badge.Transform);

        var tip = UIStyle.LabelKey(p, tipKey, UIStyle.BodySize, color: UIStyle.TextDim, name: "Tip");
        UIStyle.Place(tip.Rect, UIStyle.Center, new Vector2(0, 20), new Vector2(PanelSize.X - 2 * UIStyle.Margin, 150));
        tip.Wrap = true;

        var barSize = new Vector2(PanelSize.X - 2 * UIStyle.Margin - 40, 76);
        (page.sliTime, page.txtTime) = BoostPages.Bar(p, new Vector2(0, -160), barSize, color, "sliTime", "txtTime");
        // The cap at the bar's right end.
        var cap = UIStyle.Label(page.sliTime.Transform, "30:00", UIStyle.SmallSize, TextAlign.MiddleRight, UIStyle.TextDim, "Cap");
        cap.Rect.Stretch();
        cap.Rect.OffsetMax = new Vector2(-30, 0);
        cap.Wrap = false;
        page.txtCap = cap;

        var y = -top + 70 + ActionSize.Y / 2;
        BoostPages.VideoButton(p, new Vector2(-ActionSize.X / 2 - 24, y), ActionSize, page.BtnAdsFree, "BtnAdsFree");
        (_, page.txtDiamondCost) = BoostPages.DiamondButton(p, new Vector2(ActionSize.X / 2 + 24, y), ActionSize, page.BtnPayDiamond, "BtnPayDiamond");
        return page;
    }
}

/// <summary>Double firing speed for every cannon.</summary>
public sealed class DoubleSpeedDialog : BoostDialog
{
    public const string TemplatePath = MainBoard.DoubleSpeedPath;
    public const string TitleKey = LString.DoubleSpeedDialog_Content_Title_Text;
    public const string TipKey = LString.DoubleSpeedDialog_Content_Info_Tip;

    public static UIGroup? Show() => BoostPages.Open(TemplatePath);

    protected override string ClickLabel => "双倍射速-点击";
    protected override string WatchedLabel => "双倍射速-看完";
    protected override float Remaining(Client host) => host.Game.DoubleSpeedTime;
    protected override float Limit(Client host) => host.Game.TimeLimit;

    protected override void Add(Client host, int cost)
    {
        host.Game.AddDoubleSpeedTime(cost > 0);
        DoubleSpeedEffect.Show();
    }

    public static GameObject Build(World world, Transform? parent) =>
        BuildPage<DoubleSpeedDialog>(world, parent, "DoubleSpeedDialog", TitleKey, TipKey, BoostPages.SpeedColor, DrawIcon).GameObject;

    // Two chevrons: fast forward.
    internal static void DrawIcon(Transform badge)
    {
        foreach (var x in new[] { -34f, 30f })
        {
            foreach (var (dy, angle) in new[] { (22f, -45f), (-22f, 45f) })
            {
                var bar = UIStyle.Panel(badge, new Vector2(70, 26), new Vector2(x, dy), UIStyle.TextColor, 13f, "Chevron");
                bar.Transform.LocalRotation = Mathf.Euler(0f, 0f, angle);
                bar.RaycastTarget = false;
            }
        }
    }
}

/// <summary>Same-level cannons on the resting grid merge by themselves.</summary>
public sealed class AutoComposeDialog : BoostDialog
{
    public const string TemplatePath = MainBoard.AutoComposePath;
    public const string TitleKey = LString.AutoComposeDialog_Content_Title_Text;
    public const string TipKey = LString.AutoComposeDialog_Content_Info_Tip;

    public static UIGroup? Show() => BoostPages.Open(TemplatePath);

    protected override string ClickLabel => "自动合成-点击";
    protected override string WatchedLabel => "自动合成-看完";
    protected override float Remaining(Client host) => host.Player.AutoComposeTime;
    protected override float Limit(Client host) => host.Player.TimeLimit;

    protected override void Add(Client host, int cost)
    {
        host.Player.AutoComposeTime += PlayerModule.AUTOCOMPOSE_TIME;
        if (cost > 0) host.Player.UseDiamond(cost);
        AutoComposeEffect.Show();
        RestingBaseManager.Ins?.AutoCompose(true);
    }

    public static GameObject Build(World world, Transform? parent) =>
        BuildPage<AutoComposeDialog>(world, parent, "AutoComposeDialog", TitleKey, TipKey, BoostPages.ComposeColor, DrawIcon).GameObject;

    // Two small blocks joining into a big one.
    internal static void DrawIcon(Transform badge)
    {
        foreach (var x in new[] { -38f, 38f })
        {
            var small = UIStyle.Panel(badge, new Vector2(50, 50), new Vector2(x * 1.15f, 46), UIStyle.TextColor, 12f, "Part");
            small.RaycastTarget = false;
        }
        // Each part slides in towards the middle.
        foreach (var (x, angle) in new[] { (-24f, 45f), (24f, -45f) })
        {
            var join = UIStyle.Panel(badge, new Vector2(14, 40), new Vector2(x, 4), UIStyle.TextColor with { A = 0.8f }, 7f, "Join");
            join.Transform.LocalRotation = Mathf.Euler(0f, 0f, angle);
            join.RaycastTarget = false;
        }
        var big = UIStyle.Panel(badge, new Vector2(96, 66), new Vector2(0, -50), UIStyle.Gold, 16f, "Whole");
        big.RaycastTarget = false;
    }
}
