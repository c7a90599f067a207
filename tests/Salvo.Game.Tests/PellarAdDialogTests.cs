/*
 * Exercises the advert page inside a started game, with simulated pointer and key input and a
 * local server whose replies are chosen by the running test. Open fetches an advert, shows its
 * page and returns it; tests then claim the reward, press back or inspect what is drawn, while
 * others enter through ShowPellarAd. Waiting means running game frames until a condition holds.
 * The advert host and the menu are static state, so the class belongs to an xUnit collection,
 * whose classes do not run in parallel, and Dispose restores the host.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>The cross-promotion page on the menu layer of a started game, against a real HTTP server.</summary>
[Collection(GameStatics.Name)]
public sealed class PellarAdDialogTests : IDisposable
{
    private const string AdUrl = "https://e.x/app?id=5";
    private readonly StartRig rig = new();
    private readonly World world;
    private readonly ModMenu menu;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the host as it was before
    /// the constructor replaces it.
    /// </summary>
    private readonly string oldHost = PellarAds.Host;
    private readonly List<string> toasts = new();
    /// <summary>
    /// The server is given a lambda that reads this field on every request, so a test can assign a
    /// new function between two requests and the next one gets the new reply.
    /// </summary>
    private Func<LocalHttpServer.Request, (int, byte[])?> answer = _ => null;
    private readonly LocalHttpServer server;
    private readonly AdsModule ads = new();
    private readonly byte[] png = QRCodePicture.CreatePng("the ad's own picture", 2);

    public PellarAdDialogTests()
    {
        rig.StartToField();
        world = rig.World;
        menu = ModMenu.Ins!;
        server = new LocalHttpServer(r => answer(r));
        PellarAds.Host = server.BaseUrl;
        // Module toasts and client errors go into one list, so a test that compares the whole list
        // also proves that the other source stayed silent.
        ads.Toast = toasts.Add;
        ads.PellarAds.ShowError = toasts.Add;
        ads.PellarAds.DataFolder = () => rig.DataDir;
        LocalizedDict.Ins.Dict[PellarAdDialog.AlreadyRewardedKey] = "奖励已经领取过啦";
    }

    public void Dispose()
    {
        PellarAds.Host = oldHost;
        server.Dispose();
        rig.Dispose();
    }

    /// <summary>
    /// Passes a frame step to the wait, so the game keeps advancing while a reply is on its way.
    /// </summary>
    private void Until(Func<bool> done) => Replies.Until(done, () => rig.Frame());

    /// <summary>
    /// Doubled braces produce literal ones in an interpolated string. The flag is spelled out as
    /// text because a C# bool would be written as True or False, which is not valid JSON.
    /// </summary>
    private string AdJson(int type, bool rewarded, bool picture) =>
        $"{{\"code\":1,\"data\":{{\"id\":5,\"type\":{type},\"url\":\"{AdUrl}\",\"img\":\"{(picture ? server.BaseUrl + "/pic.png" : "")}\",\"rewarded\":{(rewarded ? "true" : "false")}}}}}";

    /// <summary>
    /// Leaves its reply function in place on return, so a later fetch in the same test gets the
    /// same advert unless the test assigns another. The callback ignores success; a failed fetch
    /// shows up in Open, where Show would return null.
    /// </summary>
    private void Fetch(int type, bool rewarded, bool picture = false)
    {
        answer = r => r.Path == "/pic.png" ? (200, png) : LocalHttpServer.Json(AdJson(type, rewarded, picture));
        var fetched = false;
        ads.PellarAds.GetAd((_, _, _) => fetched = true);
        Until(() => fetched);
    }

    /// <summary>
    /// The fetch has to finish before Show, which returns null when no advert is loaded. The group
    /// must hold the backdrop first and the page second, and the page must be the one that
    /// PellarAdDialog.Ins names.
    /// </summary>
    private PellarAdDialog Open(int type, bool rewarded, Action<bool>? onReward = null, bool picture = false)
    {
        Fetch(type, rewarded, picture);
        var group = PellarAdDialog.Show(ads, onReward);
        Assert.NotNull(group);
        Assert.Same(group, menu.TopGroup);
        Assert.Equal([PellarAdDialog.BackdropPath, PellarAdDialog.PagePath], group!.Items.Select(i => i.Prefab.Path));
        var page = group.Get<PellarAdDialog>()!;
        Assert.Same(page, PellarAdDialog.Ins);
        return page;
    }

    /// <summary>
    /// The raycast check makes a tap fail if something else covers the centre of the target. Press
    /// and release are set in separate frames, so that the game sees both states.
    /// </summary>
    private void Tap(GameObject target)
    {
        var at = target.GetComponent<UIRect>()!.ScreenRect.Center;
        Assert.Same(target, world.UI.Raycast(at));
        world.Input.SetPointer(at, true);
        rig.Frame();
        world.Input.SetPointer(at, false);
        rig.Frame();
    }

    [Fact]
    public void Nothing_opens_without_a_loaded_ad()
    {
        var before = menu.TopGroup;
        Assert.Null(PellarAdDialog.Show(ads, _ => { }));
        Assert.Same(before, menu.TopGroup);
        Assert.Null(PellarAdDialog.Ins);
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    public void The_page_shows_the_heading_of_the_kind_and_the_back_button_after_three_seconds(int type, bool install, bool view)
    {
        var page = Open(type, false);
        Assert.Equal((install, view), (page.goInstall!.ActiveSelf, page.goView!.ActiveSelf));
        Assert.False(page.btnBack!.ActiveSelf);
        // The back key does nothing while the button is hidden.
        world.Input.SetKey(Key.Escape, true);
        rig.Frame();
        world.Input.SetKey(Key.Escape, false);
        // One frame has already run with the key down, so this makes 161 since the page opened,
        // and the next batch makes 181. At 60 frames a second that is about 2.7 and 3.02 seconds,
        // one on each side of the three-second delay.
        rig.Frames(160);
        Assert.Same(page, PellarAdDialog.Ins);
        Assert.False(page.btnBack.ActiveSelf);
        rig.Frames(20);
        Assert.True(page.btnBack.ActiveSelf);
    }

    [Fact]
    public void The_loaded_picture_and_the_qr_code_of_the_address_are_drawn()
    {
        var page = Open(1, false, picture: true);
        // The page opens before its picture is there, so the test has to wait for it before
        // comparing textures.
        Until(() => page.ShownPicture != null);
        var info = ads.PellarAdInfo!;
        Assert.Same(info.ADTexture, page.ShownPicture);
        Assert.Same(info.QRCodeTexture, page.ShownQRCode);
        Assert.NotNull(page.ShownQRCode);
        Assert.False(page.ShownQRCode!.Smooth);

        var list = new List<UIDrawCommand>();
        world.UI.BuildDrawList(list);
        // The main board's drawn rank badge is a picture too.
        var badge = Client.Ins?.Player.CurrentRank is { } rank ? RankBadge.ArtOf(rank) : null;
        // The badge is left out by reference, so the count of two is exact: the advert picture
        // first, then the QR code, in draw order.
        var pictures = list.Where(c => c.Kind == UIDrawKind.Picture && !ReferenceEquals(c.Picture, badge)).ToList();
        Assert.Equal(2, pictures.Count);
        Assert.Same(page.ShownPicture, pictures[0].Picture);
        Assert.Same(page.ShownQRCode, pictures[1].Picture);
        // The code is square and inside the window.
        var qr = pictures[1].Rect;
        // The last argument is a precision: the sides have to agree to two decimal places, not
        // exactly.
        Assert.Equal(qr.Width, qr.Height, 2);
        Assert.True(qr.X >= 0 && qr.Right <= world.Screen.Width && qr.Y >= 0 && qr.Bottom <= world.Screen.Height, qr.ToString());
    }

    [Fact]
    public void An_ad_already_rewarded_shows_the_toast_without_a_request()
    {
        var got = new List<bool>();
        var page = Open(1, true, got.Add);
        // Counted after Open, because fetching the advert is itself a request.
        var before = server.Requests.Count;
        page.GetReward();
        rig.Frames(3);
        Assert.Equal(["奖励已经领取过啦"], toasts);
        Assert.Equal(before, server.Requests.Count);
        Assert.Empty(got);
        Assert.Same(page, PellarAdDialog.Ins);
    }

    /// <summary>
    /// Only the first reply grants the reward. A refusal with code 1 and an error code both hand
    /// false to the handler and leave the page open.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":1,\"data\":{\"reward\":true}}", true, true)]
    [InlineData("{\"code\":1,\"data\":{\"reward\":false}}", false, false)]
    [InlineData("{\"code\":3,\"msg\":\"no\"}", false, false)]
    public void A_granted_claim_closes_the_page_with_its_backdrop_and_every_answer_reaches_the_handler(string reply, bool reward, bool closed)
    {
        var below = menu.TopGroup;
        var got = new List<bool>();
        var page = Open(2, false, got.Add);
        // Replaced only after Open, whose fetch needs the advert reply.
        answer = _ => LocalHttpServer.Json(reply);
        page.GetReward();
        Until(() => got.Count > 0);
        // The wait ends as soon as the handler has been called; one more frame runs before the
        // page's state is read.
        rig.Frame();
        Assert.Equal([reward], got);
        Assert.Equal(closed, page.IsClosed);
        Assert.Equal(closed, page.IsDestroyed);
        // After a close, the top group must be the one from before Open, so a leftover backdrop
        // would fail here. Otherwise it must still be the page's own group.
        Assert.Same(closed ? below : menu.FindGroup(page.GameObject), menu.TopGroup);
    }

    [Fact]
    public void A_claim_answered_after_another_page_opened_above_closes_only_the_ad_page()
    {
        var got = new List<bool>();
        var page = Open(1, false, got.Add);
        var gate = new ManualResetEventSlim();
        // Holds the claim's reply back until the settings page is open above the advert. The
        // ten-second limit stops a failed test from blocking the server for good.
        answer = _ => { gate.Wait(TimeSpan.FromSeconds(10)); return LocalHttpServer.Json("{\"code\":1,\"data\":{\"reward\":true}}"); };
        page.GetReward();
        var settings = SettingDialog.Show()!;
        gate.Set();
        Until(() => got.Count > 0);
        rig.Frame();
        Assert.True(page.IsDestroyed);
        Assert.Same(settings, menu.TopGroup);
        // The advert's group must be gone from the menu although it was not on top when the reply
        // came.
        Assert.Null(menu.FindGroup(page.GameObject));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_button_or_key_closes_without_the_handler_and_fetches_a_fresh_ad_in_tv_mode(bool key)
    {
        ads.IsTVMode = () => true;
        var below = menu.TopGroup;
        var got = new List<bool>();
        var page = Open(1, false, got.Add);
        // Past the 181 frames by which the back button is known to be showing; before that the key
        // is ignored.
        rig.Frames(190);
        // Taken just before closing, so a higher count later can only come from a request made
        // since then.
        var requests = server.Requests.Count;
        if (key)
        {
            world.Input.SetKey(Key.Escape, true);
            rig.Frame();
            world.Input.SetKey(Key.Escape, false);
            rig.Frames(2);
        }
        else Tap(page.btnBack!);
        Assert.True(page.IsDestroyed);
        Assert.Null(PellarAdDialog.Ins);
        Assert.Same(below, menu.TopGroup);
        Assert.Empty(got);
        Until(() => server.Requests.Count > requests);
        Assert.Equal(PellarAds.GetAdPath, server.Requests[^1].Path);
    }

    [Fact]
    public void Outside_tv_mode_the_entry_does_nothing()
    {
        var called = false;
        // The callback is not even called with false, so a caller cannot wait for an answer
        // outside TV mode.
        ads.ShowPellarAd(_ => called = true);
        rig.Frames(3);
        Assert.False(called);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void In_tv_mode_a_failed_fetch_toasts_and_reports_no_reward()
    {
        ads.IsTVMode = () => true;
        var busy = new List<bool>();
        ads.Busy = busy.Add;
        answer = _ => LocalHttpServer.Json("{\"code\":0,\"msg\":\"down\"}");
        // Null means not called yet, which keeps a reported false distinct from no report.
        bool? got = null;
        ads.ShowPellarAd(r => got = r);
        Until(() => got != null);
        Assert.False(got);
        Assert.Equal(["down"], toasts);
        // The indicator has to be switched on once and off once, in that order, even though the
        // fetch failed.
        Assert.Equal([true, false], busy);
    }

    [Fact]
    public void A_slow_fetch_shows_the_busy_indicator_until_it_answers_and_then_opens_the_page()
    {
        ads.IsTVMode = () => true;
        var gate = new ManualResetEventSlim();
        answer = _ => { gate.Wait(TimeSpan.FromSeconds(10)); return LocalHttpServer.Json(AdJson(1, false, false)); };
        ads.ShowPellarAd(_ => { });
        // Busy is not replaced in this test, so the game's own indicator has to react to the
        // pending fetch.
        var tip = WaitTip.Ins!;
        Assert.True(tip.GameObject.ActiveSelf);
        rig.Frames(80); // past the indicator's delay and fade
        Assert.Equal(1f, tip.fadeGroup!.Alpha);
        Assert.Null(PellarAdDialog.Ins);
        gate.Set();
        Until(() => PellarAdDialog.Ins != null);
        Assert.False(tip.GameObject.ActiveSelf);
    }
}
