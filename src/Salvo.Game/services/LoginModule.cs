using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Holds the login data. When the configuration uses the maker's account service, start-up waits
/// here for the automatic login with the stored account (no account stored: no request, at once);
/// otherwise the plugin's own login data stands and Init completes at once.
/// </summary>
public sealed class LoginModule : BaseModule
{
    /// <summary>Starts the automatic login with the account service's app id; answers with the result (null on failure).</summary>
    public static Action<string, Action<JObject?>> AutoLogin { get; set; } = (appId, answer) =>
    {
        TesselLogin.SetAppID(appId);
        TesselLogin.AutoLogin(answer);
    };

    public JObject? LoginData { get; set; }

    private Action<JObject?>? onLogout;

    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        var host = Client.Ins;
        // Signed out on the plugin's side: nothing to do in the game.
        onLogout = _ => { };
        host?.Native.RegisterEvent(Defines.LogoutEvent, onLogout);
        var config = host?.Config;
        if (config is not { UsePellar: true })
        {
            cb();
            return;
        }
        AutoLogin(config.PellarAppID, result =>
        {
            LoginData = result;
            cb();
        });
    }

    public void Ready() { }

    public void Destroy()
    {
        if (onLogout != null) Client.Ins?.Native.RemoveEvent(Defines.LogoutEvent, onLogout);
        onLogout = null;
    }

    public string? ToJsonKey() => null;

    public JObject? ToJsonValue() => null;

    /// <summary>The login page of the account service, or the plugin's login.</summary>
    public void Login(bool isAuto, Action<JObject?> cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        var host = Client.Ins;
        if (host?.Config.UsePellar == true) TesselUI.Show(host.Config.PellarAppID, cb);
        else if (host != null) host.Native.Login(new JObject { ["autoVisitor"] = isAuto }, cb);
        else cb(null);
    }

    public void Logout() => Client.Ins?.Native.Logout();

    public void OpenUserCenter()
    {
        var host = Client.Ins;
        if (host == null) return;
        if (host.Config.UsePellar)
        {
            TesselLogin.SetAppID(host.Config.PellarAppID);
            TesselLogin.OpenUserCenter();
        }
        else host.Native.OpenUserCenter();
    }

    public void DoLogout() { }
}
