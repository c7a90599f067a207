using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The redeem-code page: the player types a code, the backend centre answers with the rewards
/// ([kind, amount] pairs), the diamonds and coins are credited and saved, and a toast says what came.
/// A refused code shows the backend's text and changes nothing.
/// </summary>
public sealed class RedeemCodeDialog : SingleUiBehaviour<RedeemCodeDialog>
{
    public const string TemplatePath = MainBoardLeftPage.RedeemCodePath;
    public const string Action = "Client.UseRedeemCode";
    public const string EmptyKey = "UI_REDEEMCODEDIALOG_BTNOK";
    public const string BothKey = "UI_REDEEMCODEDIALOG_GETREDEEMREWARD";
    public const string DiamondKey = "UI_DAILYSIGNDIALOG_SIGNCLICK";
    public const string CoinKey = "UI_LUCKYTURNDIALOG_4";
    public const string NetworkErrorKey = "GAMECLIENT_TESSELLOGIN_REQUESTCALLBACK_1";
    public const string TitleKey = LString.MainBoard_Content_LeftPage_Left_Content_Redeem_Text;
    public const string PlaceholderKey = LString.RedeemCodeDialog_Content_Info_InputField_Placeholder;
    /// <summary>Codes are short; a longer paste is cut here.</summary>
    public const int MaxCodeLength = 64;
    /// <summary>The most one code may give, whatever the backend says.</summary>
    public const int MaxDiamonds = 1_000_000;
    public const double MaxCoins = 1e15;
    /// <summary>A backend text longer than this is cut before it is shown.</summary>
    public const int MaxErrorText = 160;

    public InputField? inputField;
    public Button? btnOK;

    /// <summary>True while the code is with the backend; the button waits for the answer.</summary>
    public bool IsWaiting { get; private set; }
    private bool closed;

    public static UIGroup? Show() => ModMenu.Ins?.Overlay([UIStyle.BackdropPath, TemplatePath]);

    public override void OnUIShow(object?[] args)
    {
        base.OnUIShow(args);
        closed = false;
        IsWaiting = false;
        if (btnOK != null) btnOK.Interactable = true;
        inputField?.ActivateInputField();
    }

    public override void OnUIClose()
    {
        base.OnUIClose();
        closed = true;
    }

    /// <summary>The OK button: an empty code is refused with a toast, else the code goes to the backend.</summary>
    public void BtnOK()
    {
        if (IsWaiting) return;
        var code = (inputField?.Text ?? "").Trim();
        if (code.Length == 0)
        {
            CommonTip.Show(LocalizedUtil.ToLocalized(EmptyKey));
            return;
        }
        GetRedeemReward(code);
    }

    public void GetRedeemReward(string redeemCode)
    {
        ArgumentNullException.ThrowIfNull(redeemCode);
        var app = OrvaneCenter.AppConfig;
        var p = new JObject
        {
            ["appId"] = app?.AppID ?? Defines.ORVANE_CENTER_APPID,
            ["pkgType"] = app?.PkgType ?? "",
            ["uid"] = OrvaneCenter.CurUid,
            ["code"] = redeemCode,
            ["lang"] = Localization.LanguageStr,
        };
        IsWaiting = true;
        if (btnOK != null) btnOK.Interactable = false;
        // Never sent again by itself: a code may be good for one use only.
        OrvaneCenter.RequestAPI(Action, p, (netErr, err, ret) =>
        {
            IsWaiting = false;
            if (!IsDestroyed && btnOK != null) btnOK.Interactable = true;
            OnReply(netErr, err, ret);
        });
    }

    private void OnReply(string? netErr, string? err, JToken? ret)
    {
        if (netErr != null)
        {
            Log.Error("[RedeemCode] " + netErr);
            CommonTip.Show(LocalizedUtil.ToLocalized(NetworkErrorKey));
            return;
        }
        if (ret == null || ret is JNull || ret.IsNone)
        {
            if (!string.IsNullOrEmpty(err)) CommonTip.Show(err.Length > MaxErrorText ? err[..MaxErrorText] : err);
            return;
        }
        if (ret is not JArray rewards || rewards.Count == 0) return;
        var (diamonds, coins) = Sum(rewards);
        if (Client.Ins is { Inited: true } host)
        {
            // A balance near the top of its range is filled up, never wrapped round.
            diamonds = (int)Math.Min(diamonds, (long)int.MaxValue - Math.Max(0, (int)host.Player.Diamond));
            if (coins > 0) host.Player.GetCoin(coins);
            if (diamonds > 0) host.Player.GetDiamond(diamonds);
            host.Save();
        }
        var tip = (diamonds > 0, coins > 0) switch
        {
            (true, true) => LocalizedUtil.ToLocalized(BothKey, Number(diamonds), Number(coins)),
            (true, false) => LocalizedUtil.ToLocalized(DiamondKey, Number(diamonds)),
            (false, true) => LocalizedUtil.ToLocalized(CoinKey, Number(coins)),
            _ => null,
        };
        if (tip != null) CommonTip.Show(tip);
        Close();
    }

    /// <summary>
    /// The diamonds and coins of a reward list. Unknown kinds, amounts that are not positive numbers and
    /// entries that are not [kind, amount] count nothing; the totals are capped.
    /// </summary>
    public static (int Diamonds, double Coins) Sum(JArray rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        long diamonds = 0;
        double coins = 0;
        foreach (var entry in rewards)
        {
            if (entry is not JArray { Count: >= 2 } pair) continue;
            var kind = pair[0].GetString();
            var amount = pair[1].IsNumber ? pair[1].GetDouble() ?? 0 : 0;
            if (!double.IsFinite(amount) || amount < 1) continue;
            amount = Math.Floor(amount);
            if (kind == "diamond") diamonds = (long)Math.Min(MaxDiamonds, diamonds + Math.Min(amount, MaxDiamonds));
            else if (kind == "coin") coins = Math.Min(MaxCoins, coins + amount);
        }
        return ((int)diamonds, coins);
    }

    private static string Number(double v) => v.ToString("0", CultureInfo.InvariantCulture);

    private void Close()
    {
        if (closed || IsDestroyed) return;
        if (ModMenu.Ins?.CloseGroupOf(GameObject, true) != true)
        {
            OnUIClose();
            GameObject.Destroy(GameObject);
        }
    }

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "RedeemCodeDialog");
        var size = new Vector2(900, 620);
        var panel = UIStyle.Dialog(root, size, titleKey: TitleKey);
        UIStyle.CloseButton(panel);
        var page = root.GameObject.AddComponent<RedeemCodeDialog>();
        page.inputField = ServicePages.Input(panel.Transform, "inputField", PlaceholderKey, new Vector2(0, 40), new Vector2(760, 130));
        page.inputField.CharacterLimit = MaxCodeLength;
        page.inputField.OnEndEdit.AddListener(_ => { if (world.Input.GetKeyDown(Key.Enter)) page.BtnOK(); });
        page.btnOK = UIStyle.Button(panel.Transform, LString.OK, ButtonStyle.Primary, new Vector2(0, -190), onClick: page.BtnOK, name: "BtnOK");
        return root.GameObject;
    }
}
