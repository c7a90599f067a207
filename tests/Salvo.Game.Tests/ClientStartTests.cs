/*
 * Drives a client headless through start-up and checks what starting, saving, restarting and
 * failing leave behind. Some tests pass ProbeModule objects to InitWith, so that a shared journal
 * shows the order of calls; others run the whole start on a StartRig and then read the save file,
 * the loading page and the static instances. Start-up and scene changes move on by frames, so a
 * test runs some before it looks at their result. HeldPlugin holds back the platform's answer
 * where the waiting itself is under test.
 */
using System.Text;
using Salvo.Engine;

namespace Salvo.Game.Tests;

[Collection(GameStatics.Name)]
public sealed class ClientStartTests : IDisposable
{
    /// <summary>
    /// The 14 keys in module order, which is also the member order of the save. The other 8 of the
    /// 22 modules have no key and add nothing to it.
    /// </summary>
    private static readonly string[] SaveKeys =
    [
        "AdsModule", "IAPModule", "ModGame", "ModPlayer", "ModBank", "ModCannon", "LeaderBoard",
        "ModBattle", "ModShop", "ModSecret", "DailySign", "LuckyTurn", "ToturialModule",
        "ModStats",
    ];

    private readonly StartRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_modules_are_registered_in_the_fixed_order_with_their_save_keys()
    {
        rig.StartBare();
        var client = Client.Create();
        client.AddModules();
        Assert.Equal(
            ["NativeModule", "EventModule", "AdsModule", "AnalytcsModule", "LoginModule", "IAPModule", "NotificationModule",
             "SystemModule", "TimerModule", "GameModule", "PlayerModule", "BankModule", "CannonModule", "EnemyModule",
             "LeaderBoardModule", "BattleModule", "ShopModule", "SecretModule", "DailySignModule", "LuckyTurnModule", "ToturialModule",
             "StatsModule"],
            client.Modules.Select(m => m.GetType().Name));
        Assert.Equal(SaveKeys, client.Modules.Select(m => m.ToJsonKey()).OfType<string>());
        Assert.Same(client.Game, client.Modules[9]);
        Assert.Same(client.Toturial, client.Modules[20]);
        Assert.Same(client.Stats, client.Modules[21]);
    }

    [Fact]
    public void A_fresh_start_saves_every_module_member_in_order_as_ascii_and_a_second_start_reads_them_back()
    {
        var client = rig.StartToField();
        // The field writes its (empty) layout as soon as it stands.
        var layout = JObject.Parse(rig.ReadSave()!)!["ModCannon"];
        // Fourteen zeros are expected; reading with -1 as the fallback keeps an entry that is no
        // number from passing as an empty 0.
        Assert.Equal(new int[14], layout["RestCannonList"].OptArray().Select(t => t.OptInt(-1)));
        Assert.Contains(GameModule.DayCheckInterval, client.Timer.Intervals);
        rig.World.SendApplicationQuit();

        var bytes = File.ReadAllBytes(rig.SavePath);
        // The range from space to tilde also rules out tabs and line breaks, so the save is one
        // line and other characters have to be escaped.
        Assert.All(bytes, b => Assert.InRange(b, (byte)0x20, (byte)0x7E));
        var doc = JObject.Parse(Encoding.ASCII.GetString(bytes))!;
        Assert.Equal(SaveKeys, doc.Keys);
        Assert.All(SaveKeys, k => Assert.True(doc[k].IsObject, k));
        // The quit wrote the marker a moment earlier, so a difference of 1 is allowed for the
        // clock moving on between the two.
        Assert.Equal(client.System.NowTimeStamp, doc["ModGame"]["LastExitGameTime"].AsLong(), 1d);

        // A second start reads it back unchanged.
        var first = rig.ReadSave();
        var again = rig.StartToField();
        again.SaveData();
        Assert.Equal(first, rig.ReadSave());

        // A later version's members survive a run of this one, in a module whose rules are not built yet.
        var kept = again.Modules.OfType<KeptSaveModule>().FirstOrDefault()?.ToJsonKey();
        if (kept == null) return;
        doc = JObject.Parse(rig.ReadSave()!)!;
        // The values cover what a parse and rewrite could easily change: a number kept in a
        // string, a fraction, and a null inside a nested object.
        doc[kept] = JObject.Parse("""{"coin":"12.5e3","dianmond":40,"list":[1,2.25,{"a":null}]}""")!;
        var text = doc.ToString();
        rig.WriteSave(text);
        var second = rig.StartToField();
        second.SaveData();
        Assert.Equal(text, rig.ReadSave());
    }

