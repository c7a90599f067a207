using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>What the update check reports to the screen that started it.</summary>
public interface IUpdateListener
{
    void OnPassUpdate();
    void OnFindMainUpdate(JObject info);
    void OnFindPatchUpdate(JObject info, long size);
    void OnPatchDownloadProgress(string patchName, float currentProgress, int currentPatch, int totalPatch);
    void OnPatchDownloadFail(string error);
    void OnPatchDownloadFinish();
    void OnVerifyStart();
    void OnVerifyFail();
    void OnVerifySuccess();
    void OnError(string error);
}

/// <summary>
/// The update check of the desktop build: it asks the backend whether a newer version exists and, for
/// a full package, offers to open the download page in the browser. It never downloads or runs
/// anything itself; patches are not taken on the desktop.
/// </summary>
public static class UpdateManager
{
    public const string TipKey = "UpdateDialog_Tip";

    /// <summary>The version code the game was built with.</summary>
    public static int VersionCode { get; private set; }

    /// <summary>No patches on the desktop.</summary>
    public static int PatchVersionCode => 0;

    /// <summary>Asks whether to open an address (yes: true).</summary>
    public static Action<string, Action<bool>> Ask { get; set; } = (tip, answer) => CommonChooseDialog.Show(answer, tip);

    public static void Init(int versionCode) => VersionCode = versionCode;

    /// <summary>
    /// Posts "P" = {"version", "patchVersion", and the custom fields} to <paramref name="url"/> and reads an
    /// {"E", "P"} reply whose payload's "Type" is 0 (none), 1 (a full package) or 2 (patches).
    /// </summary>
    public static void CheckUpdate(string? url, JObject customData, IUpdateListener listener)
    {
        ArgumentNullException.ThrowIfNull(customData);
        ArgumentNullException.ThrowIfNull(listener);
        if (string.IsNullOrEmpty(url))
        {
            listener.OnError("no update address");
            return;
        }
        var p = new JObject { ["version"] = VersionCode, ["patchVersion"] = PatchVersionCode };
        foreach (var (key, value) in customData.Members) p[key] = value;
        ServiceHttp.Post(url, [new("P", p.ToString())], result =>
        {
            try { Read(result, listener); }
            catch (Exception e)
            {
                Log.Exception(e);
                listener.OnError(e.Message);
            }
        });
    }

    private static void Read(WebResult result, IUpdateListener listener)
    {
        if (!result.Ok)
        {
            listener.OnError(result.Error ?? "request failed");
            return;
        }
        var reply = JObject.OptParse(result.Text, null);
        if (reply == null)
        {
            listener.OnError(OrvaneCenter.FormatError);
            return;
        }
        if (reply["E"].GetString() is { Length: > 0 } e)
        {
            listener.OnError(e);
            return;
        }
        var info = reply["P"].GetObject() ?? new JObject();
        switch (info["Type"].IsNumber ? info["Type"].OptInt() : 0)
        {
            case 1: listener.OnFindMainUpdate(info); break;
            case 2: listener.OnFindPatchUpdate(info, info["size"].IsNumber ? info["size"].OptLong() : 0); break;
            default: listener.OnPassUpdate(); break;
        }
    }

    /// <summary>A full package: tells the player and, when asked to, opens the download page in the browser.</summary>
    public static void GoToMainUpdate(JObject info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var url = info["url"].GetString();
        var version = info["version"].GetString() ?? (info["version"].IsNumber ? info["version"].GetDouble()?.ToString(CultureInfo.InvariantCulture) : null) ?? "";
        if (!DesktopPlugin.IsWebAddress(url))
        {
            Log.Error("[Update] a new version without a web address to get it from");
            return;
        }
        Ask(LocalizedUtil.ToLocalized(TipKey, version.Length > 32 ? version[..32] : version), yes =>
        {
            if (yes) Client.Ins?.Native.OpenNativeView(url!);
        });
    }

    /// <summary>Patches are code and assets from the network: the desktop build does not take them.</summary>
    public static void GotoPatchUpdate() => Log.Info("[Update] patches are not taken on the desktop");
}

/// <summary>
/// Starts the update check once the field is on screen, and again when the game comes back from the
/// background at least three hours after the last check that found nothing.
/// </summary>
public sealed class UpdateChecker : Behaviour, IUpdateListener
{
    public const long RecheckSeconds = 10801;

    /// <summary>Game time of the last check that found no update; 0 until one has.</summary>
    public static long passUpdateTime;
    public int hasPatch;
    private bool checkedAtLaunch, checking;

    internal static long Now => Client.Ins?.System.NowTimeStamp ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    protected override void Update()
    {
        if (checkedAtLaunch || !Client.IsInited || ModLoad.Ins is { PageCount: > 0 }) return;
        if (Client.Ins!.Game.IsLoadingScene || World.Scenes.ActiveScene.Name != GameSetup.MainScene) return;
        checkedAtLaunch = true;
        StartCheck();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && passUpdateTime != 0 && Client.IsInited) CheckUpdateIfNeed();
    }

    public void CheckUpdateIfNeed()
    {
        if (Now - passUpdateTime < RecheckSeconds) return;
        StartCheck();
    }

    private void StartCheck()
    {
        if (checking || Client.Ins is not { } host) return;
        var url = host.Config.CheckUpdateURL ?? OrvaneCenter.CheckUpdateURL;
        if (string.IsNullOrEmpty(url)) return;
        checking = true;
        var custom = new JObject { ["appId"] = Defines.ORVANE_CENTER_APPID, ["pkgType"] = host.Native.GetPkgType(), ["udid"] = host.Native.GetDeviceID() };
        UpdateManager.CheckUpdate(url, custom, this);
    }

    public void OnPassUpdate()
    {
        checking = false;
        passUpdateTime = Now;
        if (hasPatch == 1) hasPatch = 2;
        // A patch would restart the game here; the desktop takes none.
        hasPatch = 0;
    }

    public void OnFindMainUpdate(JObject info)
    {
        checking = false;
        UpdateManager.GoToMainUpdate(info);
    }

    public void OnFindPatchUpdate(JObject info, long size)
    {
        checking = false;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Find patch: {0}, {1}", info, size));
        UpdateManager.GotoPatchUpdate();
    }

    public void OnPatchDownloadProgress(string patchName, float currentProgress, int currentPatch, int totalPatch) { }
    public void OnPatchDownloadFail(string error) { }
    public void OnPatchDownloadFinish() { }
    public void OnVerifyStart() { }
    public void OnVerifyFail() { }
    public void OnVerifySuccess() { }

    public void OnError(string error)
    {
        checking = false;
        Log.Error("热更新出错: " + error);
    }
}
