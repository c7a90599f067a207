/*
 * Checks the bridge between game code and a native plugin in both directions. NativeDelegate turns
 * handlers into integer ids and routes replies and named events back to them, while NativeModule
 * calls the plugin by method name and sends those ids along. The module tests put a
 * RecordingPlugin in place of the device: calls are read from its list, and Reply plays an answer
 * back through the callback object that Init handed over. Because the plugin, the hooks and the
 * device id are static on NativeModule, these tests join one collection and put replaced hooks
 * back in finally blocks.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

public sealed class NativeDelegateTests
{
    [Fact]
    public void Ids_start_at_one_and_a_missing_handler_gets_minus_one_without_using_an_id()
    {
        var d = new NativeDelegate();
        Assert.Equal(-1, d.WrapCallback(null));
        Assert.Equal(1, d.WrapCallback(_ => { }));
        Assert.Equal(-1, d.WrapCallback(null));
        Assert.Equal(2, d.WrapCallback(_ => { }));
    }

    [Fact]
    public void Each_reply_reaches_its_own_handler_once_and_strays_are_dropped()
    {
        var d = new NativeDelegate();
        var got = new List<(int Handler, string? Status)>();
        for (int h = 1; h <= 3; h++)
        {
            // A for loop has one variable for all its rounds, so without this copy the three
            // lambdas would all report 4, its value after the loop.
            var handler = h;
            d.WrapCallback(o => got.Add((handler, o?["Status"].OptString(null))));
        }
        // Handler 3 is used up by its first reply, so "b" finds nothing. Id 9 was never given out,
        // and -1 is the id that stands for no handler. After handler 1 has run, only handler 2
        // still waits, which gives the pending count of 1.
        d.OnCallback(3, "{\"Status\":\"a\"}");
        d.OnCallback(3, "{\"Status\":\"b\"}");
        d.OnCallback(9, "{\"Status\":\"c\"}");
        d.OnCallback(-1, "{\"Status\":\"d\"}");
        d.OnCallback(1, "{\"Status\":\"e\"}");
        Assert.Equal([(3, "a"), (1, "e")], got);
        Assert.Equal(1, d.PendingCount);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("[1,2]", false)]
    [InlineData("\"text\"", false)]
    [InlineData("{\"Status\":tr", false)]
    [InlineData("{}", true)]
    public void Content_that_is_not_an_object_reaches_the_handler_as_null(string? content, bool isObject)
    {
        var d = new NativeDelegate();
        var called = false;
        // Starts as an object, so a null seen afterwards must have come from the handler and not
        // from the initial value.
        JObject? seen = new();
        // WrapCallback is an argument here and so runs first: the id is registered before
        // OnCallback looks it up.
        d.OnCallback(d.WrapCallback(o => { called = true; seen = o; }), content);
        Assert.True(called);
        Assert.Equal(isObject, seen != null);
    }

    [Fact]
    public void Events_go_to_every_handler_under_their_name_until_removed()
    {
        var d = new NativeDelegate();
        var log = new List<string>();
        // Both handlers are kept in variables because RemoveEvent has to be given the same
        // delegate that was registered.
        Action<JObject?> a = o => log.Add("a:" + o?["who"].OptString());
        Action<JObject?> b = o => log.Add("b:" + o?["who"].OptString());
        d.RegisterEvent("User.Logout", a);
        d.RegisterEvent("User.Logout", b);
        d.RegisterEvent("Other", a);
        d.OnEvent("User.Logout", "{\"who\":\"x\"}");
        d.RemoveEvent("User.Logout", a);
        // Text that does not parse still reaches b, as null. The null-conditional chain then
        // yields null, and the log entry is a bare "b:".
        d.OnEvent("User.Logout", "not json");
        d.RemoveEvent("User.Logout", b);
        d.OnEvent("User.Logout", "{}");
        // Raising an event, or removing a handler, under a name nobody registered must pass
        // without an exception.
        d.OnEvent("Nobody", "{}");
        d.RemoveEvent("Nobody", a);
        Assert.Equal(["a:x", "b:x", "b:"], log);
    }
}

[Collection(GameStatics.Name)]
public sealed class NativeModuleTests
{
    [Fact]
    public void Init_installs_the_proxy_then_waits_for_the_init_reply_and_hands_it_on()
    {
        using var rig = NativeRig.WithSecureSettings();
        var plugin = new RecordingPlugin();
        NativeModule.Plugin = plugin;
        var handed = new List<(string? Config, string? Login)>();
        // The hook is static, so the old one is kept and put back in the finally block for the
        // tests that follow.
        var old = NativeModule.ApplyInitReply;
        NativeModule.ApplyInitReply = (c, l) => handed.Add((c?.ToString(), l?.ToString()));
        try
        {
            var module = new NativeModule();
            var done = 0;
            module.Init(null!, new JObject(), () => done++);
            // The order matters: the plugin needs the callback object before init is called, or it
            // would have nothing to answer through.
            Assert.Equal(["setCallback", "init"], plugin.Calls.Select(c => c.Method));
            Assert.IsType<AndroidDelegate>(plugin.Calls[0].Args[0]);
            Assert.Equal(1, plugin.Calls[1].Args[0]);
            Assert.Equal(0, done);

            // The first reply uses up id 1, so the second one is dropped: done stays at 1 and only
            // one pair is handed on.
            plugin.Reply(1, "{\"Config\":{\"TypeName\":\"tv\"},\"LoginData\":{\"uid\":7}}");
            plugin.Reply(1, "{\"Config\":{}}");
            Assert.Equal(1, done);
            Assert.Equal([("{\"TypeName\":\"tv\"}", "{\"uid\":7}")], handed);

            // A reply without the members, or one that is not an object, hands on nothing but still completes.
            var again = new NativeModule();
            again.Init(null!, new JObject(), () => done++);
            // The id is read from the recorded call instead of being assumed. Config is an array
            // and LoginData is absent, so the hook is still called, with null for both.
            plugin.Reply((int)plugin.Last("init")[0]!, "{\"Config\":[1]}");
            Assert.Equal(2, done);
            Assert.Equal((null, null), handed[1]);
        }
        finally { NativeModule.ApplyInitReply = old; }
    }

    /// <summary>
    /// An expected value of null stands for the fallback, DeviceIdentity.Desktop. The third row
    /// shows the order of the steps: blanks are taken out first, also inside the text, and only
    /// then is the result compared with the all-zero id.
    /// </summary>
    [Theory]
    [InlineData("  ab c\td-1 \n", "abcd-1")]
    [InlineData("00000000-0000-0000-0000-000000000000", null)]
    [InlineData(" 0000 0000-0000-0000-0000-000000000000 ", null)]
    [InlineData("   ", null)]
    [InlineData(null, null)]
    public void Device_id_loses_its_blanks_falls_back_to_the_machine_id_and_is_stored(string? answered, string? expected)
    {
        using var rig = NativeRig.WithSecureSettings();
        var (module, plugin) = NativeRig.Started();
        plugin.Answers["getDeviceID"] = answered;
        var id = module.GetDeviceID();
        Assert.Equal(expected ?? DeviceIdentity.Desktop, id);
        Assert.Equal(id, rig.World.SecureSettings.GetString("UDID"));
        // A second request returns the same id without another plugin call, which the count of 1
        // below confirms.
        Assert.Equal(id, module.GetDeviceID());
        Assert.Equal(1, plugin.Count("getDeviceID"));
    }

    [Fact]
    public void A_stored_device_id_is_used_without_asking_the_plugin()
    {
        using var rig = NativeRig.WithSecureSettings();
        // Has to be stored before the first GetDeviceID. The rig has already forgotten the
        // process-wide id, so the stored one is what the module finds.
        rig.World.SecureSettings.SetString("UDID", "stored-id");
        var (module, plugin) = NativeRig.Started();
        plugin.Answers["getDeviceID"] = "from-plugin";
        Assert.Equal("stored-id", module.GetDeviceID());
        Assert.Equal(0, plugin.Count("getDeviceID"));
    }

    [Fact]
    public void Calls_pass_their_arguments_in_the_plugins_order()
    {
        using var rig = NativeRig.WithSecureSettings();
        var (m, plugin) = NativeRig.Started();
        m.Login(null, _ => { });
        m.Login(new JObject { ["a"] = 1 }, null);
        m.ShowVideoAds("Default", _ => { }, _ => { });
        m.ShowInterAds("CareerDialog", null, _ => { });
        m.LocalNotification("t", "m", 1234567890123L, true);
        m.Vibrator(5, 1);
        m.Share("text", "img", "url");
        m.ReportLeaderboard("board", "99");

        // With the two start-up calls filtered out, index 0 is the first call made above.
        var calls = plugin.Calls.Where(c => c.Method is not ("setCallback" or "init")).ToList();
        // Id 1 went to the init handler in Started, so this handler gets 2. The later ones get 3,
        // 4 and 5, and each missing handler is sent as -1 without using a number. Missing login
        // data is sent as an empty object.
        Assert.Equal(new object?[] { "{}", 2 }, calls[0].Args);
        Assert.Equal(new object?[] { "{\"a\":1}", -1 }, calls[1].Args);
        Assert.Equal(new object?[] { "Default", 3, 4 }, calls[2].Args);
        Assert.Equal(new object?[] { "CareerDialog", -1, 5 }, calls[3].Args);
        Assert.Equal(new object?[] { "t", "m", 1234567890123L, true }, calls[4].Args);
        Assert.Equal(new object?[] { 5, 1 }, calls[5].Args);
        Assert.Equal(new object?[] { "text", "img", "url" }, calls[6].Args);
        Assert.Equal(new object?[] { "board", "99" }, calls[7].Args);
    }

    [Fact]
    public void In_tv_mode_a_web_view_becomes_a_qr_page_and_the_plugin_is_not_called()
    {
        using var rig = NativeRig.WithSecureSettings();
        var (m, plugin) = NativeRig.Started();
        // IsTVMode and ShowQRCodePage are both static, so the finally block restores the first and
        // clears the second.
        var oldTv = NativeModule.IsTVMode;
        var shown = new List<string>();
        NativeModule.ShowQRCodePage = shown.Add;
        try
        {
            NativeModule.IsTVMode = () => true;
            m.OpenNativeView("https://example.com/a");
            NativeModule.IsTVMode = () => false;
            m.OpenNativeView("https://example.com/b");
        }
        finally { NativeModule.IsTVMode = oldTv; NativeModule.ShowQRCodePage = null; }
        Assert.Equal(["https://example.com/a"], shown);
        Assert.Equal(new object?[] { "https://example.com/b" }, plugin.Last("openWebView"));
        Assert.Equal(1, plugin.Count("openWebView"));
    }

    [Fact]
    public void Device_info_that_is_not_an_object_is_none()
    {
        using var rig = NativeRig.WithSecureSettings();
        var (m, plugin) = NativeRig.Started();
        plugin.Answers["getDeviceInfo"] = "{\"model\":\"x\"}";
        Assert.Equal("x", m.GetDeviceInfo()?["model"].OptString());
        // The changed answer shows up at once, so device info is asked for on each of these calls
        // and not kept from the first.
        plugin.Answers["getDeviceInfo"] = "oops";
        Assert.Null(m.GetDeviceInfo());
    }
}
