/*
 * Checks the advert endpoints: which advert an app is shown, and that its reward goes once to each
 * device. Adverts are added through the admin command and then read and claimed over HTTP with
 * GetAd and Claim. In these replies code 1 means success and 0 a refusal with its reason in msg,
 * the reverse of the account endpoints, where 0 is success. The tests share one rig, so those that
 * add adverts use an app name of their own.
 */
using System.Text.Json.Nodes;

namespace Salvo.Services.Tests;

public sealed class AdvertTests(ServicesRig rig) : IClassFixture<ServicesRig>
{
    private Task<JsonObject> GetAd(string app, string udid) =>
        rig.PostJson("/api/Adv/get_adv", ("app_id", app), ("udid", udid));

    private Task<JsonObject> Claim(string app, string udid, string id) =>
        rig.PostJson("/api/Adv/get_adv_reward", ("app_id", app), ("udid", udid), ("adv_id", id));

    /// <summary>
    /// Adds an advert for one app and returns its id as text, ready to be sent as adv_id. A failed
    /// command stops the test here with the command's own error text.
    /// </summary>
    private async Task<string> AddAdvert(string app, string type = "install")
    {
        var (code, output, errors) = await rig.Admin("adverts", "add", "--type", type, "--url", "https://example.com/get", "--img", "https://example.com/ad.png", "--app", app);
        Assert.True(code == 0, errors);
        // The id is the second word of the command's output, so its wording is part of what these
        // tests rely on.
        return output.Split(' ')[1];
    }

    [Fact]
    public async Task An_app_without_adverts_gets_a_refusal_the_game_reads_as_failure()
    {
        var reply = await GetAd("NO-ADS-APP", "dev");
        Assert.Equal(0, (int)reply["code"]!);
        Assert.Equal("No advert", (string?)reply["msg"]);
    }

    [Fact]
    public async Task The_advert_carries_the_fields_the_game_reads_and_its_reward_is_claimed_once_per_device()
    {
        var app = ServicesRig.Unique("APP");
        var id = await AddAdvert(app, "view");
        var ad = (await GetAd(app, "dev1"))["data"]!.AsObject();
        Assert.Equal(id, ((long)ad["id"]!).ToString());
        // The admin type "view" reaches the game as the number 2.
        Assert.Equal(2, (int)ad["type"]!);
        Assert.Equal("https://example.com/get", (string?)ad["url"]);
        Assert.Equal("https://example.com/ad.png", (string?)ad["img"]);
        Assert.False((bool)ad["rewarded"]!);

        var first = await Claim(app, "dev1", id);
        Assert.Equal(1, (int)first["code"]!);
        Assert.True((bool)first["data"]!["reward"]!);
        // A repeated claim still answers with data; only its reward flag turns false. The advert
        // then reads as rewarded for dev1, while dev2 keeps its own unclaimed state.
        Assert.False((bool)(await Claim(app, "dev1", id))["data"]!["reward"]!);
        Assert.True((bool)(await GetAd(app, "dev1"))["data"]!["rewarded"]!);
        Assert.False((bool)(await GetAd(app, "dev2"))["data"]!["rewarded"]!);
        Assert.True((bool)(await Claim(app, "dev2", id))["data"]!["reward"]!);
    }

    [Fact]
    public async Task Fifty_racing_claims_of_one_device_reward_once()
    {
        var app = ServicesRig.Unique("APP");
        var id = await AddAdvert(app);
        // All 50 claims are started before any is awaited, so they overlap. Each must succeed with
        // code 1, yet exactly one may carry the reward.
        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => Claim(app, "racer", id)));
        Assert.All(replies, r => Assert.Equal(1, (int)r["code"]!));
        Assert.Single(replies, r => (bool)r["data"]!["reward"]!);
    }

    [Fact]
    public async Task The_newest_advert_is_shown_and_another_apps_advert_cannot_be_claimed()
    {
        var app = ServicesRig.Unique("APP");
        await AddAdvert(app);
        var newer = await AddAdvert(app);
        Assert.Equal(newer, ((long)(await GetAd(app, "d"))["data"]!["id"]!).ToString());
        // The id exists but belongs to another app, and the reply is the same as for an id that
        // was never given out.
        Assert.Equal("No such advert", (string?)(await Claim("OTHER-APP", "d", newer))["msg"]);
        Assert.Equal(0, (await rig.Admin("adverts", "remove", "--id", newer)).Code);
        // Reading the id needs an advert in the reply, so this also shows that the older one takes
        // over once the newer is removed.
        Assert.NotEqual(newer, ((long)(await GetAd(app, "d"))["data"]!["id"]!).ToString());
    }

    /// <summary>
    /// The rows go from a missing device, through ids that are not positive whole numbers, to a
    /// well-formed id that matches no advert.
    /// </summary>
    [Theory]
    [InlineData("APP", "", "1", "Missing app_id or udid")]
    [InlineData("APP", "d", "", "Bad adv_id")]
    [InlineData("APP", "d", "-1", "Bad adv_id")]
    [InlineData("APP", "d", "1 OR 1=1", "Bad adv_id")]
    [InlineData("APP", "d", "99999999", "No such advert")]
    public async Task Claims_with_bad_fields_are_refused(string app, string udid, string id, string msg)
    {
        var reply = await Claim(app, udid, id);
        Assert.Equal(0, (int)reply["code"]!);
        Assert.Equal(msg, (string?)reply["msg"]);
    }
}
