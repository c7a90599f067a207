/*
 * Starts a client against a stub backend and checks how it handles replies to its update check.
 * StartAndCheck sets the stub's reply, starts the client and runs frames until the request has
 * arrived and the reply has had time to act. The tests then read the questions put to the player,
 * the addresses opened and passUpdateTime. Ask and passUpdateTime are static, so the constructor
 * sets them and Dispose puts them back; the shared collection keeps these tests from running in
 * parallel with others in it.
 */
namespace Salvo.Game.Tests;

/// <summary>The desktop's update check against a loopback backend: it tells and offers the download page, never more.</summary>
[Collection(GameStatics.Name)]
public sealed class UpdateCheckTests : IDisposable
{
    private readonly StartRig rig = new();
    private readonly BackendStub backend = new();
    private readonly Action<string, Action<bool>> oldAsk = UpdateManager.Ask;
    private readonly List<string> asked = new();
    private readonly List<string> opened = new();
    private bool answer = true;

    public UpdateCheckTests()
    {
        UpdateChecker.passUpdateTime = 0;
        // Reads the answer field when the question is put, so a test that declines must set it
        // before StartAndCheck.
        UpdateManager.Ask = (tip, cb) => { asked.Add(tip); cb(answer); };
    }

    public void Dispose()
    {
        UpdateManager.Ask = oldAsk;
        UpdateChecker.passUpdateTime = 0;
        backend.Dispose();
        rig.Dispose();
    }

    private void Until(Func<bool> done) => Replies.Until(done, () => rig.Frame());

    private void Settle()
    {
        // The request reaching the stub does not mean its reply was handled. At least 300 ms of
        // frames (15 times 20 ms) let it act, without which the tests expecting nothing to open
        // could pass too early.
        for (int i = 0; i < 15; i++) { Thread.Sleep(20); rig.Frame(); }
    }

    private Client StartAndCheck(string reply)
    {
        backend.Answer = c => c.Path == OrvaneCenter.UpdateCheckPath ? LocalHttpServer.Json(reply) : BackendStub.Ok("{}");
        var client = rig.StartPastTutorial();
        // Addresses go into the opened list instead of to the system.
        Assert.IsType<DesktopPlugin>(NativeModule.Installed).OpenUrl = opened.Add;
        Until(() => backend.Calls.Any(c => c.Path == OrvaneCenter.UpdateCheckPath));
        Settle();
        return client;
    }

    [Fact]
    public void A_newer_version_is_told_and_its_download_page_opened_when_the_player_agrees()
    {
        var client = StartAndCheck("{\"P\":{\"Type\":1,\"version\":\"2.0.1\",\"url\":\"https://example.com/salvo/download\"}}");
        var check = Assert.Single(backend.Calls, c => c.Path == OrvaneCenter.UpdateCheckPath);
        var p = Assert.IsType<JObject>(JObject.Parse(check.Form["P"]));
        // The expected patchVersion is 0, so the fallback of -1 keeps a missing field from passing
        // as 0.
        Assert.Equal((client.Config.VersionCode, 0, Defines.ORVANE_CENTER_APPID, DesktopPlugin.TypeName, client.Native.GetDeviceID()),
            (p["version"].OptInt(-1), p["patchVersion"].OptInt(-1), p["appId"].OptString(), p["pkgType"].OptString(), p["udid"].OptString()));
        Assert.Equal([LocalizedUtil.ToLocalized(UpdateManager.TipKey, "2.0.1")], asked);
        Assert.Equal(["https://example.com/salvo/download"], opened);
        Assert.Equal(0, UpdateChecker.passUpdateTime);
    }

    [Theory]
    [InlineData("{\"P\":{\"Type\":0}}", true)]
    [InlineData("{\"P\":{\"Type\":2,\"size\":1000}}", false)]
    [InlineData("{\"P\":{\"Type\":1,\"version\":\"9\",\"url\":\"file:///etc/passwd\"}}", false)]
    [InlineData("{\"P\":{\"Type\":1,\"version\":\"9\"}}", false)]
    [InlineData("{\"E\":\"no such app\"}", false)]
    [InlineData("<html>", false)]
    public void Anything_else_opens_nothing(string reply, bool passed)
    {
        StartAndCheck(reply);
        Assert.Empty(asked);
        Assert.Empty(opened);
        // Only the Type 0 reply moves passUpdateTime; an error, a malformed reply or an offer
        // without a usable address leaves it at 0.
        Assert.Equal(passed, UpdateChecker.passUpdateTime != 0);
    }

    [Fact]
    public void Declining_opens_nothing()
    {
        answer = false;
        StartAndCheck("{\"P\":{\"Type\":1,\"version\":\"2\",\"url\":\"https://example.com/d\"}}");
        Assert.Single(asked);
        Assert.Empty(opened);
    }
}
