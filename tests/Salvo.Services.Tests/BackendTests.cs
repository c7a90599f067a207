/*
 * Checks the /api endpoint, which takes an action name in form field A and its JSON arguments in
 * P, and answers with P on success or E on refusal. It covers session reports, the heartbeat,
 * per-app configuration and feedback, as well as the separate update check. Setup goes through
 * admin commands, and rig.Store is read directly where a reply cannot show what was stored. Since
 * the rig is shared, tests that count or look up stored rows use session or device ids of their
 * own.
 */
using System.Text.Json.Nodes;

namespace Salvo.Services.Tests;

public sealed class BackendTests(ServicesRig rig) : IClassFixture<ServicesRig>
{
    /// <summary>
    /// Builds one entry for the logs array. The app is not part of a record; it comes from appId on
    /// the report around it.
    /// </summary>
    private static JsonObject Record(string type, string sid, long time = 1766664000, string uid = "", string name = "") =>
        new() { ["type"] = type, ["sid"] = sid, ["time"] = time, ["uid"] = uid, ["name"] = name };

    /// <summary>
    /// Action names are matched with their case, so client.report is unknown. An array in P is
    /// valid JSON but is refused with the same text as JSON that is cut off, since only an object
    /// will do.
    /// </summary>
    [Theory]
    [InlineData("Nope.Action", "{}", "Unknown action")]
    [InlineData("", "{}", "Unknown action")]
    [InlineData("client.report", "{}", "Unknown action")]
    [InlineData("Client.Report", "[1,2]", "P is not a JSON object")]
    [InlineData("Client.Report", "{\"logs\":", "P is not a JSON object")]
    [InlineData("Client.Report", "{}", "logs must be an array")]
    [InlineData("Client.Alive", "{}", "Missing sessionId")]
    public async Task Bad_envelopes_get_an_E_reply(string action, string p, string error)
    {
        var reply = await rig.PostJson("/api", ("A", action), ("P", p));
        Assert.Equal(error, (string?)reply["E"]);
        Assert.Null(reply["P"]);
    }

    [Fact]
    public async Task A_report_is_stored_and_answered_with_the_heartbeat_and_the_apps_configuration()
    {
        var app = ServicesRig.Unique("APP");
        // The configuration must be in place before the report, because the report's reply is what
        // carries it.
        Assert.Equal(0, (await rig.Admin("config", "set", "--app", app, """{"SupportIAP":true,"SupportCDKey":true}""")).Code);
        var sid = ServicesRig.Unique("sid");
        // The open record ties the session id to this appId, which the later batch depends on.
        var open = await rig.Api("Client.Report", new JsonObject
        {
            ["logs"] = new JsonArray(Record("open", sid), Record("login", sid, uid: "dev-1", name: "none")),
            ["time"] = 1766664001, ["appId"] = app, ["pkgType"] = "desktop", ["pkgVersion"] = "1.0", ["udid"] = "dev-1",
            ["info"] = new JsonObject { ["os"] = "linux" },
        });
        // The shared rig runs with a heartbeat of 0; another test sets 60 on a rig of its own.
        Assert.Equal(0, (int)open["P"]!["hbTime"]!);
        // Compared as text, so the stored object must come back with the same properties in the
        // same order.
        Assert.Equal("""{"SupportIAP":true,"SupportCDKey":true}""", open["P"]!["config"]!.ToJsonString());

        // A later batch without an open record still gets its app's configuration through the session.
        var later = await rig.Api("Client.Report", new JsonObject { ["logs"] = new JsonArray(Record("valid", sid, uid: "dev-1")), ["time"] = 1766664100 });
        Assert.Equal(true, (bool?)later["P"]!["config"]!["SupportIAP"]);
        // Two records from the first batch and one from the second make 3.
        Assert.Equal(3, await rig.Store.CountSessionRecordsAsync(sid));

        Assert.Equal(true, (bool?)(await rig.Api("Client.Alive", new JsonObject { ["sessionId"] = sid }))["P"]);
        // An unknown session is answered with P false, not with an E reply.
        Assert.Equal(false, (bool?)(await rig.Api("Client.Alive", new JsonObject { ["sessionId"] = "unknown" }))["P"]);
    }

    [Fact]
    public async Task A_report_of_an_unknown_app_gets_an_empty_configuration()
    {
        // Neither this report nor an earlier open record names an app for the session, so there is
        // nothing to look the configuration up by.
        var reply = await rig.Api("Client.Report", new JsonObject { ["logs"] = new JsonArray(Record("valid", ServicesRig.Unique("s"))), ["time"] = 1 });
        Assert.Equal("{}", reply["P"]!["config"]!.ToJsonString());
    }

