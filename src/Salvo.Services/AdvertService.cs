/*
 * Answers two POST endpoints: one gives an app its current advert and says whether this device has
 * had the reward, the other claims that reward. Both first pass the form through ReadDevice, and a
 * claim is tied to the advert id and the udid the client sends.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Salvo.Services.Storage;

namespace Salvo.Services;

/// <summary>The cross-promotion platform: the one advert for an app, and its reward claimed once per device.</summary>
internal static class AdvertService
{
    public const string GetAdPath = "/api/Adv/get_adv";
    public const string GetRewardPath = "/api/Adv/get_adv_reward";

    public static void Map(WebApplication app)
    {
        app.MapPost(GetAdPath, GetAd);
        app.MapPost(GetRewardPath, GetReward);
    }

    /// <summary>
    /// Returns null when there is no form, the udid is empty, or either value does not fit 128. An
    /// empty app_id is let through.
    /// </summary>
    private static (string AppId, string Udid)? ReadDevice(IFormCollection? form)
    {
        if (form == null) return null;
        var appId = form.Field("app_id");
        var udid = form.Field("udid");
        if (udid.Length == 0 || !Inputs.Fits(128, appId, udid)) return null;
        return (appId, udid);
    }

    private static async Task<IResult> GetAd(HttpContext http, IServiceStore store)
    {
        var form = await Inputs.FormAsync(http.Request);
        if (ReadDevice(form) is not { } device) return Replies.AdFail("Missing app_id or udid");
        var (appId, udid) = device;
        var ad = await store.CurrentAdvertAsync(appId);
        if (ad == null) return Replies.AdFail("No advert");
        return Replies.AdOk(new JsonObject
        {
            ["id"] = ad.Id,
            ["type"] = ad.Type,
            ["url"] = ad.Url,
            ["img"] = ad.Img,
            ["rewarded"] = await store.IsAdvertRewardedAsync(ad.Id, udid),
        });
    }

    private static async Task<IResult> GetReward(HttpContext http, IServiceStore store, TimeProvider clock)
    {
        var form = await Inputs.FormAsync(http.Request);
        if (ReadDevice(form) is not { } device) return Replies.AdFail("Missing app_id or udid");
        var (appId, udid) = device;
        // NumberStyles.None takes bare digits only, so a sign or a space is refused. The form
        // cannot be null here, because ReadDevice has already turned that case away.
        if (!long.TryParse(form!.Field("adv_id"), NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return Replies.AdFail("Bad adv_id");
        var ad = await store.FindAdvertAsync(id);
        // The id comes from the client, so the advert is checked again: it must still be active,
        // and belong to this app or have an empty AppId, which fits every app.
        if (ad == null || !ad.Active || (ad.AppId.Length > 0 && ad.AppId != appId)) return Replies.AdFail("No such advert");
        // "reward" is true for the device's first claim only; a repeated claim is answered, not refused.
        var first = await store.ClaimAdvertRewardAsync(ad.Id, udid, appId, clock.GetUtcNow().ToUnixTimeSeconds());
        return Replies.AdOk(new JsonObject { ["reward"] = first });
    }
}
