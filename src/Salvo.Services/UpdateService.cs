using System.Text.Json.Nodes;
using Salvo.Services.Storage;

namespace Salvo.Services;

/// <summary>
/// "/api/update/check": the form field "P" holds {"version", "patchVersion", "appId", "pkgType",
/// "udid"}; the reply's payload names the update "Type": 0 none, 1 a full package. Patches (2)
/// are not served: a newer build is always offered whole.
/// </summary>
internal static class UpdateService
{
    public const string Path = "/api/update/check";

    public static void Map(WebApplication app) => app.MapPost(Path, Check);

    private static async Task<IResult> Check(HttpContext http, IServiceStore store)
    {
        var form = await Inputs.FormAsync(http.Request);
        var p = form == null ? null : Inputs.ParseObject(form["P"].FirstOrDefault() ?? "");
        if (p == null) return Replies.Error("P is not a JSON object");
        if (p.Whole("version") is not { } version) return Replies.Error("Missing version");
        var appId = p.Text("appId");
        if (!Inputs.Fits(128, appId)) return Replies.Error("Bad appId");
        var latest = await store.LatestUpdateAsync(appId);
        if (latest == null || latest.VersionCode <= version) return Replies.Payload(new JsonObject { ["Type"] = 0 });
        return Replies.Payload(new JsonObject
        {
            ["Type"] = 1,
            ["version"] = latest.VersionCode,
            ["url"] = latest.Url,
            ["notes"] = latest.Notes,
        });
    }
}
