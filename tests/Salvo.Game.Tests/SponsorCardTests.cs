/*
 * Starts the real game through StartRig up to the field, asks the ads module for a video and steps
 * frames while the desktop plugin's card is up and after it has gone. The constructor runs before
 * each test case, so each gets its own world, and Dispose tears that world down. Both tests read
 * sound state while or after the card shows; nothing advances unless the rig is told to step.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>The desktop's video card in a started game: above every page layer, the back key's, and silent.</summary>
[Collection(GameStatics.Name)]
public sealed class SponsorCardTests : IDisposable
{
    /// <summary>
    /// The device is set in the initializer because the rig hands it to the world when that world
    /// is created; setting it after StartToField would record nothing.
    /// </summary>
    private readonly StartRig rig = new() { AudioDevice = new RecordingAudioDevice() };
    private readonly World world;
    private readonly Client client;
    private readonly DesktopPlugin plugin;
    private readonly AudioManager audio;
    private RecordingAudioDevice Device => (RecordingAudioDevice)rig.AudioDevice!;

    public SponsorCardTests()
    {
        client = rig.StartToField();
        world = rig.World;
        plugin = Assert.IsType<DesktopPlugin>(NativeModule.Installed);
        // One second is 60 rig frames, so the 3 + 70 frames stepped below outlast the card.
        plugin.VideoSeconds = 1f;
        audio = AudioManager.For(world)!;
        LocalizedDict.Ins.Dict["SponsorCard_Title"] = "CARD TITLE";
    }

    public void Dispose() => rig.Dispose();

    private List<UIDrawCommand> DrawList()
    {
        var list = new List<UIDrawCommand>();
        world.UI.BuildDrawList(list);
        return list;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_a_video_card_shows_it_is_above_every_layer_takes_the_back_key_and_the_game_is_silent(bool backKey)
    {
        var dialog = SettingDialog.Show()!;
        CommonTip.Show("TOAST");
        bool? watched = null;
        Assert.True(client.Ads.WatchVideo(ok => watched = ok));
        rig.Frames(3);
        var card = plugin.Card!;
        Assert.True(SponsorCard.IsShowing(world));

        // Drawn after the dialog and the toast, and hit before the dialog's close button.
        var cmds = DrawList();
        Assert.True(cmds.FindIndex(c => c.Text == "CARD TITLE") > cmds.FindIndex(c => c.Text == "TOAST"));
        // FindIndex gives -1 for a missing text, so without this check an absent toast would let
        // the order check pass.
        Assert.True(cmds.FindIndex(c => c.Text == "TOAST") >= 0);
        var close = dialog.Get<SettingDialog>()!.GameObject.GetComponentInChildren<MenuBackBtn>()!;
        var hit = world.UI.Raycast(close.GetComponent<UIRect>()!.ScreenRect.Center)!;
        Assert.Same(card.GameObject, hit.Transform.Parent!.GameObject);

        // Effects muted through the ads module's audio, and the whole game quiet like a backgrounded app.
        Assert.True(audio.SfxSource.Mute);
        Assert.Equal(0f, Device.MasterVolume);
        int Clicks() => Device.OneShots.Count(s => s.Clip == "click");
        var clicks = Clicks();
        audio.PlayAudio(audio.click);
        Assert.Equal(clicks, Clicks());

        if (backKey)
        {
            world.Input.SetKey(Key.Escape, true);
            rig.Frame();
            world.Input.SetKey(Key.Escape, false);
            rig.Frames(3);
        }
        else rig.Frames(70);
        // Running out reports true and the back key false; a callback that never came leaves null
        // and fails both cases.
        Assert.Equal(!backKey, watched);
        Assert.False(SponsorCard.IsShowing(world));
        Assert.True(card.IsDestroyed);
        // The back key closed the card only: the page under it stays.
        Assert.Same(dialog, ModMenu.Ins!.TopGroup);
        Assert.False(audio.SfxSource.Mute);
        Assert.Equal(1f, Device.MasterVolume);
        audio.PlayAudio(audio.click);
        // This click shows the device does count clicks, so the unchanged count above really meant
        // silence.
        Assert.Equal(clicks + 1, Clicks());
    }

    [Fact]
    public void A_player_who_switched_sound_off_keeps_it_off_after_the_card()
    {
        // With sound already off, closing the card must bring back the earlier state, not simply
        // unmute.
        audio.IsAudioOn = false;
        Assert.True(client.Ads.WatchVideo(_ => { }));
        rig.Frames(3);
        Assert.True(SponsorCard.IsShowing(world));
        rig.Frames(70);
        Assert.False(SponsorCard.IsShowing(world));
        Assert.True(audio.SfxSource.Mute);
        Assert.True(audio.MusciSource.Mute);
    }
}
