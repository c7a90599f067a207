using Salvo.Engine;

namespace Salvo.Game.Tests;

[Collection(GameStatics.Name)]
public class SettingDialogTests
{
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

    private static (bool On, bool Off) Art(GameObject? on, GameObject? off) => (on!.ActiveSelf, off!.ActiveSelf);

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void The_page_opens_showing_the_current_switches(int audioOn, int vibrationOn)
    {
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
        Assert.Equal((true, false), Art(page.goVibrationOn, page.goVibrationOff));

        page.togVibration!.IsOn = false;
        Assert.False(rig.Audio.IsVibrationOn);
        Assert.Equal((false, true), Art(page.goVibrationOn, page.goVibrationOff));

        var stored = rig.StoredSettings();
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
