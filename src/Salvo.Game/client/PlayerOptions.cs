using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The player's desktop choices kept in the plain settings store next to the sound switches: volumes,
/// muting in the background, the notation of big numbers. The language is kept where the game has
/// always read it (the encrypted "lang").
/// </summary>
public static class PlayerOptions
{
    public const string MusicVolKey = "MusicVol", SfxVolKey = "SfxVol";
    public const string MuteUnfocusedKey = "MuteUnfocused";
    public const string NotationKey = "Notation";

    /// <summary>The languages the settings page offers, in its order.</summary>
    public static readonly IReadOnlyList<LanguageEnum> Languages = [LanguageEnum.en, LanguageEnum.zh, LanguageEnum.zht];

    /// <summary>A stored volume from 0 to 1; anything unreadable or outside is the full volume or clamped.</summary>
    public static float ReadVolume(SettingsStore settings, string key)
    {
        var v = settings.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    public static void WriteVolume(SettingsStore settings, string key, float value)
    {
        settings.SetFloat(key, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f);
        settings.Save();
    }

    public static bool ReadMuteUnfocused(SettingsStore settings) => settings.GetInt(MuteUnfocusedKey, 0) == 1;

    public static void WriteMuteUnfocused(SettingsStore settings, bool on)
    {
        settings.SetInt(MuteUnfocusedKey, on ? 1 : 0);
        settings.Save();
    }

    /// <summary>The stored notation; anything but a known value is the game's letters.</summary>
    public static BigNumNotation ReadNotation(SettingsStore settings) =>
        settings.GetInt(NotationKey, 0) == (int)BigNumNotation.Scientific ? BigNumNotation.Scientific : BigNumNotation.Letters;

    /// <summary>Stores the notation and applies it to every number formatted from now on.</summary>
    public static void SetNotation(SettingsStore settings, BigNumNotation how)
    {
        settings.SetInt(NotationKey, (int)how);
        settings.Save();
        SUtility.Notation = how;
    }

    /// <summary>
    /// Switches the running game to <paramref name="lang"/> and remembers it for the next start (a
    /// language given on the command line still wins then): the texts are reloaded and the menu layer
    /// is rebuilt so every page reads in the new language, then <paramref name="reopen"/> runs.
    /// </summary>
    public static void SwitchLanguage(LanguageEnum lang, Action? reopen = null)
    {
        if (!Languages.Contains(lang)) throw new ArgumentOutOfRangeException(nameof(lang), lang, "not a language the game ships");
        PlayerPrefsAES.SetString(ModMenu.LangSetting, lang.ToString());
        PlayerPrefsAES.Save();
        if (Localization.Language == lang) return;
        Localization.Language = lang;
        LocalizedDict.UnLoad();
        LString.Load_PellarText();
        LString.Load_ScriptText();
        LString.Load_UIPrefabText();
        if (ModMenu.Ins is not { } menu) return;
        // The pages were built in the old language: build the board again, then what the player had open.
        while (menu.PageCount > 0) menu.Back(true);
        MainBoard.Show();
        reopen?.Invoke();
    }
}
