using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The bridge to the device plugin: one method per plugin call, replies routed by request id
/// and events by name through <see cref="NativeDelegate"/>. Its Init completes when the plugin
/// answers "init". Game code reaches the plugin only through this module.
/// </summary>
public sealed class NativeModule : BaseModule
{
    public const string EmptyDeviceID = "00000000-0000-0000-0000-000000000000";

    private static INativePlugin? ins;
    private static string? _deviceID;
    private NativeDelegate nativeDelegate = new();

    /// <summary>
    /// The plugin, obtained once. The desktop build's own plugin unless a host or a test sets
    /// another; a desktop plugin left over from another world is replaced.
    /// </summary>
    public static INativePlugin Plugin
    {
        get
        {
            if (ins is DesktopPlugin d && !d.BelongsTo(World.Current)) ins = null;
            return ins ??= new DesktopPlugin(World.Current ?? throw new InvalidOperationException("no world for the device plugin"));
        }
        set => ins = value;
    }

    public NativeDelegate Delegate => nativeDelegate;

    /// <summary>Hands the "init" reply's configuration and login data on (to the client configuration and the login module).</summary>
    internal static Action<JObject?, JObject?> ApplyInitReply { get; set; } = (config, login) =>
    {
        Client.Ins?.Config.SetNativeConfig(config);
        if (Client.Ins?.Login is { } module) module.LoginData = login;
    };

    /// <summary>Whether the game runs in TV mode (then web views become QR code pages).</summary>
    internal static Func<bool> IsTVMode { get; set; } = () => Client.Ins?.Config.TVMode ?? false;

    /// <summary>The plugin as installed, without making one (tests keep and put back what they found).</summary>
    internal static INativePlugin? Installed { get => ins; set => ins = value; }

    /// <summary>Shows an address as a QR code page (TV mode); none until that page exists.</summary>
    public static Action<string>? ShowQRCodePage { get; set; }

