using System.Diagnostics;
using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The device plugin of the desktop build: every plugin method, answered on the main thread a
/// frame or more after the call, as a device plugin answers. Videos and interstitials are our
/// own sponsor card; reminders go to the desktop's notifications; the rest is logged.
/// </summary>
public sealed class DesktopPlugin : INativePlugin
{
    public const string TypeName = "desktop";
    public const string ChannelName = "desktop";

    private readonly World world;
    private readonly List<(int Frame, Action Reply)> replies = new();
    private readonly List<Action> due = new();
    private readonly HashSet<string> loggedOnce = new(StringComparer.Ordinal);
    private INativeCallback? callback;

    public DesktopPlugin(World world)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        Notifier = new DesktopNotifier();
        OpenUrl = url => OpenWithDesktop(url);
        OpenFolderWith = ShowFolder;
        var go = world.CreateObject("DesktopPlugin");
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<DesktopPluginRunner>().Plugin = this;
    }

    /// <summary>Countdown of a rewarded video, in seconds.</summary>
    public float VideoSeconds { get; set; } = 5f;

    /// <summary>Countdown of an interstitial, in seconds.</summary>
    public float InterSeconds { get; set; } = 3f;

    /// <summary>
    /// Plain setting: the least time in seconds between two interstitials. Ad services cap how often
    /// one may show; a page opened again and again must not put the card up every time.
    /// </summary>
    public const string InterGapKey = "InterAdsMinGap";
    public const float DefaultInterGap = 240f;
    /// <summary>Never two within a minute, whatever the setting says.</summary>
    public const float MinInterGap = 60f;
    private double lastInterAt = double.NegativeInfinity;

    public DesktopNotifier Notifier { get; set; }

    internal bool BelongsTo(World? w) => ReferenceEquals(world, w);

    /// <summary>Hands an address or a folder to the desktop; false when it has nothing to open it with.</summary>
    public Func<string, bool> OpenWithDesktop { get; set; } = DesktopOpener.TryOpen;

    /// <summary>Opens an address in the user's browser, through the desktop unless replaced.</summary>
    public Action<string> OpenUrl { get; set; }

    /// <summary>Payments: the backend's checkout page in the browser.</summary>
    public DesktopCheckout Checkout => checkout ??= new DesktopCheckout(url => OpenWebView(url));
    private DesktopCheckout? checkout;

    private void Order(string info, int id)
    {
        var order = JObject.OptParse(info, null);
        if (order == null)
        {
            Reply(id, "");
            return;
        }
        Checkout.Begin(order, content => Reply(id, content));
    }

    /// <summary>The card on screen, if any.</summary>
    public SponsorCard? Card { get; private set; }

    public void Call(string method, params object?[] args) => Invoke(method, args ?? []);

    public T? Call<T>(string method, params object?[] args)
    {
        var result = Invoke(method, args ?? []);
        return result is T t ? t : default;
    }

    /// <summary>Delivers the replies that are due; run once a frame.</summary>
    public void Tick()
    {
        Notifier.Tick();
        Checkout.Tick(world.Time.UnscaledDeltaTime, world.Input.GetKeyDown(Key.Escape));
        if (replies.Count == 0) return;
        var frame = world.Time.FrameCount;
        // Runs every frame: no query objects. A reply may queue another; that one waits for its frame.
        due.Clear();
        int kept = 0;
        for (int i = 0; i < replies.Count; i++)
        {
            if (replies[i].Frame <= frame) due.Add(replies[i].Reply);
            else replies[kept++] = replies[i];
        }
        replies.RemoveRange(kept, replies.Count - kept);
        foreach (var reply in due) reply();
        due.Clear();
    }

    private object? Invoke(string method, object?[] a)
    {
        switch (method)
        {
            case "setCallback":
                callback = Arg<INativeCallback>(a, 0);
                return null;
            case "init":
                Reply(Int(a, 0), new JObject { ["Config"] = NativeConfig() }.ToString());
                return null;
            case "getDeviceID": return DeviceIdentity.Desktop;
            case "getTDAppID": return "";
            case "getChannelName": return ChannelName;
            case "getPkgType": return TypeName;
            case "getDeviceInfo":
                return new JObject
                {
                    ["platform"] = "desktop",
                    ["os"] = OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "other",
                }.ToString();
            case "login":
                // No platform account on the desktop: the login fails.
                LogOnce(method, "no platform login on the desktop");
                Reply(Int(a, 1), "");
                return null;
            case "order":
                Order(Str(a, 0), Int(a, 1));
                return null;
            case "restore":
                LogOnce(method, "nothing to restore on the desktop");
                Reply(Int(a, 1), "");
                return null;
            case "quit":
                // The back key on the main screen: a desktop player expects a menu, not the game gone.
                Log.Info("[DesktopPlugin] quit: menu");
                if (DesktopMenu.IsOpen(world)) return null;
                if (DesktopMenu.Show() == null) world.Application.Quit();
                return null;
            case "openFolder":
                OpenFolder(Str(a, 0));
                return null;
            case "openWebView":
                OpenWebView(Str(a, 0));
                return null;
            case "initAds": return null;
            case "isVideoAdsReady": return true;
            case "showVideoAds":
                ShowCard(true, Int(a, 1), Int(a, 2));
                return null;
            case "showInterAds":
                ShowInter(Int(a, 1), Int(a, 2));
                return null;
            case "share":
                Share(Str(a, 0), Str(a, 2));
                return null;
            case "vibrator":
                Vibrate(Int(a, 0), Int(a, 1));
                return null;
            case "localNotification":
                Notifier.Schedule(Str(a, 0), Str(a, 1), Long(a, 2), Bool(a, 3));
                return null;
            case "cleanNotification":
                Notifier.Clean();
                return null;
            case "review":
                Log.Info("[DesktopPlugin] review: nothing to rate on the desktop");
                return null;
            case "logout":
            case "openUserCenter":
            case "showBannerAds":
            case "hideBannerAds":
            case "showNativeAds":
            case "hideNativeAds":
            case "showFloatAds":
            case "hideFloatAds":
            case "initLeaderboard":
            case "showLeaderboard":
            case "reportLeaderboard":
                LogOnce(method, "not available on the desktop");
                return null;
            default:
                Log.Error("[DesktopPlugin] unknown method " + method);
                return null;
        }
    }

    /// <summary>The desktop's native configuration handed over with the "init" reply.</summary>
    public static JObject NativeConfig() => new()
    {
        ["TypeName"] = TypeName,
        ["CanAutoLogin"] = false,
        // Paid on the backend's checkout page in the browser.
        ["SupportPay"] = true,
        ["SupportQuit"] = false,
        ["SupportReview"] = false,
        // The maker's account service stands in for a platform login where it is set up.
        ["UsePellar"] = ServiceHosts.Account.Length > 0,
        ["PellarAppID"] = ServiceHosts.AccountAppID,
        ["IsVentra"] = false,
    };

    private void ShowCard(bool rewarded, int startId, int finishId)
    {
        if (Card is { IsDone: false })
        {
            // One card at a time: a second request ends without being shown.
            Reply(finishId, new JObject { ["Status"] = false }.ToString());
            return;
        }
        var seconds = rewarded ? VideoSeconds : InterSeconds;
        Reply(startId, "{}");
        Later(() =>
        {
            Card = SponsorCard.Open(world, rewarded, seconds, completed =>
            {
                Card = null;
                Log.Info("[DesktopPlugin] " + (rewarded ? "video" : "interstitial") + " finished, Status " + (completed ? "true" : "false"));
                Reply(finishId, new JObject { ["Status"] = completed }.ToString());
            });
        });
    }

    private void ShowInter(int startId, int finishId)
    {
        double now = world.Time.RealtimeSinceStartup;
        float gap = Math.Max(MinInterGap, world.Settings.GetFloat(InterGapKey, DefaultInterGap));
        if (now - lastInterAt < gap)
        {
            // Capped: no card, and the caller hears that nothing was shown.
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[DesktopPlugin] interstitial skipped: the last one was {0:0} s ago (one every {1:0} s at most)", now - lastInterAt, gap));
            Reply(finishId, new JObject { ["Status"] = false }.ToString());
            return;
        }
        lastInterAt = now;
        ShowCard(false, startId, finishId);
    }

    private void Vibrate(int durationMs, int amplitude)
    {
        // The player's vibration switch (plain settings, 1 = on).
        if (world.Settings.GetInt("IsVibrationOn", 1) != 1) return;
        var cam = Camera.Main(world);
        if (cam == null) return;
        var shake = cam.GetComponent<CameraShake>() ?? cam.AddComponent<CameraShake>();
        shake.Shake(Math.Clamp(durationMs, 0, 1000) / 1000f + 0.12f, 0.04f + 0.02f * Math.Clamp(amplitude, 0, 5));
    }

    private void Share(string text, string url)
    {
        var content = string.IsNullOrEmpty(url) ? text : (string.IsNullOrEmpty(text) ? url : text + " " + url);
        var clip = world.Application.Clipboard;
        if (clip == null)
        {
            Log.Info("[DesktopPlugin] share (no clipboard): " + content);
            return;
        }
        clip.SetText(content);
        Log.Info("[DesktopPlugin] share: copied to the clipboard");
    }

    private void OpenWebView(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Error("[DesktopPlugin] openWebView: not a web address: " + url);
            return;
        }
        OpenUrl(url);
    }

    /// <summary>Opens a folder in the file manager, through the desktop unless replaced.</summary>
    public Action<string> OpenFolderWith { get; set; }

    /// <summary>Told when no file manager could be started: where the save's folder is, to find by hand.</summary>
    public const string NoFileManagerKey = LString.DesktopPlugin_NoFileManager;

    private void ShowFolder(string path)
    {
        if (!OpenWithDesktop(path)) CommonTip.Show(LocalizedUtil.ToLocalized(NoFileManagerKey, path));
    }

    // Only an existing folder, named by its full path, reaches the file manager.
    private void OpenFolder(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Any(char.IsControl) || !Path.IsPathFullyQualified(path) || !Directory.Exists(path))
        {
            Log.Error("[DesktopPlugin] openFolder: not a folder: " + path);
            return;
        }
        OpenFolderWith(Path.GetFullPath(path));
    }

    /// <summary>Only absolute http and https addresses reach the browser.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !url!.Any(char.IsControl);

    private void Reply(int id, string content) => Later(() => callback?.onCallback(id, content));

    private void Later(Action a) => replies.Add((world.Time.FrameCount + 1, a));

    private void LogOnce(string method, string what)
    {
        if (loggedOnce.Add(method)) Log.Info("[DesktopPlugin] " + method + ": " + what);
    }

    private static T? Arg<T>(object?[] a, int i) where T : class => i < a.Length ? a[i] as T : null;

    private static string Str(object?[] a, int i) => i < a.Length ? Convert.ToString(a[i], CultureInfo.InvariantCulture) ?? "" : "";

    private static int Int(object?[] a, int i) => i < a.Length && a[i] is IConvertible c ? c.ToInt32(CultureInfo.InvariantCulture) : -1;

    private static long Long(object?[] a, int i) => i < a.Length && a[i] is IConvertible c ? c.ToInt64(CultureInfo.InvariantCulture) : 0;

    private static bool Bool(object?[] a, int i) => i < a.Length && a[i] is bool b && b;
}

/// <summary>Gives the desktop plugin its frame.</summary>
public sealed class DesktopPluginRunner : Behaviour
{
    public DesktopPlugin? Plugin { get; set; }

    protected override void Update() => Plugin?.Tick();
}
