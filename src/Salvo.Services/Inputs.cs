using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Salvo.Services;

/// <summary>Reading what clients send: form fields and the backend's JSON parameters, with length limits.</summary>
internal static class Inputs
{
    /// <summary>The posted form, or null when the body is not a form.</summary>
    public static async Task<IFormCollection?> FormAsync(HttpRequest request)
    {
        if (!HttpMethods.IsPost(request.Method) || !request.HasFormContentType) return null;
        return await request.ReadFormAsync(request.HttpContext.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>A field's first value, trimmed; "" when absent.</summary>
    public static string Field(this IFormCollection form, string name) => (form[name].FirstOrDefault() ?? "").Trim();

    public static string Field(this IQueryCollection query, string name) => (query[name].FirstOrDefault() ?? "").Trim();

    /// <summary>True when every text is at most <paramref name="max"/> characters and holds no control characters.</summary>
    public static bool Fits(int max, params string[] values) =>
        values.All(v => v.Length <= max && !v.Any(char.IsControl));

    private static readonly JsonDocumentOptions JsonLimits = new() { MaxDepth = 16 };

    /// <summary>Parses a JSON object; null for anything else.</summary>
    public static JsonObject? ParseObject(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonNode.Parse(text, documentOptions: JsonLimits) as JsonObject; }
        catch (JsonException) { return null; }
    }

    public static JsonArray? ParseArray(string text)
    {
        try { return JsonNode.Parse(text, documentOptions: JsonLimits) as JsonArray; }
        catch (JsonException) { return null; }
    }

    /// <summary>A text or number member as text; "" when absent or of another kind.</summary>
    public static string Text(this JsonObject p, string name)
    {
        if (p[name] is not JsonValue v) return "";
        return v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>().Trim(),
            JsonValueKind.Number => v.ToJsonString(),
            _ => "",
        };
    }

    /// <summary>A whole number member, given as a number or as decimal text.</summary>
    public static long? Whole(this JsonObject p, string name) => WholeOf(p[name]);

    public static long? WholeOf(JsonNode? node)
    {
        if (node is not JsonValue v) return null;
        if (v.GetValueKind() == JsonValueKind.Number)
            return v.TryGetValue<long>(out var n) ? n : v.TryGetValue<double>(out var d) && d == Math.Floor(d) && Math.Abs(d) < 1e15 ? (long)d : null;
        if (v.GetValueKind() == JsonValueKind.String && long.TryParse(v.GetValue<string>(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t)) return t;
        return null;
    }
}
