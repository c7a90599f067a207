/*
 * Holds the shipped font against the shipped texts: one test looks up the characters of the JSON
 * resources among the code points the font maps, the other shows that unreadable bytes give an
 * empty set, not an exception.
 */
using Salvo.Desktop;

namespace Salvo.Desktop.Tests;

/// <summary>The shipped font is a subset: a text added after it was cut would show blanks.</summary>
public sealed class FontCoverageTests
{
    private static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void Every_character_of_every_shipped_text_and_table_has_a_glyph()
    {
        var mapped = FontCache.MappedCodepoints(File.ReadAllBytes(Path.Combine(Assets, "Fonts", "NotoSansCJK-Subset.otf")));
        Assert.Contains('A', mapped);
        Assert.Contains('炮', mapped);
        Assert.Contains('砲', mapped);

        var missing = new SortedDictionary<int, string>();
        // Runes rather than chars keep a surrogate pair as one code point. Control characters
        // below 0x20, such as line breaks, need no glyph. TryAdd keeps the first file met for each
        // missing character.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Assets, "Resources"), "*.json", SearchOption.AllDirectories))
            foreach (var r in File.ReadAllText(file).EnumerateRunes())
                if (r.Value >= 0x20 && !mapped.Contains(r.Value)) missing.TryAdd(r.Value, Path.GetRelativePath(Assets, file));
        Assert.True(missing.Count == 0,
            "not in the font (re-run scripts/subset-font.sh): " + string.Join(", ", missing.Select(m => $"'{char.ConvertFromUtf32(m.Key)}' in {m.Value}")));
    }

    [Fact]
    public void An_unreadable_font_maps_nothing()
    {
        Assert.Empty(FontCache.MappedCodepoints([]));
        Assert.Empty(FontCache.MappedCodepoints(new byte[64]));
    }
}
