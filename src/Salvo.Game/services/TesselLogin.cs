using System.Text.RegularExpressions;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The client of the maker's account service: visitor login, login by name, registration, and the
/// addresses of its web pages. The user name and password live only in the encrypted settings, and
/// only once the service has accepted them; the password never reaches a log line.
/// </summary>
public static class TesselLogin
{
    public const string TESSEL_NAME = "pellar";
    public const string TESSEL_APPID = "Tessel_AppID";
    public const string TESSEL_VERSION = "1000000";
    public const string TESSEL_USERNAME = "Tessel_Username";
    public const string TESSEL_PASSWORD = "Tessel_Password";

    public const string VisitorPath = "/ucenter/user/login_with_visitor";
    public const string LoginPath = "/ucenter/user/login_with_username";
    public const string RegisterPath = "/ucenter/user/register_with_username";
    public const string ResetPasswordPath = "/ucenter/user/reset_password.html";
    public const string LicensePath = "/ucenter/user/license.html";
    public const string UserCenterPath = "/user/my.html";

    public const string NetworkErrorKey = "GAMECLIENT_TESSELLOGIN_REQUESTCALLBACK_1";
    public const string RefusedKey = "GAMECLIENT_TESSELLOGIN_REQUESTCALLBACK";
    public const string NoHost = "no account service is set";
    /// <summary>Service texts longer than this are cut before they are shown.</summary>
    public const int MaxMessage = 160;

    public static string AppID { get; private set; } = "";
    public static string OpenID { get; private set; } = "";
    public static string Token { get; private set; } = "";

    /// <summary>Shows the busy indicator (the page hides it when the answer comes).</summary>
    public static Action ShowBusy { get; set; } = WaitTip.Show;

    /// <summary>Tells the player something (a toast).</summary>
    public static Action<string> Toast { get; set; } = CommonTip.Show;

    public static string Username
    {
        get => PlayerPrefsAES.GetString(TESSEL_USERNAME, "");
        private set => PlayerPrefsAES.SetString(TESSEL_USERNAME, value);
    }

    public static string Password
    {
        get => PlayerPrefsAES.GetString(TESSEL_PASSWORD, "");
        private set => PlayerPrefsAES.SetString(TESSEL_PASSWORD, value);
    }

    private static bool LogOn => Client.Ins?.Config.Log ?? false;

    private static string Device => Client.Ins?.Native.GetDeviceID() ?? "";

    public static void SetAppID(string appId) => AppID = appId ?? "";

    /// <summary>The stored account, when there is one; nothing is asked otherwise.</summary>
    public static void AutoLogin(Action<JObject?> cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        var name = Username;
        var pwd = Password;
        if (name.Length == 0 || pwd.Length == 0)
        {
            cb(null);
            return;
        }
        Login(name, pwd, cb);
    }

    public static void QuickLogin(Action<JObject?> cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        if (LogOn) Log.Info($"[Tessel] QuickLogin: AppID={AppID} Device={Device} Version={TESSEL_VERSION}");
        ShowBusy();
        Post(VisitorPath, [new("appid", AppID), new("device", Device), new("version", TESSEL_VERSION)], null, cb);
    }

    public static void Login(string username, string password, Action<JObject?> cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        if (LogOn) Log.Info($"[Tessel] Login: AppID={AppID} Device={Device} Version={TESSEL_VERSION} Username={username}");
        Post(LoginPath, Credentials(username, password), (username, password), cb);
    }

    public static void Register(string username, string password, Action<JObject?> cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        if (LogOn) Log.Info($"[Tessel] Register: AppID={AppID} Device={Device} Version={TESSEL_VERSION} Username={username}");
        ShowBusy();
        // Never sent twice by itself: a second try could register twice.
        Post(RegisterPath, Credentials(username, password), (username, password), cb);
    }

    private static List<KeyValuePair<string, string>> Credentials(string username, string password) =>
    [
        new("username", username ?? ""), new("pwd", password ?? ""), new("appid", AppID), new("device", Device), new("version", TESSEL_VERSION),
    ];

    private static void Post(string path, List<KeyValuePair<string, string>> form, (string, string)? sent, Action<JObject?> cb)
    {
        var host = ServiceHosts.Account;
        if (host.Length == 0)
        {
            cb(RequestCallback(NoHost, null, sent));
            return;
        }
        ServiceHttp.Post(host + path, form, result =>
        {
            JObject? login;
            try { login = RequestCallback(result.Ok ? null : result.Error ?? "request failed", result.Ok ? result.Text : null, sent); }
            catch (Exception e)
            {
                Log.Exception(e);
                login = null;
            }
            cb(login);
        });
    }