    [Fact]
    public void Modules_start_one_after_another_and_all_are_ready_after_the_last_completes()
    {
        rig.StartBare();
        var journal = new List<string>();
        var a = new ProbeModule("a", journal);
        var b = new ProbeModule("b", journal, waits: true);
        var c = new ProbeModule("c", journal);
        var client = Client.Create();
        // Starting from an exception lets the later null check prove that the callback was called
        // with null.
        Exception? result = new("not called");
        var calls = 0;
        client.InitWith([a, b, c], e => { calls++; result = e; journal.Add("done, inited=" + client.Inited); });

        rig.Frames(3);
        Assert.Equal(["Init:a", "Init:b"], journal);
        Assert.False(Client.IsInited);

        b.Complete();
        // No frame runs between Complete and this check: c starts, all three get Ready, Inited
        // turns true and the callback comes last, all inside the Complete call.
        Assert.Equal(["Init:a", "Init:b", "Done:b", "Init:c", "Ready:a", "Ready:b", "Ready:c", "done, inited=True"], journal);
        Assert.Equal(1, calls);
        Assert.Null(result);
        Assert.True(Client.IsInited);
        Assert.Same(a.Seen, c.Seen);
        Assert.Equal(0, a.Seen!.Count);
    }

    [Fact]
    public void Destroying_the_host_destroys_the_modules_in_order_and_clears_the_instance()
    {
        rig.StartBare();
        var journal = new List<string>();
        var client = Client.Create();
        client.InitWith([new ProbeModule("a", journal), new ProbeModule("b", journal)], _ => { });
        rig.Frame();
        client.Destroy();
        // Destruction goes in start order, not reversed, so a module goes before the ones started
        // after it.
        Assert.Equal(["Init:a", "Init:b", "Ready:a", "Ready:b", "Destroy:a", "Destroy:b"], journal);
        Assert.Null(Client.Ins);
    }

    [Fact]
    public void Restarting_destroys_the_field_and_the_host_and_loads_the_field_again()
    {
        var client = rig.StartToField();
        var marker = rig.World.Find(FieldScene.RootName)!;
        var saved = rig.ReadSave();
        // RestartGame clears the instance at once, but the scene is replaced over the following
        // frames, so the null checks come before them and the scene checks after.
        client.RestartGame();
        Assert.Null(Client.Ins);
        Assert.False(Client.IsInited);
        rig.Frames(3);
        Assert.True(marker.IsDestroyed);
        Assert.Equal(GameSetup.MainScene, rig.World.Scenes.ActiveScene.Name);
        Assert.NotSame(marker, rig.World.Find(FieldScene.RootName));
        Assert.NotNull(GameManager.Ins);
        Assert.NotNull(UI.Ins);
        Assert.Equal(saved, rig.ReadSave());
    }

    [Fact]
    public void The_save_skips_modules_without_a_key_or_value_and_waits_for_start_up_and_scene_changes()
    {
        rig.StartBare();
        var journal = new List<string>();
        var noKey = new ProbeModule("noKey", journal, key: "", value: () => new JObject());
        var noValue = new ProbeModule("noValue", journal, key: "Nothing", value: () => null);
        var kept = new ProbeModule("kept", journal, key: "Kept", value: () => JObject.Parse("""{"n":1}"""));
        var client = Client.Create();
        client.InitWith([noKey, noValue, kept], _ => { });

        // Start-up completes on the first frame, so this save comes too early. It returns before
        // asking the modules for values, which is why noValue counts one call at the end and not
        // two.
        client.Save();
        Assert.Null(rig.ReadSave());

        rig.Frame();
        Assert.True(client.Inited);
        client.Save();
        Assert.Equal("""{"Kept":{"n":1}}""", rig.ReadSave());
        // An empty key is checked before the value is asked for, while a null value can only be
        // found by asking.
        Assert.Equal(0, noKey.ValueCalls);
        Assert.Equal(1, noValue.ValueCalls);
    }

