using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Looks texts up by key; a key without text shows as itself.</summary>
public static class LocalizedUtil
{
    public static string ToLocalized(string str) => ToLocalized(str, []);

    /// <summary>
    /// The key's text, formatted with <paramref name="p"/> when given ({0}, {1}, …), with every
    /// "$$$" turned into a line break. A missing or empty text logs and gives the key.
    /// </summary>
    public static string ToLocalized(string str, params object[]? p)
    {
        var key = str ?? "";
        LocalizedDict.Ins.Dict.TryGetValue(key, out var text);
        if (text != null && p is { Length: > 0 }) text = string.Format(text, p);
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("没有找到相应的本地化字符串:" + key);
            return key;
        }
        return text.Replace("$$$", "\r\n", StringComparison.Ordinal);
    }

    public static string T(string str) => ToLocalized(str);

    public static string T(string str, params object[]? p) => ToLocalized(str, p);
}
