using System.Globalization;
using System.Reflection;
using Salvo.Engine;

namespace Salvo.Game;

public enum PellarAdType
{
    Install = 1,
    View = 2,
}

/// <summary>
/// The client of the maker's cross-promotion platform: fetches the one advertised product and
/// claims its reward. The platform's address is a build setting (<see cref="Host"/>); without
/// one no request is made and there is no ad.
/// </summary>
public sealed class PellarAds
{
    public const string GetAdPath = "/api/Adv/get_adv";
    public const string GetRewardPath = "/api/Adv/get_adv_reward";
    public const string EmptyReply = "返回值为空";
    public const string NoHost = "no ad platform is set";

    /// <summary>
    /// Base address of the ad platform, e.g. "https://ads.example.com". Filled from the build
    /// property PellarAdHost; empty means no cross-promotion.
    /// </summary>
    public static string Host { get; set; } =
        typeof(PellarAds).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "PellarAdHost")?.Value ?? "";

    /// <summary>The fetched ad, or null.</summary>
    public PellarAdInfo? AdInfo { get; private set; }

    /// <summary>The hide window, rebuilt on each <see cref="IsShow"/>.</summary>
    public AdShowTime? ShowTime { get; private set; }

    /// <summary>The application's id on the platform (<c>ClientConfig.PellarAppID</c>).</summary>
    public Func<string> AppId { get; set; } = () => "";

    /// <summary>This device's id (<c>NativeModule.GetDeviceID</c>).</summary>
    public Func<string> DeviceId { get; set; } = () => "";

    /// <summary>The configured hide window (<c>ClientConfig.AdHideTime</c>).</summary>
    public Func<JArray?> HideTime { get; set; } = () => null;

    /// <summary>The local wall-clock time.</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    /// <summary>Where the picture cache lives (the persistent data folder).</summary>
    public Func<string> DataFolder { get; set; } = () => World.Current?.DataDirectory ?? Path.GetTempPath();

    /// <summary>Tells the player a platform error (a toast).</summary>
    public Action<string> ShowError { get; set; } = text => Log.Info("[PellarAds] " + text);

    public void Init() => GetAd(null);

    /// <summary>True unless the configured hide window covers now.</summary>
    public bool IsShow
    {
        get
        {
            var hide = HideTime();
            if (hide == null || hide.Count == 0) { ShowTime = null; return true; }
            ShowTime = new AdShowTime(hide);
            return ShowTime.IsShow(LocalNow());
        }
    }

    /// <summary>Fetches the ad; on success it replaces <see cref="AdInfo"/>, on failure the old one stays.</summary>
    public void GetAd(Action<bool, PellarAdInfo?, string>? onDone)
    {
        RequestAPI(Form(), Url(GetAdPath), (ok, data, error) =>
        {
            if (!ok)
            {
                onDone?.Invoke(false, null, error);
                return;
            }
            var why = EmptyReply;
            if (data is not JObject obj || !PellarAdInfo.TryCreate(obj, this, out var info, out why))
            {
                Log.Error("[PellarAds] bad ad data: " + (data?.ToString() ?? "none"));
                onDone?.Invoke(false, null, why);
                return;
            }
            AdInfo = info;
            onDone?.Invoke(true, AdInfo, "");
        });
    }

    /// <summary>Form fields never sent over plain http to another machine.</summary>
    public static readonly string[] PrivateFields = ["udid"];

    internal List<KeyValuePair<string, string>> Form() =>
    [
        new("app_id", AppId() ?? ""),
        new("udid", DeviceId() ?? ""),
    ];

    /// <summary>The platform address of a path, or null when no host is set.</summary>
    internal static string? Url(string path)
    {
        var host = Host?.Trim();
        return string.IsNullOrEmpty(host) ? null : host.TrimEnd('/') + path;
    }

    /// <summary>
    /// POSTs the form and reads the platform's reply {"code", "msg", "data"}: success only for
    /// code 1. Every failure reaches <paramref name="onDone"/> with its text; nothing throws.
    /// </summary>
    public static void RequestAPI(IEnumerable<KeyValuePair<string, string>> form, string? url, Action<bool, JToken?, string> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        if (url == null)
        {
            onDone(false, null, NoHost);
            return;
        }
        WebRequest.PostForm(url, form, privateFields: PrivateFields, onDone: result =>
        {
            bool ok;
            JToken? data = null;
            string error;
            try
            {
                (ok, data, error) = Read(result);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                (ok, data, error) = (false, null, e.Message);
            }
            onDone(ok, data, error);
        });
    }

    private static (bool, JToken?, string) Read(WebResult result)
    {
        if (!result.Ok)
        {
            Log.Error("[PellarAds] request failed: " + result.Error);
            return (false, null, result.Error ?? "");
        }
        var reply = JObject.OptParse(result.Text, null);
        if (reply == null) return (false, null, EmptyReply);
        if (reply["code"].GetInt() == 1) return (true, reply["data"], "");
        return (false, null, reply["msg"].OptString());
    }

    internal static string IdText(int id) => id.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The weekly window in which the cross-promotion ad is hidden: days StartDay..EndDay (0 =
/// Sunday, wrapping past Sunday in Monday-first order) from StartHour up to EndHour.
/// </summary>
public sealed class AdShowTime
{
    private static readonly int[] allWeekDays = [1, 2, 3, 4, 5, 6, 0];
    private readonly List<int> weekDays = new();

    public int StartDay, EndDay, StartHour, EndHour;
    public DateTime StartDate, EndDate;
    public bool IsSatShow, IsSunShow;

    /// <summary>From [[StartDay, EndDay], [StartHour, EndHour]]; a window that does not read so hides nothing.</summary>
    public AdShowTime(JArray config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var days = config.Count > 0 ? config[0].GetArray() : null;
        var hours = config.Count > 1 ? config[1].GetArray() : null;
        if (days is not { Count: >= 2 } || hours is not { Count: >= 2 }) { IsValid = false; return; }
        StartDay = days[0].OptInt(-1);
        EndDay = days[1].OptInt(-1);
        StartHour = hours[0].OptInt();
        EndHour = hours[1].OptInt();
        int s = Array.IndexOf(allWeekDays, StartDay), e = Array.IndexOf(allWeekDays, EndDay);
        if (s < 0 || e < 0 || !days[0].IsNumber || !days[1].IsNumber) { IsValid = false; return; }
        IsValid = true;
        if (e < s)
        {
            for (int i = 0; i <= e; i++) weekDays.Add(allWeekDays[i]);
            for (int i = s; i < allWeekDays.Length; i++) weekDays.Add(allWeekDays[i]);
        }
        else
        {
            for (int i = s; i <= e; i++) weekDays.Add(allWeekDays[i]);
        }
    }

    /// <summary>False when the configuration could not be read; such a window hides nothing.</summary>
    public bool IsValid { get; }

    public IReadOnlyList<int> WeekDays => weekDays;

    public bool IsShow(DateTime localNow)
    {
        if (!IsValid) return true;
        if (!weekDays.Contains((int)localNow.DayOfWeek)) return true;
        return !(StartHour <= localNow.Hour && localNow.Hour < EndHour);
    }
}