    [Fact]
    public void A_module_that_cannot_write_its_part_fails_the_save_and_leaves_the_file_as_it_was()
    {
        rig.StartBare();
        var broken = false;
        var kept = new ProbeModule("kept", [], key: "Kept",
            value: () => broken ? throw new InvalidOperationException("bad state") : JObject.Parse("""{"n":1}"""));
        var client = Client.Create();
        client.InitWith([kept], _ => { });
        rig.Frame();
        client.Save();
        Assert.Equal("""{"Kept":{"n":1}}""", rig.ReadSave());

        using var log = new CapturedLog("[Save Data]");
        broken = true;
        client.Save();
        Assert.True(client.SaveFailing);
        Assert.Contains(log.Of(LogLevel.Error), l => l.Contains("bad state"));
        // The exception stays inside Save: the caller sees only SaveFailing and the log, and the
        // file holds the last good text.
        Assert.Equal("""{"Kept":{"n":1}}""", rig.ReadSave());

        broken = false;
        client.Save();
        Assert.False(client.SaveFailing);
        Assert.Contains(log.Of(LogLevel.Info), l => l.Contains("works again"));
    }

    [Fact]
    public void Nothing_is_saved_while_a_scene_change_is_loading()
    {
        var client = rig.StartToField();
        // With the file gone, any write during the scene change would show as a new file.
        File.Delete(rig.SavePath);
        client.Game.IsLoadingScene = true;
        client.Save();
        rig.World.SendApplicationPause(true);
        Assert.Null(rig.ReadSave());
        client.Game.IsLoadingScene = false;
        client.Save();
        Assert.NotNull(rig.ReadSave());
    }

    [Fact]
    public void Pausing_sets_the_day_marker_to_now_so_only_a_test_after_midnight_finds_a_new_day()
    {
        var client = rig.StartToField();
        var zone = ManualWallClock.FixedZone(TimeSpan.FromHours(8));
        // The zone is UTC+8, so 22:30 is 14:30 UTC and the local day turns at 16:00 UTC; the clock
        // is moved in UTC but the day is judged in local time.
        var wall = ManualWallClock.AtLocal(new DateTime(2024, 5, 10, 22, 30, 0), zone);
        client.System.Clock = wall;
        var days = 0;
        Action<ClientEvent, object[]> onDay = (_, _) => days++;
        GameModule.EventOnTomorrow.Register(onDay);

        rig.World.SendApplicationPause(true);
        var marker = JObject.Parse(rig.ReadSave()!)!["ModGame"]["LastExitGameTime"].AsLong();
        Assert.Equal(client.System.NowTimeStamp, marker);
        // After a pause this value is the time of the pause itself, whatever its name suggests,
        // and the search for a new day starts from there.
        Assert.Equal(marker, client.Game.TodayTime235959);
        rig.World.SendApplicationPause(false);

        wall.UtcNow = wall.UtcNow.AddHours(1);   // 23:30, same day
        Assert.False(client.Game.isTomorrow());
        wall.UtcNow = wall.UtcNow.AddHours(1);   // 00:30 the next day
        Assert.True(client.Game.isTomorrow());
        // isTomorrow changes state: the call that finds the new day raises the event, and asking
        // again on the same day gives false.
        Assert.False(client.Game.isTomorrow());
        Assert.Equal(1, days);
        Assert.Equal(2, PlayerPrefsAES.GetInt(GameModule.FreeNumSetting));
    }

    /// <summary>
    /// A host language beats the rest. Stored names match whatever their case, and 1000 reads as zh
    /// by its number. A stored fr, empty or nonsense text gives en without turning to the device,
    /// while null and unkonwn hand over to it: null with zht gives zht.
    /// </summary>
    [Theory]
    [InlineData(null, "EN", LanguageEnum.zh, LanguageEnum.en)]
    [InlineData(null, "en", LanguageEnum.zh, LanguageEnum.en)]
    [InlineData(null, "Zht", LanguageEnum.en, LanguageEnum.zht)]
    [InlineData(null, "1000", LanguageEnum.en, LanguageEnum.zh)]
    [InlineData(null, "fr", LanguageEnum.zh, LanguageEnum.en)]
    [InlineData(null, "", LanguageEnum.fr, LanguageEnum.en)]
    [InlineData(null, null, LanguageEnum.zht, LanguageEnum.zht)]
    [InlineData(null, "unkonwn", LanguageEnum.zh, LanguageEnum.zh)]
    [InlineData(null, "nonsense", LanguageEnum.de, LanguageEnum.en)]
    [InlineData(null, "0", LanguageEnum.unkonwn, LanguageEnum.en)]
    [InlineData("zh", "en", LanguageEnum.en, LanguageEnum.zh)]
    public void The_language_comes_from_the_host_then_the_setting_then_the_device(string? forced, string? stored, LanguageEnum device, LanguageEnum expected)
    {
        Assert.Equal(expected, ModMenu.ChooseLanguage(forced, stored, () => device));
    }

