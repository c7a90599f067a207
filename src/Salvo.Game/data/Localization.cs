using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The language of the run, its resource folder and its number culture. Chosen once at start-up.
/// </summary>
public static class Localization
{
    /// <summary>Resource folder of each language: its name and a slash; none for <see cref="LanguageEnum.unkonwn"/>.</summary>
    public static readonly IReadOnlyDictionary<LanguageEnum, string> LanguagePath =
        Enum.GetValues<LanguageEnum>().ToDictionary(l => l, l => l == LanguageEnum.unkonwn ? "" : l + "/");

    /// <summary>Number and date culture of the languages the game runs in; others use "en-US".</summary>
    public static readonly IReadOnlyDictionary<LanguageEnum, string> CultureInfos = new Dictionary<LanguageEnum, string>
    {
        [LanguageEnum.zh] = "zh-CN",
        [LanguageEnum.zht] = "zh-TW",
        [LanguageEnum.en] = "en-US",
    };

    private static LanguageEnum language = LanguageEnum.unkonwn;

    /// <summary>Told (old, new) every time the language is set.</summary>
    public static event Action<LanguageEnum, LanguageEnum>? OnLanguageChanged;

    /// <summary>
    /// Where the device language comes from: a culture name such as "de-DE" or "zh-Hant-TW".
    /// Reads the UI culture, then the locale variables; tests put their own source here.
    /// </summary>
    public static Func<string> DeviceLanguageSource { get; set; } = ReadDeviceLanguage;

    public static void Init(LanguageEnum lang) => Language = lang;

    /// <summary>
    /// Setting it also switches the current thread's culture and the resource store of the current
    /// world to the language, so texts, numbers and templates follow it.
    /// </summary>
    public static LanguageEnum Language
    {
        get => language;
        set
        {
            Log.Info("设置语言:" + value);
            var old = language;
            language = value;
            CultureInfo.CurrentCulture = CultureFor(value);
            if (World.Current is { } world) world.Resources.Language = CurrentPath;
            OnLanguageChanged?.Invoke(old, value);
        }
    }

    /// <summary>The language code sent to web services.</summary>
    public static string LanguageStr => language switch
    {
        LanguageEnum.zh => "zh_CN",
        LanguageEnum.zht => "zh_TW",
        LanguageEnum.vi => "vi",
        _ => "en_US",
    };

    /// <summary>The current language's resource folder, e.g. "en/".</summary>
    public static string CurrentPath => LanguagePath.TryGetValue(language, out var p) ? p : "";

    public static string ConvertAssetPath(string path) => CurrentPath + path;

    /// <summary>The streaming asset that may fix the language of a build.</summary>
    public const string LanguageFile = "language.txt";

    /// <summary>The language the device asks for; see <see cref="GetSystemLang"/>.</summary>
    public static LanguageEnum SystemLang => GetSystemLang(World.Current?.Resources);

    /// <summary>
    /// The language named in the streaming asset "language.txt" when there is one (a text that
    /// names no language raises <see cref="FormatException"/>), else the device language.
    /// </summary>
    public static LanguageEnum GetSystemLang(ResourceStore? resources)
    {
        if (resources != null && resources.TryLoadStreamingText(LanguageFile, out var text))
        {
            var result = ParseLanguageName(text);
            Log.Info("使用StreamingAsset中的语言:" + text + " => " + result);
            return result;
        }
        var device = DeviceLanguageSource() ?? "";
        var mapped = MapDeviceLanguage(device);
        Log.Info("没有找到StreamingAsset中的语言,使用系统语言:" + device + " => " + mapped);
        return mapped;
    }

    /// <summary>An exact <see cref="LanguageEnum"/> name, surrounding blanks ignored.</summary>
    public static LanguageEnum ParseLanguageName(string text)
    {
        var name = (text ?? "").Trim();
        if (name.Length > 0 && !char.IsDigit(name[0]) && name[0] != '-' && name[0] != '+'
            && Enum.TryParse<LanguageEnum>(name, ignoreCase: false, out var lang) && Enum.IsDefined(lang))
            return lang;
        throw new FormatException($"language.txt names no language: \"{name}\"");
    }

    /// <summary>
    /// Maps a culture or locale name ("de-DE", "zh_TW.UTF-8", "zh-Hant") to a language: Chinese
    /// in traditional script or of Taiwan, Hong Kong or Macau is <see cref="LanguageEnum.zht"/>,
    /// other Chinese <see cref="LanguageEnum.zh"/>; languages the enumeration lacks are unknown.
    /// </summary>
    public static LanguageEnum MapDeviceLanguage(string? name)
    {
        var parts = NormalizeLocale(name).Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return LanguageEnum.unkonwn;
        switch (parts[0])
        {
            case "zh":
            case "chinese":
                foreach (var p in parts.Skip(1))
                {
                    if (p is "hant" or "tw" or "hk" or "mo" or "cht") return LanguageEnum.zht;
                    if (p is "hans" or "cn" or "sg" or "chs") return LanguageEnum.zh;
                }
                return LanguageEnum.zh;
            case "en": return LanguageEnum.en;
            case "fr": return LanguageEnum.fr;
            case "vi": return LanguageEnum.vi;
            case "ja": return LanguageEnum.jp;
            case "ko": return LanguageEnum.kr;
            case "de": return LanguageEnum.de;
            case "ru": return LanguageEnum.ru;
            case "pt": return LanguageEnum.pt;
            case "es": return LanguageEnum.es;
            case "it": return LanguageEnum.it;
            case "nl": return LanguageEnum.nl;
            default: return LanguageEnum.unkonwn;
        }
    }

    // "zh_TW.UTF-8@euro" → "zh-tw"; the POSIX "C" locale names no language.
    private static string NormalizeLocale(string? name)
    {
        var s = (name ?? "").Trim();
        var cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        s = s.Replace('_', '-').ToLowerInvariant();
        return s is "c" or "posix" ? "" : s;
    }

    private static string ReadDeviceLanguage()
    {
        var ui = CultureInfo.CurrentUICulture.Name;
        if (ui.Length > 0) return ui;
        // The game is built culture-invariant, so the UI culture is often empty; fall back to the locale.
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrWhiteSpace(v) && NormalizeLocale(v).Length > 0) return v.Trim();
        }
        return "";
    }

    private static CultureInfo CultureFor(LanguageEnum lang)
    {
        var name = CultureInfos.TryGetValue(lang, out var n) ? n : "en-US";
        try { return CultureInfo.GetCultureInfo(name); }
        // Without culture data (invariant builds) the invariant culture writes numbers the same way.
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }
}
