/*
 * Reads one JSON file per language and group, once, and checks the texts against each other, the
 * key list and the argument counts the code passes. Loading records faults in each TextFile
 * instead of stopping at the first, and EveryFileIsAnObjectOfNonEmptyStrings reports them. The
 * other tests reach the texts through File and collect their findings in a list before asserting,
 * so one run names them all. Shape and Placeholders reduce a text to the parts that must agree
 * between languages.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Salvo.Game.Tests;

/// <summary>
/// Keeps the packaged text dictionaries of the three languages in step with each other and with
/// the key list in assets/Resources/LStringKeys.txt.
/// </summary>
public sealed partial class TextDictionaryTests
{
    /// <summary>
    /// These are also the folder names under Resources. The first entry is the reference for
    /// PlaceholdersAndLineBreaksMatchAcrossLanguages.
    /// </summary>
    private static readonly string[] Languages = ["zh", "zht", "en"];
    /// <summary>
    /// Each name is a JSON file, without its extension, in every language folder.
    /// </summary>
    private static readonly string[] Groups = ["PellarText", "ScriptText", "UIPrefabText"];

    // Keys the code formats with arguments, and how many it passes. Every other key is looked up
    // without arguments, so a placeholder in it would reach the screen as a literal "{0}".
    private static readonly Dictionary<string, int> FormatArgumentCounts = new()
    {
        ["UI_AUTOCOMPOSEDIALOG_UPDATE"] = 1,
        ["DesktopPlugin_NoFileManager"] = 1,       // the save's folder
        ["UI_CHALLENGEDIALOG_ONUISHOWARGS"] = 1,   // nickname
        ["UI_CHOOSESECRETDIALOG_ONUISHOW"] = 2,    // passed, level count
        ["UI_DAILYSIGNDIALOG_SIGNCLICK"] = 1,      // diamonds
        ["UI_LUCKYTURNDIALOG"] = 2,                // spins left, spins per day
        ["UI_LUCKYTURNDIALOG_1"] = 1,
        ["UI_LUCKYTURNDIALOG_2"] = 1,
        ["UI_LUCKYTURNDIALOG_3"] = 1,
        ["UI_LUCKYTURNDIALOG_4"] = 1,              // coins
        ["UI_LUCKYTURNDIALOG_5"] = 1,
        ["UI_MAINBOARD_UPDATEBUYPRICE"] = 1,
        ["UI_RANKREWARDDIALOG_ONENABLE"] = 1,      // attack bonus as a percentage
        ["UI_REDEEMCODEDIALOG_GETREDEEMREWARD"] = 2, // diamonds, coins
        ["SECRETITEM_UPDATECELL"] = 1,
        ["UI_SELLCANNONDIALOG_ONUISHOWARGS"] = 1,  // level
        ["UI_UPCANNONLVDIALOG_ONUISHOWARGS"] = 1,  // level
        ["UI_LUCKYTURNITEM_GETREWARD"] = 1,        // seconds of double speed
        ["UI_LUCKYTURNITEM_GETREWARD_1"] = 1,      // coins
        ["UI_LUCKYTURNITEM_GETREWARD_2"] = 1,      // boxes
        ["UI_LUCKYTURNITEM_GETREWARD_3"] = 1,      // diamonds
        ["UI_LUCKYTURNITEM_GETREWARD_4"] = 1,      // seconds of five-fold coins
        ["UI_LUCKYTURNUPGRADEDIALOG_BTNOK_1"] = 1, // bonus above 1
        ["UI_RankingItem_1"] = 1,                  // attack
        ["UI_RankingItem_2"] = 1,                  // score
        ["LoadBoard_Error_Data"] = 1,              // file name
        ["LoadBoard_Error_Config"] = 1,            // file name
        ["SponsorCard_Reward"] = 1,                // seconds left
        ["SponsorCard_Inter"] = 1,                 // seconds left
        ["UI_CHANGERANKDIALOG_DOWNRANK_CONFIRM"] = 3, // rank below, kills now, kills needed below
        ["UI_REWARD_ROOM_TIP"] = 2,                // free bases, things in the gift
        ["UI_TOOLTIP_BUYSHOW"] = 1,                // level
        ["UI_TOOLTIP_BESTSHOW"] = 1,               // level
        ["UI_SaveData_Unreadable"] = 1,            // the save file
        ["OfflineRewardDialog_Away"] = 1,          // time away
        ["OfflineRewardDialog_Capped"] = 1,        // hours counted at most
        ["UpdateDialog_Tip"] = 1,                  // version
        ["SaveTransfer_Exported"] = 1,             // export file
        ["SaveTransfer_Nothing"] = 1,              // export file
        ["SaveTransfer_ConfirmImport"] = 3,        // rank, coins, best cannon
        ["SaveTransfer_ConfirmRestore"] = 3,       // time taken, rank, coins
        ["BackupsDialog_Row"] = 4,                 // kind, time, rank, coins
    };

    // Simplified character followed by its traditional form. Only characters whose other form
    // never belongs in the language are listed, so a hit is always a slip.
    private const string ScriptPairs =
        "币幣钻鑽级級战戰击擊败敗获獲签簽转轉盘盤设設连連线線网網络絡数數读讀档檔为為这這个個们們" +
        "时時间間请請输輸开開关關录錄户戶码碼号號视視频頻领領奖獎励勵赢贏胜勝满滿还還没沒让讓" +
        "试試载載错錯误誤发發应應对對动動敌敵费費购購买買价價银銀务務图圖双雙达達机機会會确確" +
        "认認启啟过過进進选選实實单單点點拥擁场場强強弹彈继繼续續显顯须須协協议議长長边邊";

    /// <summary>
    /// The texts carry this mark where a line should break. TextFile.Load reports real line breaks,
    /// and Shape counts the marks.
    /// </summary>
    private const string LineBreak = "$$$";

    /// <summary>
    /// Static, because xUnit creates a new instance for each test and the files need reading only
    /// once. Lazy also keeps an exception thrown by LoadAll, so every test that uses Files would
    /// then fail with it.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<TextFile>> Files = new(LoadAll);

    /// <summary>
    /// When a test below reports many missing keys, look here first: a missing or unreadable file
    /// has no texts, so all its keys seem absent there.
    /// </summary>
    [Fact]
    public void EveryFileIsAnObjectOfNonEmptyStrings()
    {
        var problems = Files.Value.SelectMany(f => f.Problems).ToList();
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void KeyListIsDistinctAndComplete()
    {
        var keys = CatalogueKeys();
        var repeated = keys.GroupBy(k => k).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(repeated.Count == 0, "LStringKeys.txt repeats: " + string.Join(", ", repeated));
        // CatalogueKeys drops only lines of length zero, so a line of blanks gets this far and
        // fails the trim comparison.
        Assert.DoesNotContain(keys, k => k.Length == 0 || k != k.Trim());
        // A fixed count, so adding or removing a key in LStringKeys.txt means changing this number
        // too.
        Assert.Equal(222, keys.Count);
    }

    [Fact]
    public void LanguagesHaveTheSameKeysInEachGroup()
    {
        var problems = new List<string>();
        foreach (var group in Groups)
        {
            var perLanguage = Languages.ToDictionary(l => l, l => File(l, group).Keys.ToHashSet());
            // The union of all languages is the yardstick, so none of them is the master. A key
            // found only in "en" is reported twice, once for "zh" and once for "zht".
            var all = perLanguage.Values.SelectMany(k => k).ToHashSet();
            foreach (var (language, keys) in perLanguage)
                foreach (var key in all.Where(k => !keys.Contains(k)))
                    problems.Add($"{language}/{group}: key \"{key}\" is missing (present in another language)");
        }
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void EveryCatalogueKeyHasAText()
    {
        var problems = new List<string>();
        foreach (var language in Languages)
        {
            // A catalogue key may sit in any group. The check runs one way only: a text whose key
            // is not in the catalogue is not reported.
            var keys = Groups.SelectMany(g => File(language, g).Keys).ToHashSet();
            problems.AddRange(CatalogueKeys().Where(k => !keys.Contains(k))
                .Select(k => $"{language}: key \"{k}\" is in no group"));
        }
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void NoKeyIsInTwoGroupsOfALanguage()
    {
        var problems = new List<string>();
        foreach (var language in Languages)
        {
            // Keys are unique within one loaded file, so a count above one means that different
            // groups hold the key.
            var owners = Groups.SelectMany(g => File(language, g).Keys.Select(k => (Key: k, Group: g)))
                .GroupBy(e => e.Key).Where(e => e.Count() > 1);
            problems.AddRange(owners.Select(o =>
                $"{language}: key \"{o.Key}\" is in {string.Join(" and ", o.Select(e => e.Group))}"));
        }
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void PlaceholdersAndLineBreaksMatchAcrossLanguages()
    {
        var problems = new List<string>();
        // Comparing each language with the first is enough, since two that equal the reference
        // equal each other. Keys absent from the reference are not visited here.
        var reference = Languages[0];
        foreach (var group in Groups)
        {
            foreach (var (key, text) in File(reference, group))
            {
                var expected = Shape(text);
                foreach (var language in Languages.Skip(1))
                {
                    if (!File(language, group).TryGetValue(key, out var other))
                        continue; // reported by the key-set test
                    var actual = Shape(other);
                    if (actual != expected)
                        problems.Add($"{language}/{group}: key \"{key}\" has {actual}, {reference} has {expected}");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Theory]
    [MemberData(nameof(LanguageNames))]
    public void PlaceholdersAreExactlyThoseTheCodeFills(string language)
    {
        var problems = new List<string>();
        foreach (var group in Groups)
        {
            foreach (var (key, text) in File(language, group))
            {
                // A key not in the table gets 0, so wanted is empty and any placeholder in its
                // text is a fault. With a count of 2 the text must use exactly {0} and {1}; using
                // one of them twice is allowed, as both sides are sets.
                var count = FormatArgumentCounts.GetValueOrDefault(key);
                var wanted = Enumerable.Range(0, count).ToHashSet();
                var found = Placeholders(text);
                if (!found.SetEquals(wanted))
                    problems.Add($"{language}/{group}: key \"{key}\" has placeholders [{string.Join(",", found.Order())}], " +
                                 $"the code passes {count} argument(s)");
                // Once the plain placeholders are removed, a brace that remains belongs to
                // something else, such as {name} or {0:N0}.
                var rest = PlaceholderPattern().Replace(text, "");
                if (rest.Contains('{') || rest.Contains('}'))
                    problems.Add($"{language}/{group}: key \"{key}\" has a brace that is not a placeholder: {text}");
            }
        }
        // The opposite direction: a key in the table without a text in this language, for example
        // after a rename, would never be visited by the loop above.
        var absent = FormatArgumentCounts.Keys
            .Where(k => !Groups.Any(g => File(language, g).ContainsKey(k))).ToList();
        problems.AddRange(absent.Select(k => $"{language}: formatted key \"{k}\" has no text"));
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Theory]
    [MemberData(nameof(LanguageNames))]
    public void TextsAreWrittenInTheirOwnScript(string language)
    {
        // Even positions hold the simplified character and odd ones the traditional: index 0 is 币,
        // index 1 is 幣. A new entry must add both in that order, or every later pair changes
        // sides.
        var simplified = ScriptPairs.Where((_, i) => i % 2 == 0).ToHashSet();
        var traditional = ScriptPairs.Where((_, i) => i % 2 == 1).ToHashSet();
        var problems = new List<string>();
        foreach (var group in Groups)
        {
            foreach (var (key, text) in File(language, group))
            {
                // For English the limit U+2E80 also catches full-width punctuation such as U+FF0C,
                // while curly quotes (U+2019) and the ellipsis (U+2026) lie below it and pass.
                var wrong = language switch
                {
                    "zh" => text.Where(traditional.Contains),
                    "zht" => text.Where(simplified.Contains),
                    _ => text.Where(c => c >= '\u2E80'), // no CJK in English
                };
                var chars = string.Concat(wrong.Distinct());
                if (chars.Length > 0)
                    problems.Add($"{language}/{group}: key \"{key}\" uses {chars}: {text}");
            }
        }
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    public static TheoryData<string> LanguageNames() => new(Languages);

    /// <summary>
    /// Describes a text by its placeholders and line-break marks, ready for comparison and for the
    /// message. "A{0}$$$B" has 8 characters and 5 without the mark, so (8 - 5) / 3 = 1 break and
    /// the placeholders are [0]. Sorting lets a translation use the placeholders in a different
    /// order.
    /// </summary>
    private static string Shape(string text)
    {
        var placeholders = string.Join(",", Placeholders(text).Order());
        var breaks = (text.Length - text.Replace(LineBreak, "").Length) / LineBreak.Length;
        return $"placeholders [{placeholders}] and {breaks} line break(s)";
    }

    /// <summary>
    /// Returns a set, so a placeholder used twice in one text counts once.
    /// </summary>
    private static HashSet<int> Placeholders(string text) =>
        PlaceholderPattern().Matches(text).Select(m => int.Parse(m.Groups[1].Value)).ToHashSet();

    /// <summary>
    /// Matches a bare index only. One with a format or alignment is not matched and is reported as
    /// a stray brace.
    /// </summary>
    [GeneratedRegex(@"\{(\d+)\}")]
    private static partial Regex PlaceholderPattern();

    /// <summary>
    /// Inside this class the name File means this method, which is why the file system calls are
    /// written as System.IO.File. Single relies on LoadAll making exactly one entry for each pair
    /// of language and group.
    /// </summary>
    private static IReadOnlyDictionary<string, string> File(string language, string group) =>
        Files.Value.Single(f => f.Language == language && f.Group == group).Texts;

    private static List<string> CatalogueKeys() =>
        System.IO.File.ReadAllLines(Path.Combine(ResourcesDir(), "LStringKeys.txt"), Encoding.UTF8)
            .Where(l => l.Length > 0).ToList();

    private static string ResourcesDir() => Path.Combine(RepoPaths.Assets, "Resources");

    /// <summary>
    /// Load returns an entry even for a missing file, so File finds every pair.
    /// </summary>
    private static IReadOnlyList<TextFile> LoadAll() =>
        Languages.SelectMany(l => Groups.Select(g => TextFile.Load(ResourcesDir(), l, g))).ToList();

    /// <summary>
    /// Texts holds what could be read and may be empty; Problems then says why.
    /// </summary>
    private sealed record TextFile(string Language, string Group, IReadOnlyDictionary<string, string> Texts,
        IReadOnlyList<string> Problems)
    {
        /// <summary>
        /// The default UTF-8 decoder replaces bad bytes with U+FFFD and carries on; this one
        /// throws, so a damaged file is reported.
        /// </summary>
        private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

        public static TextFile Load(string resources, string language, string group)
        {
            var name = $"{language}/{group}.json";
            var texts = new Dictionary<string, string>();
            var problems = new List<string>();
            var path = Path.Combine(resources, language, group + ".json");
            if (!System.IO.File.Exists(path))
                return new TextFile(language, group, texts, [$"{name}: file is missing"]);
            try
            {
                using var doc = JsonDocument.Parse(StrictUtf8.GetString(System.IO.File.ReadAllBytes(path)));
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    return new TextFile(language, group, texts, [$"{name}: top level is {doc.RootElement.ValueKind}, not an object"]);
                foreach (var member in doc.RootElement.EnumerateObject())
                {
                    var key = member.Name;
                    if (member.Value.ValueKind != JsonValueKind.String)
                    {
                        problems.Add($"{name}: key \"{key}\" holds {member.Value.ValueKind}, not a string");
                        continue;
                    }
                    var text = member.Value.GetString()!;
                    // JsonDocument lists a repeated member each time it occurs, which makes
                    // duplicates visible here. TryAdd keeps the first text.
                    if (!texts.TryAdd(key, text))
                        problems.Add($"{name}: key \"{key}\" appears twice");
                    if (string.IsNullOrWhiteSpace(text))
                        problems.Add($"{name}: key \"{key}\" has an empty text");
                    // The last condition looks for a backslash followed by n that is still there
                    // after JSON decoding, as a doubly escaped break in the file would leave.
                    if (text.Contains('\n') || text.Contains('\r') || text.Contains("\\n"))
                        problems.Add($"{name}: key \"{key}\" breaks lines itself; write {LineBreak} instead");
                }
            }
            catch (Exception e) when (e is JsonException or DecoderFallbackException)
            {
                // Only decoding and JSON errors become problems. Others, such as a file that
                // cannot be opened, pass through LoadAll and fail the tests that use Files.
                problems.Add($"{name}: not readable as UTF-8 JSON: {e.Message}");
            }
            return new TextFile(language, group, texts, problems);
        }
    }
}