    [Fact]
    public void A_stored_language_is_read_from_the_encrypted_settings()
    {
        rig.StartBare();
        PlayerPrefsAES.SetString(ModMenu.LangSetting, "ZH");
        rig.StartToField();
        Assert.Equal(LanguageEnum.zh, Localization.Language);
        Assert.Equal("zh", rig.World.Resources.Language);
    }

    [Fact]
    public void A_save_that_is_not_json_is_moved_aside_the_backup_is_used_and_the_player_is_told_once()
    {
        const string backup = """{"ModPlayer":{"Coin":99}}""";
        rig.WriteSave("""{"ModPlayer":{"coin":""");
        File.WriteAllText(rig.BackupPath, backup);
        using var log = new CapturedLog("存档");

        var client = rig.StartToField();
        var aside = Directory.GetFiles(rig.DataDir, "SaveData.corrupt-*");
        Assert.Single(aside);
        Assert.Equal("""{"ModPlayer":{"coin":""", File.ReadAllText(aside[0]));
        // What is saved again (the field saves its layout at once) comes from the backup.
        Assert.Equal(99, JObject.Parse(rig.ReadSave()!)!["ModPlayer"]["Coin"].OptDouble(0));
        Assert.True(client.SaveRecovered);
        Assert.Equal(99, client.Player.Coin);
        Assert.Contains(log.Of(LogLevel.Error), l => l.Contains(rig.SavePath));
        var tip = CommonTip.Ins!;
        Assert.True(tip.GameObject.ActiveSelf);
        Assert.Equal(LocalizedUtil.ToLocalized(Client.SaveRecoveredTextKey), tip.Content!.Value);
        Assert.NotEqual(Client.SaveRecoveredTextKey, tip.Content.Value);

        // The recovered state is saved by now, so the second start reads a sound file: no message,
        // no second copy set aside, the same 99 coins.
        rig.World.SendApplicationQuit();
        var second = rig.StartToField();
        Assert.False(second.SaveRecovered);
        Assert.Null(CommonTip.Ins);
        Assert.Equal(99, second.Player.Coin);
        Assert.Single(Directory.GetFiles(rig.DataDir, "SaveData.corrupt-*"));
    }

    /// <summary>
    /// An array such as [1,2] parses but counts as damaged, since the top level must be an object.
    /// The backup is held to the same rule, so the array in the last row is refused and the coins
    /// are PlayerModule.StartCoin.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", null)]
    [InlineData("", "not json either")]
    [InlineData("{\"a\":", "[\"array\"]")]
    public void Without_a_usable_backup_a_damaged_save_starts_a_new_game(string damaged, string? backup)
    {
        rig.WriteSave(damaged);
        if (backup != null) File.WriteAllText(rig.BackupPath, backup);
        var client = rig.StartToField();
        Assert.True(client.SaveRecovered);
        Assert.Equal(PlayerModule.StartCoin, client.Player.Coin);
        Assert.Equal(damaged, File.ReadAllText(Directory.GetFiles(rig.DataDir, "SaveData.corrupt-*").Single()));
    }

