using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The merged key → text dictionary of the current language.</summary>
public sealed class LocalizedDict
{
    public static LocalizedDict Ins { get; } = new();

    public Dictionary<string, string> Dict { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Adds the members of the text dictionary at <paramref name="dictionaryPath"/> (language folder
    /// first); a key already present is replaced and logged, so later groups win.
    /// </summary>
    public static void Load(string dictionaryPath) =>
        Load(World.Current?.Resources ?? throw new InvalidOperationException("no world to load " + dictionaryPath + " from"), dictionaryPath);

    public static void Load(ResourceStore resources, string dictionaryPath)
    {
        if (!LResources.TryLoadText(resources, dictionaryPath, out var text))
        {
            Log.Error("没有找到当前语言对应的资源" + dictionaryPath);
            return;
        }
        var members = ParseMembers(text, dictionaryPath);
        if (members == null) return;
        var dict = Ins.Dict;
        foreach (var (key, value) in members)
        {
            if (dict.ContainsKey(key)) Log.Error(string.Format("发现重复的key{0},将替换该key对应的值", key));
            dict[key] = value;
        }
    }

    public static void UnLoad() => Ins.Dict.Clear();

    // A broken dictionary is logged and skipped like a missing one: its keys show as themselves
    // instead of the game failing to start.
    private static List<(string Key, string Text)>? ParseMembers(string text, string path)
    {
        JToken? root;
        try { root = JToken.Parse(text); }
        catch (JsonException e)
        {
            Log.Error("text dictionary " + path + " does not parse: " + e.Message);
            return null;
        }
        if (root is not JObject obj)
        {
            Log.Error("text dictionary " + path + " is not a JSON object");
            return null;
        }
        return obj.Members.Select(m => (m.Key, m.Value.OptString())).ToList();
    }
}
