/*
 * Plays the redeem page of a started game against a local backend stub whose Answer function
 * decides each reply. Start writes the save and brings the game to the field; Redeem then opens
 * the page, types the code, taps OK and runs frames until the page stops waiting. The tests
 * compare the player's balance, the saved file, the toast and the requests the stub recorded.
 * Answer has to be set before the request it is meant for goes out.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>The redeem-code page of a started game against a loopback backend.</summary>
[Collection(GameStatics.Name)]
public sealed class RedeemCodeDialogTests : IDisposable
{
    private readonly StartRig rig = new();
    private readonly BackendStub backend = new();

    public void Dispose()
    {
        backend.Dispose();
        rig.Dispose();
    }

    private Client Start(int diamonds = 10, double coins = 500)
    {
        rig.WriteSave("{\"ToturialModule\":{\"NowToturial\":7}," + Salvo.Tests.Support.StartPages.SignedTodayMember() + ",\"ModPlayer\":{\"Diamond\":" + diamonds + ",\"Coin\":" + coins + "}}");
        var client = rig.StartToField();
        rig.Frames(5);
        return client;
    }

    /// <summary>
    /// Keeps running game frames while it waits, because the reply is handled inside the game's own
    /// frames; merely sleeping would never get there.
    /// </summary>
    private void Until(Func<bool> done) => Replies.Until(done, () => rig.Frame());

    /// <summary>
    /// Press and release fall into separate frames, so the game sees the pointer go down and come
    /// up at the centre of the target. This uses the real input path, unlike calling the button's
    /// handler.
    /// </summary>
    private void Tap(GameObject target)
    {
        var at = target.GetComponent<UIRect>()!.ScreenRect.Center;
        rig.World.Input.SetPointer(at, true);
        rig.Frame();
        rig.World.Input.SetPointer(at, false);
        rig.Frame();
    }

    private RedeemCodeDialog Open()
    {
        RedeemCodeDialog.Show();
        rig.Frames(3);
        return RedeemCodeDialog.Ins ?? throw new InvalidOperationException("the redeem page did not open");
    }

    /// <summary>
    /// Characters go to the input and not to a named field. Redeem types without tapping the field
    /// first, so the page has to accept typing as soon as it is open.
    /// </summary>
    private void Type(string text)
    {
        foreach (var c in text) rig.World.Input.AddTypedChar(c);
        rig.Frame();
    }

    private string? Toast() => CommonTip.Ins is { GameObject.ActiveSelf: true } tip ? tip.Content?.Value : null;

    /// <summary>
    /// Read from the save file, so it shows what was written out and not what the running game
    /// holds.
    /// </summary>
    private (int Diamonds, double Coins) Saved()
    {
        var doc = JObject.Parse(rig.ReadSave()!)!;
        return (doc["ModPlayer"]["Diamond"].OptInt(), doc["ModPlayer"]["Coin"].OptDouble());
    }

    // Types a code and presses OK, then waits for the backend's answer to be handled.
    private RedeemCodeDialog Redeem(string code)
    {
        var page = Open();
        Type(code);
        Tap(page.btnOK!.GameObject);
        // Relies on the tap itself setting IsWaiting; if that happened later, this would return
        // before the request was answered.
        Until(() => !page.IsWaiting);
        rig.Frames(2);
        return page;
    }

    [Fact]
    public void A_code_that_pays_diamonds_and_coins_credits_both_saves_and_closes_with_the_combined_toast()
    {
        var client = Start(diamonds: 10, coins: 500);
        // The game sends other requests to the same backend, so those get a harmless empty object
        // and only the redeem action pays.
        backend.Answer = c => c.Action == RedeemCodeDialog.Action ? BackendStub.Ok("[[\"diamond\",50],[\"coin\",1000]]") : BackendStub.Ok("{}");
        // The spaces around the code are typed on purpose: the request must carry it trimmed.
        var page = Redeem("  SALVO-2024 ");

        var call = Assert.Single(backend.Of(RedeemCodeDialog.Action));
        Assert.Equal((Defines.ORVANE_CENTER_APPID, DesktopPlugin.TypeName, client.Native.GetDeviceID(), "SALVO-2024", "en_US"),
            (call.P["appId"].OptString(), call.P["pkgType"].OptString(), call.P["uid"].OptString(), call.P["code"].OptString(), call.P["lang"].OptString()));
        Assert.Equal((60, 1500d), ((int)client.Player.Diamond, client.Player.Coin));
        Assert.Equal((60, 1500d), Saved());
        Assert.Equal(LocalizedUtil.ToLocalized(RedeemCodeDialog.BothKey, "50", "1000"), Toast());
        Assert.True(page.IsDestroyed);
        Assert.Null(RedeemCodeDialog.Ins);
    }

    /// <summary>
    /// The second row adds 300 and 200 to 500 coins. In the third only the coin entry of 1.9
    /// counts, cut to 1; the negative, zero, unknown, text and incomplete entries give nothing. In
    /// the fourth two huge amounts stop at MaxDiamonds. The last pays nothing, yet the page still
    /// closes, without a toast.
    /// </summary>
    [Theory]
    [InlineData("[[\"diamond\",7]]", 7, 0d, RedeemCodeDialog.DiamondKey)]
    [InlineData("[[\"coin\",300],[\"coin\",200]]", 0, 500d, RedeemCodeDialog.CoinKey)]
    [InlineData("[[\"diamond\",-50],[\"coin\",0],[\"gem\",9],[\"diamond\",\"5\"],[\"coin\",1.9],\"x\",[\"diamond\"]]", 0, 1d, RedeemCodeDialog.CoinKey)]
    [InlineData("[[\"diamond\",1e30],[\"diamond\",1e30]]", RedeemCodeDialog.MaxDiamonds, 0d, RedeemCodeDialog.DiamondKey)]
    [InlineData("[[\"gem\",9]]", 0, 0d, null)]
    public void Each_reward_kind_is_credited_and_odd_entries_give_nothing(string payload, int diamonds, double coins, string? toastKey)
    {
        var client = Start(diamonds: 0, coins: 0);
        backend.Answer = c => c.Action == RedeemCodeDialog.Action ? BackendStub.Ok(payload) : BackendStub.Ok("{}");
        var page = Redeem("CODE");
        Assert.Equal((diamonds, coins), ((int)client.Player.Diamond, client.Player.Coin));
        if (toastKey == null) Assert.Null(Toast());
        else Assert.Equal(LocalizedUtil.ToLocalized(toastKey, diamonds > 0 ? diamonds.ToString() : coins.ToString("0")), Toast());
        Assert.True(page.IsDestroyed);
    }

    /// <summary>
    /// Adds to the stub's shared bad replies three that are particular to this page: a refusal with
    /// a message, a list without rewards, and an object where a list is expected.
    /// </summary>
    public static TheoryData<string> Failures => new(BackendStub.BadKinds.Concat(["refused", "empty list", "object"]));

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_redeem_changes_nothing_and_keeps_the_page(string kind)
    {
        var client = Start(diamonds: 10, coins: 500);
        // The whole save text is kept, so a change to any part of it shows, not just to the
        // balance.
        var before = rig.ReadSave();
        // Limits the wait for a reply that does not come to half a second.
        WebRequest.Timeout = TimeSpan.FromMilliseconds(500);
        backend.Answer = c => c.Action != RedeemCodeDialog.Action ? BackendStub.Ok("{}") : kind switch
        {
            "refused" => BackendStub.Error("兑换码已使用"),
            "empty list" => BackendStub.Ok("[]"),
            "object" => BackendStub.Ok("{\"diamond\":50}"),
            _ => BackendStub.Bad(kind),
        };
        var page = Redeem("USED");

        Assert.Equal((10, 500d), ((int)client.Player.Diamond, client.Player.Coin));
        Assert.Equal(before, rig.ReadSave());
        Assert.False(page.IsDestroyed);
        Assert.Same(page, RedeemCodeDialog.Ins);
        Assert.True(page.btnOK!.Interactable);
        var expected = kind switch
        {
            "refused" => "兑换码已使用",
            "empty list" or "object" or "malformed" or "not an object" => null,
            _ => LocalizedUtil.ToLocalized(RedeemCodeDialog.NetworkErrorKey),
        };
        // Replaces the null chosen above for these two kinds, which show a fixed message. An empty
        // list and an object really show no toast, and the backend's own refusal text appears
        // unchanged.
        if (kind is "malformed" or "not an object") expected = "Response format error!";
        Assert.Equal(expected, Toast());
        // Sent once: a code is never tried again behind the player's back.
        rig.Frames(30);
        Assert.Single(backend.Of(RedeemCodeDialog.Action));
    }

    [Fact]
    public void An_empty_code_is_refused_without_a_request_and_a_second_tap_while_waiting_sends_nothing()
    {
        Start();
        var page = Open();
        // Blanks alone trim down to nothing, so the page must refuse them before sending.
        Type("   ");
        Tap(page.btnOK!.GameObject);
        Assert.Equal(LocalizedUtil.ToLocalized(RedeemCodeDialog.EmptyKey), Toast());
        Assert.Empty(backend.Of(RedeemCodeDialog.Action));

        var release = new ManualResetEventSlim();
        // Holds the reply back until the test releases it, for ten seconds at most, so the second
        // press surely falls while the first request is open. An early reply would end the waiting
        // and make the second press a valid one.
        backend.Answer = c => { if (c.Action == RedeemCodeDialog.Action) release.Wait(TimeSpan.FromSeconds(10)); return BackendStub.Ok("[]"); };
        page.inputField!.Text = "ABC";
        page.BtnOK();
        page.BtnOK();
        Until(() => backend.Of(RedeemCodeDialog.Action).Count == 1);
        // Gives a wrongly sent second request time to reach the stub before the count is taken.
        rig.Frames(10);
        release.Set();
        Until(() => !page.IsWaiting);
        Assert.Single(backend.Of(RedeemCodeDialog.Action));
    }

    [Fact]
    public void The_side_menu_offers_the_redeem_page_once_the_backend_switches_it_on()
    {
        backend.Answer = c => c.Action == "Client.Report" ? BackendStub.Ok("{\"hbTime\":0,\"config\":{\"SupportCDKey\":true}}") : BackendStub.Ok("null");
        var client = Start();
        // The switch arrives with the reply to the game's own report, some frames after the start,
        // so the menu may be opened only after this.
        Until(() => client.Config.SupportCDKey);
        var left = ModMenu.Ins!.GameObject.GetComponentsInChildren<MainBoardLeftPage>().Single();
        left.BtnOpen();
        rig.Frames(40);
        Assert.True(left.goRedeem!.ActiveSelf);
        Tap(left.goRedeem);
        rig.Frames(3);
        Assert.NotNull(RedeemCodeDialog.Ins);
    }
}
