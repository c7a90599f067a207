using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The application description the backend centre reads; every property is read afresh.</summary>
public interface IOrvaneConfig
{
    string AppID { get; }
    string UDID { get; }
    string PkgType { get; }
    string PkgVersion { get; }
    JObject? DeviceInfo { get; }
}

/// <summary>
/// The client of the maker's backend centre: named actions posted to "/api" as {"A", "P"} and read
/// back as {"E", "P"}; session records kept in the settings until a report is acknowledged; the
/// heartbeat; the remote configuration handed to <see cref="ClientConfig"/>. One scene object
/// ("OrvaneCenter") sends the records and keeps the alive stamp.
/// </summary>
public static class OrvaneCenter
{
    public const int SESSION_INTERVAL = 30;
    public const string ApiPath = "/api";
    public const string UpdateCheckPath = "/api/update/check";
    public const string FeedbackPath = "/feedback";
    public const string ObjectName = "OrvaneCenter";
    public const string FormatError = "Response format error!";
    public const string NoHost = "no backend host is set";

    public const string KeySessionLog = "ORVANE_SESSION_LOG";
    public const string KeySessionNow = "ORVANE_SESSION_NOW";
    public const string KeyAlive = "ORVANE_ALIVE";
    public const string KeyHbInterval = "ORVANE_HB_INTERVAL";
    public const string KeyConfig = "ORVANE_CONFIG";

    /// <summary>How often the alive stamp is written while the game runs.</summary>
    public const float AliveStampSeconds = 10f;
    /// <summary>Records kept while the backend cannot be reached; the oldest go first, so the settings stay small.</summary>
    public const int MaxPendingRecords = 500;
    /// <summary>A heartbeat interval above a day is nonsense from the backend: off.</summary>
    public const int MaxHeartbeatSeconds = 24 * 3600;
    /// <summary>Wait after a report that did not get through, doubling up to the maximum.</summary>
    public const float RetryFirstSeconds = 15f, RetryMaxSeconds = 600f;
    /// <summary>How often a game without a backend looks whether one has been set.</summary>
    public const float NoHostRecheckSeconds = 5f;

    /// <summary>Raised with the backend configuration: the cached one at start, then each fresh one.</summary>
    public static event Action<JObject>? OnConfigInited;

    public static JObject Config { get; private set; } = new();
    public static IOrvaneConfig? AppConfig { get; private set; }
    public static string CurUid { get; private set; } = "";

