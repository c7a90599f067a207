/*
 * Sends SQL-like text, oversized bodies, wrong content types and bad tokens to the endpoints and
 * checks both the refusal and that nothing was spent or lost. Refusals must be readable by each
 * kind of client: the backend reads E, while the account and advert endpoints use code and msg.
 * Several tests end by redeeming a real code, which shows that the refused requests before it left
 * the code usable. Tests that need other settings build a rig of their own with ServicesRig.With.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Salvo.Services.Tests;

/// <summary>Hostile and broken requests: a plain refusal every time, no exception page, nothing changed.</summary>
public sealed class BadInputTests(ServicesRig rig) : IClassFixture<ServicesRig>
{
    /// <summary>
    /// Each string is one run of the test below, which puts it into the text fields of every
    /// request it sends.
    /// </summary>
    public static readonly TheoryData<string> Injections =
    [
        "' OR '1'='1",
        "'; DROP TABLE accounts; --",
        "x\" OR 1=1 --",
        "1; DELETE FROM redeem_codes",
        "Robert'); DROP TABLE orders;--",
    ];

    [Theory]
    [MemberData(nameof(Injections))]
    public async Task SQL_looking_text_in_every_field_is_only_data(string evil)
    {
        // This valid code is the witness: it must still exist and still pay after all the requests
        // below.
        var code = ServicesRig.Unique("SAFE").ToUpperInvariant();
        await rig.Admin("codes", "add", code, "--diamond", "1");
        // Other tests add codes to the same store, so the count is compared with itself later and
        // not with a fixed number.
        var before = (await rig.Store.ListRedeemCodesAsync()).Count;

        // The assertions below pick replies by position, so a request added in the middle shifts
        // the indexes after it.
        var replies = new List<JsonObject>
        {
            await rig.PostJson("/ucenter/user/login_with_username", ("username", evil), ("pwd", evil), ("appid", evil), ("device", evil), ("version", evil)),
            await rig.PostJson("/ucenter/user/register_with_username", ("username", evil), ("pwd", evil), ("appid", evil), ("device", evil)),
            await rig.PostJson("/api/Adv/get_adv", ("app_id", evil), ("udid", evil)),
            await rig.PostJson("/api/Adv/get_adv_reward", ("app_id", evil), ("udid", evil), ("adv_id", evil)),
            await rig.Api("Client.UseRedeemCode", new JsonObject { ["appId"] = evil, ["pkgType"] = evil, ["uid"] = evil, ["code"] = evil, ["lang"] = evil }),
            await rig.Api("Order.CreateOrder", new JsonObject { ["appId"] = evil, ["udid"] = evil, ["uid"] = evil, ["id"] = evil, ["count"] = evil, ["payType"] = evil }),
            await rig.Api("Order.GetPayResult", new JsonObject { ["uid"] = evil }),
            await rig.Api("Feedback.RedPoint", new JsonObject { ["appId"] = evil, ["udid"] = evil, ["uid"] = evil }),
            await rig.Api(evil, new JsonObject()),
        };
        // Either failure code will do for the sign-in; what matters is that it is not 0, which
        // means success there.
        Assert.Contains((int)replies[0]["code"]!, new[] { 1, 2 });
        Assert.Equal(1, (int)replies[1]["code"]!);
        Assert.Equal(0, (int)replies[2]["code"]!);
        Assert.Equal(0, (int)replies[3]["code"]!);
        Assert.Equal("This redeem code does not exist.", (string?)replies[4]["E"]);
        // The product id has to be a number, so text in that field counts as no id at all.
        Assert.Equal("Missing product id", (string?)replies[5]["E"]);
        // An account with no orders gets an empty list and not an error, whatever its uid looks
        // like.
        Assert.Empty(replies[6]["P"]!.AsArray());
        Assert.Equal(false, (bool?)replies[7]["P"]);
        Assert.Equal("Unknown action", (string?)replies[8]["E"]);

        // The session records take any text as data and keep it verbatim.
        var sid = ServicesRig.Unique("s") + evil;
        var report = await rig.Api("Client.Report", new JsonObject
        {
            ["logs"] = new JsonArray(new JsonObject { ["type"] = "open", ["sid"] = sid, ["time"] = 1, ["uid"] = evil, ["name"] = evil }),
            ["appId"] = evil, ["udid"] = evil, ["pkgType"] = evil, ["pkgVersion"] = evil,
        });
        Assert.NotNull(report["P"]);
        Assert.Equal(1, await rig.Store.CountSessionRecordsAsync(sid));
        // The app is read back through the session id, so both values have to survive storing and
        // looking up unchanged.
        Assert.Equal(evil, await rig.Store.SessionAppAsync(sid));

        Assert.Equal(before, (await rig.Store.ListRedeemCodesAsync()).Count);
        // The uid differs from the one used above, and a reply with P proves the code was neither
        // deleted nor used up.
        Assert.NotNull((await rig.Api("Client.UseRedeemCode", new JsonObject { ["uid"] = "after-" + evil, ["code"] = code }))["P"]);
    }

    [Theory]
    [InlineData("/api")]
    [InlineData("/ucenter/user/login_with_username")]
    [InlineData("/api/Adv/get_adv")]
    public async Task Oversized_bodies_are_refused_with_413_and_a_reply_every_client_reads_as_failure(string path)
    {
        using var http = rig.Http();
        // 70 * 1024 is 71,680 characters. They are sent twice, in P and in username, so one body
        // serves the backend and the sign-in path alike.
        var big = new string('a', 70 * 1024);
        using var content = new FormUrlEncodedContent([new("A", "Client.Report"), new("P", big), new("username", big)]);
        var reply = await http.PostAsync(path, content);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
        var body = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
        // Success is 0 on the account endpoints and 1 on the advert endpoints, so -1 reads as
        // failure on both. E in the same body does this for the backend client.
        Assert.Equal(-1, (int)body["code"]!);
        Assert.Equal("Request too large", (string?)body["E"]);
    }

    [Fact]
    public async Task An_oversized_body_without_a_length_is_cut_off_while_it_is_read()
    {
        using var http = rig.Http();
        using var content = new StreamContent(new MemoryStream(Encoding.ASCII.GetBytes("A=Client.Report&P=" + new string('x', 100 * 1024))));
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api") { Content = content };
        // Chunked transfer sends no Content-Length, so the server cannot refuse on a declared size
        // and has to notice the limit while reading the 100 KiB.
        request.Headers.TransferEncodingChunked = true;
        var reply = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
    }

    /// <summary>
    /// The rows are JSON, form-like text under the wrong type, and a multipart body that breaks off
    /// before its closing boundary.
    /// </summary>
    [Theory]
    [InlineData("application/json", "{\"A\":\"Client.Report\"}")]
    [InlineData("text/plain", "A=Client.Report")]
    [InlineData("multipart/form-data; boundary=zz", "--zz\r\nbroken")]
    public async Task Bodies_that_are_not_forms_get_a_plain_refusal_and_no_exception_page(string type, string text)
    {
        using var http = rig.Http();
        using var content = new StringContent(text);
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(type);
        // The same content is posted to four paths, which works because StringContent holds its
        // bytes in memory and can be sent again.
        foreach (var path in new[] { "/api", "/ucenter/user/login_with_visitor", "/api/Adv/get_adv", "/api/update/check" })
        {
            var reply = await http.PostAsync(path, content);
            var body = await reply.Content.ReadAsStringAsync();
            // Both 200 and 400 are accepted, since refusals here may come as a normal reply. The
            // body decides: it must be a JSON object with E or a non-empty msg.
            Assert.True(reply.StatusCode is HttpStatusCode.OK or HttpStatusCode.BadRequest, path + " " + reply.StatusCode);
            Assert.DoesNotContain("Exception", body);
            // Stack trace lines contain " at ", so this catches a trace even where the word
            // Exception is missing. A refusal text with that word in it would fail too.
            Assert.DoesNotContain(" at ", body);
            var json = JsonNode.Parse(body)!.AsObject();
            Assert.True(json["E"] != null || !string.IsNullOrEmpty((string?)json["msg"]), body);
        }
    }

    [Fact]
    public async Task A_form_with_too_many_fields_is_refused()
    {
        // 200 filler fields and A make 201. Order.GetList is a working action, so the refusal
        // comes from the number of fields.
        var fields = Enumerable.Range(0, 200).Select(i => ($"f{i}", "v")).Append(("A", "Order.GetList")).ToArray();
        var (status, body) = await rig.Post("/api", fields);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("Malformed request", (string?)JsonNode.Parse(body)!["E"]);
    }

    [Fact]
    public async Task A_wrong_token_on_a_backend_action_is_refused_and_spends_nothing()
    {
        var code = ServicesRig.Unique("TOK").ToUpperInvariant();
        await rig.Admin("codes", "add", code, "--diamond", "1");
        // The shared rig redeems without a token, as the last line shows, but a token that is sent
        // must still be valid.
        var reply = await rig.Api("Client.UseRedeemCode", new JsonObject { ["uid"] = "victim", ["code"] = code, ["token"] = "forged" });
        Assert.Equal("Sign in again", (string?)reply["E"]);
        // The same account redeems the same code, which would fail as already used if the refused
        // attempt had counted.
        Assert.NotNull((await rig.Api("Client.UseRedeemCode", new JsonObject { ["uid"] = "victim", ["code"] = code }))["P"]);
    }

    [Fact]
    public async Task With_tokens_required_only_the_accounts_own_token_spends_its_code()
    {
        using var strict = ServicesRig.With(new() { ["Salvo:RequireToken"] = "true" });
        var code = ServicesRig.Unique("REQ").ToUpperInvariant();
        // The code and the visitor account are both made through the strict rig that later checks
        // them.
        await strict.Admin("codes", "add", code, "--coin", "5");
        var data = (await strict.PostJson("/ucenter/user/login_with_visitor", ("appid", "A"), ("device", "dev")))["data"]!;
        var uid = (string)data["open_id"]!;
        // No token gives "Sign in first", and a real token sent with another uid gives "Sign in
        // again". The matching pair comes last, so its success also shows that the two refusals
        // spent nothing.
        Assert.Equal("Sign in first", (string?)(await strict.Api("Client.UseRedeemCode", new JsonObject { ["uid"] = uid, ["code"] = code }))["E"]);
        Assert.Equal("Sign in again", (string?)(await strict.Api("Client.UseRedeemCode", new JsonObject { ["uid"] = "someone", ["code"] = code, ["token"] = (string?)data["token"] }))["E"]);
        Assert.NotNull((await strict.Api("Client.UseRedeemCode", new JsonObject { ["uid"] = uid, ["code"] = code, ["token"] = (string?)data["token"] }))["P"]);
    }
}
