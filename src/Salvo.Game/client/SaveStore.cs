using System.Text;

namespace Salvo.Game;

/// <summary>What reading a save found.</summary>
public enum SaveReadKind
{
    /// <summary>No file of that name.</summary>
    Absent,
    Ok,
    /// <summary>There but not readable (permissions, an I/O error, a folder): never write over it.</summary>
    Unreadable,
    /// <summary>Read, but not a JSON object.</summary>
    Corrupt,
}

/// <summary>A save read: the document when <see cref="Kind"/> is Ok, else why not; the text whenever it could be read.</summary>
public sealed record SaveReadResult(SaveReadKind Kind, JObject? Document, string? Error = null, string? Text = null)
{
    public bool IsOk => Kind == SaveReadKind.Ok;
}

/// <summary>
/// The save documents on disk: reading tells absent, readable, unreadable and damaged apart; writing
/// goes through the store's atomic replace and keeps the previous file as the backup.
/// </summary>
public static class SaveStore
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static SaveReadResult Read(string file)
    {
        var kind = CacheFile.TryRead(file, out var text, out var error);
        if (kind == CacheReadKind.Absent) return new SaveReadResult(SaveReadKind.Absent, null);
        if (kind == CacheReadKind.Unreadable) return new SaveReadResult(SaveReadKind.Unreadable, null, error);
        try
        {
            return JToken.Parse(text) is JObject doc
                ? new SaveReadResult(SaveReadKind.Ok, doc, null, text)
                : new SaveReadResult(SaveReadKind.Corrupt, null, "not a JSON object", text);
        }
        catch (JsonException e)
        {
            return new SaveReadResult(SaveReadKind.Corrupt, null, e.Message, text);
        }
    }

    /// <summary>Writes the text; false with the reason when the disk refused it (nothing is logged here).</summary>
    public static bool Write(string file, string text, out string? error) =>
        CacheFile.Write(file, Utf8NoBom.GetBytes(text), out error);

    /// <summary>Writes UTF-8 bytes the caller keeps.</summary>
    public static bool Write(string file, ReadOnlySpan<byte> utf8, out string? error) =>
        CacheFile.Write(file, utf8, out error);
}