    /// <summary>
    /// A null content deletes the file, other text replaces it. Trouble with Data.json has a
    /// message of its own, while the configuration, key and language files share
    /// LoadBoard_Error_Config and are told apart by the name put into the text.
    /// </summary>
    [Theory]
    [InlineData("Resources/Data.json", null, "Data", "LoadBoard_Error_Data")]
    [InlineData("Resources/Data.json", "{\"Misc\":", "Data", "LoadBoard_Error_Data")]
    [InlineData("StreamingAssets/Config.json", null, "Config.json", "LoadBoard_Error_Config")]
    [InlineData("StreamingAssets/Config.json", "bm90IGVuY2lwaGVyZWQ=", "Config.json", "LoadBoard_Error_Config")]
    [InlineData("Resources/DESKey.json", null, "DESKey", "LoadBoard_Error_Config")]
    [InlineData("Resources/AESKey.json", null, "AESKey", "LoadBoard_Error_Config")]
    [InlineData("StreamingAssets/language.txt", "\u0001 no such language", "language.txt", "LoadBoard_Error_Config")]
    public void A_missing_or_broken_packaged_file_keeps_the_loading_page_with_the_reason_and_saves_nothing(
        string file, string? content, string named, string textKey)
    {
        var path = Path.Combine(rig.AssetsRoot, file);
        if (content == null) File.Delete(path);
        else File.WriteAllText(path, content);
        using var log = new CapturedLog("[客户端]");

        rig.Start();
        rig.Frames(30);
        Assert.False(Client.IsInited);
        Assert.Equal(GameSetup.FirstScene, rig.World.Scenes.ActiveScene.Name);
        var board = LoadBoard.Ins!;
        Assert.Equal(LocalizedUtil.ToLocalized(textKey, named), board.Error);
        Assert.Contains(named, board.Error);
        Assert.True(board.txtError!.GameObject.ActiveSelf);
        // The window draws every frame of a page with an error: it stays and must keep answering.
        Assert.False(LoadBoard.IsLoading);
        Assert.Contains(log.Of(LogLevel.Error), l => l.Contains(named));

        // Pause, quit and a direct Save are the three ways to the file tried here. None may write,
        // since a client that never finished starting could replace existing progress with state
        // it had not loaded.
        rig.World.SendApplicationPause(true);
        rig.World.SendApplicationQuit();
        Client.Ins!.Save();
        Assert.False(Directory.Exists(rig.DataDir) && Directory.EnumerateFiles(rig.DataDir, "SaveData*").Any());
    }

