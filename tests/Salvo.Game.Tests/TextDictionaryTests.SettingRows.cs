/*
 * Checks that within each language no two rows of the settings page show the same text.
 */
namespace Salvo.Game.Tests;

public sealed partial class TextDictionaryTests
{
    // The settings page's rows, top to bottom: a player tells them apart by these names alone.
    private static readonly string[] SettingRows =
    [
        SettingDialog.AudioTextKey, SettingDialog.VibrationTextKey, SettingDialog.MusicTextKey, SettingDialog.SfxTextKey,
        SettingDialog.MuteUnfocusedTextKey, SettingDialog.LanguageTextKey, SettingDialog.NotationTextKey, SettingDialog.SaveFolderTextKey,
    ];

    [Fact]
    public void The_settings_rows_have_different_names_in_every_language()
    {
        var problems = new List<string>();
        foreach (var language in Languages)
        {
            // Takes the text from the first group that holds the key. First throws when no group
            // does, so a missing key ends the test with an exception, not a listed problem.
            var names = SettingRows.Select(key => Groups.Select(g => File(language, g)).First(d => d.ContainsKey(key))[key]).ToList();
            problems.AddRange(names.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => $"{language}: {g.Count()} rows are called \"{g.Key}\""));
        }
        Assert.Empty(problems);
    }
}
