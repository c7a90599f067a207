/*
 * Plays the account service on a loopback server and checks what the game sends to it, what it
 * stores and what it tells the player. The constructor points ServiceHosts at the server and swaps
 * the static hooks of TesselLogin for recorders; Dispose puts them back. A test picks the server's
 * reply through the answer field, starts the game with rig, and lets Call or Until turn frames
 * until the callback has run. Stored state is then read through TesselLogin or straight from the
 * settings files.
 */
using System.Text;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>The account service client and login page of a started game against a loopback account service.</summary>
[Collection(GameStatics.Name)]
public sealed class TesselLoginTests : IDisposable
{
    private const string AppId = "app-9";
    private readonly StartRig rig = new();
    private readonly LocalHttpServer server;
    /// <summary>
    /// Field initialisers run before the constructor body, so oldToast and oldBusy below still see
    /// the hooks that the constructor is about to replace.
    /// </summary>
    private readonly TimeSpan oldTimeout = WebRequest.Timeout;
    private readonly List<string> toasts = new();
    private readonly Action<string> oldToast = TesselLogin.Toast;
    private readonly Action oldBusy = TesselLogin.ShowBusy;
    /// <summary>
    /// The sink adds lines under a lock on this list, so a test must take the same lock before it
    /// reads them.
    /// </summary>
    private readonly List<string> log = new();
    private readonly Action<LogLevel, string> sink;
    /// <summary>
    /// Holds the status and body of the next reply; null serves the time-out case. The default is a
    /// complete account, so a test that leaves it alone gets a successful login.
    /// </summary>
    private Func<LocalHttpServer.Request, (int, byte[])?> answer = _ => Ok("{\"code\":0,\"data\":{\"username\":\"guest_1234\",\"password\":\"Secr3t+pw\",\"open_id\":\"oid-1\",\"token\":\"tok-1\"}}");

    public TesselLoginTests()
    {
        // The lambda reads the field on each request, which lets a test change answer while the
        // server is running. Passing answer itself would pin the first one.
        server = new LocalHttpServer(r => answer(r));
        ServiceHosts.Override = key => key switch
        {
            ServiceHosts.AccountSetting => server.BaseUrl,
            ServiceHosts.AccountWebSetting => server.BaseUrl + "/web",
            ServiceHosts.AccountAppIDSetting => AppId,
            _ => "",
        };
        TesselLogin.Toast = toasts.Add;
        TesselLogin.ShowBusy = () => { };
        sink = (_, line) => { lock (log) log.Add(line); };
        Log.AddSink(sink);
    }

    public void Dispose()
    {
        // The sink, the hooks and the timeout are static and outlive this instance. If they were
        // left in place, a later test would inherit them, for example the 400 ms timeout.
        Log.RemoveSink(sink);
        TesselLogin.Toast = oldToast;
        TesselLogin.ShowBusy = oldBusy;
        ServiceHosts.Override = null;
        WebRequest.Timeout = oldTimeout;
        server.Dispose();
        rig.Dispose();
    }

    private static (int, byte[]) Ok(string json) => LocalHttpServer.Json(json);

    private void Until(Func<bool> done) => Replies.Until(done, () => rig.Frame());

    /// <summary>
    /// Starts a request and turns frames until its callback runs, then returns what the callback
    /// got. The separate done flag is needed because null is a valid outcome, a refused or failed
    /// login.
    /// </summary>
    private JObject? Call(Action<Action<JObject?>> request)
    {
        JObject? result = null;
        var done = false;
        request(r => { result = r; done = true; });
        Until(() => done);
        return result;
    }

    /// <summary>
    /// Read from disk at each use, so it shows the file as it is at that moment.
    /// </summary>
    private string SecureFile => File.ReadAllText(Path.Combine(rig.DataDir, SettingsStore.SecureFileName));

