/*
 * Checks how ResourceStore finds text, bytes, streaming files and registered templates by path,
 * trying the language folder ahead of the neutral one. The constructor writes a small assets tree
 * into a temporary folder and opens a store on it; xUnit makes a new instance for each test case,
 * so every case starts from the same files. File tests use that store directly, while template
 * tests build a World on the same folder and go through its Resources. Language is consulted at
 * each lookup, so it can be changed between calls on one store.
 */
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public sealed class ResourceStoreTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the folder exists by the time the
    /// files are written into it.
    /// </summary>
    private readonly TempDir dir = new();
    private readonly ResourceStore store;

    public ResourceStoreTests()
    {
        dir.Write("Resources/Data.json", "neutral-data");
        dir.Write("Resources/ScriptText.json", "neutral-script");
        dir.Write("Resources/en/ScriptText.json", "en-script");
        dir.Write("Resources/zh/Only.txt", "zh-only");
        dir.Write("Resources/Text/en/ScriptText.txt", "nested");
        // Two files differ only in extension, which shows the order in which extensions are tried.
        dir.Write("Resources/Both.txt", "txt");
        dir.Write("Resources/Both.json", "json");
        dir.Write("Resources/Blob.bytes", "bytes");
        dir.Write("Resources/Exact.cfg", "exact");
        dir.Write("Resources/UI/Menu/Info.txt", "menu-info");
        dir.Write("Resources/zht/UI/Menu/Info.json", "zht-menu-info");
        dir.Write("StreamingAssets/language.txt", "zh");
        dir.Write("StreamingAssets/Config.json", "neutral-config");
        dir.Write("StreamingAssets/zht/Config.json", "zht-config");
        store = new ResourceStore(dir.Path);
    }

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Each row gives the language, the path asked for and the content that tells which file was
    /// found. In the zht row for UI/Menu/Info the override is a .json and the neutral file a .txt,
    /// so the language folder must be searched through its extensions before the neutral folder is
    /// tried.
    /// </summary>
    [Theory]
    [InlineData("", "Data", "neutral-data")]
    [InlineData("en", "Data", "neutral-data")]             // no English variant: neutral
    [InlineData("en", "ScriptText", "en-script")]          // language folder wins
    [InlineData("en/", "ScriptText", "en-script")]         // folder name written with its slash
    [InlineData("zh", "ScriptText", "neutral-script")]
    [InlineData("", "ScriptText", "neutral-script")]
    [InlineData("zh", "Only", "zh-only")]
    [InlineData("", "Text/en/ScriptText", "nested")]       // a path that names a language itself
    [InlineData("zht", "UI/Menu/Info", "zht-menu-info")]   // override found under another extension
    [InlineData("zh", "UI/Menu/Info", "menu-info")]
    [InlineData("", "UI\\Menu\\Info", "menu-info")]
    [InlineData("", "Both", "txt")]                        // .txt before .json
    [InlineData("", "Blob", "bytes")]
    [InlineData("", "Exact.cfg", "exact")]                 // exact name first
    public void Text_lookup_tries_the_language_folder_then_the_neutral_one(string language, string path, string expected)
    {
        store.Language = language;
        Assert.Equal(expected, store.LoadText(path));
        // Every way of asking must settle on the same file; a caller that tests Exists first
        // relies on the load then succeeding.
        Assert.True(store.Exists(path));
        Assert.True(store.TryLoadText(path, out var t));
        Assert.Equal(expected, t);
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(store.LoadBytes(path)));
    }

    [Theory]
    [InlineData("", "UI/Menu/Nope")]
    [InlineData("en", "Only")]          // only a Chinese variant exists
    [InlineData("", "Only")]
    public void A_missing_resource_names_its_path(string language, string path)
    {
        store.Language = language;
        Assert.False(store.Exists(path));
        Assert.False(store.TryLoadText(path, out _));
        var e = Assert.Throws<FileNotFoundException>(() => store.LoadText(path));
        // The message must hold the path as the caller wrote it, for text and bytes alike.
        Assert.Contains(path, e.Message);
        Assert.Contains(path, Assert.Throws<FileNotFoundException>(() => store.LoadBytes(path)).Message);
    }

    [Fact]
    public void Neutral_lookup_skips_the_language_folder()
    {
        store.Language = "en";
        // An English variant exists, so getting the neutral text proves that the flag overrides
        // Language for this call.
        Assert.Equal("neutral-script", store.LoadText("ScriptText", localized: false));
    }

    /// <summary>
    /// The second path goes into UI, back out, and then one level above Resources. A leading "./"
    /// is refused although it would stay inside, and the last two name no resource.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("UI/../../secret")]
    [InlineData("./Data")]
    [InlineData("")]
    [InlineData("/")]
    public void Paths_that_leave_the_resource_folder_are_refused(string path)
    {
        // The file sits beside Resources, just where "../secret" leads. The lookup must still
        // throw ArgumentException, which tells a refused path from one that was merely not found.
        dir.Write("secret.txt", "outside");
        Assert.Throws<ArgumentException>(() => store.LoadText(path));
    }

    /// <summary>
    /// A language is a single folder name: ".." would climb out and "en/zh" spans two levels. The
    /// setter itself throws, so a bad value never reaches a lookup.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("en/zh")]
    public void Bad_language_folders_are_refused(string language) =>
        Assert.Throws<ArgumentException>(() => store.Language = language);

    [Theory]
    [InlineData("", "Config.json", "neutral-config")]
    [InlineData("zht", "Config.json", "zht-config")]
    [InlineData("en", "Config.json", "neutral-config")]
    [InlineData("zht", "language.txt", "zh")]
    public void Streaming_assets_follow_the_same_language_rule(string language, string name, string expected)
    {
        store.Language = language;
        Assert.Equal(expected, store.LoadStreamingText(name));
        // StreamingAssetPath applies the language rule too, so reading the file it returns gives
        // the same text as LoadStreamingText.
        Assert.Equal(expected, File.ReadAllText(store.StreamingAssetPath(name)));
        Assert.True(store.StreamingAssetExists(name));
    }

    [Fact]
    public void A_missing_streaming_asset_names_itself_and_its_path_points_into_the_streaming_folder()
    {
        var e = Assert.Throws<FileNotFoundException>(() => store.LoadStreamingText("Nope.json"));
        Assert.Contains("Nope.json", e.Message);
        Assert.False(store.TryLoadStreamingText("Nope.json", out _));
        // A path is returned even when no file exists there; it then points into the neutral
        // folder.
        Assert.Equal(Path.Combine(dir.Path, "StreamingAssets", "Nope.json"), store.StreamingAssetPath("Nope.json"));
    }

    [Theory]
    [InlineData("", "plain")]
    [InlineData("en", "plain")]
    [InlineData("zh", "zh")]
    public void Templates_prefer_the_language_variant(string language, string expectedName)
    {
        // The data directory lies inside the temporary folder as well, so Dispose removes whatever
        // the world writes.
        var world = new World(new ManualClock(), options: new WorldOptions { AssetsRoot = dir.Path, DataDirectory = dir.Combine("data") });
        var resources = world.Resources;
        resources.RegisterTemplate("UI/Menu/MainBoard", (w, p) => new GameObject("plain", w, p));
        // A language variant is registered with the language as the first part of its path, the
        // same layout as the files use. Nothing is registered for "en", so that row falls back to
        // the plain template.
        resources.RegisterTemplate("zh/UI/Menu/MainBoard", (w, p) => new GameObject("zh", w, p));
        resources.Language = language;
        var parent = world.CreateObject("UIRoot");

        var a = resources.Instantiate("UI/Menu/MainBoard", parent.Transform);
        var b = resources.Instantiate("UI/Menu/MainBoard", parent.Transform);

        Assert.Equal(expectedName, a.Name);
        Assert.NotSame(a, b);                     // every opening builds afresh
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.Same(world, a.World);
        // No file has this path, so Exists must also answer for registered templates.
        Assert.True(resources.Exists("UI/Menu/MainBoard"));
    }

    /// <summary>
    /// Backslashes, doubled slashes and slashes at either end all lead to the same template.
    /// "UI/Menu" is only the beginning of a registered path and does not count as one.
    /// </summary>
    [Theory]
    [InlineData("UI/Menu/MainBoard", true)]
    [InlineData("/UI//Menu/MainBoard/", true)]
    [InlineData("UI\\Menu\\MainBoard", true)]
    [InlineData("UI/Menu/ShopDialog", false)]
    [InlineData("UI/Menu", false)]
    public void Template_lookups_agree_on_every_spelling_of_a_path(string path, bool found)
    {
        var world = new World(new ManualClock(), options: new WorldOptions { AssetsRoot = dir.Path, DataDirectory = dir.Combine("data") });
        world.Resources.RegisterTemplate("zh/UI/Menu/MainBoard", (w, p) => new GameObject("zh", w, p));
        // Only the zh variant is registered so far and no language is set, so no spelling may find
        // it.
        Assert.False(world.Resources.HasTemplate(path));
        world.Resources.Language = "zh";
        Assert.Equal(found, world.Resources.HasTemplate(path));
        world.Resources.Language = "";
        world.Resources.RegisterTemplate("UI/Menu/MainBoard", (w, p) => new GameObject("plain", w, p));
        Assert.Equal(found, world.Resources.HasTemplate(path));
        // A path with ".." throws here instead of simply answering false.
        Assert.Throws<ArgumentException>(() => world.Resources.HasTemplate("UI/../Menu/MainBoard"));
    }

    [Fact]
    public void A_template_that_ignores_its_parent_is_still_placed_under_it()
    {
        var world = new World(new ManualClock(), options: new WorldOptions { AssetsRoot = dir.Path, DataDirectory = dir.Combine("data") });
        // This template drops the parent it is handed and creates its object without one, so
        // Instantiate has to attach the result itself.
        world.Resources.RegisterTemplate("UI/CommonTip", (w, _) => new GameObject("CommonTip", w));
        var parent = world.CreateObject("Tip");
        var tip = world.Resources.Instantiate(world, "UI/CommonTip", parent.Transform);
        Assert.Same(parent.Transform, tip.Transform.Parent);
    }

    [Fact]
    public void A_missing_template_names_its_path()
    {
        var world = new World(new ManualClock(), options: new WorldOptions { AssetsRoot = dir.Path, DataDirectory = dir.Combine("data") });
        // The template exists only for English while the language is Chinese: the current language
        // and the neutral path are tried, but no other language.
        world.Resources.RegisterTemplate("en/UI/Menu/ShopDialog", (w, p) => new GameObject("ShopDialog", w, p));
        world.Resources.Language = "zh";
        var e = Assert.Throws<KeyNotFoundException>(() => world.Resources.Instantiate(world, "UI/Menu/ShopDialog"));
        Assert.Contains("UI/Menu/ShopDialog", e.Message);
        Assert.False(world.Resources.HasTemplate("UI/Menu/ShopDialog"));
    }
}
