using System.Collections;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The menu layer, which holds every board and dialog. It is the first scene's entry: when it is
/// created it picks the language, loads the texts, creates and initialises the client and, once that
/// has succeeded, loads the game scene. Each page instance gets its own canvas, so later pages always
/// draw above earlier ones.
/// </summary>
public sealed class ModMenu : UIMod<ModMenu>
{
    public ModMenu() => CreateCanvasPerObject = true;

    /// <summary>Encrypted setting holding a stored language (nothing in the game writes it).</summary>
    public const string LangSetting = "lang";

    /// <summary>How the host asked for the game to start; set before the first scene is built.</summary>
    public static GameStartOptions StartOptions { get; set; } = new();

    protected override void Awake() => StartUp();

    private void StartUp()
    {
        StartupException? languageError = null;
        LanguageEnum lang;
        try { lang = ChooseLanguage(StartOptions.Language, ReadStoredLanguage(), () => Localization.SystemLang); }
        catch (FormatException e)
        {
            // A packaged language file that names no language: say so in English rather than guess.
            lang = LanguageEnum.en;
            languageError = new StartupException(Localization.LanguageFile, StartupException.ConfigTextKey, e.Message, e);
        }
        Localization.Init(lang);
        LString.Load_PellarText();
        LString.Load_ScriptText();
        LString.Load_UIPrefabText();
        var client = Client.Create();
        if (StartOptions.StartupFailure != null) client.StopStartUp(StartOptions.StartupFailure);
        if (languageError != null) client.StopStartUp(languageError);
        // The update manager takes Config.VersionCode here once downloadable updates exist.
        client.Init(OnClientInited);
        // The modules are made by Init and first read the clock a frame later, when start-up runs.
        if (StartOptions.WallClock is { } wall) client.System.Clock = wall;
    }

    private void OnClientInited(Exception? e)
    {
        if (e == null)
        {
            StartRoutine(LoadScene(GameSetup.MainScene));
            return;
        }
        // The loading page stays; a missing or broken packaged file says which one.
        if (e is StartupException start)
        {
            LoadBoard.ShowError(LocalizedUtil.ToLocalized(start.TextKey, start.Shown));
            StartOptions.OnStartupFailed?.Invoke(start);
        }
    }

    /// <summary>Delay before the pages that greet a returning player.</summary>
    public const float GreetDelay = 0.5f;

    /// <summary>
    /// The first scene change: loads the game scene, shows the main board, closes the loading page and,
    /// once the tutorial is behind the player, greets them with the offline earnings and the sign-in.
    /// </summary>
    public IEnumerator LoadScene(string sceneName)
    {
        var op = World.Scenes.LoadAsync(sceneName);
        while (!op.IsDone) yield return null;
        MainBoard.Show();
        yield return new WaitForEndOfFrame();
        // A host that played these frames before its window was open shows the page once first.
        while (!LoadBoard.MayClose)
        {
            LoadBoard.HeldForDraw = true;
            yield return null;
        }
        LoadBoard.HeldForDraw = false;
        if (ModLoad.Ins is { PageCount: > 0 } load) load.Back(true);
        yield return new WaitForEndOfFrame();
        // The sign-in page has not been shown in this run: it is the first scene change.
        if (Client.Ins is not { } host) yield break;
        if (!host.Toturial.IsToturialOver)
        {
            // No earnings during the tutorial; from here the offline time follows the clock.
            host.Player.EndOfflineOffer();
            yield break;
        }
        yield return new WaitForSeconds(GreetDelay);
        // The sign-in waits for the earnings page: the board opens it when that page closes.
        if (!MainBoard.ShowOfflineReward()) MainBoard.ShowDailySignIfDue();
    }

    private static string ReadStoredLanguage()
    {
        try { return PlayerPrefsAES.GetString(LangSetting, ""); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            // Without the settings key the stored language cannot be read; the device language serves.
            Log.Error("stored language unreadable: " + e.Message);
            return "";
        }
    }

    /// <summary>
    /// The language to run in: the host's choice, else the stored one (a language name in any letter
    /// case, or its number), else the device's; anything but zh, zht and en becomes en.
    /// </summary>
    public static LanguageEnum ChooseLanguage(string? forced, string? stored, Func<LanguageEnum> system)
    {
        var lang = ParseLanguage(forced);
        if (lang == LanguageEnum.unkonwn) lang = ParseLanguage(stored);
        if (lang == LanguageEnum.unkonwn) lang = system();
        return lang is LanguageEnum.zh or LanguageEnum.zht or LanguageEnum.en ? lang : LanguageEnum.en;
    }

    private static LanguageEnum ParseLanguage(string? text)
    {
        var s = (text ?? "").Trim();
        if (s.Length == 0) return LanguageEnum.unkonwn;
        if (int.TryParse(s, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n))
            return Enum.IsDefined((LanguageEnum)n) ? (LanguageEnum)n : LanguageEnum.unkonwn;
        foreach (var value in Enum.GetValues<LanguageEnum>())
            if (string.Equals(value.ToString(), s, StringComparison.OrdinalIgnoreCase)) return value;
        return LanguageEnum.unkonwn;
    }
}
