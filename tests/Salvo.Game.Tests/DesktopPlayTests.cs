/*
 * Plays the game headless through StartRig, sending keys and pointer input or calling page
 * handlers, and checks the effect on the board, the top menu page, the statistics and the save
 * file. Tests usually start a game past the tutorial and run a few frames before acting, because
 * input and page changes take effect as the world steps. Starting the game again on the same rig
 * shows which settings and statistics were kept. The class stays out of parallel runs since it
 * uses process-wide state such as ModMenu.Ins, Localization.Language and SUtility.Notation.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>The desktop's keys, menu, statistics and settings, played on the real game headless.</summary>
[Collection(GameStatics.Name)]
public sealed class DesktopPlayTests : IDisposable
{
    private readonly StartRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The held key goes down before the main key, so the frame that sees the press sees both. A
    /// second frame runs after the release, so that pressing the same key again counts as a new
    /// press.
    /// </summary>
    private void Press(Key key, Key? held = null)
    {
        var input = rig.World.Input;
        if (held is { } h) input.SetKey(h, true);
        input.SetKey(key, true);
        rig.Frame();
        input.SetKey(key, false);
        if (held is { } h2) input.SetKey(h2, false);
        rig.Frame();
    }

    /// <summary>
    /// Counts the cannons of the resting grid only, not those on the firing bases.
    /// </summary>
    private static int GridCannons() => RestingBaseManager.Ins!.CannonList.Count;

    /// <summary>
    /// The template path of the last item in the top group, or null when no group is open.
    /// </summary>
    private static string? TopPage() => ModMenu.Ins!.TopGroup?.Items[^1].Prefab.Path;

    [Fact]
    public void Space_and_B_buy_on_the_board_but_not_through_a_page_over_it()
    {
        var client = rig.StartPastTutorial();
        rig.Frames(5);
        // Enough coins that the price cannot stop a purchase; a count that does not rise is then
        // down to the keys.
        client.Player.Coin = 1e9;
        var before = GridCannons();
        Press(Key.Space);
        Press(Key.B);
        Assert.Equal(before + 2, GridCannons());
        Assert.Equal(2, client.Stats.CannonsBought);

        SettingDialog.Show();
        rig.Frames(3);
        Press(Key.Space);
        // Both counters are unchanged: the page on top keeps the key from reaching the board.
        Assert.Equal(before + 2, GridCannons());
        Assert.Equal(2, client.Stats.CannonsBought);
    }

    [Fact]
    public void Escape_on_the_board_opens_the_menu_whose_entries_resume_open_pages_and_quit()
    {
        rig.StartPastTutorial();
        rig.Frames(5);
        Press(Key.Escape);
        Assert.Equal(DesktopMenu.TemplatePath, TopPage());
        Assert.False(rig.World.Application.QuitRequested);

        // Escape again closes the menu only: the board stays and nothing quits.
        Press(Key.Escape);
        rig.Frames(2);
        Assert.True(DesktopKeys.BoardOnTop(rig.World));
        Assert.False(rig.World.Application.QuitRequested);

        Press(Key.Escape);
        // The menu is looked up again after each opening, and its handler is called directly
        // instead of through a tap.
        var menu = rig.World.Find("DesktopMenu")!.GetComponent<DesktopMenu>()!;
        menu.BtnStatistics();
        rig.Frames(2);
        Assert.Equal(StatisticsDialog.TemplatePath, TopPage());
        // Back from statistics returns to the board, not to the menu.
        Press(Key.Escape);
        rig.Frames(2);
        Assert.True(DesktopKeys.BoardOnTop(rig.World));

        Press(Key.Escape);
        rig.World.Find("DesktopMenu")!.GetComponent<DesktopMenu>()!.BtnQuit();
        Assert.True(rig.World.Application.QuitRequested);
    }

    [Fact]
    public void F1_and_question_mark_show_the_keys()
    {
        rig.StartPastTutorial();
        rig.Frames(5);
        Press(Key.F1);
        Assert.Equal(KeysHelp.TemplatePath, TopPage());
        Press(Key.Escape);
        rig.Frames(2);
        Press(Key.Slash);
        Assert.True(DesktopKeys.BoardOnTop(rig.World)); // a plain slash is not '?'
        // The question mark is recognised as Shift plus the slash key, hence the held modifier.
        Press(Key.Slash, held: Key.LeftShift);
        Assert.Equal(KeysHelp.TemplatePath, TopPage());
    }

    [Theory]
    [InlineData("en", "1–5 + click")]
    [InlineData("zh", "1–5 + 点击")]
    [InlineData("zht", "1–5 + 點擊")]
    public void The_keys_list_names_the_mouse_click_in_the_player_s_language(string lang, string moveKeys)
    {
        rig.StartPastTutorial(new GameStartOptions { Language = lang });
        rig.Frames(5);
        Press(Key.F1);
        // The draw list holds the text actually put on screen, so this covers the translation and
        // the drawing together.
        var drawn = new List<UIDrawCommand>();
        rig.World.UI.BuildDrawList(drawn);
        Assert.Contains(drawn, c => c.Text == moveKeys);
        Assert.Contains(drawn, c => c.Text == "F11 / Alt+Enter");
    }

    /// <summary>
    /// Null when the place is empty, and also when its child has no Cannon or the cannon has no
    /// data.
    /// </summary>
    private static int? LevelOn(CannonBase place) => place.FirstChild?.GameObject.GetComponent<Cannon>()?.Data?.Level;

    // A click on the cannon standing on a place, with a key held through it when one is given.
    private void ClickCannonOn(CannonBase place, Key? held = null)
    {
        var world = rig.World;
        // Aims 5 units above the cannon's origin and projects that point to the screen, because
        // the pointer works in screen coordinates.
        var s = Camera.Main(world)!.WorldToScreenPoint(place.FirstChild!.Position + new System.Numerics.Vector3(0f, 5f, 0f));
        var at = new System.Numerics.Vector2(s.X, s.Y);
        if (held is { } h) world.Input.SetKey(h, true);
        world.Input.SetPointer(at, true);
        rig.Frame();
        world.Input.SetPointer(at, false);
        rig.Frame();
        // The key is let go only after the frame that saw the pointer released, so it is down for
        // the whole click. The 30 frames then give the move time to finish.
        if (held is { } h2) world.Input.SetKey(h2, false);
        rig.Frames(30);
    }

    [Fact]
    public void A_number_key_held_through_a_click_sends_the_cannon_to_that_firing_base_as_a_drop_would()
    {
        var client = rig.StartPastTutorial();
        rig.Frames(5);
        client.Player.Coin = 1e9;
        // Level 2 known already: no unlock page comes over the board after the merge.
        client.Cannon.ReFreshUnlockMaxCannonData(client.Cannon.GetCannonData(2)!);
        for (int i = 0; i < 3; i++) Press(Key.Space);
        rig.Frames(60); // grown in: a cannon of no size takes no click
        var rest = RestingBaseManager.Ins!.RestingList;
        var row = WeaponBaseManager.Ins!.WeaponList;
        // Three level 1 cannons on the first three resting places are the starting layout that the
        // moves below build on.
        Assert.Equal([1, 1, 1], rest.Take(3).Select(LevelOn));

        // Held, the key lights its base; a plain click moves nothing.
        rig.World.Input.SetKey(Key.Digit3, true);
        rig.Frame();
        Assert.True(row[2].goEff!.ActiveSelf);
        rig.World.Input.SetKey(Key.Digit3, false);
        rig.Frame();
        Assert.False(row[2].goEff!.ActiveSelf);
        ClickCannonOn(rest[0]);
        Assert.Equal(1, LevelOn(rest[0]));

        ClickCannonOn(rest[0], Key.Digit3);   // onto the empty base
        Assert.Equal((null, 1), (LevelOn(rest[0]), LevelOn(row[2])));
        ClickCannonOn(rest[1], Key.Digit3);   // onto one of its level: merged there
        Assert.Equal((null, 2), (LevelOn(rest[1]), LevelOn(row[2])));
        ClickCannonOn(rest[2], Key.Digit3);   // onto another level: they change places
        Assert.Equal((2, 1), (LevelOn(rest[2]), LevelOn(row[2])));
        ClickCannonOn(row[2], Key.Digit5);    // from base to base
        Assert.Equal((null, 1), (LevelOn(row[2]), LevelOn(row[4])));
        // Of the four moves only the second joined two cannons of equal level; the move to an
        // empty base, the swap and the move between bases do not count as merges.
        Assert.Equal(1, client.Stats.Merges);

        // The saved layout follows; under a page the keys light nothing.
        rig.Frames(5);
        var saved = JObject.Parse(File.ReadAllText(rig.SavePath))!["ModCannon"];
        // Empty places are saved as 0. After the moves the level 2 cannon rests on the third place
        // and the level 1 cannon stands on the fifth firing base.
        Assert.Equal([0, 0, 2], saved["RestCannonList"].OptArray().Take(3).Select(t => t.OptInt(-1)));
        Assert.Equal([0, 0, 0, 0, 1], saved["WeaponCannonList"].OptArray().Take(5).Select(t => t.OptInt(-1)));
        SettingDialog.Show();
        rig.Frames(3);
        rig.World.Input.SetKey(Key.Digit1, true);
        rig.Frame();
        Assert.False(row[0].goEff!.ActiveSelf);
        // -1 means that no firing base is selected, here although the 1 key is down.
        Assert.Equal(-1, DesktopKeys.HeldFiringBase(rig.World));
    }

    /// <summary>
    /// Looked up on each use, so it belongs to the rig's current world.
    /// </summary>
    private KeyboardFocus Focus => rig.World.Find(DesktopKeys.ObjectName)!.GetComponent<KeyboardFocus>()!;

    [Fact]
    public void Tab_walks_the_top_page_s_buttons_in_reading_order_and_Enter_presses_the_one_in_focus()
    {
        var client = rig.StartPastTutorial();
        rig.Frames(5);
        client.Player.Coin = 1e9;

        // On the board: Tab reaches the buy button, Enter buys.
        var before = GridCannons();
        // The limit of 40 presses turns an unreachable button into a failed assertion rather than
        // an endless loop.
        for (int i = 0; i < 40 && Focus.Focused?.GameObject.Name != "BtnBuyCannon"; i++) Press(Key.Tab);
        Assert.Equal("BtnBuyCannon", Focus.Focused?.GameObject.Name);
        Assert.NotNull(Focus.Focused!.Transform.Find(KeyboardFocus.RingName));
        Press(Key.Enter);
        Assert.Equal(before + 1, GridCannons());

        // On the menu only its own buttons take part, top to bottom; Shift+Tab goes back round.
        Press(Key.Escape);
        Assert.Equal(DesktopMenu.TemplatePath, TopPage());
        // Opening the menu drops the focus held on the board's buy button, so the walk below
        // starts at the menu's first button.
        Assert.Null(Focus.Focused);
        var order = new List<string>();
        var top = ModMenu.Ins!.TopGroup!;
        // One Tab per button makes exactly one round; the next Tab must wrap to the first name,
        // and Shift+Tab from there to the last.
        for (int i = 0; i < KeyboardFocus.Buttons(top).Count; i++)
        {
            Press(Key.Tab);
            Assert.True(top.Contains(Focus.Focused!.GameObject));
            order.Add(Focus.Focused.GameObject.Name);
        }
        Assert.Equal(["Close", "BtnResume", "BtnSettings", "BtnStatistics", "BtnSaveFolder", "BtnQuit"], order);
        Press(Key.Tab);
        Assert.Equal(order[0], Focus.Focused!.GameObject.Name);
        Press(Key.Tab, held: Key.LeftShift);
        Assert.Equal(order[^1], Focus.Focused!.GameObject.Name);

        // Enter opens what the button opens; the new page starts without a focus.
        while (Focus.Focused!.GameObject.Name != "BtnStatistics") Press(Key.Tab);
        Press(Key.Enter);
        rig.Frames(2);
        Assert.Equal(StatisticsDialog.TemplatePath, TopPage());
        Assert.Null(Focus.Focused);
        // The Enter that opened statistics did not also press the board's buy button.
        Assert.Equal(before + 1, GridCannons());
    }

    [Fact]
    public void M_merges_every_pair_at_once_only_while_automatic_merging_runs()
    {
        var client = rig.StartPastTutorial();
        rig.Frames(5);
        client.Player.Coin = 1e9;
        for (int i = 0; i < 4; i++) Press(Key.Space);
        var cannons = GridCannons();
        // At least 4 rather than exactly 4, since the grid may already hold cannons when the test
        // starts.
        Assert.True(cannons >= 4);
        Press(Key.M);
        rig.Frames(60);
        // Without automatic merging time the M key does nothing, even though equal pairs are
        // waiting.
        Assert.Equal(0, client.Stats.Merges);

        client.Player.AutoComposeTime = 600;
        // Stop the automatic runs from merging one pair on their own, so only the key's merges count.
        RestingBaseManager.Ins!.isComposing = true;
        Press(Key.M);
        rig.Frames(60);
        // Four level 1 cannons make two pairs, so a single key press has to merge at least twice.
        // Merged results may pair up again, hence no exact number.
        Assert.True(client.Stats.Merges >= 2, "merges: " + client.Stats.Merges);
        // A merge turns two cannons into one, so the grid loses one cannon for each merge: from 4
        // cannons, 2 merges leave 2.
        Assert.Equal(cannons - (int)client.Stats.Merges, GridCannons());
    }

    [Fact]
    public void Statistics_count_through_play_and_are_kept_in_the_save()
    {
        // Level 6 cannons on all five firing bases can bring down enemies without the test buying
        // anything.
        rig.WriteSave("""{"ToturialModule":{"NowToturial":7},"ModCannon":{"WeaponCannonList":[6,6,6,6,6],"UnlockMaxCannonData":6}}""");
        var client = rig.StartToField();
        var coinsBefore = client.Player.Coin;
        client.Player.Coin = coinsBefore;
        // Stops at the third kill and gives up after 5,400 frames, in which case the assertion
        // below reports the count reached.
        for (int i = 0; i < 60 * 90 && client.Stats.Kills < 3; i++) rig.Frame();
        Assert.True(client.Stats.Kills >= 3, "kills: " + client.Stats.Kills);
        // The statistics and the player module count kills separately, and the two must agree.
        Assert.Equal((int)client.Player.DestroyEnemyNum, (int)client.Stats.Kills);
        Assert.True(client.Stats.CoinsEarned > 0);
        Assert.InRange(client.Stats.PlayTime, 1, 100);
        Assert.Equal(6, client.Stats.BestCannon);
        Assert.Equal((int)client.Player.CurrentRank.Rank, client.Stats.HighestRank);

        // Saved explicitly, then compared right after the new start, before further play can
        // change the numbers.
        client.Save();
        var kills = client.Stats.Kills;
        var earned = client.Stats.CoinsEarned;
        client = rig.StartToField();
        Assert.Equal(kills, client.Stats.Kills);
        Assert.Equal(earned, client.Stats.CoinsEarned);

        StatisticsDialog.Show();
        rig.Frames(2);
        var page = rig.World.Find("StatisticsDialog")!.GetComponent<StatisticsDialog>()!;
        Assert.Equal(StatisticsDialog.Values(client.Stats), page.txtValues.Select(t => t.Value));
    }

    [Fact]
    public void The_language_switch_rebuilds_the_board_in_the_new_language_and_is_kept_but_the_command_line_wins()
    {
        rig.StartPastTutorial();
        rig.Frames(5);
        SettingDialog.Show();
        rig.Frames(3);
        var page = rig.World.Find("SettingDialog")!.GetComponent<SettingDialog>()!;
        // Takes the button index from PlayerOptions.Languages, so the page's buttons must keep the
        // order of that list.
        var zh = PlayerOptions.Languages.ToList().IndexOf(LanguageEnum.zh);
        page.btnLanguages[zh].OnClick.Invoke();
        rig.Frames(3);
        Assert.Equal(LanguageEnum.zh, Localization.Language);
        var drawn = new List<UIDrawCommand>();
        rig.World.UI.BuildDrawList(drawn);
        Assert.Contains(drawn, c => c.Text == "音乐音量");  // the settings page, open again over the new board
        Assert.Equal(SettingDialog.TemplatePath, TopPage());

        rig.StartToField();
        // Started without options, the game uses the language kept in the save; the next start
        // passes "en", which overrides it.
        Assert.Equal(LanguageEnum.zh, Localization.Language);
        rig.StartToField(new GameStartOptions { Language = "en" });
        Assert.Equal(LanguageEnum.en, Localization.Language);
    }

    [Fact]
    public void Volumes_and_notation_apply_at_once_and_are_kept()
    {
        rig.StartPastTutorial();
        rig.Frames(5);
        SettingDialog.Show();
        rig.Frames(3);
        var page = rig.World.Find("SettingDialog")!.GetComponent<SettingDialog>()!;
        var audio = AudioManager.For(rig.World)!;
        page.sldMusic!.Value = 0.25f;
        page.sldSfx!.Value = 0.5f;
        // A slider scales the fixed base volume instead of replacing it, so the source plays at a
        // quarter of MusicVolume.
        Assert.Equal(AudioManager.MusicVolume * 0.25f, audio.MusciSource.Volume, 4);
        Assert.Equal(AudioManager.SfxVolume * 0.5f, audio.SfxSource.Volume, 4);
        page.btnNotations[(int)BigNumNotation.Scientific].OnClick.Invoke();
        Assert.Equal("1.5e3", SUtility.FormatBigNum(1500));

        rig.StartPastTutorial();
        // The restarted game has its own audio manager, so the earlier reference would say nothing
        // about what was loaded.
        audio = AudioManager.For(rig.World)!;
        // MusicVol is the slider's own fraction, 0.25, while the source volumes checked here and
        // above include the base volume.
        Assert.Equal(0.25f, audio.MusicVol, 4);
        Assert.Equal(AudioManager.SfxVolume * 0.5f, audio.SfxSource.Volume, 4);
        Assert.Equal(BigNumNotation.Scientific, SUtility.Notation);
        // The notation is static and outlives the rig, so it is put back to letters for the tests
        // that run afterwards.
        SUtility.Notation = BigNumNotation.Letters;
    }

    [Fact]
    public void Muting_in_the_background_silences_both_sources_only_while_away_and_only_when_chosen()
    {
        rig.StartPastTutorial();
        var audio = AudioManager.For(rig.World)!;
        rig.World.Application.Focused = false;
        rig.Frame();
        // Losing focus alone does not mute; the option has to be switched on first.
        Assert.False(audio.MusciSource.Mute);
        // Switched on while the window is already in the background: the next frame must mute,
        // without waiting for another focus change.
        audio.MuteUnfocused = true;
        rig.Frame();
        Assert.True(audio.MusciSource.Mute && audio.SfxSource.Mute);
        rig.World.Application.Focused = true;
        rig.Frame();
        Assert.False(audio.MusciSource.Mute || audio.SfxSource.Mute);
    }
}
