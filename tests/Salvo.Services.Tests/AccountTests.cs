/*
 * Exercises the account service over HTTP: registration, sign-in by name or as a visitor, the user
 * centre, password change and rate limits. The helpers post the forms and return the JSON reply,
 * whose code is 0 on success; some tests also read the store to see what was kept. One rig, with
 * its store and clock, serves the whole class, so tests take unique names and devices, and a test
 * that moves the clock must put it back. The rate limit test builds a rig of its own.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Salvo.Services.Tests;

public sealed class AccountTests(ServicesRig rig) : IClassFixture<ServicesRig>
{
    private Task<JsonObject> Register(string name, string pwd, string device = "dev-r") =>
        rig.PostJson("/ucenter/user/register_with_username", ("username", name), ("pwd", pwd), ("appid", "APP"), ("device", device), ("version", "1000000"));

    /// <summary>
    /// Sends another device than Register does, so signing in by name is shown not to depend on the
    /// device that registered.
    /// </summary>
    private Task<JsonObject> Login(string name, string pwd) =>
        rig.PostJson("/ucenter/user/login_with_username", ("username", name), ("pwd", pwd), ("appid", "APP"), ("device", "dev-l"), ("version", "1000000"));

    /// <summary>
    /// Sends no name or password: the service finds or makes the account from the device alone and
    /// returns both in its data.
    /// </summary>
    private Task<JsonObject> Visitor(string device) =>
        rig.PostJson("/ucenter/user/login_with_visitor", ("appid", "APP"), ("device", device), ("version", "1000000"));

    /// <summary>
    /// The page takes its sign-in as JSON in the query, escaped because quotes and braces cannot
    /// stand there as they are. The casts to string make new values; a JsonNode that already has a
    /// parent cannot be added to a second object.
    /// </summary>
    private static string UserCentre(JsonObject data) =>
        "/user/my.html?data=" + Uri.EscapeDataString(new JsonObject
        {
            ["appid"] = "APP", ["device"] = "d", ["openid"] = (string?)data["open_id"], ["token"] = (string?)data["token"],
            ["username"] = (string?)data["username"], ["redirect"] = false,
        }.ToJsonString());

    [Fact]
    public async Task Register_then_sign_in_by_name_and_the_reply_carries_what_the_game_keeps()
    {
        var name = ServicesRig.Unique("u_");
        var reg = await Register(name, "secret1");
        Assert.Equal(0, (int)reg["code"]!);
        var data = reg["data"]!.AsObject();
        Assert.Equal(name, (string?)data["username"]);
        Assert.Equal("secret1", (string?)data["password"]);
        Assert.Matches("^[0-9a-f]{32}$", (string?)data["open_id"]);

        // Signing in with the name in capitals must reach the same open_id, as names are matched
        // without regard to case.
        var login = await Login(name.ToUpperInvariant(), "secret1");
        Assert.Equal(0, (int)login["code"]!);
        Assert.Equal((string?)data["open_id"], (string?)login["data"]!["open_id"]);
        // Each of the two replies carries a token of its own, so signing in does not hand back the
        // one from registration.
        Assert.NotEqual((string?)data["token"], (string?)login["data"]!["token"]);
    }

    [Fact]
    public async Task Passwords_and_tokens_are_stored_only_as_slow_hashes_and_digests()
    {
        var name = ServicesRig.Unique("h_");
        var token = (string)(await Register(name, "plainpass"))["data"]!["token"]!;
        // The store is asked for the lower-case name, the form under which accounts are looked up.
        var row = (await rig.Store.FindAccountAsync(name.ToLowerInvariant()))!;
        Assert.DoesNotContain("plainpass", row.PasswordHash);
        // The framework hasher's version 3 format: PBKDF2 with a random salt.
        Assert.Equal(1, Convert.FromBase64String(row.PasswordHash)[0]);
        // Looking up the raw token finds nothing and looking up its digest does, which shows that
        // the store holds the digest. The time is passed in because expired tokens do not count.
        Assert.Null(await rig.Store.FindTokenAccountAsync(token, rig.Clock.Seconds));
        Assert.NotNull(await rig.Store.FindTokenAccountAsync(Secrets.TokenDigest(token), rig.Clock.Seconds));
    }

    [Theory]
    [InlineData("short", "secret1", 1)]           // user name under 6
    [InlineData("has-hyphen", "secret1", 1)]      // hyphen not allowed
    [InlineData("seventeen_chars_x", "secret1", 1)]
    [InlineData("good_name", "12345", 1)]         // password under 6
    [InlineData("good_name", "12345678901234567", 1)]
    [InlineData("good_name", "has space", 1)]
    [InlineData("visitor_abc", "secret1", 3)]     // visitor names are the service's own
    public async Task Registration_applies_the_games_rules(string name, string pwd, int code)
    {
        // Code 1 means that the name or password breaks a rule, and 3 that the name cannot be had.
        // The good_name rows have a valid name, so only the password can be the cause; both the
        // 17-character name and the 17-digit password are too long.
        Assert.Equal(code, (int)(await Register(name, pwd))["code"]!);
        // A refusal must leave no account behind. If one good_name row did, the name would be
        // taken for the rows that follow.
        Assert.Null(await rig.Store.FindAccountAsync(name.ToLowerInvariant()));
    }

    [Fact]
    public async Task A_taken_name_is_refused_whatever_its_case_and_the_first_password_still_works()
    {
        var name = ServicesRig.Unique("t_");
        await Register(name, "first1");
        // The name in capitals counts as the same name and gives 3. The two sign-ins after it show
        // that the refused attempt did not replace the password: first1 still gives 0 and second2
        // gives 2.
        Assert.Equal(3, (int)(await Register(name.ToUpperInvariant(), "second2"))["code"]!);
        Assert.Equal(0, (int)(await Login(name, "first1"))["code"]!);
        Assert.Equal(2, (int)(await Login(name, "second2"))["code"]!);
    }

    [Theory]
    [InlineData("nobody_here", "whatever")]
    [InlineData("", "whatever")]
    [InlineData("someone", "")]
    public async Task Wrong_or_missing_credentials_are_refused_without_data(string name, string pwd)
    {
        var reply = await Login(name, pwd);
        // The exact code is left open, since an unknown name and an empty field may differ; what
        // matters is a message and no data, hence no token.
        Assert.NotEqual(0, (int)reply["code"]!);
        Assert.False(string.IsNullOrEmpty((string?)reply["msg"]));
        Assert.Null(reply["data"]);
    }

    [Fact]
    public async Task A_device_keeps_its_visitor_account_and_each_visitor_sign_in_hands_it_a_working_password()
    {
        var device = ServicesRig.Unique("device-");
        var first = (await Visitor(device))["data"]!.AsObject();
        var second = (await Visitor(device))["data"]!.AsObject();
        Assert.Equal((string?)first["open_id"], (string?)second["open_id"]);
        Assert.Equal((string?)first["username"], (string?)second["username"]);
        // The game signs in by name with what it stored; only the newest password opens the account.
        Assert.Equal(0, (int)(await Login((string)second["username"]!, (string)second["password"]!))["code"]!);
        // The second visitor sign-in replaced the password, so the one from the first reply now
        // gives 2 although the account is the same.
        Assert.Equal(2, (int)(await Login((string)first["username"]!, (string)first["password"]!))["code"]!);
        Assert.NotEqual((string?)first["open_id"], (string?)(await Visitor(device + "x"))["data"]!["open_id"]);
    }

    [Fact]
    public async Task Racing_first_visitor_sign_ins_of_a_device_make_one_account()
    {
        var device = ServicesRig.Unique("race-");
        // All 20 requests are started before any is awaited, on a device with no account yet, so
        // several can find none and try to create it.
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Visitor(device)));
        // Requests that lose the race must still succeed with the winner's account, not report a
        // clash.
        Assert.All(replies, r => Assert.Equal(0, (int)r["code"]!));
        Assert.Single(replies.Select(r => (string?)r["data"]!["open_id"]).Distinct());
    }

    [Fact]
    public async Task A_visitor_sign_in_needs_a_device()
    {
        var reply = await rig.PostJson("/ucenter/user/login_with_visitor", ("appid", "APP"), ("version", "1"));
        Assert.Equal(1, (int)reply["code"]!);
    }

    [Fact]
    public async Task The_user_centre_opens_with_a_live_token_and_not_with_a_wrong_or_expired_one()
    {
        var name = ServicesRig.Unique("c_");
        var data = (await Register(name, "secret1"))["data"]!.AsObject();
        Assert.Contains(name, await rig.Get(UserCentre(data)));

        using var http = rig.Http();
        // Works on a copy, because the untouched data is needed again for the expiry check.
        var forged = data.DeepClone().AsObject();
        forged["token"] = "x" + (string?)data["token"];
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync(UserCentre(forged))).StatusCode);
        var other = data.DeepClone().AsObject();
        // Here the token is live but the open_id is not its own; the two must belong together.
        other["open_id"] = "0000000000000000000000000000000f";
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync(UserCentre(other))).StatusCode);
        // The data decodes to {not json, which must be refused like a bad sign-in and not end in a
        // server error.
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("/user/my.html?data=%7Bnot%20json")).StatusCode);

        // 31 days on, the token that opened the page above is refused, so only the passing of time
        // has changed.
        rig.Clock.Now = rig.Clock.Now.AddDays(31);
        // The clock belongs to the shared rig; left ahead, it would shift the time for the tests
        // that follow, so it is reset even when the assertion fails.
        try { Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync(UserCentre(data))).StatusCode); }
        finally { rig.Clock.Now = new ManualClock().Now; }
    }

    [Fact]
    public async Task Changing_the_password_on_the_reset_page_signs_out_the_old_tokens()
    {
        var name = ServicesRig.Unique("r_");
        var data = (await Register(name, "before1"))["data"]!.AsObject();
        Assert.Contains("Change password", await rig.Get("/ucenter/user/reset_password.html"));

        // The current password is wrong here, so the change is refused; the next call differs only
        // in that password.
        var (wrong, _) = await rig.Post("/ucenter/user/reset_password", ("username", name), ("pwd", "guess12"), ("new_pwd", "after12"), ("new_pwd2", "after12"));
        Assert.Equal(HttpStatusCode.BadRequest, wrong);
        var (status, page) = await rig.Post("/ucenter/user/reset_password", ("username", name), ("pwd", "before1"), ("new_pwd", "after12"), ("new_pwd2", "after12"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("password is changed", page);

        Assert.Equal(2, (int)(await Login(name, "before1"))["code"]!);
        Assert.Equal(0, (int)(await Login(name, "after12"))["code"]!);
        using var http = rig.Http();
        // The token dates from registration and the clock has not moved, so it is the password
        // change that ended it.
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync(UserCentre(data))).StatusCode);
    }

    [Fact]
    public async Task The_agreement_page_is_served()
    {
        Assert.Contains("User agreement", await rig.Get("/ucenter/user/license.html"));
    }

    [Fact]
    public async Task Sign_in_attempts_are_rate_limited_per_address()
    {
        // Low limits on a separate rig keep the refusals away from the other tests' requests.
        using var strict = ServicesRig.With(new() { ["Salvo:LoginPerMinute"] = "4", ["Salvo:RegisterPerMinute"] = "1" });
        var logins = new List<HttpStatusCode>();
        for (var i = 0; i < 6; i++) logins.Add((await strict.Post("/ucenter/user/login_with_username", ("username", "brute_force"), ("pwd", "guess" + i))).Status);
        // A wrong password still answers HTTP 200 with its code in the body, so failed attempts
        // use up the limit: four get through, the fifth and sixth get 429.
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 4), HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], logins);
        var (_, body) = await strict.Post("/ucenter/user/login_with_username", ("username", "brute_force"), ("pwd", "x"));
        // A limited reply still has a JSON body, with code -1, so a client that reads only the
        // code sees a failure.
        Assert.Equal(-1, (int)JsonNode.Parse(body)!["code"]!);

        // Registration has its own count, as it still works once sign-in is used up. The second
        // try uses a new name and is refused, so the count does not go by name.
        Assert.Equal(HttpStatusCode.OK, (await strict.Post("/ucenter/user/register_with_username", ("username", "first_user"), ("pwd", "secret1"))).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await strict.Post("/ucenter/user/register_with_username", ("username", "second_user"), ("pwd", "secret1"))).Status);
    }
}