    /// <summary>
    /// Reads a reply: the login result, or none after a toast. An accepted account is stored: the
    /// name and password the reply names, else the ones that were sent, else what was stored before.
    /// </summary>
    public static JObject? RequestCallback(string? error, string? reply, (string Name, string Password)? sent = null)
    {
        if (error != null)
        {
            if (LogOn) Log.Info("[Tessel] RequestCallback: " + error);
            Toast(LocalizedUtil.ToLocalized(NetworkErrorKey));
            return null;
        }
        var o = JObject.OptParse(reply, null);
        if (LogOn) Log.Info("[Tessel] OnLogin: " + Redacted(o, reply));
        if (o == null || !o["code"].IsNumber || o["code"].OptInt(-1) != 0)
        {
            var msg = o?["msg"].GetString();
            Toast(string.IsNullOrEmpty(msg) ? LocalizedUtil.ToLocalized(RefusedKey) : msg.Length > MaxMessage ? msg[..MaxMessage] : msg);
            return null;
        }
        var data = o["data"].GetObject() ?? new JObject();
        var name = data["username"].GetString() ?? sent?.Name;
        var pwd = data["password"].GetString() ?? sent?.Password;
        if (!string.IsNullOrEmpty(name)) Username = name;
        if (!string.IsNullOrEmpty(pwd)) Password = pwd;
        OpenID = data["open_id"].GetString() ?? "";
        Token = data["token"].GetString() ?? "";
        return new JObject { ["type"] = TESSEL_NAME, ["appid"] = AppID, ["openid"] = OpenID, ["token"] = Token };
    }

    // The reply as logged: the password and the token are left out wherever they are.
    private static string Redacted(JObject? o, string? raw)
    {
        if (o == null) return "(not JSON, " + (raw?.Length ?? 0) + " characters)";
        var copy = JObject.Parse(o.ToString())!;
        Strip(copy);
        return copy.ToString();
    }

    private static void Strip(JToken t)
    {
        if (t is JObject o)
        {
            o.Remove("password");
            o.Remove("pwd");
            o.Remove("token");
            foreach (var m in o.Members.ToList()) Strip(m.Value);
        }
        else if (t is JArray a) foreach (var e in a) Strip(e);
    }

    /// <summary>The password-reset page, or "" without an account service.</summary>
    public static string FindPassword() => Page(ServiceHosts.Account, ResetPasswordPath);

    /// <summary>The user agreement page, or "" without an account service.</summary>
    public static string UserAgreement() => Page(ServiceHosts.Account, LicensePath);

    private static string Page(string host, string path) => host.Length == 0 ? "" : host + path;

    /// <summary>The user centre of the signed-in account, with its token, or "" without a web host.</summary>
    public static string UserCenterURL()
    {
        var host = ServiceHosts.AccountWeb;
        if (host.Length == 0) return "";
        var data = new JObject
        {
            ["appid"] = AppID, ["device"] = Device, ["openid"] = OpenID, ["token"] = Token, ["username"] = Username, ["redirect"] = false,
        };
        return host + UserCenterPath + "?data=" + Uri.EscapeDataString(data.ToString());
    }

    /// <summary>Opens the user centre in the browser (a QR code in TV mode); the log never shows its query.</summary>
    public static void OpenUserCenter()
    {
        var url = UserCenterURL();
        if (url.Length == 0) return;
        if (LogOn) Log.Info("[Tessel] OpenUserCenter: Url=" + url[..url.IndexOf('?')]);
        Client.Ins?.Native.OpenNativeView(url);
    }

    private static readonly Regex NamePattern = new("^[a-zA-Z0-9_]{6,16}$", RegexOptions.CultureInvariant);
    // "=-_" is the range from '=' to '_' (it takes the capitals, '@', '[', '\\', ']' and '^' too).
    private static readonly Regex PasswordPattern = new("^[A-Za-z0-9+=-_.,<>?]{6,16}$", RegexOptions.CultureInvariant);

    public static bool IsValidName(string s) => NamePattern.IsMatch(s ?? "");

    public static bool IsValidPassword(string s) => PasswordPattern.IsMatch(s ?? "");
}
