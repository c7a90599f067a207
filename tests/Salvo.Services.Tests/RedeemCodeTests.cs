/*
 * Checks how redeem codes are spent: once per account, within a total number of uses, up to an
 * expiry day, for one app or for all, and at a limited rate. AddCode creates a code by admin
 * command and Redeem spends it through the backend, where P holds the rewards and E the refusal in
 * the player's language. Store, clock and settings belong to the shared rig, so each test makes
 * its own codes and the one that moves the clock puts it back.
 */
using System.Text.Json.Nodes;

namespace Salvo.Services.Tests;

public sealed class RedeemCodeTests(ServicesRig rig) : IClassFixture<ServicesRig>
{
    /// <summary>
    /// Adds a code with the given options and returns it in upper case, the form it is stored in,
    /// so that it can be compared with rows from the store.
    /// </summary>
    private async Task<string> AddCode(params string[] options)
    {
        var code = ServicesRig.Unique("C");
        var (exit, _, errors) = await rig.Admin(["codes", "add", code, .. options]);
        Assert.True(exit == 0, errors);
        return code.ToUpperInvariant();
    }

    private Task<JsonObject> Redeem(string code, string uid, string lang = "en", string appId = "") =>
        rig.Api("Client.UseRedeemCode", new JsonObject { ["appId"] = appId, ["pkgType"] = "desktop", ["uid"] = uid, ["code"] = code, ["lang"] = lang });

    [Fact]
    public async Task A_code_pays_its_rewards_once_per_account_and_again_for_another_account()
    {
        var code = await AddCode("--diamond", "50", "--coin", "1000");
        // Lower case and trailing spaces must still find the code. The rewards come back in the
        // order of the options.
        var first = await Redeem(code.ToLowerInvariant() + "  ", "alice");
        Assert.Equal("""[["diamond",50],["coin",1000]]""", first["P"]!.ToJsonString());
        Assert.Null(first["E"]);

        var again = await Redeem(code, "alice");
        Assert.Null(again["P"]);
        Assert.Equal("You have already used this redeem code.", (string?)again["E"]);

        Assert.NotNull((await Redeem(code, "bob"))["P"]);
    }

    /// <summary>
    /// The language is matched without regard to case, as ZHT shows, and one without a translation,
    /// such as fr, falls back to English.
    /// </summary>
    [Theory]
    [InlineData("en", "This redeem code does not exist.")]
    [InlineData("zh", "兑换码不存在。")]
    [InlineData("ZHT", "兌換碼不存在。")]
    [InlineData("fr", "This redeem code does not exist.")]
    public async Task Unknown_codes_are_refused_in_the_players_language(string lang, string text)
    {
        var reply = await Redeem("NOSUCHCODE", "carol", lang);
        Assert.Equal(text, (string?)reply["E"]);
    }

    [Fact]
    public async Task A_code_works_through_its_last_day_and_not_after()
    {
        var code = await AddCode("--diamond", "5", "--expires", "2026-12-31");
        // The expiry day itself still counts: 23:59 UTC on 31 December works, and midnight one
        // minute later does not.
        rig.Clock.Now = new DateTimeOffset(2026, 12, 31, 23, 59, 0, TimeSpan.Zero);
        Assert.NotNull((await Redeem(code, "dave"))["P"]);
        rig.Clock.Now = new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero);
        // A fresh account is used, so the refusal can only be about the date and not about an
        // earlier use.
        var late = await Redeem(code, "erin");
        Assert.Equal("This redeem code has expired.", (string?)late["E"]);
        // The clock is shared with the other tests of the class, so it goes back to the time a new
        // ManualClock starts with.
        rig.Clock.Now = new ManualClock().Now;
    }

    [Fact]
    public async Task A_code_for_one_game_is_unknown_to_another()
    {
        var code = await AddCode("--coin", "10", "--app", "GAME-A");
        // The refusal is the same as for a code that does not exist, and it uses nothing up: the
        // same account succeeds with the right app.
        Assert.Equal("This redeem code does not exist.", (string?)(await Redeem(code, "frank", appId: "GAME-B"))["E"]);
        Assert.NotNull((await Redeem(code, "frank", appId: "GAME-A"))["P"]);
    }

    [Fact]
    public async Task Fifty_racing_uses_by_one_account_credit_once()
    {
        var code = await AddCode("--diamond", "100");
        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => Redeem(code, "racer")));
        Assert.Single(replies, r => r["P"] is JsonArray);
        Assert.All(replies.Where(r => r["P"] == null), r => Assert.Equal("You have already used this redeem code.", (string?)r["E"]));
        var row = (await rig.Store.ListRedeemCodesAsync()).Single(c => c.Code == code);
        // The stored count must agree with the replies: one use, not 50.
        Assert.Equal(1, row.Uses);
    }

    [Fact]
    public async Task Racing_accounts_never_spend_more_than_the_codes_uses()
    {
        var code = await AddCode("--coin", "1", "--max-uses", "10");
        // Each request has its own account, so the once-per-account rule plays no part and only
        // the limit of 10 decides: 10 are paid and 40 refused, 50 in all.
        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => Redeem(code, "crowd" + i)));
        Assert.Equal(10, replies.Count(r => r["P"] is JsonArray));
        Assert.Equal(40, replies.Count(r => (string?)r["E"] == "This redeem code has been used up."));
    }

    [Theory]
    [InlineData("", "Sign in to use redeem codes.")]
    [InlineData("x", "This redeem code does not exist.")]
    public async Task A_redeem_without_an_account_or_code_is_refused(string uid, string text)
    {
        // The row without an account gets a real code, so the missing uid is the only thing wrong;
        // the other row has an account but an empty code.
        var code = uid.Length == 0 ? await AddCode("--coin", "1") : "";
        Assert.Equal(text, (string?)(await Redeem(code, uid))["E"]);
    }

    [Fact]
    public async Task Redeem_attempts_are_rate_limited_per_address()
    {
        // A rig of its own keeps the limit of 3 away from the other tests, some of which send 50
        // attempts at once.
        using var strict = ServicesRig.With(new() { ["Salvo:RedeemPerMinute"] = "3" });
        var statuses = new List<System.Net.HttpStatusCode>();
        for (var i = 0; i < 5; i++)
            statuses.Add((await strict.Post("/api", ("A", "Client.UseRedeemCode"), ("P", """{"uid":"u","code":"GUESS"}"""))).Status);
        // The code GUESS is not one that was added, so failed attempts count towards the limit
        // too. The first three still answer 200, and the other two get 429.
        Assert.Equal(3, statuses.Count(s => s == System.Net.HttpStatusCode.OK));
        Assert.Equal(2, statuses.Count(s => s == System.Net.HttpStatusCode.TooManyRequests));
    }
}
