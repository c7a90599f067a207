/*
 * Runs `OrvaneCenter` in a real `World` against a local `BackendStub` and checks what it stores in
 * `PlayerPrefs`, what it sends and how it takes the replies. A test sets `backend.Answer` first,
 * then calls `Init`, then steps frames with `Until` until the request has arrived and been
 * handled. Two clocks are at work: `clock` moves with the frames and drives timers, while `now`
 * gives the centre its time stamps and changes only when a test assigns it. The data folder
 * outlives a `Launch`, which is how a test plays a second run of the game.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>The backend centre's sessions, reports and heartbeat against a loopback backend.</summary>
[Collection(GameStatics.Name)]
public sealed class OrvaneCenterTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("salvo-center-").FullName;
    private readonly BackendStub backend = new();
    private ManualClock clock = new();
    private World? world;
    /// <summary>
    /// Unix seconds, read by the centre through `OrvaneCenter.Clock`. Frames do not advance it, so
    /// records can be compared with exact times.
    /// </summary>
    private long now = 1_700_000_000;

    public OrvaneCenterTests()
    {
        // The lambda reads the field at each call, so a later assignment to `now` takes effect
        // without setting the clock again.
        OrvaneCenter.Clock = () => now;
        Launch();
    }

    public void Dispose()
    {
        backend.Dispose();
        TearDown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    // A run of the game in the same data folder: a new world is a new process for the centre.
    private void Launch(bool init = false)
    {
        TearDown();
        clock = new ManualClock();
        world = new World(clock, 1, new WorldOptions { AssetsRoot = dataDir, DataDirectory = dataDir });
        world.MakeCurrent();
        if (init) OrvaneCenter.Init(new FixedOrvaneConfig());
    }

    /// <summary>
    /// Ends the current run by destroying its root objects. The list is copied first because
    /// destroying changes `RootObjects`, and `world` becomes null so that a second call, as from
    /// `Launch` after an explicit teardown, does nothing.
    /// </summary>
    private void TearDown()
    {
        if (world == null) return;
        foreach (var go in world.RootObjects.ToList()) GameObject.DestroyImmediate(go);
        world = null;
    }

    private void Frame(double dt = 1.0 / 60)
    {
        clock.Advance(dt);
        world!.Step();
    }

    /// <summary>
    /// Steps frames while waiting, because the centre takes in replies only as the world moves on;
    /// waiting without frames would never finish.
    /// </summary>
    private void Until(Func<bool> done) => Replies.Until(done, () => Frame());

    private static string[] Types(IEnumerable<JObject> records) => records.Select(r => r["type"].OptString()).ToArray();

    /// <summary>
    /// Reads the records as saved, not as held in memory, and drops list entries that are not
    /// objects.
    /// </summary>
    private static List<JObject> Stored() =>
        JArray.OptParse(PlayerPrefs.GetString(OrvaneCenter.KeySessionLog, "")).OfType<JObject>().ToList();

    /// <summary>
    /// Thirty seconds is still the same session, so 20 and 30 keep the single open record. After 40
    /// the old session is closed and a new one opened. A clock set back by 5 starts a new session
    /// too, but writes no close record.
    /// </summary>
    [Theory]
    [InlineData(20, new[] { "open" })]
    [InlineData(30, new[] { "open" })]
    [InlineData(40, new[] { "open", "close", "open" })]
    [InlineData(-5, new[] { "open", "open" })]
    public void A_relaunch_continues_the_session_within_thirty_seconds_of_the_last_alive_stamp(int gap, string[] expected)
    {
        // No report may get through in this test, since a delivered batch would empty the stored
        // list that is compared below.
        backend.Answer = _ => null;
        ServiceHosts.Override = _ => "";
        OrvaneCenter.Init(new FixedOrvaneConfig());
        var first = OrvaneCenter.SessionID;
        var alive = now;
        // Written by hand so that the gap is counted from a known second and does not depend on
        // when the centre last stamped itself.
        PlayerPrefs.SetString(OrvaneCenter.KeyAlive, alive.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // The game ends (its last stamp is the same second) and starts again later.
        TearDown();
        // Moved only after the teardown, so that whatever the ending run still stamps carries the
        // old time.
        now = alive + gap;
        Launch(init: true);

        var records = Stored();
        Assert.Equal(expected, Types(records));
        Assert.Equal(gap is >= 0 and <= 30, OrvaneCenter.SessionID == first);
        Assert.Matches("^[0-9a-f]{32}$", OrvaneCenter.SessionID);
        if (gap > 30)
        {
            // The old session closes at its last sign of life.
            Assert.Equal((first, alive), (records[1]["sid"].OptString(), records[1]["time"].OptLong()));
            Assert.Equal(now, records[2]["time"].OptLong());
        }
    }

    [Fact]
    public void A_report_sends_the_pending_records_once_and_applies_the_heartbeat_and_configuration()
    {
        var configs = new List<JObject>();
        backend.Answer = c => BackendStub.Ok("{\"hbTime\":5,\"config\":{\"SupportCDKey\":true}}");
        OrvaneCenter.OnConfigInited += configs.Add;
        OrvaneCenter.Init(new FixedOrvaneConfig());
        // Called before a frame has run, so the login record joins the open record in the first
        // report instead of needing a second one.
        OrvaneCenter.SetAccount("u-1", "none");
        // The stub counts a request when it arrives, which is before the centre has handled the
        // reply. Waiting for `IsSending` to drop as well keeps the checks below from running too
        // early.
        Until(() => backend.Of("Client.Report").Count == 1 && !OrvaneCenter.IsSending);

        var report = Assert.Single(backend.Of("Client.Report"));
        Assert.Equal("/api", report.Path);
        Assert.Equal(["open", "login"], Types(report.P["logs"].OptArray().OfType<JObject>()));
        Assert.Equal(("0123456789ABCDEF0123456789ABCDEF", "desktop", "23.0", "device-1", "Linux", now),
            (report.P["appId"].OptString(), report.P["pkgType"].OptString(), report.P["pkgVersion"].OptString(),
             report.P["udid"].OptString(), report.P["info"]["os"].OptString(), report.P["time"].OptLong()));
        Assert.Equal(("u-1", "none"), (report.P["logs"].OptArray()[1]["uid"].OptString(), report.P["logs"].OptArray()[1]["name"].OptString()));
        Assert.Empty(Stored());
        Assert.Equal(5, OrvaneCenter.HeartbeatInterval);
        Assert.Equal("5", PlayerPrefs.GetString(OrvaneCenter.KeyHbInterval));
        Assert.True(JObject.Parse(PlayerPrefs.GetString(OrvaneCenter.KeyConfig))!["SupportCDKey"].OptBool());
        // The cached configuration at start, then the fresh one.
        Assert.Equal(2, configs.Count);
        Assert.True(configs[1]["SupportCDKey"].OptBool());

        // The heartbeat follows the interval; a later batch of only valid days carries no application fields.
        for (int i = 0; i < 6 * 60; i++) Frame();
        // The six seconds of frames just stepped exceed the interval of 5 from the reply; `Until`
        // then gives the request time to reach the stub.
        Until(() => backend.Of("Client.Alive").Count == 1);
        Assert.Equal(OrvaneCenter.SessionID, backend.Of("Client.Alive")[0].P["sessionId"].OptString());
        OrvaneCenter.SetTodayValid();
        Until(() => backend.Of("Client.Report").Count == 2 && !OrvaneCenter.IsSending);
        var second = backend.Of("Client.Report")[1].P;
        Assert.Equal(["valid"], Types(second["logs"].OptArray().OfType<JObject>()));
        Assert.False(second.ContainsKey("appId") || second.ContainsKey("info"));
    }

    [Fact]
    public void A_cached_configuration_is_handed_over_at_start_before_any_reply()
    {
        PlayerPrefs.SetString(OrvaneCenter.KeyConfig, "{\"SupportIAP\":true}");
        backend.Answer = _ => null;
        JObject? seen = null;
        // Keeps only the first configuration handed over, so a later one could not hide a missing
        // hand-over at start.
        OrvaneCenter.OnConfigInited += c => seen ??= c;
        OrvaneCenter.Init(new FixedOrvaneConfig());
        // No frame has run since `Init`, so the value can only come from the cache.
        Assert.True(seen!["SupportIAP"].OptBool());
    }

    /// <summary>
    /// Zero, negative, text, far too large and missing values all switch the heartbeat off. A
    /// payload that is no object at all, like the list, changes nothing, and the stored 3 stays.
    /// </summary>
    [Theory]
    [InlineData("{\"hbTime\":0}", 0)]
    [InlineData("{\"hbTime\":-4}", 0)]
    [InlineData("{\"hbTime\":\"5\"}", 0)]
    [InlineData("{\"hbTime\":99999999}", 0)]
    [InlineData("{}", 0)]
    [InlineData("[5]", 3)]
    public void A_heartbeat_of_zero_or_nonsense_is_off(string payload, int kept)
    {
        PlayerPrefs.SetInt(OrvaneCenter.KeyHbInterval, 3);
        backend.Answer = c => c.Action == "Client.Report" ? BackendStub.Ok(payload) : BackendStub.Ok("null");
        OrvaneCenter.Init(new FixedOrvaneConfig());
        // Shows that the stored interval is in force until the reply arrives; otherwise the last
        // case could not tell a kept 3 from a new one.
        Assert.Equal(3, OrvaneCenter.HeartbeatInterval);
        Until(() => backend.Of("Client.Report").Count == 1 && !OrvaneCenter.IsSending);
        Assert.Equal(kept, OrvaneCenter.HeartbeatInterval);
        // Five seconds of frames, longer than the interval of 3, so a heartbeat that is still on
        // has come due and one that is off has had its chance to show up.
        for (int i = 0; i < 5 * 60; i++) Frame();
        if (kept > 0) Until(() => backend.Of("Client.Alive").Count > 0);
        else Assert.Empty(backend.Of("Client.Alive"));
    }

    public static TheoryData<string> BadKinds => new(BackendStub.BadKinds);

    [Theory]
    [MemberData(nameof(BadKinds))]
    public void A_report_that_does_not_get_through_keeps_its_records_for_later(string kind)
    {
        // Shortened so that a kind of failure that runs into the timeout ends the request soon.
        WebRequest.Timeout = TimeSpan.FromMilliseconds(400);
        backend.Answer = _ => BackendStub.Bad(kind);
        OrvaneCenter.Init(new FixedOrvaneConfig());
        Until(() => backend.Of("Client.Report").Count == 1 && !OrvaneCenter.IsSending);
        // Added after the failed attempt, to show that new records line up behind the ones kept
        // from it.
        OrvaneCenter.SetTodayValid();

        Assert.Equal(["open", "valid"], Types(Stored()));
        Assert.Equal(["open", "valid"], Types(OrvaneCenter.PendingRecords));
        Assert.Equal(0, OrvaneCenter.HeartbeatInterval);
        // No hammering: the next try waits.
        for (int i = 0; i < 60; i++) Frame();
        Assert.Single(backend.Of("Client.Report"));

        backend.Answer = _ => BackendStub.Ok("{}");
        // Up to 16 seconds of frames for the retry to come due, leaving the loop as soon as the
        // stub has seen it. The single second stepped before was too short for one.
        for (int i = 0; i < 16 * 60 && backend.Of("Client.Report").Count < 2; i++) Frame();
        Until(() => backend.Of("Client.Report").Count == 2 && !OrvaneCenter.IsSending);
        Assert.Equal(["open", "valid"], Types(backend.Of("Client.Report")[1].P["logs"].OptArray().OfType<JObject>()));
        Assert.Empty(Stored());
    }

    [Fact]
    public void A_refused_report_counts_as_received_and_records_added_meanwhile_stay()
    {
        // Holds the stub's reply back until the test has added a record, which fixes the order of
        // events. The wait ends after ten seconds at the latest, so a failed test does not leave
        // the stub blocked.
        var release = new ManualResetEventSlim();
        backend.Answer = _ => { release.Wait(TimeSpan.FromSeconds(10)); return BackendStub.Error("bad batch"); };
        OrvaneCenter.Init(new FixedOrvaneConfig());
        Until(() => OrvaneCenter.IsSending);
        OrvaneCenter.SetTodayValid();
        // Sending removes nothing by itself: the open record stays saved until the reply is in, so
        // a game that ends in between does not lose it.
        Assert.Equal(["open", "valid"], Types(Stored()));
        release.Set();
        Until(() => !OrvaneCenter.IsSending);
        // Only the open record was in the batch, so only that one goes. Clearing the whole list on
        // a reply would lose the valid record.
        Assert.Equal(["valid"], Types(Stored()));
    }

    [Fact]
    public void A_damaged_settings_list_or_session_starts_afresh_without_failing()
    {
        // The list lacks its closing bracket, so it cannot be read as a whole, and the good record
        // at its front is not rescued either: a single fresh open record is expected.
        PlayerPrefs.SetString(OrvaneCenter.KeySessionLog, "[{\"type\":\"open\"},7,\"x\",{\"no\":1}");
        PlayerPrefs.SetString(OrvaneCenter.KeySessionNow, "abc,notanumber");
        PlayerPrefs.SetString(OrvaneCenter.KeyConfig, "{broken");
        backend.Answer = _ => null;
        OrvaneCenter.Init(new FixedOrvaneConfig());
        Assert.Equal(["open"], Types(Stored()));
        Assert.Empty(OrvaneCenter.Config.Members);
    }

    [Theory]
    [InlineData("{\"P\":true}", true)]
    [InlineData("{\"P\":false}", false)]
    [InlineData("{}", false)]
    [InlineData("{\"P\":\"yes\"}", false)]
    [InlineData("{\"E\":\"down\"}", false)]
    public void The_feedback_mark_is_on_only_when_the_backend_says_true(string reply, bool expected)
    {
        backend.Answer = c => c.Action == "Feedback.RedPoint" ? LocalHttpServer.Json(reply) : null;
        OrvaneCenter.Init(new FixedOrvaneConfig());
        // Null means no answer yet, which lets `Until` tell a mark that is off from a callback
        // that has not come.
        bool? mark = null;
        OrvaneCenter.CheckFeedbackRedPoint("u-7", b => mark = b);
        Until(() => mark != null);
        Assert.Equal(expected, mark);
        var call = Assert.Single(backend.Of("Feedback.RedPoint"));
        Assert.Equal(("0123456789ABCDEF0123456789ABCDEF", "device-1", "u-7"), (call.P["appId"].OptString(), call.P["udid"].OptString(), call.P["uid"].OptString()));
    }

    [Fact]
    public void The_feedback_address_escapes_what_it_carries()
    {
        // The device id holds a space and an ampersand and the account an equals sign. Unescaped,
        // `b&c` would split into two query fields; expected are `%20`, `%26` and `%3D`.
        OrvaneCenter.Init(new FixedOrvaneConfig { UDID = "a b&c" });
        OrvaneCenter.SetAccount("x=1", "none");
        Assert.Equal(backend.BaseUrl + "/feedback?appId=0123456789ABCDEF0123456789ABCDEF&udid=a%20b%26c&uid=x%3D1", OrvaneCenter.FeedBackURL);
        Assert.Equal(backend.BaseUrl + "/api/update/check", OrvaneCenter.CheckUpdateURL);
    }
}