    /// <summary>Unix time in seconds (replaced by tests).</summary>
    public static Func<long> Clock { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>Whether the device is online; the desktop just tries.</summary>
    public static Func<bool> IsOnline { get; set; } = () => true;

    public static long nowTime => Clock();

    private static bool loaded;
    // A new world is a new run of the game: its settings are read again.
    private static WeakReference<World>? loadedWorld;
    private static string sessionID = "";
    private static long sessionStart;
    private static int hbInterval;
    private static List<JObject> logList = new();
    private static List<JObject>? sendingList;

    public static string SessionID => sessionID;
    public static long SessionStart => sessionStart;
    public static int HeartbeatInterval => hbInterval;
    public static bool IsSending => sendingList != null;

    /// <summary>Records not yet acknowledged: the batch in flight, then the rest.</summary>
    public static IReadOnlyList<JObject> PendingRecords => (sendingList ?? new List<JObject>()).Concat(logList).ToList();

    /// <summary>The update-check address, or null without a backend.</summary>
    public static string? CheckUpdateURL => Url(UpdateCheckPath);

    /// <summary>The feedback page of this device and account, or null without a backend.</summary>
    public static string? FeedBackURL
    {
        get
        {
            var page = Url(FeedbackPath);
            if (page == null) return null;
            return page + "?appId=" + Uri.EscapeDataString(AppConfig?.AppID ?? "")
                + "&udid=" + Uri.EscapeDataString(AppConfig?.UDID ?? "")
                + "&uid=" + Uri.EscapeDataString(CurUid ?? "");
        }
    }

    /// <summary>True for the transport error of a game without a backend: nothing to report.</summary>
    public static bool IsOff(string? netErr) => netErr == NoHost;

    internal static string? Url(string path)
    {
        var host = ServiceHosts.Backend;
        return host.Length == 0 ? null : host + path;
    }

    /// <summary>Forgets everything held in memory (tests; a new process starts like this).</summary>
    internal static void ResetForTests()
    {
        loaded = false;
        loadedWorld = null;
        sessionID = "";
        sessionStart = 0;
        hbInterval = 0;
        logList = new();
        sendingList = null;
        Config = new();
        AppConfig = null;
        CurUid = "";
        OnConfigInited = null;
        Runner.ResetRetry();
    }

    /// <summary>
    /// Starts or continues the session: called at start-up and whenever the game returns to the
    /// foreground. A gap of more than <see cref="SESSION_INTERVAL"/> seconds since the last alive stamp
    /// closes the old session (dated at that stamp) and opens a new one; a clock set back opens a new one.
    /// </summary>
    public static void Init(IOrvaneConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var current = World.Current;
        if (!loaded || current == null || loadedWorld == null || !loadedWorld.TryGetTarget(out var w) || !ReferenceEquals(w, current))
        {
            LoadSettings();
            loadedWorld = current == null ? null : new WeakReference<World>(current);
        }
        AppConfig = config;
        var now = nowTime;
        if (string.IsNullOrEmpty(sessionID)) NewSession(now);
        else
        {
            var alive = ReadLong(KeyAlive);
            if (alive < sessionStart || now < alive) NewSession(now);
            else if (now - alive > SESSION_INTERVAL)
            {
                AddLog(new JObject { ["type"] = "close", ["sid"] = sessionID, ["time"] = alive });
                NewSession(now);
            }
        }
        if (World.Current is { } world && world.Find(ObjectName)?.GetComponent<Runner>() == null)
        {
            var go = world.CreateObject(ObjectName);
            GameObject.DontDestroyOnLoad(go);
            go.AddComponent<Runner>();
            go.AddComponent<UpdateChecker>();
        }
        RaiseConfig();
    }

    private static void LoadSettings()
    {
        loaded = true;
        sendingList = null;
        Runner.ResetRetry();
        hbInterval = ClampHeartbeat(PlayerPrefs.GetInt(KeyHbInterval, 0));
        Config = JObject.OptParse(PlayerPrefs.GetString(KeyConfig, ""), null) ?? new JObject();
        var now = PlayerPrefs.GetString(KeySessionNow, "");
        var comma = now.IndexOf(',');
        sessionID = "";
        sessionStart = 0;
        if (comma > 0 && long.TryParse(now[(comma + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var start))
        {
            sessionID = now[..comma];
            sessionStart = start;
        }
        logList = new List<JObject>();
        // A damaged list loses its records, never the game.
        foreach (var r in JArray.OptParse(PlayerPrefs.GetString(KeySessionLog, ""), null) ?? new JArray())
            if (r is JObject o && o["type"].GetString() != null) logList.Add(o);
    }

    private static long ReadLong(string key) =>
        long.TryParse(PlayerPrefs.GetString(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private static void NewSession(long now)
    {
        sessionID = Guid.NewGuid().ToString("N");
        sessionStart = now;
        PlayerPrefs.SetString(KeySessionNow, sessionID + "," + now.ToString(CultureInfo.InvariantCulture));
        AddLog(new JObject { ["type"] = "open", ["sid"] = sessionID, ["time"] = now });
    }

    /// <summary>The account of the player: a "login" record.</summary>
    public static void SetAccount(string uid, string name)
    {
        CurUid = uid ?? "";
        AddLog(new JObject { ["type"] = "login", ["time"] = nowTime, ["sid"] = sessionID, ["uid"] = CurUid, ["name"] = name ?? "" });
    }

    /// <summary>Today counts as a day really played: a "valid" record.</summary>
    public static void SetTodayValid() =>
        AddLog(new JObject { ["type"] = "valid", ["time"] = nowTime, ["sid"] = sessionID, ["uid"] = CurUid });

    internal static void AddLog(JObject record)
    {
        logList.Add(record);
        var over = (sendingList?.Count ?? 0) + logList.Count - MaxPendingRecords;
        if (over > 0) logList.RemoveRange(0, Math.Min(over, logList.Count));
        StorePending();
    }

    private static void StorePending()
    {
        var all = new JArray();
        if (sendingList != null) foreach (var r in sendingList) all.Add(r);
        foreach (var r in logList) all.Add(r);
        PlayerPrefs.SetString(KeySessionLog, all.ToString());
    }

    private static void RaiseConfig()
    {
        try { OnConfigInited?.Invoke(Config); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Sends the pending records as one report, unless one is in flight or there are none.</summary>
    internal static void SendLogs()
    {
        if (sendingList != null || logList.Count == 0) return;
        // Without a backend the records wait in the settings (a bounded list) for one to be set;
        // the host is looked at again in a few seconds, not every frame.
        if (Url(ApiPath) == null)
        {
            Runner.Wait(NoHostRecheckSeconds);
            return;
        }
        var app = AppConfig;
        var batch = logList;
        var hasOpen = batch.Any(r => r["type"].GetString() == "open");
        if (hasOpen && string.IsNullOrEmpty(app?.AppID))
        {
            Log.Error("[OrvaneCenter] Report failed: AppID is null");
            Runner.Backoff();
            return;
        }
        sendingList = batch;
        logList = new List<JObject>();
        var p = new JObject { ["logs"] = new JArray(batch), ["time"] = nowTime };
        if (hasOpen)
        {
            p["appId"] = app!.AppID;
            p["pkgType"] = app.PkgType;
            p["pkgVersion"] = app.PkgVersion;
            p["udid"] = app.UDID;
            p["info"] = app.DeviceInfo ?? new JObject();
        }
        RequestAPI("Client.Report", p, OnReport);
    }

    private static void OnReport(string? netErr, string? err, JToken? ret)
    {
        var batch = sendingList ?? new List<JObject>();
        sendingList = null;
        // An answer that cannot be read acknowledges nothing: the batch is kept like a lost one.
        if (netErr == null && err == FormatError) netErr = err;
        if (netErr != null)
        {
            Log.Error("[OrvaneCenter] Report failed: " + netErr);
            batch.AddRange(logList);
            logList = batch;
            StorePending();
            Runner.Backoff();
            return;
        }
        Runner.ResetRetry();
        if (err != null) Log.Error("[OrvaneCenter] Report error: " + err);
        StorePending();
        if (ret is JObject payload)
        {
            hbInterval = payload["hbTime"].IsNumber ? ClampHeartbeat(payload["hbTime"].OptInt(0)) : 0;
            PlayerPrefs.SetInt(KeyHbInterval, hbInterval);
            if (payload["config"] is JObject config)
            {
                Config = config;
                PlayerPrefs.SetString(KeyConfig, config.ToString());
            }
        }
        RaiseConfig();
    }

    private static int ClampHeartbeat(int seconds) => seconds is > 0 and <= MaxHeartbeatSeconds ? seconds : 0;

    /// <summary>Whether a feedback reply waits for the player; false when the backend cannot say.</summary>
    public static void CheckFeedbackRedPoint(string uid, Action<bool> cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        var p = new JObject { ["appId"] = AppConfig?.AppID ?? "", ["udid"] = AppConfig?.UDID ?? "", ["uid"] = uid ?? CurUid };
        RequestAPI("Feedback.RedPoint", p, (_, _, ret) => cb(ret?.GetBool() ?? false));
    }

    /// <summary>
    /// Posts one action. The callback gets a transport error, or the backend's error text, or the
    /// payload (which may be none). An exception in the callback is logged and goes no further.
    /// </summary>
    public static void RequestAPI(string a, JObject p, Action<string?, string?, JToken?> cb)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(cb);
        var url = Url(ApiPath);
        if (url == null)
        {
            Safe(() => cb(NoHost, null, null));
            return;
        }
        var form = new List<KeyValuePair<string, string>> { new("A", a), new("P", (p ?? new JObject()).ToString()) };
        ServiceHttp.Post(url, form, result => Safe(() =>
        {
            if (!result.Ok)
            {
                cb(result.Error ?? "request failed", null, null);
                return;
            }
            var reply = JObject.OptParse(result.Text, null);
            if (reply == null)
            {
                cb(null, FormatError, null);
                return;
            }
            var e = reply["E"];
            if (e is JValue && e.GetString() is { Length: > 0 } text)
            {
                cb(null, text, null);
                return;
            }
            cb(null, null, reply.ContainsKey("P") ? reply["P"] : null);
        }));
    }

    private static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>The scene object: sends records, beats the heart, keeps the alive stamp.</summary>
    public sealed class Runner : Behaviour
    {
        private float lastHeartbeat, lastSetAlive;
        private static float retryWait, retryLeft;
        private static bool heartbeatInFlight;

        internal static void Backoff()
        {
            retryWait = retryWait <= 0 ? RetryFirstSeconds : MathF.Min(retryWait * 2, RetryMaxSeconds);
            retryLeft = retryWait;
        }

        internal static void Wait(float seconds) => retryLeft = Math.Max(retryLeft, seconds);

        internal static void ResetRetry()
        {
            retryWait = 0;
            retryLeft = 0;
            heartbeatInFlight = false;
        }

        /// <summary>Seconds until the next report may be tried after a failure (tests).</summary>
        internal static float RetryLeft => retryLeft;

        protected override void Update()
        {
            var dt = World.Time.UnscaledDeltaTime;
            if (IsOnline())
            {
                if (retryLeft > 0) retryLeft -= dt;
                else SendLogs();
                if (hbInterval > 0)
                {
                    lastHeartbeat += dt;
                    if (lastHeartbeat >= hbInterval)
                    {
                        lastHeartbeat = 0;
                        Heartbeat();
                    }
                }
            }
            lastSetAlive += dt;
            if (lastSetAlive > AliveStampSeconds)
            {
                lastSetAlive = 0;
                StampAlive();
            }
        }

        private static void Heartbeat()
        {
            // One at a time: a slow backend does not pile up beats.
            if (heartbeatInFlight) return;
            heartbeatInFlight = true;
            RequestAPI("Client.Alive", new JObject { ["sessionId"] = sessionID }, (_, _, _) => heartbeatInFlight = false);
        }

        private static void StampAlive()
        {
            try { PlayerPrefs.SetLong(KeyAlive, nowTime); }
            catch (InvalidOperationException) { }
        }

        protected override void OnApplicationPause(bool paused)
        {
            if (paused) StampAlive();
            else if (AppConfig != null) Init(AppConfig);
        }

        protected override void OnApplicationQuit() => StampAlive();

        protected override void OnDestroy() => StampAlive();
    }
}
