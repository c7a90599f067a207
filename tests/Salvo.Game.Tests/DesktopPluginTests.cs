/*
 * Exercises the desktop side of the native bridge: ad cards, sharing, opening links and folders,
 * camera shake, reminders and the device id. Most tests call Start, which puts a DesktopPlugin
 * into the static NativeModule.Plugin and runs Init, then make requests on the module and read the
 * results from the plugin, the world or a recording callback. Replies to Init and to ad requests
 * arrive on later frames, so frames must run between a request and its assertions. The plugin slot
 * and the localized texts are static state, which is why the class belongs to the GameStatics
 * collection, whose tests do not run in parallel with each other.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>The desktop plugin through the bridge, as the game uses it.</summary>
[Collection(GameStatics.Name)]
public sealed class DesktopPluginTests
{
    /// <summary>
    /// Keeps the texts in the order they were set, so a test can compare the complete list and
    /// notice an extra or missing copy.
    /// </summary>
    private sealed class Clip : IClipboard
    {
        public readonly List<string> Texts = new();
        public void SetText(string text) => Texts.Add(text);
    }

    /// <summary>
    /// Builds a rig whose plugin has already answered Init. The card times are cut to 2 s for a
    /// video and 1 s for an interstitial, so the frame counts in the tests depend on these two
    /// numbers. The caller owns the returned rig and has to dispose it.
    /// </summary>
    private static (ClientRig Rig, DesktopPlugin Plugin, NativeModule Module) Start()
    {
        var rig = NativeRig.WithSecureSettings();
        // Both texts need the {0} slot and no digits of their own, because the video test looks
        // for the remaining seconds as a digit in the countdown label.
        LocalizedDict.Ins.Dict["SponsorCard_Reward"] = "reward in {0}";
        LocalizedDict.Ins.Dict["SponsorCard_Inter"] = "back in {0}";
        var plugin = new DesktopPlugin(rig.World) { VideoSeconds = 2f, InterSeconds = 1f };
        NativeModule.Plugin = plugin;
        var module = new NativeModule();
        var done = false;
        module.Init(null!, new JObject(), () => done = true);
        rig.Frames(2);
        Assert.True(done);
        return (rig, plugin, module);
    }

    [Fact]
    public void Init_answers_a_frame_later_with_the_desktop_config_and_no_login_data()
    {
        using var rig = NativeRig.WithSecureSettings();
        NativeModule.Plugin = new DesktopPlugin(rig.World);
        // The reply handler is static, so it is put back in the finally block; otherwise later
        // tests would write into this test's locals.
        var old = NativeModule.ApplyInitReply;
        // The login starts as a non-null object, so the null check further down passes only if the
        // handler really ran and was given null.
        JObject? config = null, login = new();
        var done = false;
        NativeModule.ApplyInitReply = (c, l) => (config, login) = (c, l);
        try
        {
            new NativeModule().Init(null!, new JObject(), () => done = true);
            Assert.False(done);
            rig.Frame();
            Assert.True(done);
        }
        finally { NativeModule.ApplyInitReply = old; }
        Assert.Null(login);
        Assert.Equal(DesktopPlugin.TypeName, config!["TypeName"].OptString());
        Assert.True(config["SupportPay"].OptBool(false));
        Assert.Equal("", config["PellarAppID"].OptString(null));
    }

    /// <summary>
    /// Two equal calls must agree, and a change in either input, even one last digit (abcd to
    /// abce), must give another id. The result has a fixed form of 32 upper-case hex digits.
    /// </summary>
    [Fact]
    public void Device_id_is_stable_hex_and_does_not_contain_its_inputs()
    {
        var a = DeviceIdentity.Compute("0123abcd", "alice");
        Assert.Equal(a, DeviceIdentity.Compute("0123abcd", "alice"));
        Assert.NotEqual(a, DeviceIdentity.Compute("0123abcd", "bob"));
        Assert.NotEqual(a, DeviceIdentity.Compute("0123abce", "alice"));
        Assert.Matches("^[0-9A-F]{32}$", a);
        // The input is written in upper case here because the id is upper-case hex; the lower-case
        // form could never match and the check would prove nothing.
        Assert.DoesNotContain("0123ABCD", a);
        // Missing inputs must still produce an id of full length, not an exception or an empty
        // text.
        Assert.Matches("^[0-9A-F]{32}$", DeviceIdentity.Compute(null, null));
        Assert.False(string.IsNullOrWhiteSpace(DeviceIdentity.Desktop));
    }

    /// <summary>
    /// With a 2 s video, 2.3 s (138 frames at 60 a second) lets the countdown run out and the card
    /// closes without a click, giving True. At 1.2 s (72 frames) the player closes it early, by
    /// button or back key, giving False.
    /// </summary>
    [Theory]
    [InlineData(false, 2.3, true)]
    [InlineData(false, 1.2, false)]
    [InlineData(true, 1.2, false)]
    public void A_video_starts_then_finishes_with_whether_the_countdown_ran_out(bool backKey, double closeAfter, bool expected)
    {
        var (rig, plugin, module) = Start();
        using var _ = rig;
        var log = new List<string>();
        module.ShowVideoAds("Default", o => log.Add("start"), o => log.Add("finish:" + o?["Status"].OptBool()));
        // The start callback must not run inside the call itself; it comes with the frames that
        // follow.
        Assert.Empty(log);
        rig.Frames(2);
        Assert.Equal(["start"], log);
        var card = plugin.Card!;
        Assert.True(card.Rewarded);
        var countdown = card.GameObject.GetComponentsInChildren<Text>().Single(t => t.Name == "Countdown");
        Assert.Contains("2", countdown.Value);

        var frames = (int)(closeAfter * 60);
        rig.Frames(frames);
        if (closeAfter < 2)
        {
            // About 0.8 s of the 2 s remain at this point and the label still reads 1, so a
            // started second counts as a whole one.
            Assert.Contains("1", countdown.Value);
            // The key is held for one frame and released for the next, so that both the press and
            // the release pass through a frame.
            if (backKey) { rig.World.Input.SetKey(Key.Escape, true); rig.Frame(); rig.World.Input.SetKey(Key.Escape, false); rig.Frame(); }
            else card.BtnClose!.OnClick.Invoke();
        }
        rig.Frames(3);
        // Comparing the whole list also shows that finish is reported once and after start, even
        // though the card can end in several ways.
        Assert.Equal(["start", "finish:" + expected], log);
        Assert.Null(plugin.Card);
        Assert.Null(rig.World.Find(SponsorCard.ObjectName));
    }

    [Fact]
    public void The_card_covers_the_screen_above_other_canvases_and_counts_in_real_time()
    {
        var (rig, plugin, module) = Start();
        using var _ = rig;
        rig.World.UI.CreateCanvas("Game", 100);
        string? status = null;
        module.ShowInterAds("CareerDialog", null, o => status = o?["Status"].OptBool().ToString());
        rig.Frames(2);
        // Game time stops after the card is up. The 70 frames below still finish its one second,
        // which a countdown on scaled time would not do.
        rig.World.Time.TimeScale = 0f;
        var card = plugin.Card!;
        Assert.False(card.Rewarded);
        // A point near the screen corner must hit a direct child of the card, although another
        // canvas was created with order 100.
        Assert.Equal(SponsorCard.ObjectName, rig.World.UI.Raycast(new Vector2(5, 5))?.Transform.Parent?.Name);
        rig.Frames(70);
        Assert.Equal("True", status);
    }

    /// <summary>
    /// The waiting is done in steps of 0.25 s, four to a second. For a gap of 60 the first wait is
    /// 57 * 4 = 228 frames; with the roughly 1.2 s already played that is just over 58 s, still
    /// inside the gap. Another 12 frames add 3 s and pass it.
    /// </summary>
    [Theory]
    [InlineData(null, 240)]   // the default gap
    [InlineData(90f, 90)]
    [InlineData(0f, 60)]      // never twice within a minute, whatever the setting
    public void Interstitials_are_capped_to_one_per_gap_and_a_capped_one_reports_nothing_shown(float? setting, int gap)
    {
        var (rig, plugin, module) = Start();
        using var _ = rig;
        // A null case leaves the key unset, which is how the default of 240 s gets tested.
        if (setting is { } s) rig.World.Settings.SetFloat(DesktopPlugin.InterGapKey, s);
        var statuses = new List<bool>();
        // A reply without an object is recorded as false, so the list grows by one entry per
        // answered request.
        void Ask() => module.ShowInterAds("CareerDialog", null, o => statuses.Add(o?["Status"].OptBool() ?? false));

        Ask();
        rig.Frames(2);
        Assert.NotNull(plugin.Card);
        rig.Frames(70); // the card's second runs out
        Assert.Equal([true], statuses);

        // Again before the gap is over: no card, and a reply that nothing was shown.
        rig.Frames((gap - 3) * 4, 0.25);
        Ask();
        rig.Frames(2);
        Assert.Null(plugin.Card);
        Assert.Equal([true, false], statuses);

        // Once the gap is over the card shows again.
        rig.Frames(3 * 4, 0.25);
        Ask();
        rig.Frames(2);
        Assert.NotNull(plugin.Card);
    }

    [Fact]
    public void A_second_video_while_one_shows_fails_without_starting()
    {
        var (rig, plugin, module) = Start();
        using var _ = rig;
        module.ShowVideoAds("Default", _ => { }, _ => { });
        rig.Frames(2);
        var log = new List<string>();
        // The fallback is true on purpose: a reply lacking Status would read True, so the expected
        // False must have been written by the plugin.
        module.ShowVideoAds("Default", _ => log.Add("start"), o => log.Add("finish:" + o?["Status"].OptBool(true)));
        rig.Frames(2);
        Assert.Equal(["finish:False"], log);
    }

    [Fact]
    public void Quit_share_and_web_views_reach_the_host()
    {
        var (rig, plugin, module) = Start();
        using var _ = rig;
        var clip = new Clip();
        rig.World.Application.Clipboard = clip;
        var opened = new List<string>();
        plugin.OpenUrl = opened.Add;

        // Text and link are joined by one space. With an empty link the text goes alone, and the
        // picture name does not reach the clipboard.
        module.Share("Come and play", "", "https://example.com/get");
        module.Share("only text", "pic.png", "");
        // Of these seven, just the plain http and https addresses may be opened, and they arrive
        // unchanged, including the $(id) in the query. Other schemes, an option-like word, the
        // empty text and an address with a line break are dropped.
        foreach (var url in new[] { "https://example.com/x?a=1&b=$(id)", "http://a.b/", "file:///etc/passwd", "-help", "javascript:alert(1)", "", "https://a.b/\nrm" })
            module.OpenNativeView(url);
        Assert.False(rig.World.Application.QuitRequested);
        module.Quit();

        Assert.True(rig.World.Application.QuitRequested);
        Assert.Equal(["Come and play https://example.com/get", "only text"], clip.Texts);
        Assert.Equal(["https://example.com/x?a=1&b=$(id)", "http://a.b/"], opened);
    }

    [Fact]
    public void Only_an_existing_full_folder_path_reaches_the_file_manager_and_without_one_the_player_is_told_where()
    {
        var (rig, plugin, module) = Start();
        using var _ = rig;
        LocalizedDict.Ins.Dict[DesktopPlugin.NoFileManagerKey] = "the save is in {0}";
        var handed = new List<string>();
        var works = true;
        // The return value tells the plugin whether the desktop took the folder; false is what
        // leads to the tip for the player.
        plugin.OpenWithDesktop = target => { handed.Add(target); return works; };
        var folder = Directory.CreateTempSubdirectory("salvo-folder-").FullName;
        // This rig has no tip layer: a tip reaches the log, with the text the player would read.
        var thread = Environment.CurrentManagedThreadId;
        var tips = new List<string>();
        // Log sinks also hear lines written by tests on other threads, so lines are kept only from
        // this thread and only when they are tips.
        Action<LogLevel, string> sink = (_, line) => { if (Environment.CurrentManagedThreadId == thread && line.StartsWith("CommonTip", StringComparison.Ordinal)) tips.Add(line); };
        Log.AddSink(sink);
        try
        {
            foreach (var path in new[] { "relative/dir", folder + "/missing", folder + "\n", "", "-h" }) module.OpenFolder(path);
            Assert.Empty(handed);
            module.OpenFolder(folder);
            Assert.Equal([folder], handed);
            rig.Frames(2);
            Assert.Empty(tips);

            // No file manager on this desktop: the player learns where the folder is instead.
            works = false;
            module.OpenFolder(folder);
            rig.Frames(2);
            // The folder is offered to the desktop again before the tip appears. Skipping the
            // first entry leaves out the successful call above.
            Assert.Equal(folder, Assert.Single(handed.Skip(1)));
            Assert.EndsWith("the save is in " + folder, Assert.Single(tips));
        }
        finally
        {
            // Both clean-ups run after a failed assertion too. The delete is not recursive, so it
            // relies on nothing having been written into the folder.
            Log.RemoveSink(sink);
            Directory.Delete(folder);
        }
    }

    /// <summary>
    /// The position is sampled one frame into the shake and again 30 frames later, when it must
    /// equal the starting point exactly. With the setting at 0 the camera must not move at all.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Vibration_shakes_the_camera_only_when_it_is_on_and_puts_it_back(int setting, bool shakes)
    {
        var (rig, _, module) = Start();
        using var __ = rig;
        rig.World.Settings.SetInt("IsVibrationOn", setting);
        var cam = rig.World.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        var home = new Vector3(0, 11, -10);
        cam.Transform.Position = home;

        module.Vibrator(5, 1);
        rig.Frame();
        var moved = cam.Transform.Position != home;
        rig.Frames(30);
        Assert.Equal(shakes, moved);
        Assert.Equal(home, cam.Transform.Position);
    }

    [Fact]
    public void Reminders_are_delivered_when_due_daily_ones_again_next_day_and_clean_cancels()
    {
        long now = 1_700_000_000_000;
        var delivered = new List<string>();
        // The clock is a lambda over the local variable, so adding to now moves the notifier's
        // time without waiting.
        var n = new DesktopNotifier(() => now, (t, m) => delivered.Add(t + "/" + m));
        const long day = 86_400_000;
        n.Schedule("once", "a", now + 1000, false);
        // A daily reminder whose time was an hour ago is not delivered late; it moves to its next
        // turn, 23 hours from the start.
        n.Schedule("daily-past", "b", now - 3600_000, true);
        n.Schedule("daily", "c", now + 2000, true);
        n.Tick();
        Assert.Empty(delivered);

        now += 2000;
        n.Tick();
        Assert.Equal(["once/a", "daily/c"], delivered);
        // The clock now stands at start + 24 h - 1 h, exactly when daily-past is due; a reminder
        // counts as due at its very millisecond.
        now += day - 3600_000 - 2000;
        n.Tick();
        Assert.Equal(["once/a", "daily/c", "daily-past/b"], delivered);
        // This brings the clock to start + 24 h + 2 s, the second turn of daily and the fourth
        // delivery. The two daily reminders stay pending, while the one-off is gone.
        now += 3600_000 + 2000;
        n.Tick();
        Assert.Equal(4, delivered.Count);
        Assert.Equal(2, n.Pending.Count);

        n.Clean();
        now += 10 * day;
        n.Tick();
        Assert.Equal(4, delivered.Count);
    }

    /// <summary>
    /// The bare -- ends the options, so a title such as --help is taken as text. Each text is its
    /// own list element and is passed on letter for letter.
    /// </summary>
    [Fact]
    public void Notify_send_gets_its_texts_after_the_end_of_options()
    {
        var args = DesktopNotifier.NotifySendArguments("--help", "$(rm -rf ~)");
        Assert.Equal(["--app-name=Salvo", "--", "--help", "$(rm -rf ~)"], args);
    }

    [Fact]
    public void Notifications_scheduled_through_the_bridge_reach_the_desktop_notifier()
    {
        var (rig, plugin, module) = Start();
        using var _ = rig;
        var delivered = new List<string>();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Replacing the notifier gives the test control of the clock; delivery then happens in an
        // ordinary rig frame.
        plugin.Notifier = new DesktopNotifier(() => now, (t, m) => delivered.Add(t));
        module.LocalNotification("soon", "m", now + 500, false);
        module.LocalNotification("later", "m", now + 60_000, false);
        // Cleaning drops the two reminders before it but not the one after. Without it, soon would
        // also be due once the clock has moved by 1000 ms.
        module.CleanNotification();
        module.LocalNotification("kept", "m", now + 500, false);
        now += 1000;
        rig.Frame();
        Assert.Equal(["kept"], delivered);
    }
}
