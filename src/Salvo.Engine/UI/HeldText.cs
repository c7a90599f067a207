namespace Salvo.Engine;

/// <summary>
/// A label's text, held as a string or as characters of its own: a text that changes often (a
/// count on every kill, a life on every hit) is copied in without making a string.
/// </summary>
internal sealed class HeldText
{
    // The text as a string, or null while it is kept as characters.
    private string? text = "";
    private char[] chars = [];
    private int count;

    /// <summary>The text; reading it while it is kept as characters makes its string.</summary>
    public string Value
    {
        get => text ??= new string(chars, 0, count);
        set => text = value ?? "";
    }

    /// <summary>The string, when the text is one now; null while it is kept as characters.</summary>
    public string? String => text;

    public ReadOnlySpan<char> Characters => text != null ? text.AsSpan() : chars.AsSpan(0, count);

    /// <summary>Holds <paramref name="value"/> as characters; false when it already reads so.</summary>
    public bool Set(ReadOnlySpan<char> value)
    {
        if (Characters.SequenceEqual(value)) return false;
        if (chars.Length < value.Length) chars = new char[Math.Max(16, value.Length * 2)];
        value.CopyTo(chars);
        count = value.Length;
        text = null;
        return true;
    }
}
