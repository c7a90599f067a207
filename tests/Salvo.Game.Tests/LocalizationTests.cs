/*
 * Covers the way from a language choice to a text on a label: picking the language, loading its
 * dictionaries, looking up and formatting a key, and the components that write the result. Much of
 * this lives in statics, so the classes that touch them derive from LocalizationTestBase, which
 * saves and restores them and gives each test a fresh ClientRig to write resource files into. A
 * typical test writes files, calls Localization.Init, loads the groups and then looks keys up;
 * Init has to come first because the language decides which folder is read. Log lines are part of
 * the checked behaviour.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>Restores the language statics and the text dictionary around each test.</summary>
public abstract class LocalizationTestBase : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the values from before the
    /// rig or the test can change them.
    /// </summary>
    private readonly LanguageEnum savedLanguage = Localization.Language;
    private readonly Func<string> savedSource = Localization.DeviceLanguageSource;
    private readonly CultureInfo savedCulture = CultureInfo.CurrentCulture;

    protected LocalizationTestBase()
    {
        LocalizedDict.UnLoad();
        Rig = new ClientRig();
    }

    internal ClientRig Rig { get; }

    /// <summary>
    /// Replaces the whole dictionary without going through files, so the language plays no part in
    /// what the test then looks up.
    /// </summary>
    protected static void Texts(params (string Key, string Text)[] entries)
    {
        LocalizedDict.UnLoad();
        foreach (var (k, t) in entries) LocalizedDict.Ins.Dict[k] = t;
    }

    public void Dispose()
    {
        // The culture goes back after the language, so whatever a language change did to it is
        // undone as well. The rig goes last, once nothing here needs its world.
        LocalizedDict.UnLoad();
        Localization.DeviceLanguageSource = savedSource;
        Localization.Language = savedLanguage;
        CultureInfo.CurrentCulture = savedCulture;
        Rig.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// Sharing one collection keeps these classes from running in parallel, which the static language
/// and dictionary would not survive.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class LocalizedDictTests : LocalizationTestBase
{
    [Fact]
    public void LaterGroupsOverrideEarlierOnesAndTheDuplicateIsLogged()
    {
        // Shared_Key_x1 is in both the script and the page group. The page group is loaded last,
        // so its text wins, and the replacement is logged as one error.
        Rig.WriteResource("en/PellarText.json", """{"Tessel_Login_Title":"Log in"}""");
        Rig.WriteResource("en/ScriptText.json", """{"Shared_Key_x1":"from script","Only_Script":"s"}""");
        Rig.WriteResource("en/UIPrefabText.json", """{"Shared_Key_x1":"from page"}""");
        Localization.Init(LanguageEnum.en);
        using var log = new CapturedLog("Shared_Key_x1");

        LString.Load_PellarText();
        LString.Load_ScriptText();
        LString.Load_UIPrefabText();

        Assert.Equal("from page", LocalizedUtil.ToLocalized("Shared_Key_x1"));
        Assert.Equal("s", LocalizedUtil.ToLocalized("Only_Script"));
        Assert.Equal("Log in", LocalizedUtil.ToLocalized(LString.Tessel_Login_Title));
        Assert.Equal(["发现重复的keyShared_Key_x1,将替换该key对应的值"], log.Of(LogLevel.Error));
    }

    [Fact]
    public void TheLanguageFolderComesFirstAndTheNeutralFileIsTheFallback()
    {
        // Only ScriptText has a zht version, so PellarText falls back to the neutral file, here
        // with a .txt ending. B exists just in the neutral ScriptText, which is not read, so its
        // key is shown.
        Rig.WriteResource("ScriptText.json", """{"A":"neutral a","B":"neutral b"}""");
        Rig.WriteResource("zht/ScriptText.json", """{"A":"繁體"}""");
        Rig.WriteResource("PellarText.txt", """{"P":"neutral p"}""");

        Localization.Init(LanguageEnum.zht);
        LString.Load_ScriptText();
        LString.Load_PellarText();

        Assert.Equal("繁體", LocalizedUtil.ToLocalized("A"));
        Assert.Equal("B", LocalizedUtil.ToLocalized("B")); // the whole file is overridden, not merged
        Assert.Equal("neutral p", LocalizedUtil.ToLocalized("P"));
    }

    [Fact]
    public void TheDictionaryOfTheCurrentLanguageOnlyIsRead()
    {
        Rig.WriteResource("zh/ScriptText.json", """{"A":"简体"}""");
        Rig.WriteResource("en/ScriptText.json", """{"A":"English"}""");
        // A store language left over from elsewhere does not decide the lookup.
        Localization.Init(LanguageEnum.en);
        Rig.World.Resources.Language = "zh";
        LString.Load_ScriptText();
        Assert.Equal("English", LocalizedUtil.ToLocalized("A"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("[\"not\", \"an object\"]")]
    [InlineData("{\"A\": \"unterminated")]
    public void AMissingOrBrokenDictionaryIsLoggedAndSkipped(string? content)
    {
        // The unique name ties the captured log to this load alone. With null no file is written,
        // which gives the case of the missing resource.
        var path = "Group" + Guid.NewGuid().ToString("N");
        if (content != null) Rig.WriteResource(path + ".json", content);
        Texts(("Kept", "kept"));
        using var log = new CapturedLog(path);

        LocalizedDict.Load(path);

        Assert.Single(log.Of(LogLevel.Error));
        if (content == null) Assert.Equal("没有找到当前语言对应的资源" + path, log.Of(LogLevel.Error)[0]);
        Assert.Equal("kept", LocalizedUtil.ToLocalized("Kept"));
        // Nothing of a broken file may get in, and the texts loaded earlier must stay.
        Assert.Single(LocalizedDict.Ins.Dict);
    }

    [Fact]
    public void NonTextValuesBecomeTheirTextAndNullsShowTheKey()
    {
        // The unknown language has an empty folder name, so the neutral file is the one read. The
        // boolean comes out as "True", not in its JSON spelling.
        Rig.WriteResource("ScriptText.json", """{"Num":12,"Flag":true,"Nothing":null}""");
        Localization.Init(LanguageEnum.unkonwn);
        LString.Load_ScriptText();
        Assert.Equal("12", LocalizedUtil.ToLocalized("Num"));
        Assert.Equal("True", LocalizedUtil.ToLocalized("Flag"));
        Assert.Equal("Nothing", LocalizedUtil.ToLocalized("Nothing"));
    }

    [Fact]
    public void UnLoadEmptiesTheDictionary()
    {
        Texts(("A", "a"));
        LocalizedDict.UnLoad();
        Assert.Equal("A", LocalizedUtil.ToLocalized("A"));
    }

    public static TheoryData<string> PackagedLanguages => new() { "zh", "zht", "en" };

    [Theory]
    [MemberData(nameof(PackagedLanguages))]
    public void PackagedDictionariesGiveEveryKeyOfTheCatalogueAText(string folder)
    {
        // This world reads the real packaged assets while its data folder stays inside the rig's.
        // It must be current before the loads, which take their resources from the current world.
        var world = new World(new ManualClock(), 1, new WorldOptions { AssetsRoot = RepoPaths.Assets, DataDirectory = Rig.AssetsRoot });
        world.MakeCurrent();
        Localization.Init(Enum.Parse<LanguageEnum>(folder));
        LString.Load_PellarText();
        LString.Load_ScriptText();
        LString.Load_UIPrefabText();

        // A key counts as missing if its text is blank as well, since the lookup would then show
        // the key to the player.
        var missing = LStringTests.Catalogue()
            .Where(k => !LocalizedDict.Ins.Dict.TryGetValue(k, out var t) || string.IsNullOrWhiteSpace(t)).ToList();
        Assert.True(missing.Count == 0, folder + " lacks: " + string.Join(", ", missing));
        // The packaged text needs its {0} placeholder: the argument 5 has to appear in the result
        // in each language.
        Assert.DoesNotContain("{0}", LocalizedUtil.ToLocalized(LString.UI_DAILYSIGNDIALOG_SIGNCLICK, 5));
        Assert.Contains("5", LocalizedUtil.ToLocalized(LString.UI_DAILYSIGNDIALOG_SIGNCLICK, 5));
        // The rig's world becomes current again, so that clean-up does not run against the
        // packaged one.
        Rig.World.MakeCurrent();
    }
}

[Collection(GameStatics.Name)]
public sealed class LocalizedUtilTests : LocalizationTestBase
{
    /// <summary>
    /// "$$$" becomes a carriage return and line feed with or without arguments. Placeholders are
    /// filled only when arguments are passed, so "+{0}" alone stays as it is.
    /// </summary>
    public static TheoryData<string, string, object[], string> Cases => new()
    {
        { "A$$$B", "K", [], "A\r\nB" },
        { "$$$x$$$", "K", [], "\r\nx\r\n" },
        { "+{0}", "K", [5], "+5" },
        { "{0}/{1}$$${0}", "K", [3, "day"], "3/day\r\n3" },
        { "+{0}", "K", [], "+{0}" },          // no arguments: no formatting
        { "line\\nbreak", "K", [], "line\\nbreak" }, // backslash-n is left to the label helper
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TextsAreFormattedAndLineBreaksExpanded(string text, string key, object[] args, string expected)
    {
        Texts((key, text));
        Assert.Equal(expected, LocalizedUtil.ToLocalized(key, args));
        Assert.Equal(expected, LocalizedUtil.T(key, args));
    }

    [Theory]
    [InlineData("Absent_Key_q7", null)]
    [InlineData("Empty_Key_q7", "")]
    public void AMissingOrEmptyTextShowsTheKeyAndLogs(string key, string? text)
    {
        // Null leaves the key out and "" stores it with an empty text. Both must end the same way:
        // the key is shown, arguments are ignored, and each of the two lookups logs its own error.
        if (text != null) Texts((key, text));
        using var log = new CapturedLog(key);

        Assert.Equal(key, LocalizedUtil.ToLocalized(key));
        Assert.Equal(key, LocalizedUtil.ToLocalized(key, 1, 2));
        Assert.Equal(Enumerable.Repeat("没有找到相应的本地化字符串:" + key, 2), log.Of(LogLevel.Error));
    }
}

[Collection(GameStatics.Name)]
public sealed class LanguageTests : LocalizationTestBase
{
    /// <summary>
    /// Region and encoding parts are dropped, with '-' and '_' both accepted. For Chinese the
    /// script decides before the region: zh-Hans-HK is simplified although zh-HK is traditional. A
    /// language the game lacks gives the unknown value, not English.
    /// </summary>
    [Theory]
    [InlineData("de-DE", LanguageEnum.de)]
    [InlineData("de_AT.UTF-8", LanguageEnum.de)]
    [InlineData("zh", LanguageEnum.zh)]
    [InlineData("zh-CN", LanguageEnum.zh)]
    [InlineData("zh-Hans-HK", LanguageEnum.zh)]
    [InlineData("zh_SG", LanguageEnum.zh)]
    [InlineData("zh-TW", LanguageEnum.zht)]
    [InlineData("zh_HK.UTF-8", LanguageEnum.zht)]
    [InlineData("zh-MO", LanguageEnum.zht)]
    [InlineData("zh-Hant", LanguageEnum.zht)]
    [InlineData("en-GB", LanguageEnum.en)]
    [InlineData("en_US.UTF-8", LanguageEnum.en)]
    [InlineData("fr-CA", LanguageEnum.fr)]
    [InlineData("vi-VN", LanguageEnum.vi)]
    [InlineData("ja-JP", LanguageEnum.jp)]
    [InlineData("ko-KR", LanguageEnum.kr)]
    [InlineData("ru-RU", LanguageEnum.ru)]
    [InlineData("pt-BR", LanguageEnum.pt)]
    [InlineData("es-MX", LanguageEnum.es)]
    [InlineData("it-IT", LanguageEnum.it)]
    [InlineData("nl-NL", LanguageEnum.nl)]
    [InlineData("sv-SE", LanguageEnum.unkonwn)]
    [InlineData("C", LanguageEnum.unkonwn)]
    [InlineData("POSIX", LanguageEnum.unkonwn)]
    [InlineData("", LanguageEnum.unkonwn)]
    public void DeviceLanguagesMapToTheGamesLanguages(string device, LanguageEnum expected)
    {
        Localization.DeviceLanguageSource = () => device;
        using var log = new CapturedLog("没有找到StreamingAsset中的语言");

        Assert.Equal(expected, Localization.SystemLang);
        Assert.Equal(["没有找到StreamingAsset中的语言,使用系统语言:" + device + " => " + expected], log.Of(LogLevel.Info));
    }

    [Theory]
    [InlineData("zht", LanguageEnum.zht)]
    [InlineData("en\n", LanguageEnum.en)]
    [InlineData(" fr ", LanguageEnum.fr)]
    public void LanguageTxtWinsOverTheDevice(string content, LanguageEnum expected)
    {
        // The content is trimmed before it is matched, but the log line shows it as read, line
        // break included.
        Rig.WriteStreaming("language.txt", content);
        Localization.DeviceLanguageSource = () => "de-DE";
        using var log = new CapturedLog("使用StreamingAsset中的语言:");

        Assert.Equal(expected, Localization.SystemLang);
        Assert.Equal(["使用StreamingAsset中的语言:" + content + " => " + expected], log.Of(LogLevel.Info));
    }

    /// <summary>
    /// Names must match in case, so "EN" fails. "2000" is a number, which Enum.Parse alone would
    /// accept as an undefined value. An empty file is an error too and does not fall back to the
    /// device language.
    /// </summary>
    [Theory]
    [InlineData("klingon")]
    [InlineData("EN")]
    [InlineData("2000")]
    [InlineData("")]
    public void ALanguageTxtThatNamesNoLanguageStopsStartUp(string content)
    {
        Rig.WriteStreaming("language.txt", content);
        Assert.Throws<FormatException>(() => Localization.SystemLang);
    }

    /// <summary>
    /// Folder and service code are independent: German reads its own folder but sends en_US. The
    /// resource store gets the folder name without the slash.
    /// </summary>
    [Theory]
    [InlineData(LanguageEnum.zh, "zh_CN", "zh/")]
    [InlineData(LanguageEnum.zht, "zh_TW", "zht/")]
    [InlineData(LanguageEnum.en, "en_US", "en/")]
    [InlineData(LanguageEnum.vi, "vi", "vi/")]
    [InlineData(LanguageEnum.de, "en_US", "de/")]
    [InlineData(LanguageEnum.unkonwn, "en_US", "")]
    public void EachLanguageHasItsServiceCodeAndFolder(LanguageEnum lang, string code, string folder)
    {
        Localization.Init(lang);
        Assert.Equal(code, Localization.LanguageStr);
        Assert.Equal(folder, Localization.CurrentPath);
        Assert.Equal(folder + "UI/Menu/MainBoard", Localization.ConvertAssetPath("UI/Menu/MainBoard"));
        Assert.Equal(folder.TrimEnd('/'), Rig.World.Resources.Language);
    }

    [Fact]
    public void SettingTheLanguageLogsAndTellsListenersOldAndNew()
    {
        // Set before the listener is added, so this first change is not among those heard.
        Localization.Init(LanguageEnum.zh);
        var heard = new List<(LanguageEnum, LanguageEnum)>();
        Action<LanguageEnum, LanguageEnum> listener = (o, n) => heard.Add((o, n));
        Localization.OnLanguageChanged += listener;
        using var log = new CapturedLog("设置语言:");
        try
        {
            Localization.Language = LanguageEnum.en;
            // Setting the same language again still logs and still calls the listeners, with old
            // and new equal.
            Localization.Language = LanguageEnum.en;
        }
        finally { Localization.OnLanguageChanged -= listener; }

        Assert.Equal([(LanguageEnum.zh, LanguageEnum.en), (LanguageEnum.en, LanguageEnum.en)], heard);
        Assert.Equal(["设置语言:en", "设置语言:en"], log.Of(LogLevel.Info));
    }

    [Fact]
    public void TheCultureOfTheLanguageWritesNumbers()
    {
        // Both results need a point as the decimal mark, which a comma culture left current would
        // break. 1500 shows as 1.5K, without a trailing zero for the second digit.
        Localization.Init(LanguageEnum.en);
        Assert.Equal("1.5K", SUtility.FormatBigNum(1500, 2));
        Assert.Equal("1.5", 1.5.ToString(CultureInfo.CurrentCulture));
    }

    [Fact]
    public void EveryLanguageHasAFolderNamedAfterIt()
    {
        // A new language needs an entry in LanguagePath, or the lookup here fails, and the count
        // of 14, which includes the unknown one, has to be raised with it.
        foreach (var lang in Enum.GetValues<LanguageEnum>())
            Assert.Equal(lang == LanguageEnum.unkonwn ? "" : lang + "/", Localization.LanguagePath[lang]);
        Assert.Equal(14, Localization.LanguagePath.Count);
    }
}

[Collection(GameStatics.Name)]
public sealed class TextHelperTests : LocalizationTestBase
{
    /// <summary>
    /// The "authored" text is a marker: as long as it is still there, no helper has written to the
    /// label.
    /// </summary>
    private GameObject Label(out Text text)
    {
        var go = Rig.World.UI.CreateRect("label", null).GameObject;
        text = go.AddComponent<Text>();
        text.Value = "authored";
        return go;
    }

    [Fact]
    public void TextLocalizedHelperTurnsBackslashNIntoALineBreak()
    {
        // The two line breaks come from different steps. "$$$" is expanded by the lookup into
        // \r\n, while backslash-n is turned into a plain \n by this helper.
        Texts(("Tip_k1", "one\\ntwo$$$three"));
        var go = Label(out var text);
        go.AddComponent<TextLocalizedHelper>().Key = "Tip_k1";
        Assert.Equal("one\ntwo\r\nthree", text.Value);
    }

    [Fact]
    public void TextHelperKeepsBackslashNAndSkipsAnEmptyKey()
    {
        Texts(("Tip_k2", "one\\ntwo"));
        var go = Label(out var text);
        var helper = go.AddComponent<TextHelper>();
        // Adding the helper without a key must leave the label's own text alone; setting the key
        // on an active object writes at once.
        Assert.Equal("authored", text.Value);
        helper.Key = "Tip_k2";
        Assert.Equal("one\\ntwo", text.Value);
    }

    [Fact]
    public void AHelperOnAnInactiveTemplateLocalisesWhenItComesAlive()
    {
        Texts(("Tip_k3", "ready"));
        var go = Label(out var text);
        // While the object is inactive the key is only kept. The text is looked up on activation,
        // so a template can be given its key before it is shown.
        go.SetActive(false);
        go.AddComponent<TextHelper>().Key = "Tip_k3";
        Assert.Equal("authored", text.Value);
        go.SetActive(true);
        Assert.Equal("ready", text.Value);
    }

    [Fact]
    public void TextLocalizedHelperWithoutALabelLogs()
    {
        using var log = new CapturedLog("没有找到Text组件");
        // The object has no Text component, so there is nothing to write to; the helper reports
        // that once and does not throw.
        var go = Rig.World.CreateObject("bare");
        go.AddComponent<TextLocalizedHelper>().Key = "Anything";
        Assert.Equal(["没有找到Text组件"], log.Of(LogLevel.Error));
    }
}

public sealed class LStringTests
{
    /// <summary>
    /// One key per line, empty lines skipped. The packaged dictionary test uses the same list to
    /// find missing texts.
    /// </summary>
    internal static List<string> Catalogue() =>
        File.ReadAllLines(Path.Combine(RepoPaths.Assets, "Resources", "LStringKeys.txt"), Encoding.UTF8)
            .Where(l => l.Length > 0).ToList();

    [Fact]
    public void ConstantsAreTheCatalogueInOrderEachNamedAfterItsValue()
    {
        // IsLiteral keeps the constants and drops other static fields. The comparison includes the
        // order, so a new key has to go to the same place in LString and in the key file.
        var fields = typeof(LString).GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
            .Where(f => f.IsLiteral).ToList();
        Assert.Equal(Catalogue(), fields.Select(f => f.Name));
        Assert.All(fields, f => Assert.Equal(f.Name, f.GetRawConstantValue()));
    }
}

[Collection(GameStatics.Name)]
public sealed class PointerTests
{
    [Fact]
    public void ThePointerTestSeesUIElementsUnderTheScreenPosition()
    {
        // The overload without a world asks the current one, hence MakeCurrent.
        var world = new World(new ManualClock());
        world.MakeCurrent();
        world.Screen.SetSize(1080, 1920);
        var canvas = world.UI.CreateCanvas("Canvas");
        var rect = world.UI.CreateRect("button", canvas.Transform);
        // Anchor and pivot sit in the top left corner, so the button covers 100 to 300 from the
        // left and 100 to 300 down from the top. The point (150, 150) hits it only if screen
        // positions count downward from the top; (600, 600) lies outside.
        rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0, 1);
        rect.Pivot = new System.Numerics.Vector2(0, 1);
        rect.SizeDelta = new System.Numerics.Vector2(200, 200);
        rect.AnchoredPosition = new System.Numerics.Vector2(100, -100);
        rect.GameObject.AddComponent<Image>();

        Assert.True(SUtility.IsPointerOverUI(new System.Numerics.Vector2(150, 150)));
        Assert.False(SUtility.IsPointerOverUI(world, new System.Numerics.Vector2(600, 600)));
    }
}
