/*
 * Checks that the settings page and the audio manager agree on sound and vibration, in both
 * directions and across a restart. SettingDialogTests builds the page from bare objects on an
 * AudioRig and sets the toggles in code, which isolates the wiring. SettingDialogPageTests opens
 * the real page over a started game and taps it, which adds layout, captions and the menu to what
 * is tested.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

[Collection(GameStatics.Name)]
public class SettingDialogTests
{
    /// <summary>
    /// The toggles and art are assigned after AddComponent, so the page can take them up no earlier
    /// than the frame run at the end. Callers may read its state only after that frame.
    /// </summary>
    private static SettingDialog Page(AudioRig rig)
    {
        var go = rig.World.CreateObject("SettingDialog");
        var page = go.AddComponent<SettingDialog>();
        GameObject Art(string name) => rig.World.CreateObject(name, go.Transform);
        page.togAudio = rig.World.CreateObject("TogAudio", go.Transform).AddComponent<Toggle>();
        page.togVibration = rig.World.CreateObject("TogVibration", go.Transform).AddComponent<Toggle>();
        page.goAudioOn = Art("AudioOn");
        page.goAudioOff = Art("AudioOff");
        page.goVibrationOn = Art("VibrationOn");
        page.goVibrationOff = Art("VibrationOff");
        rig.Frame();
        return page;
    }

    /// <summary>
    /// Reads an on/off pair of art objects; for a switch that is on the result is (true, false), so
    /// both showing or both hidden fails too.
    /// </summary>
    private static (bool On, bool Off) Art(GameObject? on, GameObject? off) => (on!.ActiveSelf, off!.ActiveSelf);

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void The_page_opens_showing_the_current_switches(int audioOn, int vibrationOn)
    {
        // The stored values are put in place while the rig is built, so the audio manager starts
        // from them as it would from a player's settings.
        using var rig = new AudioRig(s =>
        {
            s.SetInt(AudioManager.AudioOnKey, audioOn);
            s.SetInt(AudioManager.VibrationOnKey, vibrationOn);
        });
        var page = Page(rig);
        Assert.Equal(audioOn == 1, page.togAudio!.IsOn);
        Assert.Equal(vibrationOn == 1, page.togVibration!.IsOn);
        Assert.Equal((audioOn == 1, audioOn != 1), Art(page.goAudioOn, page.goAudioOff));
        Assert.Equal((vibrationOn == 1, vibrationOn != 1), Art(page.goVibrationOn, page.goVibrationOff));
        Assert.Equal((audioOn == 1, vibrationOn == 1), (rig.Audio.IsAudioOn, rig.Audio.IsVibrationOn));
    }

    [Fact]
    public void Switching_the_toggles_switches_sound_and_vibration_and_their_art_and_is_kept()
    {
        using var rig = new AudioRig();
        var page = Page(rig);

        page.togAudio!.IsOn = false;
        Assert.False(rig.Audio.IsAudioOn);
        Assert.True(rig.Audio.MusciSource.Mute);
        Assert.Equal((false, true), Art(page.goAudioOn, page.goAudioOff));
        // Vibration has not been touched yet, so its art must stay as it was.
        Assert.Equal((true, false), Art(page.goVibrationOn, page.goVibrationOff));

        page.togVibration!.IsOn = false;
        Assert.False(rig.Audio.IsVibrationOn);
        Assert.Equal((false, true), Art(page.goVibrationOn, page.goVibrationOff));

        var stored = rig.StoredSettings();
        // The fallback of 9 tells a stored 0 from a key that was never written.
        Assert.Equal((0, 0), (stored.GetInt(AudioManager.AudioOnKey, 9), stored.GetInt(AudioManager.VibrationOnKey, 9)));

        // Reopened in a later run, it shows what was chosen.
        rig.Restart();
        page = Page(rig);
        Assert.Equal((false, false), (page.togAudio!.IsOn, page.togVibration!.IsOn));
        page.togAudio.IsOn = true;
        Assert.True(rig.Audio.IsAudioOn);
        Assert.False(rig.Audio.SfxSource.Mute);
        Assert.Equal((true, false), Art(page.goAudioOn, page.goAudioOff));
    }
}

[Collection(GameStatics.Name)]
public class SettingDialogPageTests
{
    private static void Tap(StartRig rig, Component target)
    {
        var r = target.GameObject.GetComponent<UIRect>()!.ScreenRect;
        var at = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        rig.World.Input.SetPointer(at, true);
        rig.Frame();
        rig.World.Input.SetPointer(at, false);
        rig.Frame();
    }

    [Fact]
    public void The_page_opens_over_the_field_and_its_switches_answer_taps()
    {
        using var rig = new StartRig();
        rig.StartToField();
        var audio = AudioManager.For(rig.World)!;
        var group = SettingDialog.Show();
        Assert.NotNull(group);
        rig.Frames(20); // the panel pops in
        var page = rig.World.Find("SettingDialog")!.GetComponent<SettingDialog>()!;
        Assert.True(page.togAudio!.IsOn);
        Assert.True(page.togVibration!.IsOn);
        // Searches the texts that would really be drawn, so a caption that exists but is hidden
        // does not count.
        var drawn = new List<UIDrawCommand>();
        rig.World.UI.BuildDrawList(drawn);
        Assert.Contains(drawn, c => c.Text == LocalizedUtil.ToLocalized(SettingDialog.AudioTextKey));
        Assert.Contains(drawn, c => c.Text == LocalizedUtil.ToLocalized(SettingDialog.VibrationTextKey));

        Tap(rig, page.togAudio);
        Assert.False(audio.IsAudioOn);
        Assert.False(page.goAudioOn!.ActiveSelf);
        Tap(rig, page.togVibration);
        Assert.False(audio.IsVibrationOn);
        Assert.True(page.goVibrationOff!.ActiveSelf);
        // Sound was switched off by the earlier tap and must not come back when vibration changes.
        Assert.False(audio.IsAudioOn);

        ModMenu.Ins!.Back(true);
        rig.Frame();
        Assert.Null(rig.World.Find("SettingDialog"));

        SettingDialog.Show();
        rig.Frame();
        // The first page is gone from the world, so the new one has to be looked up again; it
        // takes its state from the audio manager.
        page = rig.World.Find("SettingDialog")!.GetComponent<SettingDialog>()!;
        Assert.Equal((false, false), (page.togAudio!.IsOn, page.togVibration!.IsOn));
        Assert.Equal((false, true), (page.goAudioOn!.ActiveSelf, page.goAudioOff!.ActiveSelf));
    }
}