    /// <summary>Forgets the process-wide device id (tests).</summary>
    internal static void ForgetDeviceID() => _deviceID = null;

    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        nativeDelegate = new NativeDelegate();
        var plugin = Plugin;
        plugin.Call("setCallback", new AndroidDelegate(nativeDelegate));
        var id = nativeDelegate.WrapCallback(reply =>
        {
            ApplyInitReply(reply?["Config"].GetObject(), reply?["LoginData"].GetObject());
            cb();
        });
        plugin.Call("init", id);
    }

    public void Ready() { }

    public void Destroy() { }

    public string? ToJsonKey() => null;

    public JObject? ToJsonValue() => null;

    public void RegisterEvent(string evt, Action<JObject?> cb) => nativeDelegate.RegisterEvent(evt, cb);

    public void RemoveEvent(string evt, Action<JObject?> cb) => nativeDelegate.RemoveEvent(evt, cb);

    /// <summary>Dispatches an event as if the plugin had sent it.</summary>
    public void OnEvent(string evt, string content) => nativeDelegate.OnEvent(evt, content);

    /// <summary>
    /// The device id, resolved once per process: the stored "UDID", else the plugin's answer
    /// without blanks (the machine's own identifier when that is empty or all zeros), then stored.
    /// </summary>
    public string GetDeviceID()
    {
        if (!string.IsNullOrEmpty(_deviceID)) return _deviceID;
        var stored = PlayerPrefsAES.GetString(Defines.SettingUDID, "");
        if (!string.IsNullOrEmpty(stored)) return _deviceID = stored;
        var id = RemoveBlanks(Plugin.Call<string>("getDeviceID"));
        if (id.Length == 0 || id == EmptyDeviceID) id = DeviceIdentity.Desktop;
        PlayerPrefsAES.SetString(Defines.SettingUDID, id);
        return _deviceID = id;
    }

    internal static string RemoveBlanks(string? s) => s == null ? "" : string.Concat(s.Where(c => !char.IsWhiteSpace(c)));

    public string GetTDAppID() => Plugin.Call<string>("getTDAppID") ?? "";

    public string GetChannelName() => Plugin.Call<string>("getChannelName") ?? "";

    public string GetPkgType() => Plugin.Call<string>("getPkgType") ?? "";

    public JObject? GetDeviceInfo() => NativeDelegate.ParseObject(Plugin.Call<string>("getDeviceInfo"));

    public void Login(JObject? ext, Action<JObject?>? cb) =>
        Plugin.Call("login", ext?.ToString() ?? "{}", nativeDelegate.WrapCallback(cb));

    public void Logout() => Plugin.Call("logout");

    public void OpenUserCenter() => Plugin.Call("openUserCenter");

    public void Order(JObject info, Action<JObject?>? cb) =>
        Plugin.Call("order", (info ?? new JObject()).ToString(), nativeDelegate.WrapCallback(cb));

    public void Restore(JObject info, Action<JObject?>? cb) =>
        Plugin.Call("restore", (info ?? new JObject()).ToString(), nativeDelegate.WrapCallback(cb));

    public void Quit() => Plugin.Call("quit");

    /// <summary>Opens a web page; in TV mode the address is shown as a QR code instead and the plugin is not called.</summary>
    public void OpenNativeView(string url)
    {
        if (IsTVMode())
        {
            if (ShowQRCodePage != null) ShowQRCodePage(url);
            else Log.Error("[NativeModule] no QR code page to show " + url);
            return;
        }
        Plugin.Call("openWebView", url);
    }

    public void Review() => Plugin.Call("review");

    public void InitAds() => Plugin.Call("initAds");

    public bool IsVideoAdsReady(string placement) => Plugin.Call<bool>("isVideoAdsReady", placement ?? "");

    /// <summary>Shows a rewarded video; the start handler's id is taken first, so the finish id follows it.</summary>
    public void ShowVideoAds(string placement, Action<JObject?>? start, Action<JObject?>? finish)
    {
        var s = nativeDelegate.WrapCallback(start);
        var f = nativeDelegate.WrapCallback(finish);
        Plugin.Call("showVideoAds", placement ?? "", s, f);
    }

    public void ShowInterAds(string placement, Action<JObject?>? start, Action<JObject?>? finish)
    {
        var s = nativeDelegate.WrapCallback(start);
        var f = nativeDelegate.WrapCallback(finish);
        Plugin.Call("showInterAds", placement ?? "", s, f);
    }

    public void ShowBannerAds(string placement) => Plugin.Call("showBannerAds", placement ?? "");

    public void HideBannerAds() => Plugin.Call("hideBannerAds");

    public void ShowNativeAds(string placement, string info) => Plugin.Call("showNativeAds", placement ?? "", info ?? "");

    public void HideNativeAds() => Plugin.Call("hideNativeAds");

    public void ShowFloatAds(string placement, string info) => Plugin.Call("showFloatAds", placement ?? "", info ?? "");

    public void HideFloatAds() => Plugin.Call("hideFloatAds");

    public void InitLeaderboard() => Plugin.Call("initLeaderboard");

    public void ShowLeaderboard(string id) => Plugin.Call("showLeaderboard", id ?? "");

    public void ReportLeaderboard(string id, string score) => Plugin.Call("reportLeaderboard", id ?? "", score ?? "");

    public void Share(string text, string imagePath, string url) => Plugin.Call("share", text ?? "", imagePath ?? "", url ?? "");

    // Every kill vibrates with the same two numbers: their boxed arguments are made once, not per kill.
    private object[]? vibrateArgs;

    public void Vibrator(int duration, int amplitude)
    {
        if (vibrateArgs is not [int d, int a] || d != duration || a != amplitude) vibrateArgs = [duration, amplitude];
        Plugin.Call("vibrator", vibrateArgs);
    }

    /// <param name="time">Unix time in milliseconds at which to notify.</param>
    public void LocalNotification(string title, string message, long time, bool isRepeatDay) =>
        Plugin.Call("localNotification", title ?? "", message ?? "", time, isRepeatDay);

    public void CleanNotification() => Plugin.Call("cleanNotification");

    /// <summary>Shows a folder of the game's (the save's) in the desktop's file manager.</summary>
    public void OpenFolder(string path) => Plugin.Call("openFolder", path ?? "");
}

/// <summary>
/// Quits through the plugin when the back key is let go on the main screen, with no page over the
/// board to take it (the plugin decides what quitting means: the desktop's asks with its menu).
/// </summary>
public sealed class NativeBackPress : Behaviour
{
    protected override void Update()
    {
        if (!BackKey.Released(World) || !DesktopKeys.BoardOnTop(World) || SponsorCard.IsShowing(World)) return;
        if (BackKey.TryTakeAbovePages(World)) Client.Ins?.Native.Quit();
    }
}
