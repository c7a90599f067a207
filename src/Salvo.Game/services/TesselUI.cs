/*
 * Runs the account page, three full-page panels of which one is active at a time. Build creates
 * the tree and binds its buttons; Show opens the page through ModMenu, and OnUIShowArgs takes the
 * caller's callback and prefills the login fields. The button handlers check the entries locally
 * and pass them to TesselLogin, whose replies return through ReqCallback. OnLogin holds the
 * caller's pending callback: ReqCallback answers it with login data or OnUIClose answers it with
 * null, and whichever runs first clears it.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The account page: log in by name, play as a visitor, register, and the password-reset and
/// agreement pages. Leaving it without logging in answers the caller once with none.
/// </summary>
public sealed class TesselUI : SingleUiBehaviour<TesselUI>
{
    public const string ITEM_NAME = "UI/Tessel";

    /// <summary>
    /// Null once the caller has been answered; a failed attempt leaves it set so the player can try
    /// again.
    /// </summary>
    public Action<JObject?>? OnLogin;
    public GameObject? goLogin, goRegister, goFindPassword, goFindPasswordButton;
    public InputField? inpLoginUserName, inpLoginPassword, inpRegisterUserName, inpRegisterPassword, inpRegisterCheck;
    public Image? imgQRCode;
    /// <summary>
    /// Copies of the stored account taken by SetData. Typing does not change them, because DoLogin
    /// reads the input fields.
    /// </summary>
    public string username = "", password = "";

    /// <summary>Opens an address outside the game (the browser).</summary>
    public static Action<string> OpenPage { get; set; } = url => Client.Ins?.Native.OpenNativeView(url);

    /// <summary>
    /// The app ID is set first because TesselLogin sends it with its requests. Without a ModMenu
    /// this returns null and onLogin is not called.
    /// </summary>
    public static UIGroup? Show(string appID, Action<JObject?> onLogin)
    {
        TesselLogin.SetAppID(appID);
        return ModMenu.Ins?.Overlay([ITEM_NAME], [appID, onLogin]);
    }

    /// <summary>
    /// The parameters match, in order and type, the argument array Show passes to Overlay. appID
    /// needs no handling here, since Show has already stored it.
    /// </summary>
    private void OnUIShowArgs(string appID, Action<JObject?> onLogin)
    {
        OnLogin = onLogin;
        SetData();
    }

    public void SetData()
    {
        goLogin?.SetActive(false);
        goRegister?.SetActive(false);
        goFindPassword?.SetActive(false);
        // Comparing with true hides the button when there is no client as well as when QR codes
        // are unsupported.
        goFindPasswordButton?.SetActive(Client.Ins?.Config.SupportQRCode == true);
        username = TesselLogin.Username;
        password = TesselLogin.Password;
        // Filled without notifying, so prefilling does not count as the player's typing.
        inpLoginUserName?.SetTextWithoutNotify(username);
        inpLoginPassword?.SetTextWithoutNotify(password);
        ShowLogin();
    }

    public void ShowLogin() => Only(goLogin);

    public void ShowRegister() => Only(goRegister);

    public void ShowFindPassword()
    {
        goRegister?.SetActive(false);
        goLogin?.SetActive(false);
        goFindPassword?.SetActive(true);
        var url = TesselLogin.FindPassword();
        // An empty address, meaning no account service, clears the picture instead of encoding
        // nothing.
        if (imgQRCode != null) imgQRCode.Picture = url.Length == 0 ? null : QRCodePicture.Create(url);
    }

    /// <summary>
    /// Compares references, so passing goRegister gives false, true, false for the three panels.
    /// </summary>
    private void Only(GameObject? panel)
    {
        goLogin?.SetActive(panel == goLogin);
        goRegister?.SetActive(panel == goRegister);
        goFindPassword?.SetActive(panel == goFindPassword);
    }

    /// <summary>
    /// Goes through TesselLogin.Toast, so replacing that delegate redirects the page's messages and
    /// the service's together.
    /// </summary>
    private static void Tip(string key) => TesselLogin.Toast(LocalizedUtil.ToLocalized(key));

    public void DoQuickLogin() => TesselLogin.QuickLogin(ReqCallback);

    public void DoLogin()
    {
        var name = inpLoginUserName?.Text ?? "";
        var pwd = inpLoginPassword?.Text ?? "";
        if (name.Length == 0) { Tip("UI_TESSELUI_DOLOGIN"); ShowLogin(); return; }
        if (pwd.Length == 0) { Tip("UI_TESSELUI_DOLOGIN_1"); ShowLogin(); return; }
        // Shown here because TesselLogin.Login, which AutoLogin also uses, does not show it;
        // QuickLogin and Register do so themselves.
        TesselLogin.ShowBusy();
        TesselLogin.Login(name, pwd, ReqCallback);
    }

    /// <summary>The first failing check's text key, or null when the entries may be registered.</summary>
    public static string? CheckRegister(string name, string pwd, string check)
    {
        // The order decides which message appears: empty fields first, then format, then the
        // repeat.
        if (name.Length == 0) return "UI_TESSELUI_DOLOGIN";
        if (pwd.Length == 0) return "UI_TESSELUI_DOLOGIN_1";
        if (check.Length == 0) return "UI_TESSELUI_DOREGISTER";
        // For "abc" with passwords "secret1" and "secret2", this returns the name error, as 3
        // characters is below the minimum of 6; the mismatch is not reported until the name is
        // valid.
        if (!TesselLogin.IsValidName(name)) return "UI_TESSELUI_DOREGISTER_1";
        if (!TesselLogin.IsValidPassword(pwd)) return "UI_TESSELUI_DOREGISTER_2";
        // The repeat needs no format check of its own, because it must equal a password that has
        // just passed one.
        if (check != pwd) return "UI_TESSELUI_DOREGISTER_3";
        return null;
    }

    public void DoRegister()
    {
        var name = inpRegisterUserName?.Text ?? "";
        var pwd = inpRegisterPassword?.Text ?? "";
        var check = inpRegisterCheck?.Text ?? "";
        if (CheckRegister(name, pwd, check) is { } problem)
        {
            Tip(problem);
            return;
        }
        TesselLogin.Register(name, pwd, ReqCallback);
    }

    public void DoFindPassword()
    {
        // TV mode shows the address as a QR code on the page; otherwise it opens outside the game,
        // and an empty address does nothing.
        if (Client.Ins?.Config.TVMode == true) ShowFindPassword();
        else if (TesselLogin.FindPassword() is { Length: > 0 } url) OpenPage(url);
    }

    public void DoUserAgreement()
    {
        if (TesselLogin.UserAgreement() is { Length: > 0 } url) OpenPage(url);
    }

    public void ReqCallback(JObject? data)
    {
        // Runs before the early return so that a refused or failed request also removes the busy
        // indicator.
        WaitTip.Hide();
        // On null the page stays open with OnLogin intact. A reply arriving after the page is
        // destroyed is dropped here, though TesselLogin has already recorded its OpenID and Token.
        if (data == null || IsDestroyed) return;
        var cb = OnLogin;
        // Cleared before the call and the close below; otherwise OnUIClose would answer the same
        // caller again with null.
        OnLogin = null;
        cb?.Invoke(data);
        // Destroys the page directly when there is no menu or the menu did not close its group.
        if (ModMenu.Ins?.CloseGroupOf(GameObject, true) != true) GameObject.Destroy(GameObject);
    }

    public override void OnUIClose()
    {
        base.OnUIClose();
        // After a successful login this is already null, so closing adds no second answer.
        var cb = OnLogin;
        OnLogin = null;
        cb?.Invoke(null);
    }

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "Tessel");
        UIStyle.Blocker(root.Transform, UIStyle.Dim);
        // Added before the panels because their buttons bind to this instance's methods.
        var page = root.GameObject.AddComponent<TesselUI>();
        var size = new Vector2(920, 1180);

        (page.goLogin, var login) = Panel(root, size, "goLogin", "Tessel_Login_Title");
        var lp = login.Transform;
        page.inpLoginUserName = ServicePages.Input(lp, "inpLoginUserName", "Tessel_Login_UserName_UserNameInit", new Vector2(0, 300), new Vector2(760, 120));
        page.inpLoginPassword = ServicePages.Input(lp, "inpLoginPassword", "Tessel_Login_Password_PasswordInit", new Vector2(0, 150), new Vector2(760, 120), password: true);
        UIStyle.Button(lp, "Tessel_Login_LoginButton_Text", ButtonStyle.Primary, new Vector2(0, -10), UIStyle.WideButtonSize, page.DoLogin, name: "BtnLogin");
        UIStyle.Button(lp, "Tessel_Login_QuickLoginButton_Text", ButtonStyle.Positive, new Vector2(0, -170), UIStyle.WideButtonSize, page.DoQuickLogin, name: "BtnQuickLogin");
        // Two 360-wide buttons centred at -200 and 200 end at -20 and 20, leaving a gap of 40.
        UIStyle.Button(lp, "Tessel_Login_RegisterButton_Text", ButtonStyle.Secondary, new Vector2(-200, -340), new Vector2(360, 120), page.ShowRegister, name: "BtnRegister");
        // Kept in a field because SetData shows or hides it according to the configuration.
        page.goFindPasswordButton = UIStyle.Button(lp, "Tessel_Login_FindPasswordButton", ButtonStyle.Secondary, new Vector2(200, -340), new Vector2(360, 120), page.DoFindPassword, name: "BtnFindPassword").GameObject;

        (page.goRegister, var register) = Panel(root, size, "goRegister", "Tessel_Register_Title");
        var rp = register.Transform;
        page.inpRegisterUserName = ServicePages.Input(rp, "inpRegisterUserName", "Tessel_Register_UserName_UserNameInit", new Vector2(0, 300), new Vector2(760, 120));
        page.inpRegisterPassword = ServicePages.Input(rp, "inpRegisterPassword", "Tessel_Register_Password_PasswordInit", new Vector2(0, 160), new Vector2(760, 120), password: true);
        page.inpRegisterCheck = ServicePages.Input(rp, "inpRegisterCheck", "Tessel_Register_Check_PasswordInit", new Vector2(0, 20), new Vector2(760, 120), password: true);
        UIStyle.Button(rp, "Tessel_Login_RegisterButton_Text", ButtonStyle.Primary, new Vector2(0, -150), UIStyle.WideButtonSize, page.DoRegister, name: "BtnDoRegister");
        UIStyle.Button(rp, "Tessel_Register_UserAgreement", ButtonStyle.Secondary, new Vector2(-200, -330), new Vector2(360, 120), page.DoUserAgreement, name: "BtnAgreement");
        UIStyle.Button(rp, "Tessel_Login_Title", ButtonStyle.Secondary, new Vector2(200, -330), new Vector2(360, 120), page.ShowLogin, name: "BtnBackToLogin");

        (page.goFindPassword, var find) = Panel(root, size, "goFindPassword", "Tessel_Login_FindPasswordButton");
        // The 560 frame leaves a white margin of 30 on each side of the 500 picture; QR readers
        // need a light border around the code.
        var white = UIStyle.Panel(find.Transform, new Vector2(560, 560), new Vector2(0, 120), Color.White, UIStyle.SmallRadius, "QRCodeFrame");
        white.RaycastTarget = false;
        var img = world.UI.Create<Image>("imgQRCode", white.Transform);
        UIStyle.Place(img.Rect, UIStyle.Center, Vector2.Zero, new Vector2(500, 500));
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        page.imgQRCode = img;
        var tip = UIStyle.LabelKey(find.Transform, "Tessel_FindPassword_Tip", UIStyle.BodySize, name: "Tip");
        UIStyle.Place(tip.Rect, UIStyle.Center, new Vector2(0, -300), new Vector2(800, 160));
        UIStyle.Button(find.Transform, "Tessel_Login_Title", ButtonStyle.Secondary, new Vector2(0, -470), new Vector2(360, 120), page.ShowLogin, name: "BtnBackToLogin");
        return root.GameObject;
    }

    // Each panel is a dialog of its own with the page's close button.
    private static (GameObject, Image) Panel(UIRect root, Vector2 size, string name, string titleKey)
    {
        var holder = root.World.UI.CreateRect(name, root.Transform);
        holder.Stretch();
        var panel = UIStyle.Dialog(holder, size, titleKey: titleKey);
        UIStyle.CloseButton(panel);
        // Panels start hidden; SetData later activates the login one through ShowLogin. Toggling
        // the holder takes the dialog and its close button along.
        holder.GameObject.SetActive(false);
        return (holder.GameObject, panel);
    }
}