    /// <summary>
    /// Record numbers in the errors start at 0. In the rows that blame record 1, record 0 is good,
    /// and it must not be stored either.
    /// </summary>
    [Theory]
    [InlineData("""[{"type":"open","sid":"S","time":1}]""", "An open record needs appId")]
    [InlineData("""[{"type":"valid","sid":"S","time":1},{"type":"boom","sid":"S","time":1}]""", "Record 1 is not a valid record")]
    [InlineData("""[{"type":"valid","sid":"","time":1}]""", "Record 0 is not a valid record")]
    [InlineData("""[{"type":"valid","sid":"S","time":"soon"}]""", "Record 0 is not a valid record")]
    [InlineData("""[{"type":"valid","sid":"S","time":1},7]""", "Record 1 is not an object")]
    public async Task A_batch_with_a_bad_record_is_refused_whole(string logs, string error)
    {
        var sid = ServicesRig.Unique("bad");
        // Puts a fresh session id in place of each quoted S, so that the count below can only see
        // records from this row.
        var reply = await rig.PostJson("/api", ("A", "Client.Report"), ("P", "{\"logs\":" + logs.Replace("\"S\"", "\"" + sid + "\"") + "}"));
        Assert.Equal(error, (string?)reply["E"]);
        Assert.Equal(0, await rig.Store.CountSessionRecordsAsync(sid));
    }

    [Fact]
    public async Task A_report_of_too_many_records_is_refused()
    {
        var logs = new JsonArray();
        // The loop runs up to and including MaxRecords, which gives one record more than a report
        // may hold.
        for (var i = 0; i <= BackendService.MaxRecords; i++) logs.Add(Record("valid", "many"));
        var reply = await rig.Api("Client.Report", new JsonObject { ["logs"] = logs });
        Assert.StartsWith("At most", (string?)reply["E"]);
        Assert.Equal(0, await rig.Store.CountSessionRecordsAsync("many"));
    }

    [Fact]
    public async Task The_heartbeat_interval_is_a_server_setting()
    {
        // The setting belongs to a separate rig, so the shared one keeps its own heartbeat
        // interval.
        using var beating = ServicesRig.With(new() { ["Salvo:HeartbeatSeconds"] = "60" });
        var reply = await beating.Api("Client.Report", new JsonObject { ["logs"] = new JsonArray(Record("valid", "s")) });
        Assert.Equal(60, (int)reply["P"]!["hbTime"]!);
    }

    [Theory]
    [InlineData(5, 1)]
    [InlineData(6, 0)]
    [InlineData(7, 0)]
    public async Task The_update_check_offers_a_newer_build_whole(int clientVersion, int type)
    {
        // Each row adds build 6 again, so each gets an app of its own: UPD5, UPD6 and UPD7. Only
        // client 5 is older than 6 and is offered the build with Type 1; an equal or newer client
        // gets Type 0.
        var app = "UPD" + clientVersion;
        Assert.Equal(0, (await rig.Admin("updates", "add", "--version", "6", "--url", "https://example.com/salvo-6.tar.gz", "--app", app, "--notes", "Arena")).Code);
        // This endpoint has its own path and takes only P, with no action name in A.
        var (_, body) = await rig.Post("/api/update/check", ("P", new JsonObject { ["version"] = clientVersion, ["patchVersion"] = 0, ["appId"] = app, ["pkgType"] = "desktop", ["udid"] = "d" }.ToJsonString()));
        var p = JsonNode.Parse(body)!["P"]!;
        Assert.Equal(type, (int)p["Type"]!);
        if (type == 1) Assert.Equal("https://example.com/salvo-6.tar.gz", (string?)p["url"]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"patchVersion\":1}")]
    [InlineData("nonsense")]
    public async Task An_update_check_without_a_version_is_refused(string p)
    {
        var (_, body) = await rig.Post("/api/update/check", ("P", p));
        Assert.NotNull(JsonNode.Parse(body)!["E"]);
    }

    [Fact]
    public async Task Feedback_is_kept_and_a_studio_reply_lights_the_red_point_until_the_page_is_seen()
    {
        // The same appId, udid and uid must be used for the page, the post and the red point, as
        // together they pick out one player's feedback.
        var who = new JsonObject { ["appId"] = "APP", ["udid"] = ServicesRig.Unique("d"), ["uid"] = "player" };
        var query = $"/feedback?appId=APP&udid={(string?)who["udid"]}&uid=player";
        Assert.Contains("Your message", await rig.Get(query));
        var (_, thanks) = await rig.Post("/feedback", ("appId", "APP"), ("udid", (string)who["udid"]!), ("uid", "player"), ("message", "The <b>arena</b> is hard"));
        Assert.Contains("Thank you", thanks);
        Assert.Contains("The &lt;b&gt;arena&lt;/b&gt; is hard", thanks);
        // The player's own message does not light the red point; only the studio's reply further
        // down does.
        Assert.Equal(false, (bool?)(await rig.Api("Feedback.RedPoint", who))["P"]);

        // Single holds because the device id is unique to this test and has sent one message.
        var id = (await rig.Store.ListFeedbackAsync("APP", (string)who["udid"]!, "player")).Single().Id;
        Assert.Equal(0, (await rig.Admin("feedback", "reply", id.ToString(), "Try merging first")).Code);
        Assert.Equal(true, (bool?)(await rig.Api("Feedback.RedPoint", who))["P"]);
        // Loading the page is what marks the reply as seen. The red point therefore has to be
        // checked before this request and again after it.
        Assert.Contains("Try merging first", await rig.Get(query));
        Assert.Equal(false, (bool?)(await rig.Api("Feedback.RedPoint", who))["P"]);
    }
}
