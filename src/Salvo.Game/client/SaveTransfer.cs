using System.Security.Cryptography;
using System.Text;

namespace Salvo.Game;

/// <summary>Why a save text was refused; nothing was changed.</summary>
public enum SaveTextProblem
{
    None = 0,
    /// <summary>No text at all.</summary>
    Empty,
    /// <summary>Not our header, or not three parts.</summary>
    Header,
    /// <summary>The Base64 is damaged or cut short, or its checksum does not match.</summary>
    Checksum,
    /// <summary>The content is not a JSON object.</summary>
    Json,
    /// <summary>JSON, but not a save of this game.</summary>
    Shape,
}

/// <summary>What an import would load, shown before the player confirms.</summary>
public sealed record SaveSummary(int Rank, double Coins, int BestCannon);

/// <summary>A save text checked completely: the document when it is sound, else why not.</summary>
public sealed record SaveTextCheck(SaveTextProblem Problem, string? Json, JObject? Document, SaveSummary? Summary)
{
    public bool Ok => Problem == SaveTextProblem.None;

    public static SaveTextCheck Fail(SaveTextProblem p) => new(p, null, null, null);
}

/// <summary>
/// The save as one line of text a player can carry: "SALVO1.", the Base64 of the save's JSON, ".",
/// and a checksum (the first 8 bytes of its SHA-256, in hex). Reading checks every part before
/// anything is used, so a text changed in one character or cut short is refused.
/// </summary>
public static class SaveTransfer
{
    public const string Header = "SALVO1";
    public const string ExportFileName = "SaveData.export.txt";
    private const int ChecksumBytes = 8;
    /// <summary>Far above any real save; a clipboard holding a film is not read into memory twice.</summary>
    public const int MaxTextLength = 8 * 1024 * 1024;

    public static string Encode(string saveJson)
    {
        ArgumentNullException.ThrowIfNull(saveJson);
        var bytes = Encoding.UTF8.GetBytes(saveJson);
        return Header + "." + Convert.ToBase64String(bytes) + "." + Checksum(bytes);
    }

    private static string Checksum(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes).AsSpan(0, ChecksumBytes));

    /// <summary>Checks a save text: header, Base64, checksum, JSON, and the shape of this game's save.</summary>
    public static SaveTextCheck Decode(string? text)
    {
        var t = (text ?? "").Trim();
        if (t.Length == 0) return SaveTextCheck.Fail(SaveTextProblem.Empty);
        if (t.Length > MaxTextLength) return SaveTextCheck.Fail(SaveTextProblem.Header);
        var parts = t.Split('.');
        if (parts.Length != 3 || parts[0] != Header) return SaveTextCheck.Fail(SaveTextProblem.Header);
        byte[] bytes;
        try { bytes = Convert.FromBase64String(parts[1]); }
        catch (FormatException) { return SaveTextCheck.Fail(SaveTextProblem.Checksum); }
        if (!string.Equals(Checksum(bytes), parts[2], StringComparison.Ordinal)) return SaveTextCheck.Fail(SaveTextProblem.Checksum);

        string json;
        try { json = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { return SaveTextCheck.Fail(SaveTextProblem.Json); }
        JObject? doc;
        try { doc = JToken.Parse(json) as JObject; }
        catch (JsonException) { return SaveTextCheck.Fail(SaveTextProblem.Json); }
        if (doc == null) return SaveTextCheck.Fail(SaveTextProblem.Json);
        return Summarize(doc) is { } summary ? new SaveTextCheck(SaveTextProblem.None, json, doc, summary) : SaveTextCheck.Fail(SaveTextProblem.Shape);
    }

    /// <summary>
    /// The rank, coins and best cannon of a save document, or null when it is not a save of this
    /// game: every module's part is an object, the player's part is there, and its figures are numbers
    /// the game can stand on.
    /// </summary>
    public static SaveSummary? Summarize(JObject doc)
    {
        foreach (var member in doc.Members)
            if (!member.Value.IsObject) return null;
        if (doc[PlayerModule.SaveKey] is not JObject player) return null;
        if (!Number(player["Coin"], PlayerModule.StartCoin, out var coins) || coins < 0) return null;
        if (!Number(player["CurrentRank"], 1, out var rank) || rank < 1 || rank != Math.Floor(rank) || rank > int.MaxValue) return null;
        var best = 1.0;
        if (doc[CannonModule.SaveKey] is JObject cannon
            && (!Number(cannon["UnlockMaxCannonData"], 1, out best) || best < 1 || best != Math.Floor(best) || best > int.MaxValue)) return null;
        return new SaveSummary((int)rank, coins, (int)best);
    }

    // A member that is missing takes the game's default; one that is there must be a finite number.
    private static bool Number(JToken token, double missing, out double value)
    {
        value = missing;
        if (token.IsNone) return true;
        if (!token.IsNumber || token.GetDouble() is not { } d || !double.IsFinite(d)) return false;
        value = d;
        return true;
    }
}
