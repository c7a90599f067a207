using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Salvo.Services;

/// <summary>
/// The three reply shapes: adverts {"code": 1 = ok, "msg", "data"}, accounts {"code": 0 = ok,
/// "msg", "data"}, backend {"E" on failure, "P"}. A refusal before the request reaches a service
/// (too large, too many, broken form) uses one body all three clients read as a failure.
/// </summary>
internal static class Replies
{
    private static readonly JsonSerializerOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static IResult Json(JsonNode node, int status = StatusCodes.Status200OK) =>
        Results.Text(node.ToJsonString(Options), "application/json; charset=utf-8", Encoding.UTF8, status);

    public static IResult AdOk(JsonNode? data) => Json(new JsonObject { ["code"] = 1, ["msg"] = "", ["data"] = data });
    public static IResult AdFail(string msg) => Json(new JsonObject { ["code"] = 0, ["msg"] = msg, ["data"] = null });

    public static IResult AccountOk(JsonNode? data) => Json(new JsonObject { ["code"] = 0, ["msg"] = "", ["data"] = data });
    public static IResult AccountFail(int code, string msg) => Json(new JsonObject { ["code"] = code, ["msg"] = msg, ["data"] = null });

    public static IResult Payload(JsonNode? p) => Json(new JsonObject { ["P"] = p });
    public static IResult Error(string e) => Json(new JsonObject { ["E"] = e });

    /// <summary>A refusal every client reads as failed: advert code 0 is not 1, account code -1 is not 0, and "E" is set.</summary>
    public static JsonObject Refusal(string text) => new() { ["code"] = -1, ["msg"] = text, ["E"] = text };

    public static async Task WriteRefusalAsync(HttpContext context, int status, string text)
    {
        if (context.Response.HasStarted) return;
        context.Response.Clear();
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(Refusal(text).ToJsonString(Options)).ConfigureAwait(false);
    }
}
