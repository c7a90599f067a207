using System.Reflection;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Where the maker's web services live. Each host is a plain setting ("prefs.json" in the data
/// folder) that overrides the build's default (a project property); empty means the service is off
/// and nothing is requested. A plain-http host other than this machine is used but logged as insecure.
/// </summary>
public static class ServiceHosts
{
    /// <summary>Setting of the backend centre's base address, e.g. "https://center.example.com".</summary>
    public const string BackendSetting = "BackendHost";
    /// <summary>Setting of the account service's request host.</summary>
    public const string AccountSetting = "AccountHost";
    /// <summary>Setting of the account service's web pages host (the user centre).</summary>
    public const string AccountWebSetting = "AccountWebHost";

    private static readonly HashSet<string> warned = new(StringComparer.Ordinal);

    /// <summary>Replaces the lookup of all hosts (tests); null goes back to settings and build defaults.</summary>
    public static Func<string, string?>? Override { get; set; }

    /// <summary>Setting of the application's id at the account service (and the cross-promotion platform).</summary>
    public const string AccountAppIDSetting = "AccountAppID";

    public static string Backend => Read(BackendSetting, "OrvaneCenterHost");
    public static string Account => Read(AccountSetting, "TesselHost");
    public static string AccountWeb => Read(AccountWebSetting, "TesselWebHost");

    public static string AccountAppID => Override != null
        ? (Override(AccountAppIDSetting) ?? "").Trim()
        : Setting(AccountAppIDSetting) is { Length: > 0 } id ? id : BuildDefault("TesselAppId");

    private static string Read(string setting, string buildKey)
    {
        var value = Override != null ? Override(setting) : Setting(setting) is { Length: > 0 } v ? v : BuildDefault(buildKey);
        return Check(setting, value);
    }

    // The player's own value; none without a world or a readable settings file.
    private static string Setting(string key)
    {
        if (World.Current == null) return "";
        try { return PlayerPrefs.GetString(key, "").Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException) { return ""; }
    }

    private static readonly Dictionary<string, string> buildDefaults =
        typeof(ServiceHosts).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .GroupBy(a => a.Key).ToDictionary(g => g.Key, g => g.First().Value ?? "", StringComparer.Ordinal);

    private static string BuildDefault(string key) => buildDefaults.GetValueOrDefault(key, "");

    /// <summary>The host without a trailing slash, or "" when it is not an absolute http(s) address.</summary>
    internal static string Check(string setting, string? value)
    {
        var host = (value ?? "").Trim().TrimEnd('/');
        if (host.Length == 0) return "";
        if (!Uri.TryCreate(host, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            if (Once(setting + "!" + host)) Log.Error($"[Services] {setting} is not an http(s) address, service off: {host}");
            return "";
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback && Once(setting + "?" + host))
            Log.Warning($"[Services] {setting} uses plain http; requests to {uri.Host} are not protected");
        return host;
    }

    private static bool Once(string key) { lock (warned) return warned.Add(key); }
}

/// <summary>
/// The rules every service request of the game follows, on top of <see cref="WebRequest"/>: a body
/// cap, the request's own time-out, and no automatic retry (a caller that wants another try asks again).
/// </summary>
public static class ServiceHttp
{
    /// <summary>The largest reply body a service may send; the catalogue and reports are small.</summary>
    public const int MaxReplyBytes = 256 * 1024;

    /// <summary>POSTs the form once; the answer comes on the main loop.</summary>
    public static void Post(string url, IEnumerable<KeyValuePair<string, string>> form, Action<WebResult> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        try
        {
            WebRequest.PostForm(url, form, onDone, MaxReplyBytes);
        }
        catch (InvalidOperationException e)
        {
            // No running world (shut down): the request is not made.
            onDone(new WebResult(false, null, e.Message));
        }
    }
}
