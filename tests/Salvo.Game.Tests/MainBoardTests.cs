/*
 * Plays the main board on a started game: its labels and buttons, the purchase counter behind the
 * level-up offer, manual aiming, the side menu and the sign-in greeting. `StartRig` runs the real
 * start-up from a written save, and tests then act by setting pointer input and stepping frames,
 * or by calling a button's method directly. Purchases go to a `ProbeGrid` placed in the static
 * `MainBoard.GridSource`, so they can be counted and refused at will. Because that source, the log
 * sinks and the game singletons are static, the class shares a collection with the other game
 * tests and restores what it replaced in `Dispose`. `Board` has to be called after start-up and
 * before buying, since it puts the probe back.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>A grid that records purchases and answers as told.</summary>
internal sealed class ProbeGrid : IBuyGrid
{
    public bool HasEmptyRestBase { get; set; } = true;
    public bool Succeeds { get; set; } = true;
    public List<(int Level, bool Up)> Calls { get; } = new();

    /// <summary>
    /// The call is recorded before the answer is decided, so `Calls` counts attempts, refused ones
    /// included. Success needs both flags: a full grid refuses even when `Succeeds` is true.
    /// </summary>
    public bool SpawnCannon(int level, bool isAdsUpLv)
    {
        Calls.Add((level, isAdsUpLv));
        return Succeeds && HasEmptyRestBase;
    }
}

/// <summary>The main board on a started game: what it shows, what its buttons do, when it aims.</summary>
[Collection(GameStatics.Name)]
public sealed class MainBoardTests : IDisposable
{
    private readonly StartRig rig = new();
    private readonly ProbeGrid grid = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the source in force
    /// before the probe replaces it.
    /// </summary>
    private readonly Func<IBuyGrid?> savedGrid = MainBoard.GridSource;
    private readonly List<string> log = new();
    /// <summary>
    /// Kept in a field because the sink must be removed with the same delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> sink;

    public MainBoardTests()
    {
        MainBoard.GridSource = () => grid;
        // `List` does not tolerate concurrent writes, and the lock lets log lines arrive from more
        // than one thread.
        sink = (_, line) => { lock (log) log.Add(line); };
        Log.AddSink(sink);
    }

    /// <summary>
    /// The static hooks are undone before the rig goes down, so shutting down the game no longer
    /// writes to this test's log or asks its grid.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(sink);
        MainBoard.GridSource = savedGrid;
        rig.Dispose();
    }

    private Client Client => Client.Ins!;

    // The board wherever it is on the menu layer: a tutorial panel may be over it. The field built
    // under it points the buy button at the real grid, so the probe goes back in.
    private MainBoard Board()
    {
        // Takes the last match over all groups of the menu layer, because the board need not be
        // the top page.
        var board = ModMenu.Ins!.Pages.SelectMany(p => p.Groups).Select(g => g.Get<MainBoard>()).LastOrDefault(b => b != null);
        Assert.NotNull(board);
        MainBoard.GridSource = () => grid;
        return board!;
    }

    /// <summary>
    /// The save has to be written before the start, since the tutorial step is read while the game
    /// loads.
    /// </summary>
    private Client StartWithTutorialStep(int step)
    {
        rig.WriteSave("{\"ToturialModule\":{\"NowToturial\":" + step + "}}");
        return rig.StartToField();
    }

    /// <summary>
    /// Inactive objects are searched too, so a hidden button can still be located. An unknown name
    /// throws from `First`.
    /// </summary>
    private static GameObject Named(MainBoard board, string name) =>
        board.GameObject.GetComponentsInChildren<Transform>(includeInactive: true).First(t => t.GameObject.Name == name).GameObject;

    private Vector2 Center(MainBoard board, string name) => Named(board, name).GetComponent<UIRect>()!.ScreenRect.Center;

    /// <summary>
    /// Press and release are put in separate frames, because input is read once per frame and a
    /// click needs to see both states.
    /// </summary>
    private void Tap(Vector2 at)
    {
        rig.World.Input.SetPointer(at, true);
        rig.Frame();
        rig.World.Input.SetPointer(at, false);
        rig.Frame();
    }

    // ---- the first scene change ----

    [Theory]
    [InlineData(0, false)]
    [InlineData(4, true)]
    public void Start_up_shows_the_board_closes_the_loading_page_and_greets_only_after_the_tutorial(int step, bool greets)
    {
        rig.WriteSave("{\"ToturialModule\":{\"NowToturial\":" + step + "}}");
        rig.Start();
        var shown = 0;
        // The limit of 60 frames turns a start that hangs into a failed assertion instead of an
        // endless loop.
        for (int i = 0; i < 60 && !Client.IsInited; i++) rig.Frame();
        // Registered between the client's initialisation and the end of loading, so the single
        // announcement of the board falls inside the counted span.
        MainBoard.EventShowMainBoard.Register((_, _) => shown++);
        for (int i = 0; i < 60 && ModLoad.Ins!.PageCount > 0; i++) rig.Frame();

        Assert.Equal(GameSetup.MainScene, rig.World.Scenes.ActiveScene.Name);
        Assert.Equal(1, ModMenu.Ins!.PageCount);
        Assert.NotNull(Board());
        Assert.Equal(0, ModLoad.Ins!.PageCount);
        Assert.Equal(1, shown);

        // The greeting is delayed: after 10 frames it must not be there in either case, and after
        // 30 more it must be there at step 4 and still absent at step 0.
        rig.Frames(10);
        Assert.Null(SignPages());
        rig.Frames(30);
        // A new player has no time away; past the tutorial the sign-in greets them.
        Assert.Equal(greets, SignPages() == 1);
        Assert.Equal(greets, Client.Sign.HasShowDailySign);
    }

    // How many sign-in pages are open (null: none).
    private static int? SignPages()
    {
        // Counts pages through the whole layer, so a sign-in opened twice gives 2 and fails a
        // comparison with 1. None gives null, which also compares unequal to 1.
        var n = ModMenu.Ins!.Pages.SelectMany(p => p.Groups).Count(g => g.Get<DailySignDialog>() != null);
        return n == 0 ? null : n;
    }

    // ---- what the board shows ----

    [Fact]
    public void The_buy_button_shows_the_offered_level_and_its_price_and_looks_off_without_the_coins()
    {
        var client = rig.StartPastTutorial();
        var board = Board();
        // The offered level is not the highest unlocked one itself: it is the `BuyCannonLv` listed
        // in that cannon's data.
        var level = client.Cannon.GetCannonData(client.Cannon.UnlockMaxCannonData.BuyCannonLv)!.Level;
        var price = client.Shop.GetCannonPrice(level);
        rig.Frame();
        Assert.Equal(SUtility.FormatBigNum(price, 2), board.txtBuyCost!.Value);
        Assert.Equal(LocalizedUtil.ToLocalized(MainBoard.BuyLevelKey, (int)level), board.txtBuyLevel!.Value);
        Assert.False(board.IsBuyDisabled);
        Assert.Equal(SUtility.FormatBigNum(client.Player.Coin, 2), board.txtCoin!.Value);

        // One coin below the price turns the button off and the exact price turns it on again,
        // which fixes the boundary at coins >= price. Colour and grey shade must follow in both
        // directions.
        client.Player.Coin = price - 1;
        rig.Frame();
        Assert.True(board.IsBuyDisabled);
        Assert.Equal(UIStyle.ShortPriceText, board.txtBuyCost.Color);
        Assert.True(UGUIGrey.IsGrey(board.imgBuy));
        client.Player.Coin = price;
        rig.Frame();
        Assert.False(board.IsBuyDisabled);
        Assert.Equal(UIStyle.TextColor, board.txtBuyCost.Color);
        Assert.False(UGUIGrey.IsGrey(board.imgBuy));

        // Dearer after purchases: the label follows the shop's price.
        client.Shop[level]!.BuyTimes += 5;
        // Raised well above the new price, and a round trillion also shows the short form: "1T",
        // without the two decimals asked of the formatter.
        client.Player.Coin = 1e12;
        rig.Frame();
        Assert.Equal(SUtility.FormatBigNum(client.Shop.GetCannonPrice(level), 2), board.txtBuyCost.Value);
        Assert.Equal("1T", board.txtCoin.Value);
    }

    [Fact]
    public void The_rank_bar_fills_with_kills_and_the_badge_follows_rank_changes()
    {
        var client = rig.StartPastTutorial();
        var board = Board();
        rig.Frame();
        Assert.Equal(0f, board.imgProgress!.FillAmount);
        Assert.Equal(client.Player.CurrentRank.RankName, board.txtCurrentLevel!.Value);
        Assert.Equal("1", board.txtRankNum!.Value);

        var need = (int)client.Player.CurrentRank.UpgradeNum;
        // Integer division, used the same way in the expected values: if the rank needed 5 kills,
        // 2 would be set and the bar would stand at 0.4.
        client.Player.DestroyEnemyNum = need / 2;
        rig.Frame();
        Assert.Equal((float)(need / 2) / need, board.imgProgress.FillAmount, 5);
        Assert.Equal($"{need / 2}/{need}", board.txtProgress!.Value);

        client.Player.DestroyEnemyNum = need;
        // The promotion is called by hand once the kills are complete. Afterwards the bar is empty
        // again, so progress is measured anew for rank 2.
        client.Player.UpgradeRank(true);
        rig.Frame();
        Assert.Equal("2", board.txtRankNum.Value);
        Assert.Equal(client.Player.GetRankData(2)!.RankName, board.txtCurrentLevel.Value);
        Assert.Equal(0f, board.imgProgress.FillAmount);
        // No badge art in this build: the rank's badge is drawn.
        Assert.False(board.imgCurrentLevel!.HasSprite);
        Assert.Same(RankBadge.ArtOf(client.Player.CurrentRank), board.imgCurrentLevel.Picture);
    }

    [Fact]
    public void Boost_timers_show_the_time_left_and_their_effect_only_while_a_boost_runs()
    {
        var client = rig.StartPastTutorial();
        var board = Board();
        // Without the boost pages, to see the buttons wait for them.
        rig.World.Resources.UnregisterTemplate(MainBoard.DoubleSpeedPath);
        // Both pages are withdrawn while the board is already open, and one frame later the
        // buttons are hidden. These two are re-evaluated as frames pass, unlike the shop button,
        // for which the board is reopened in another test.
        rig.World.Resources.UnregisterTemplate(MainBoard.AutoComposePath);
        rig.Frame();
        Assert.Equal("", board.txtSpeedUpTime!.Value);
        Assert.False(board.goSpeedEff!.ActiveSelf);
        Assert.Equal("", board.txtAutoComposeTime!.Value);
        Assert.False(board.goComposeEff!.ActiveSelf);
        // No boost pages yet: the buttons are hidden while nothing runs.
        Assert.False(board.goDoubleSpeed!.ActiveSelf);
        Assert.False(board.goAutoCompose!.ActiveSelf);

        // 75.4 s is one minute and 15 s, shown as 01:15; 1725.5 s is 28 minutes (1680 s) and 45 s,
        // shown as 28:45. The fraction is dropped, and it leaves room for a little time to pass in
        // the frame without changing the text.
        client.Game.DoubleSpeedTime = 75.4f;
        client.Player.AutoComposeTime = 1725.5f;
        rig.Frame();
        Assert.Equal("01:15", board.txtSpeedUpTime.Value);
        Assert.True(board.goSpeedEff.ActiveSelf);
        Assert.Equal("28:45", board.txtAutoComposeTime.Value);
        Assert.True(board.goComposeEff.ActiveSelf);
        // A running boost shows, but its button does nothing until its page exists.
        Assert.True(board.goDoubleSpeed.ActiveSelf);
        Assert.False(board.goDoubleSpeed.GetComponent<Button>()!.Interactable);

        // Setting the time to zero must undo label, effect and button together, since the button
        // was visible only because of the running boost.
        client.Game.DoubleSpeedTime = 0f;
        rig.Frame();
        Assert.Equal("", board.txtSpeedUpTime.Value);
        Assert.False(board.goSpeedEff.ActiveSelf);
        Assert.False(board.goDoubleSpeed.ActiveSelf);
    }

    [Fact]
    public void Red_dots_follow_the_marks_of_the_player_the_shop_and_the_side_menu()
    {
        var client = rig.StartPastTutorial();
        var board = Board();
        var side = board.GameObject.GetComponentInChildren<MainBoardLeftPage>()!;
        var dots = new (NotifyMark Mark, CommonRedPoint Dot)[]
        {
            (client.Player.NotifyMark, board.redPointRank!),
            (client.Shop.NotifyMark, board.redPointShop!),
            (client.System.MainLeftNotifyMark, side.redPoint!),
        };
        // No frame is run between changing a mark and reading its dot, so the dot has to react to
        // the change itself and not to a later update.
        foreach (var (mark, dot) in dots)
        {
            mark.ChangeNotify(true);
            Assert.True(dot.goRedPoint!.ActiveSelf);
            mark.ChangeNotify(false);
            Assert.False(dot.goRedPoint.ActiveSelf);
        }
    }

    [Fact]
    public void Buttons_of_pages_not_in_the_game_are_hidden_and_show_once_their_page_is_there()
    {
        rig.StartPastTutorial();
        // The shop, the arena and the realm are in the game: they leave again so the board is seen without them.
        foreach (var path in new[] { MainBoard.ShopPath, MainBoard.LeaderBoardPath, AIChallengeController.TemplatePath, MainBoard.ChooseSecretPath })
            rig.World.Resources.UnregisterTemplate(path);
        // Closing and showing the board again is needed because it was opened while these pages
        // were still registered.
        ModMenu.Ins!.Back(true);
        MainBoard.Show();
        rig.Frame();
        var board = Board();
        Assert.Null(AIChallengeController.Ins);
        var side = board.GameObject.GetComponentInChildren<MainBoardLeftPage>()!;
        foreach (var go in new[] { board.goStore, board.goPVP, board.goSecret, side.goRedeem })
            Assert.False(go!.ActiveSelf, go.Name + " shown without its page");
        // The bank, the wheel, the sign-in and the free diamonds are in the game.
        Assert.True(side.goBank!.ActiveSelf);
        Assert.True(side.goTurntable!.ActiveSelf);
        Assert.True(side.goSignIn!.ActiveSelf);
        Assert.True(board.goOpenIAP!.ActiveSelf);
        Assert.True(side.goSetting!.ActiveSelf);
        Assert.True(board.goDelete!.ActiveSelf);

        // A tap where the hidden shop button would be opens nothing.
        var store = Named(board, "BtnStore").GetComponent<UIRect>()!.ScreenRect.Center;
        Tap(store);
        // One item in the top group is the board alone. After the shop opens further down, the
        // count is 2.
        Assert.Equal(1, ModMenu.Ins!.TopGroupCount);

        // The shop arrives: the next opening of the board shows its button, and it opens the page.
        rig.World.Resources.RegisterTemplate(MainBoard.ShopPath, (w, p) => UIStyle.Page(w, p, "ShopDialog").GameObject);
        ModMenu.Ins.Back(true);
        MainBoard.Show();
        rig.Frame();
        board = Board();
        Assert.True(board.goStore!.ActiveSelf);
        Tap(Center(board, "BtnStore"));
        Assert.Equal(2, ModMenu.Ins.TopGroupCount);
        Assert.NotNull(ModMenu.Ins.TopGroup!.Items.FirstOrDefault(i => i.Instance.Name == "ShopDialog"));
    }

    [Fact]
    public void The_trash_button_explains_itself_in_a_toast()
    {
        rig.StartPastTutorial();
        // Goes through real input, so the button must be visible and wired as well as give the
        // right text.
        Tap(Center(Board(), "BtnDelete"));
        Assert.Equal(LocalizedUtil.ToLocalized(MainBoard.TrashTipKey), CommonTip.Ins!.Content!.Value);
    }

    // ---- buying ----

    [Fact]
    public void The_level_up_offer_comes_after_exactly_the_drawn_number_of_successful_purchases()
    {
        var client = rig.StartPastTutorial();
        var board = Board();
        var offers = new List<Action<bool>>();
        // Registers a bare page under the offer's path. Its `OfferProbe` collects the callback the
        // board passes on opening, which lets the test answer the offer itself.
        rig.World.Resources.RegisterTemplate(MainBoard.UpCannonLvPath, (w, p) =>
        {
            var root = UIStyle.Page(w, p, "UpCannonLvDialog");
            root.GameObject.AddComponent<OfferProbe>().Seen = offers;
            return root.GameObject;
        });
        var level = (int)client.Cannon.UnlockMaxCannonData.BuyCannonLv;
        Assert.InRange(board.randomNum, MainBoard.OfferMin, MainBoard.OfferMin + MainBoard.OfferSpread);
        // Replaces the randomly drawn number with a known one, after checking that the draw lay
        // within its range.
        board.randomNum = 3;

        board.BtnBuyCannon();
        grid.Succeeds = false;
        board.BtnBuyCannon();            // no coins or no room: not counted
        grid.Succeeds = true;
        board.BtnBuyCannon();
        board.BtnBuyCannon();
        // Four attempts were made and one was refused, so the counter stands at 3 and has reached
        // the number set above. The offer is due on the next tap.
        Assert.Equal(3, board.buyTimes);
        Assert.Equal(4, grid.Calls.Count);

        // Due, but the grid is full: a plain purchase attempt, and the count stays.
        grid.HasEmptyRestBase = false;
        board.BtnBuyCannon();
        Assert.Equal(5, grid.Calls.Count);
        Assert.Equal(3, board.buyTimes);
        Assert.Empty(offers);

        grid.HasEmptyRestBase = true;
        // With room again the same due offer appears. Showing it resets the counter and draws a
        // new number, whatever the player then answers.
        board.BtnBuyCannon();
        Assert.Equal(5, grid.Calls.Count);  // the offer tap buys nothing
        Assert.Single(offers);
        Assert.Equal(0, board.buyTimes);
        Assert.InRange(board.randomNum, MainBoard.OfferMin, MainBoard.OfferMin + MainBoard.OfferSpread);

        // Answering true buys the offered level with the upgrade flag and false buys it plainly.
        // The callback is invoked twice to cover both answers, and neither purchase counts towards
        // the next offer.
        offers[0](true);
        Assert.Equal((level, true), grid.Calls[^1]);
        offers[0](false);
        Assert.Equal((level, false), grid.Calls[^1]);
        Assert.Equal(0, board.buyTimes);
        // The five attempts made by button were plain purchases; the upgrade flag can come only
        // from the offer's answer.
        Assert.All(grid.Calls.Take(5), c => Assert.Equal((level, false), c));
    }

    [Fact]
    public void Without_the_offer_page_a_due_offer_is_skipped_and_the_tap_buys()
    {
        rig.StartPastTutorial();
        rig.World.Resources.UnregisterTemplate(MainBoard.UpCannonLvPath);
        var board = Board();
        // One purchase is enough to make the offer due, so the second tap meets the missing page.
        // It must still buy, and the counter must end at 1 and not grow to 2.
        board.randomNum = 1;
        board.BtnBuyCannon();
        board.BtnBuyCannon();
        Assert.Equal(2, grid.Calls.Count);
        Assert.Equal(1, board.buyTimes);
        Assert.Contains("UpCannonLvDialog: page not built yet", log);
    }

    [Fact]
    public void A_tap_on_the_buy_button_buys_the_offered_level()
    {
        var client = rig.StartPastTutorial();
        Tap(Center(Board(), "BtnBuyCannon"));
        Assert.Equal([((int)client.Cannon.UnlockMaxCannonData.BuyCannonLv, false)], grid.Calls);
        // Checks the count as well as the call, since a purchase that succeeds must also move the
        // player towards the offer.
        Assert.Equal(1, Board().buyTimes);
    }

    // ---- manual aim ----

    private (MainBoard Board, float LineY) AimRig(int step)
    {
        StartWithTutorialStep(step);
        var board = Board();
        var line = rig.World.CreateObject("AimLimit");
        // Screen y grows downwards here: the tests treat 400 as above the line at 480, and 600 or
        // 700 as below it.
        var cam = Camera.Main(rig.World)!;
        // A world point that lands at the screen's middle height.
        line.Transform.Position = cam.ScreenToWorldPoint(new Vector3(270, 480, 10));
        // The board's own limit is replaced so that the line lies at a known height whatever the
        // field layout. The frame afterwards lets the board work with it.
        board.trsAimLimit = line.Transform;
        rig.Frame();
        return (board, board.AimLineY()!.Value);
    }

    /// <summary>
    /// Each frame lasts 0.05 s, and the pointer is still down on return. A following `Hold`
    /// therefore continues the same touch, and releasing it is up to the caller.
    /// </summary>
    private void Hold(Vector2 at, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            rig.World.Input.SetPointer(at, true);
            rig.Frame(0.05);
        }
    }

    [Fact]
    public void A_touch_held_above_the_aim_line_aims_after_a_short_hold_and_lets_go_when_released()
    {
        var (board, lineY) = AimRig(2);
        Assert.Equal(480f, lineY, 1);
        var at = new Vector2(300, 400);
        // Three frames make 0.15 s and the fourth makes 0.2 s, so the required hold lies above the
        // first and no higher than the second.
        Hold(at, 3);                           // 0.15 s: not yet
        Assert.False(board.rectAim!.GameObject.ActiveSelf);
        Assert.False(Client.Cannon.IsFireOnCommand);
        Hold(at, 1);
        Assert.True(board.rectAim.GameObject.ActiveSelf);
        Assert.True(Client.Cannon.IsFireOnCommand);
        // The marker is compared with a tolerance of 1.5 units, because its position passes
        // through layout and conversion between coordinates.
        Assert.True(Vector2.Distance(at, board.rectAim.ScreenRect.Center) < 1.5f, "marker not under the touch");

        // Dragged below the line: aiming ends at once.
        Hold(new Vector2(300, 600), 1);
        Assert.False(board.rectAim.GameObject.ActiveSelf);
        Assert.False(Client.Cannon.IsFireOnCommand);
        // The hold time must return to zero when aiming breaks off. That is why the touch below
        // needs its full four frames again.
        Assert.Equal(0f, board.time);

        Hold(at, 4);
        rig.World.Input.SetPointer(at, false);
        rig.Frame();
        Assert.False(board.rectAim.GameObject.ActiveSelf);
        Assert.False(Client.Cannon.IsFireOnCommand);
    }

    /// <summary>
    /// Step 2 permits aiming, as the test above shows, so in those cases only the named reason can
    /// prevent it. The case at step 0 touches a spot that would otherwise aim.
    /// </summary>
    public static TheoryData<string, int> NoAimCases => new()
    {
        { "below the line", 2 },
        { "on a button", 2 },
        { "early tutorial", 0 },
        { "dragging a cannon", 2 },
    };

    [Theory]
    [MemberData(nameof(NoAimCases))]
    public void No_aim_below_the_line_over_the_board_s_buttons_early_in_the_tutorial_or_while_dragging(string why, int step)
    {
        var (board, _) = AimRig(step);
        var at = why switch
        {
            "below the line" => new Vector2(300, 700),
            "on a button" => Center(board, "BtnRank"),
            _ => new Vector2(300, 400),
        };
        // Makes sure the button's centre lies above the line. Otherwise that case could pass
        // because of the line and say nothing about the button.
        Assert.True(at.Y < 480 || why == "below the line");
        if (why == "dragging a cannon") Client.Cannon.IsAnyCannonDrag = true;
        // Ten frames are 0.5 s, well over the 0.2 s that starts aiming. The time must stay at zero
        // and not build up unseen, or aiming would begin the moment the obstacle was gone.
        Hold(at, 10);
        Assert.False(board.rectAim!.GameObject.ActiveSelf, why);
        Assert.False(Client.Cannon.IsFireOnCommand, why);
        Assert.Equal(0f, board.time);
    }

    // ---- the side menu ----

    [Fact]
    public void The_side_menu_slides_open_and_shut_and_its_settings_entry_opens_the_settings()
    {
        rig.StartPastTutorial();
        var board = Board();
        // The side menu is a component beneath the board's object, not a page of its own, so it is
        // found through the board.
        var side = board.GameObject.GetComponentInChildren<MainBoardLeftPage>()!;
        var panel = side.rect!;
        Assert.False(panel.GameObject.ActiveSelf);
        Tap(Center(board, "BtnOpen"));
        Assert.True(side.isOpen);
        Assert.True(side.goClose!.ActiveSelf);
        // `isOpen` changes at the tap, while the panel needs time to slide. Its position is
        // checked against the target marker after 40 frames.
        rig.Frames(40);
        Assert.Equal(side.traTarget!.LocalPosition.X, panel.Transform.LocalPosition.X, 2);

        // A tap beside the menu closes it.
        Tap(new Vector2(500, 700));
        Assert.False(side.isOpen);
        Assert.False(side.goClose.ActiveSelf);
        // The panel is still active during the slide back and is switched off at its end, so the
        // check has to wait.
        rig.Frames(40);
        Assert.Equal(side.traFrom!.LocalPosition.X, panel.Transform.LocalPosition.X, 2);
        Assert.False(panel.GameObject.ActiveSelf);

        side.BtnClose();                       // shut already: nothing moves
        Assert.False(side.isOpen);

        Tap(Center(board, "BtnOpen"));
        rig.Frames(40);
        // Entering the settings must also shut the menu, so it is not left open beneath the
        // dialog.
        Tap(Center(board, "BtnSetting"));
        Assert.NotNull(ModMenu.Ins!.TopGroup!.Get<SettingDialog>());
        Assert.False(side.isOpen);
    }

    [Fact]
    public void Closing_a_dialog_after_the_tutorial_asks_for_the_sign_in_at_once_or_when_the_touch_ends()
    {
        // The tutorial ends during the run: nothing greeted at start-up.
        StartWithTutorialStep(3);
        // Step 3 still belongs to the tutorial, so the long wait produces no greeting and the flag
        // for this run stays unset.
        rig.Frames(60);
        Assert.Null(SignPages());
        // Moves past the tutorial in memory. The greeting is now owed, but nothing asks for it
        // until a dialog closes.
        Client.Toturial.NowToturial = 7;
        SettingDialog.Show();
        rig.Frame();
        ModMenu.Ins!.Back(true);
        // No frame lies between closing the dialog and this check: with no touch held, the request
        // is carried out at once.
        Assert.Equal(1, SignPages());

        // Not shown yet in this run again, and a touch held while dialogs close.
        ModMenu.Ins.Back(true);
        // Without clearing this flag the greeting would count as done for the run, and closing a
        // dialog would ask for nothing.
        Client.Sign.HasShowDailySign = false;
        SettingDialog.Show();
        // The press needs a frame to be registered before the dialogs close, so that the board
        // sees a touch in progress and postpones its requests.
        rig.World.Input.SetPointer(new Vector2(300, 300), true);
        rig.Frame();
        ModMenu.Ins.Back(true);
        SettingDialog.Show();
        ModMenu.Ins.Back(true);
        Assert.Null(SignPages());
        // Two dialogs were closed under the same touch, and each close queued its own request.
        // They wait in `_action` until the release.
        Assert.Equal(2, Board()._action.Count);
        rig.Frame();
        rig.World.Input.SetPointer(new Vector2(300, 300), false);
        rig.Frame();
        // Both waiting requests ran; the page opens once.
        Assert.Equal(1, SignPages());
        Assert.Empty(Board()._action);
    }

    /// <summary>
    /// `OnUIShowArgs` is private and nothing here calls it: the UI layer finds it by name when the
    /// page is shown with an argument. Renaming it or changing its parameter type would leave
    /// `Seen` empty. `Seen` is assigned right after the component is added, before the page
    /// receives its argument.
    /// </summary>
    private sealed class OfferProbe : UIBehaviour
    {
        public List<Action<bool>>? Seen;

        private void OnUIShowArgs(Action<bool> action) => Seen?.Add(action);
    }
}