    [Fact]
    public void A_fresh_install_with_the_account_service_starts_without_a_request()
    {
        var client = rig.StartPastTutorial();
        Assert.True(client.Config.UsePellar);
        Assert.Equal(AppId, client.Config.PellarAppID);
        Assert.Null(client.Login.LoginData);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_visitor_login_stores_the_account_enciphered_and_the_next_start_signs_in_with_it()
    {
        var client = rig.StartPastTutorial();
        client.Config.Log = true;
        var result = Call(TesselLogin.QuickLogin);
        // Comparing the whole text also proves that neither the user name nor the password is
        // handed on to the caller.
        Assert.Equal("{\"type\":\"pellar\",\"appid\":\"app-9\",\"openid\":\"oid-1\",\"token\":\"tok-1\"}", result!.ToString());
        var visitor = Assert.Single(server.Requests);
        Assert.Equal(("POST", TesselLogin.VisitorPath), (visitor.Method, visitor.Path));
        // The whole form is compared, so an additional field fails the test as surely as a missing
        // one.
        Assert.Equal(new Dictionary<string, string> { ["appid"] = AppId, ["device"] = client.Native.GetDeviceID(), ["version"] = "1000000" }, visitor.Form());

        // Stored, but never in the clear: not in either settings file, the save or the log.
        Assert.Equal(("guest_1234", "Secr3t+pw"), (TesselLogin.Username, TesselLogin.Password));
        var files = SecureFile + File.ReadAllText(Path.Combine(rig.DataDir, SettingsStore.PlainFileName)) + (rig.ReadSave() ?? "");
        Assert.DoesNotContain("guest_1234", files);
        Assert.DoesNotContain("Secr3t", files);
        // Finding the hashed key shows that a password entry was really written, so the two
        // absence checks above do not pass merely because nothing was stored.
        Assert.Contains(PlayerPrefsAES.HashKey(TesselLogin.TESSEL_PASSWORD), SecureFile);
        // The OnLogin line must be present first; without it, the search for the password and
        // token could pass on an empty log.
        lock (log)
        {
            Assert.Contains(log, l => l.StartsWith("[Tessel] OnLogin: ", StringComparison.Ordinal));
            Assert.DoesNotContain(log, l => l.Contains("Secr3t") || l.Contains("tok-1"));
        }

        // Start-up waits for the automatic login's answer.
        rig.Start();
        Until(() => Client.IsInited);
        var next = Client.Ins!;
        var login = server.Requests[^1];
        Assert.Equal(TesselLogin.LoginPath, login.Path);
        // The service names the field "password" in its reply but receives it as "pwd" here.
        Assert.Equal(("guest_1234", "Secr3t+pw", AppId, "1000000"), (login.Form()["username"], login.Form()["pwd"], login.Form()["appid"], login.Form()["version"]));
        Assert.Equal("oid-1", next.Login.LoginData!["openid"].OptString());
    }

    /// <summary>
    /// Each row holds a reply, an outcome of which only null or not null counts, and the expected
    /// toast, empty for none. Entries such as "http 500" are labels that the test turns into a
    /// failure; the others are sent as the body. The row with "0" in quotes shows that a code given
    /// as a string does not count as success.
    /// </summary>
    public static TheoryData<string, string?, string> ReplyShapes => new()
    {
        { "{\"code\":0}", "ok", "" },
        { "{\"code\":1,\"msg\":\"wrong password\"}", null, "wrong password" },
        { "{\"msg\":\"no code\"}", null, "no code" },
        { "{\"code\":\"0\",\"data\":{\"username\":\"other_1\"}}", null, "GAMECLIENT_TESSELLOGIN_REQUESTCALLBACK" },
        { "not json", null, "GAMECLIENT_TESSELLOGIN_REQUESTCALLBACK" },
        { "http 500", null, "GAMECLIENT_TESSELLOGIN_REQUESTCALLBACK_1" },
        { "time-out", null, "GAMECLIENT_TESSELLOGIN_REQUESTCALLBACK_1" },
        { "reset", null, "GAMECLIENT_TESSELLOGIN_REQUESTCALLBACK_1" },
        { "oversized", null, "GAMECLIENT_TESSELLOGIN_REQUESTCALLBACK_1" },
    };

    [Theory]
    [MemberData(nameof(ReplyShapes))]
    public void A_reply_without_an_account_keeps_the_stored_one(string reply, string? outcome, string toast)
    {
        rig.StartPastTutorial();
        Call(TesselLogin.QuickLogin);
        toasts.Clear();
        // Set after the first login, so the short limit applies only to the request under test.
        WebRequest.Timeout = TimeSpan.FromMilliseconds(400);
        // The 500 and oversized replies both carry code 0, which would succeed in a normal reply,
        // so only the status or the size can make them fail. The oversized one has 20 × 1024 ×
        // 1024 = 20,971,520 filler characters.
        answer = _ => reply switch
        {
            "http 500" => LocalHttpServer.Json("{\"code\":0}", 500),
            "time-out" => null,
            "reset" => throw new IOException("reset"),
            "oversized" => (200, Encoding.ASCII.GetBytes("{\"code\":0,\"msg\":\"" + new string('x', 20 * 1024 * 1024) + "\"}")),
            _ => Ok(reply),
        };
        var result = Call(TesselLogin.QuickLogin);
        Assert.Equal(outcome != null, result != null);
        if (result != null) Assert.Equal(("", ""), (result["openid"].OptString(), result["token"].OptString()));
        Assert.Equal(("guest_1234", "Secr3t+pw"), (TesselLogin.Username, TesselLogin.Password));
        // Expected toasts that start with GAMECLIENT are text keys and are localised first; others
        // are the service's own msg, shown unchanged.
        Assert.Equal(toast.Length == 0 ? [] : [toast.StartsWith("GAMECLIENT", StringComparison.Ordinal) ? LocalizedUtil.ToLocalized(toast) : toast], toasts);
    }

    [Fact]
    public void A_login_by_name_keeps_the_name_and_password_the_service_accepted()
    {
        rig.StartPastTutorial();
        // This reply names no user, so the stored pair can only come from the arguments of Login.
        // The refusal that follows must leave that pair alone.
        answer = _ => Ok("{\"code\":0,\"data\":{\"open_id\":\"o\",\"token\":\"t\"}}");
        Assert.NotNull(Call(cb => TesselLogin.Login("player_01", "pa55word", cb)));
        Assert.Equal(("player_01", "pa55word"), (TesselLogin.Username, TesselLogin.Password));
        answer = _ => Ok("{\"code\":2,\"msg\":\"no\"}");
        Assert.Null(Call(cb => TesselLogin.Login("player_02", "other_pw", cb)));
        Assert.Equal(("player_01", "pa55word"), (TesselLogin.Username, TesselLogin.Password));
    }

    /// <summary>
    /// Columns are name, password, repeated password and the expected problem key, null for none.
    /// Empty entries are reported before malformed ones: an empty name gives DOLOGIN, not
    /// DOREGISTER_1. The rows pin the upper limit of a name between 16 characters (accepted) and 17
    /// (refused).
    /// </summary>
    [Theory]
    [InlineData("", "abcdef", "abcdef", "UI_TESSELUI_DOLOGIN")]
    [InlineData("abc_12", "", "", "UI_TESSELUI_DOLOGIN_1")]
    [InlineData("abc_12", "abcdef", "", "UI_TESSELUI_DOREGISTER")]
    [InlineData("abc", "abcdef", "abcdef", "UI_TESSELUI_DOREGISTER_1")]
    [InlineData("abc-12", "abcdef", "abcdef", "UI_TESSELUI_DOREGISTER_1")]
    [InlineData("abcdefghijklmnopq", "abcdef", "abcdef", "UI_TESSELUI_DOREGISTER_1")]
    [InlineData("abc_12", "abcdefghijklmnopq", "abcdefghijklmnopq", "UI_TESSELUI_DOREGISTER_2")]
    [InlineData("abc_12", "abc de", "abc de", "UI_TESSELUI_DOREGISTER_2")]
    [InlineData("abc_12", "abcdef", "abcdeg", "UI_TESSELUI_DOREGISTER_3")]
    [InlineData("abc_12", "a+=@[^_.,<>?", "a+=@[^_.,<>?", null)]
    [InlineData("ABCdef_0123456789", "abcdef", "abcdef", "UI_TESSELUI_DOREGISTER_1")]
    [InlineData("ABCdef_012345678", "Abc123", "Abc123", null)]
    public void Registration_checks_its_entries_in_order(string name, string pwd, string check, string? problem) =>
        Assert.Equal(problem, TesselUI.CheckRegister(name, pwd, check));

    [Fact]
    public void The_login_page_answers_once_none_when_left_and_the_account_when_signed_in()
    {
        var client = rig.StartPastTutorial();
        var answers = new List<JObject?>();
        client.Login.Login(false, answers.Add);
        rig.Frames(2);
        var page = TesselUI.Ins!;
        Assert.True(page.goLogin!.ActiveSelf);
        ModMenu.Ins!.Back(true);
        rig.Frames(2);
        Assert.Equal([null], answers);

        answers.Clear();
        client.Login.Login(false, answers.Add);
        rig.Frames(2);
        // Looked up again, because the earlier reference belongs to the visit that was left.
        page = TesselUI.Ins!;
        page.inpLoginUserName!.Text = "player_01";
        page.inpLoginPassword!.Text = "";
        page.DoLogin();
        Assert.Equal(LocalizedUtil.ToLocalized("UI_TESSELUI_DOLOGIN_1"), toasts[^1]);
        page.inpLoginPassword.Text = "pa55word";
        page.DoLogin();
        Until(() => answers.Count > 0);
        // The additional frames give a second callback the chance to show up before Assert.Single,
        // and the page time to close.
        rig.Frames(2);
        Assert.Equal("oid-1", Assert.Single(answers)!["openid"].OptString());
        Assert.Null(TesselUI.Ins);
        Assert.Equal(TesselLogin.LoginPath, server.Requests[^1].Path);
    }

    [Fact]
    public void The_user_centre_carries_the_account_in_its_query_and_the_log_shows_only_the_page()
    {
        var client = rig.StartPastTutorial();
        client.Config.Log = true;
        Call(TesselLogin.QuickLogin);
        var opened = new List<string>();
        // Captures the address in a list in place of the plugin's own OpenUrl action.
        Assert.IsType<DesktopPlugin>(NativeModule.Installed).OpenUrl = opened.Add;
        client.Login.OpenUserCenter();
        var url = Assert.Single(opened);
        Assert.StartsWith(server.BaseUrl + "/web/user/my.html?data=", url);
        var data = JObject.Parse(Uri.UnescapeDataString(url[(url.IndexOf('=') + 1)..]))!;
        Assert.Equal((AppId, "oid-1", "tok-1", "guest_1234", false), (data["appid"].OptString(), data["openid"].OptString(), data["token"].OptString(), data["username"].OptString(), data["redirect"].OptBool(true)));
        // Contains on a list compares whole lines, so a line that went on with the query would not
        // match.
        lock (log) Assert.Contains("[Tessel] OpenUserCenter: Url=" + server.BaseUrl + "/web/user/my.html", log);
    }
}
