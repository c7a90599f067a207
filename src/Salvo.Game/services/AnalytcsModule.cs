using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Analytics: the session, the account and the play events. The desktop has no analytics service,
/// so the events go to a small rotating JSON-lines file in the data folder (<see cref="AnalyticsLog"/>);
/// the session records and valid days go to the backend centre. Keeps nothing in the save; ready at once.
/// </summary>
public sealed class AnalytcsModule : UnsavedModule
{
    /// <summary>Every event as it is recorded: its id and its copied parameters (none when it has none).</summary>
    public event Action<string, IReadOnlyDictionary<string, object>?>? Recorded;

    /// <summary>A day was marked as valid.</summary>
    public event Action? Validated;

    private Action<JObject>? configHandler;
    private bool started;

    /// <summary>The application description handed to the backend centre, read afresh each time.</summary>
    public sealed class OrvaneConfig : IOrvaneConfig
    {
        public string AppID => Defines.ORVANE_CENTER_APPID;
        public string UDID => Client.Ins?.Native.GetDeviceID() ?? "";
        public string PkgType => Client.Ins?.Native.GetPkgType() ?? "";
        /// <summary>Version code, a point and the patch version (the desktop downloads no patches: 0).</summary>
        public string PkgVersion => (Client.Ins?.Config.VersionCode ?? 0).ToString(CultureInfo.InvariantCulture) + "." + PatchVersionCode.ToString(CultureInfo.InvariantCulture);
        public JObject? DeviceInfo => Client.Ins?.Native.GetDeviceInfo();
        public const int PatchVersionCode = 0;
    }

    public override void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        if (Client.Ins is { } host)
        {
            var config = host.Config;
            UpdateManager.Init(config.VersionCode);
            configHandler = c => config.OnConfigInited(c, OrvaneCenter.CheckUpdateURL, OrvaneCenter.FeedBackURL);
            OrvaneCenter.OnConfigInited += configHandler;
            OrvaneCenter.Init(new OrvaneConfig());
            OnStart();
            SetAccount(host.Native.GetDeviceID(), "none");
        }
        cb();
    }

    public override void Destroy()
    {
        if (configHandler != null) OrvaneCenter.OnConfigInited -= configHandler;
        configHandler = null;
    }

    /// <summary>Starts the analytics session (at start-up and back from the background).</summary>
    public void OnStart()
    {
        if (started) return;
        started = true;
        var native = Client.Ins?.Native;
        AnalyticsLog.Write(new JObject { ["session"] = "start", ["appId"] = native?.GetTDAppID() ?? "", ["channel"] = native?.GetChannelName() ?? "" });
    }

    /// <summary>Ends the analytics session (into the background).</summary>
    public void OnEnd()
    {
        if (!started) return;
        started = false;
        AnalyticsLog.Write(new JObject { ["session"] = "end" });
    }

    /// <summary>Tells the backend centre (a "login" record) and the analytics log who plays.</summary>
    public void SetAccount(string id, string name)
    {
        OrvaneCenter.SetAccount(id, name);
        AnalyticsLog.Write(new JObject { ["account"] = id ?? "", ["name"] = name ?? "" });
    }

    /// <summary>Marks today as a day the game was really played.</summary>
    public void SetValid()
    {
        OrvaneCenter.SetTodayValid();
        Validated?.Invoke();
    }

    /// <summary>Records one event; <paramref name="label"/> is not used. Strings and numbers stay as they are, anything else goes as text.</summary>
    public void Event(string id, string? label, Dictionary<string, object>? param)
    {
        ArgumentNullException.ThrowIfNull(id);
        Dictionary<string, object>? copy = null;
        if (param is { Count: > 0 })
        {
            copy = new Dictionary<string, object>(param.Count);
            foreach (var (key, value) in param)
                copy[key] = value is string || IsNumber(value) ? value : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        }
        Log.Info("[Analytcs] " + id + (copy == null ? "" : " " + string.Join(", ", copy.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture)))));
        var line = new JObject { ["event"] = id };
        if (copy != null)
        {
            var p = new JObject();
            foreach (var (key, value) in copy) p[key] = ToJson(value);
            line["param"] = p;
        }
        AnalyticsLog.Write(line);
        Recorded?.Invoke(id, copy);
    }

    private static JToken ToJson(object value) => value switch
    {
        string s => s,
        float f => f,
        double d => d,
        decimal m => (double)m,
        ulong u => u <= long.MaxValue ? (long)u : (double)u,
        _ => Convert.ToInt64(value, CultureInfo.InvariantCulture),
    };

    private static bool IsNumber(object? value) => value is sbyte or byte or short or ushort or int or uint or long or ulong
        or float or double or decimal;
}

/// <summary>
/// The desktop's analytics record: one JSON object a line in "analytics.jsonl" in the data folder,
/// each with its Unix time. When the file passes <see cref="MaxBytes"/> it becomes "analytics.1.jsonl"
/// (the one before is dropped), so the two together never hold much more than twice that.
/// </summary>
public static class AnalyticsLog
{
    public const string FileName = "analytics.jsonl";
    public const string OldFileName = "analytics.1.jsonl";
    public const long MaxBytes = 256 * 1024;

    /// <summary>Appends one line; without a data folder, or when the disk refuses, the line is dropped.</summary>
    public static void Write(JObject line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var dir = World.Current?.DataDirectory;
        if (string.IsNullOrEmpty(dir)) return;
        var record = new JObject { ["time"] = OrvaneCenter.nowTime };
        foreach (var (key, value) in line.Members) record[key] = value;
        var text = record.ToString() + "\n";
        try
        {
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, FileName);
            var info = new FileInfo(path);
            if (info.Exists && info.Length + System.Text.Encoding.UTF8.GetByteCount(text) > MaxBytes)
                File.Move(path, Path.Combine(dir, OldFileName), overwrite: true);
            File.AppendAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Analytcs] " + e.Message);
        }
    }
}

/// <summary>The game's analytics event ids. Each event goes with one parameter whose name carries the detail and whose value is 1.</summary>
public sealed class StatEvent
{
    public static readonly StatEvent 新手引导 = new("新手引导");
    public static readonly StatEvent 炮塔等级 = new("炮塔等级");
    public static readonly StatEvent 段位等级 = new("段位等级");
    public static readonly StatEvent 连续崩毁 = new("连续崩毁");
    public static readonly StatEvent 每日观看 = new("每日观看");
    public static readonly StatEvent 观看广告 = new("观看广告");
    public static readonly StatEvent 匹配对战 = new("匹配对战");
    public static readonly StatEvent 秘境关卡 = new("秘境关卡");
    public static readonly StatEvent 秘境结局 = new("秘境结局");

    private readonly string _id;

    private StatEvent(string id) => _id = id;

    public string ID => _id;

    /// <summary>Sends the event with the parameters given as name, value, name, value...</summary>
    public void Trigger(params object[] p) => Trigger(Param(p));

    public void Trigger(Dictionary<string, object> param) => Client.Ins?.Analytcs?.Event(_id, null, param);

    /// <summary>Pairs taken two by two; an unpaired last element is dropped with an error.</summary>
    public static Dictionary<string, object> Param(object[] p)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (p.Length % 2 != 0) Log.Error("Param should be pair!");
        var param = new Dictionary<string, object>();
        for (int i = 0; i + 1 < p.Length; i += 2)
            param.Add(Convert.ToString(p[i], CultureInfo.InvariantCulture) ?? "", p[i + 1]);
        return param;
    }

    public override string ToString() => _id;
}