    [Theory]
    [InlineData("Rank", "missing")]
    [InlineData("Bank", "short row")]
    [InlineData("Misc", "wrong cell")]
    [InlineData("ShopATKBuff", "wrong cell")]
    public void A_table_a_module_cannot_read_stops_start_up_naming_the_data_file_and_the_table(string table, string fault)
    {
        var path = Path.Combine(rig.AssetsRoot, "Resources/Data.json");
        var data = JObject.Parse(File.ReadAllText(path))!;
        var rows = data[table]["Values"].AsArray();
        // Missing drops the table, short row cuts the first row down to its first cell, and the
        // default puts an empty object into that cell.
        switch (fault)
        {
            case "missing": data.Remove(table); break;
            case "short row": rows[0] = new JArray { rows[0].AsArray()[0] }; break;
            default: rows[0].AsArray()[0] = new JObject(); break;
        }
        File.WriteAllText(path, data.ToString());
        StartupException? told = null;

        // The host learns of the failure through OnStartupFailed, with the table as a property;
        // the player sees the same name in the page's text, as Data (Rank) for example.
        rig.Start(new GameStartOptions { OnStartupFailed = e => told = e });
        rig.Frames(30);
        Assert.False(Client.IsInited);
        Assert.NotNull(told);
        Assert.Equal(table, told.Table);
        var board = LoadBoard.Ins!;
        Assert.Equal(LocalizedUtil.ToLocalized(StartupException.DataTextKey, $"Data ({table})"), board.Error);
        Assert.True(board.txtError!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_loading_page_shows_while_modules_start_and_closes_on_the_field()
    {
        var waiting = new HeldPlugin();
        // The plugin has to be in place before Start, because start-up waits for its init answer;
        // without one the loading page stays up.
        NativeModule.Plugin = waiting;
        rig.Start();
        rig.Frames(5);
        Assert.NotNull(LoadBoard.Ins);
        Assert.True(LoadBoard.IsLoading);
        Assert.Equal(1, ModLoad.Ins!.PageCount);
        Assert.False(Client.IsInited);

        waiting.Answer("""{"Config":{"TypeName":"desk","SupportPay":true},"LoginData":{"openid":"x"}}""");
        rig.Frames(5);
        Assert.True(Client.IsInited);
        Assert.Equal(GameSetup.MainScene, rig.World.Scenes.ActiveScene.Name);
        Assert.Equal(0, ModLoad.Ins.PageCount);
        Assert.Null(LoadBoard.Ins);
        Assert.False(LoadBoard.IsLoading);
        Assert.Equal("desk", Client.Ins!.Config.TypeName);
        Assert.True(Client.Ins.Config.SupportPay);
        Assert.Equal("x", Client.Ins.Login.LoginData!["openid"].AsString());
        Assert.NotNull(rig.World.Find(FieldScene.RootName));
    }

    [Fact]
    public void A_host_that_cannot_draw_yet_gets_the_field_ready_behind_a_loading_page_that_waits_to_be_drawn_once()
    {
        // KeepUntilDrawn is static, so the finally block resets it even after a failed assertion;
        // otherwise later starts would hold their loading page too.
        LoadBoard.KeepUntilDrawn = true;
        try
        {
            rig.Start();
            rig.Frames(30);
            // Everything is done but closing the page: the host has not drawn it yet.
            Assert.True(Client.IsInited);
            Assert.Equal(GameSetup.MainScene, rig.World.Scenes.ActiveScene.Name);
            Assert.NotNull(rig.World.Find(FieldScene.RootName));
            Assert.True(LoadBoard.IsLoading);
            Assert.True(LoadBoard.HeldForDraw);
            // FieldShows is false although the field exists, because the page still covers it;
            // Inited alone does not tell a host what is on screen.
            Assert.False(GameSetup.FieldShows(rig.World));

            // A frame drawn with the page on it lets the start-up close the page on the next.
            LoadBoard.MarkDrawn();
            rig.Frames(1);
            Assert.False(LoadBoard.HeldForDraw);
            Assert.Equal(0, ModLoad.Ins!.PageCount);
            Assert.True(GameSetup.FieldShows(rig.World));
        }
        finally { LoadBoard.KeepUntilDrawn = false; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_up_waits_for_the_automatic_login_only_when_the_account_service_is_used(bool usePellar)
    {
        var plugin = new HeldPlugin();
        NativeModule.Plugin = plugin;
        Action<JObject?>? loginAnswer = null;
        string? appId = null;
        // AutoLogin keeps the callback instead of calling it, so the test decides when the login
        // ends.
        LoginModule.AutoLogin = (id, answer) => { appId = id; loginAnswer = answer; };
        rig.Start();
        // These frames let the client hand over its callback and send init; Answer throws when no
        // callback has arrived.
        rig.Frames(2);
        plugin.Answer(usePellar ? """{"Config":{"UsePellar":true,"PellarAppID":"app-7"}}""" : """{"Config":{}}""");
        rig.Frames(3);
        Assert.Equal(!usePellar, Client.IsInited);
        Assert.Equal(usePellar, loginAnswer != null);
        if (!usePellar) return;

        Assert.Equal("app-7", appId);
        // No frame follows: answering the login completes start-up inside this call.
        loginAnswer!(JObject.Parse("""{"type":"pellar","openid":"o"}"""));
        Assert.True(Client.IsInited);
        Assert.Equal("o", Client.Ins!.Login.LoginData!["openid"].AsString());
    }

    [Fact]
    public void The_ui_camera_is_brought_forward_while_a_dialog_is_over_a_board()
    {
        rig.StartPastTutorial();
        rig.World.Resources.RegisterTemplate("Test/Page", (w, p) => w.UI.CreateRect("Page", p).GameObject);
        var manager = GameManager.Ins!;
        Assert.NotNull(manager.UICamera);
        Assert.NotNull(manager.Pool);
        Assert.NotNull(manager.GameInfo);
        ModMenu.Ins!.Cover(["Test/Page"]);
        rig.Frame();
        Assert.Equal(10, manager.UICamera!.Depth);
        ModMenu.Ins.Overlay(["Test/Page"]);
        rig.Frame();
        Assert.Equal(30, manager.UICamera.Depth);
        // With the flag off the depth is left alone: it stays 30 after the dialog is closed,
        // though a board without a dialog gave 10 above.
        manager.IsChangeUICameraDepth = false;
        ModMenu.Ins.Back(true);
        rig.Frame();
        Assert.Equal(30, manager.UICamera.Depth);
    }

    /// <summary>
    /// Gives no reply by itself: it keeps what the client sent, and start-up stays open until the
    /// test calls Answer.
    /// </summary>
    private sealed class HeldPlugin : INativePlugin
    {
        private INativeCallback? callback;
        private int initId;
        public void Call(string method, params object?[] args)
        {
            if (method == "setCallback") callback = (INativeCallback?)args[0];
            // The first argument of init is the request's id, which Answer hands back with the
            // content so that the reply can be matched.
            if (method == "init") initId = (int)args[0]!;
        }
        public T? Call<T>(string method, params object?[] args) => default;
        public void Answer(string content) => (callback ?? throw new InvalidOperationException("not asked yet")).onCallback(initId, content);
    }
}
