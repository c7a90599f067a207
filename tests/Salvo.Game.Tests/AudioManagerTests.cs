/*
 * Pins down how the audio manager turns its two stored switches, music requests, effects and video
 * interruptions into calls on the sound device. The first class builds a bare world through
 * AudioRig, where Restart plays the part of a later run on the same data folder. The second class
 * starts the whole game through StartRig, so that scenes, cannons, the ads module and the native
 * plugin drive the manager themselves. Both read the outcome from a recording device, whose Voices
 * list keeps stopped voices too, so its length counts every start of music.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

[Collection(GameStatics.Name)]
public class AudioManagerTests
{
    /// <summary>
    /// Of the stored numbers here, 1 alone means on: 2 and -1 both read as off. A missing value and
    /// text that is no number fall back to on.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("2", false)]
    [InlineData("-1", false)]
    [InlineData("on", true)] // does not parse: the default (on)
    public void Stored_switches_apply_at_start_and_are_written_back(string? stored, bool expected)
    {
        using var rig = new AudioRig(s =>
        {
            // Leaves both keys absent, which is the case of a first run.
            if (stored == null) return;
            s.SetString(AudioManager.AudioOnKey, stored);
            s.SetString(AudioManager.VibrationOnKey, stored);
        });
        var audio = rig.Audio;
        Assert.Equal(expected, audio.IsAudioOn);
        Assert.Equal(expected, audio.IsVibrationOn);
        Assert.Equal(!expected, audio.SfxSource.Mute);
        Assert.Equal(!expected, audio.MusciSource.Mute);

        // The music starts with the manager, silently when sound is off.
        var music = Assert.Single(rig.Device.Running);
        Assert.Equal("bgm", music.Clip);
        Assert.True(music.Loop);
        Assert.Equal(expected ? AudioManager.MusicVolume : 0f, music.Volume);

        // What is written back is the value in force and not the stored text: "2" comes back as
        // "0", and "on" as "1".
        var disk = rig.StoredSettings();
        Assert.Equal(expected ? "1" : "0", disk.GetString(AudioManager.AudioOnKey));
        Assert.Equal(expected ? "1" : "0", disk.GetString(AudioManager.VibrationOnKey));
    }

    [Fact]
    public void Switching_sound_off_silences_effects_and_music_and_persists_for_the_next_run()
    {
        using var rig = new AudioRig();
        var audio = rig.Audio;
        audio.PlayAudio(audio.shoot);
        Assert.Equal([("shoot", AudioManager.SfxVolume)], rig.Device.OneShots);

        audio.IsAudioOn = false;
        Assert.Equal("0", rig.StoredSettings().GetString(AudioManager.AudioOnKey));
        // The music voice is still running here at volume zero; it was not stopped. That lets it
        // return later without starting over.
        Assert.Equal(0f, rig.Music!.Volume);
        audio.PlayAudio(audio.shoot);
        audio.PlayAudio(audio.buy);
        // The single entry is the shot fired before sound went off.
        Assert.Single(rig.Device.OneShots);

        // Next run: off from the first frame.
        audio = rig.Restart();
        Assert.False(audio.IsAudioOn);
        Assert.Equal(0f, rig.Music!.Volume);
        audio.PlayAudio(audio.click);
        // Restart made a new device, so this list began empty and does not hold the earlier shot.
        Assert.Empty(rig.Device.OneShots);

        // On again: the same music voice comes back in, effects play.
        var music = rig.Music;
        audio.IsAudioOn = true;
        // Being the same voice object shows that only the volume was raised and no new voice was
        // started.
        Assert.Same(music, rig.Music);
        Assert.Equal(AudioManager.MusicVolume, music.Volume);
        audio.PlayAudio(audio.click);
        // A null clip is ignored: it neither throws nor adds an entry.
        audio.PlayAudio(null);
        Assert.Equal([("click", AudioManager.SfxVolume)], rig.Device.OneShots);
        Assert.Equal("1", rig.StoredSettings().GetString(AudioManager.AudioOnKey));
    }

    [Fact]
    public void Effects_overlap_each_other_and_the_music()
    {
        using var rig = new AudioRig();
        var audio = rig.Audio;
        audio.PlayAudio(audio.shoot);
        audio.PlayAudio(audio.shoot);
        audio.PlayAudio(audio.drop);
        // The same clip twice in a row gives two entries, so a running effect is neither cut off
        // nor merged with the next.
        Assert.Equal(["shoot", "shoot", "drop"], rig.Device.OneShots.Select(o => o.Clip));
        Assert.Equal("bgm", Assert.Single(rig.Device.Running).Clip);
    }

    [Fact]
    public void Double_speed_music_switches_in_and_out_without_restarting_the_same_music()
    {
        using var rig = new AudioRig();
        var audio = rig.Audio;
        var normal = rig.Music!;

        audio.PlayBgmAudio(audio.bgm); // already playing: left alone
        // A restart would show as a second entry even if the first voice had been stopped.
        Assert.Single(rig.Device.Voices);

        audio.PlayBgmAudio(audio.Doublebgm);
        Assert.True(normal.Stopped);
        var fast = rig.Music!;
        Assert.Equal(("Doublebgm", true, AudioManager.MusicVolume), (fast.Clip, fast.Loop, fast.Volume));

        // The game state asks every frame while double speed runs.
        for (int i = 0; i < 5; i++) audio.PlayBgmAudio(audio.Doublebgm);
        // One voice for the normal music and one for the fast music; the five repeated requests
        // add none.
        Assert.Equal(2, rig.Device.Voices.Count);

        audio.PlayBgmAudio(audio.bgm);
        Assert.True(fast.Stopped);
        Assert.Equal("bgm", rig.Music!.Clip);
        audio.PlayBgmAudio((AudioClip?)null);
        audio.PlayBgmAudio("nosuchclip");
        // The third voice is the normal music started again. The null clip and the unknown name
        // start nothing, and they leave that voice running.
        Assert.Equal(3, rig.Device.Voices.Count);
        Assert.Single(rig.Device.Running);
    }

    [Fact]
    public void With_sound_off_a_music_request_is_ignored_and_sound_on_brings_back_the_running_music()
    {
        using var rig = new AudioRig();
        var audio = rig.Audio;
        audio.IsAudioOn = false;
        // The request is dropped and not remembered, so sound on brings back bgm. Whoever wants
        // the fast music has to ask again, as the last request does.
        audio.PlayBgmAudio(audio.Doublebgm);
        Assert.Single(rig.Device.Voices);
        audio.IsAudioOn = true;
        Assert.Equal(("bgm", AudioManager.MusicVolume), (rig.Music!.Clip, rig.Music.Volume));
        audio.PlayBgmAudio(audio.Doublebgm);
        Assert.Equal("Doublebgm", rig.Music!.Clip);
    }

    [Fact]
    public void A_video_mutes_effects_only_and_every_finish_brings_them_back()
    {
        using var rig = new AudioRig();
        var audio = rig.Audio;
        audio.VideoPlayStart();
        Assert.True(audio.SfxSource.Mute);
        Assert.False(audio.MusciSource.Mute);
        Assert.Equal(AudioManager.MusicVolume, rig.Music!.Volume);
        audio.PlayAudio(audio.buy);
        Assert.Empty(rig.Device.OneShots);

        audio.VideoPlayStart(); // a second start changes nothing
        // One cancel undoes two starts, so starts are not counted and calls need not be paired.
        audio.VideoPlayCancel();
        Assert.False(audio.SfxSource.Mute);
        audio.PlayAudio(audio.buy);
        Assert.Single(rig.Device.OneShots);
        // Settings are not touched by videos.
        Assert.Equal("1", rig.StoredSettings().GetString(AudioManager.AudioOnKey));
    }

    [Fact]
    public void Sound_switched_off_during_a_video_stays_off_after_it_and_on_again_unmutes_both()
    {
        using var rig = new AudioRig();
        var audio = rig.Audio;
        audio.VideoPlayStart();
        // The end of the video must respect the switch as it stands then, not as it stood when the
        // video began.
        audio.IsAudioOn = false;
        audio.VideoPlayCancel();
        Assert.True(audio.SfxSource.Mute);
        Assert.True(audio.MusciSource.Mute);

        // Sound on has to clear the mute on both sources, the effects one included, which had been
        // muted by the video as well.
        audio.IsAudioOn = true;
        Assert.False(audio.SfxSource.Mute);
        Assert.False(audio.MusciSource.Mute);
    }

    [Fact]
    public void A_finished_video_with_sound_off_leaves_effects_muted()
    {
        // Stored as an integer here and as text in the theory above; both forms read as off.
        using var rig = new AudioRig(s => s.SetInt(AudioManager.AudioOnKey, 0));
        var audio = rig.Audio;
        audio.VideoPlayStart();
        audio.VideoPlayCancel();
        Assert.True(audio.SfxSource.Mute);
        audio.PlayAudio(audio.click);
        Assert.Empty(rig.Device.OneShots);
    }

    [Fact]
    public void Without_a_native_bridge_vibration_is_reported_once_and_nothing_fails()
    {
        using var rig = new AudioRig();
        // A precondition: the rig creates only a world and the manager, so there is no client to
        // pass the vibration on to.
        Assert.Null(Client.Ins);
        using var log = new CapturedLog("vibrate");
        for (int i = 0; i < 3; i++) rig.Audio.Vibrate(5, 1);
        // Three calls may log one line at most; no line at all passes too.
        Assert.True(log.Lines.Count <= 1);
    }

    [Fact]
    public void Music_names_map_to_the_clips()
    {
        using var rig = new AudioRig();
        foreach (var name in AudioManager.ClipNames) Assert.Equal(name, rig.Audio.GetClip(name)!.Name);
        // Differs from the music's name only in case and finds nothing, so callers must use the
        // exact spelling.
        Assert.Null(rig.Audio.GetClip("Bgm"));
        rig.Audio.PlayBgmAudio(GameModule.DoubleSpeedMusic);
        Assert.Equal("Doublebgm", rig.Music!.Clip);
    }

    [Fact]
    public void The_manager_belongs_to_its_own_world()
    {
        using var rig = new AudioRig();
        Assert.Same(rig.Audio, AudioManager.For(rig.World));
        var other = new World(new ManualClock());
        Assert.Null(AudioManager.For(other));
        // Has the rig's world as the current one when the rig destroys its objects.
        rig.World.MakeCurrent();
    }
}

/// <summary>
/// These tests need the real start-up: the manager comes from the game's own first scene, and
/// requests come from game code. The device, the save and any plugin must be set before Start.
/// </summary>
[Collection(GameStatics.Name)]
public class AudioSceneTests
{
    [Fact]
    public void The_sound_is_made_by_the_first_scene_and_lives_on_into_the_field_where_cannons_fire_with_it()
    {
        using var rig = new StartRig();
        var device = new RecordingAudioDevice();
        rig.AudioDevice = device;
        rig.WriteSave(ThreeFiringCannons);
        rig.Start();
        rig.Frame();
        var audio = AudioManager.For(rig.World);
        Assert.NotNull(audio);
        Assert.Equal(AudioManager.ObjectName, audio.GameObject.Name);
        Assert.Equal("bgm", Assert.Single(device.Running).Clip);

        // The wait is bounded, so a field that never loads fails the next assertion and does not
        // hang the run.
        for (int i = 0; i < 60 && rig.World.Scenes.ActiveScene.Name != GameSetup.MainScene; i++) rig.Frame();
        Assert.Equal(GameSetup.MainScene, rig.World.Scenes.ActiveScene.Name);
        Assert.Same(audio, AudioManager.For(rig.World));
        Assert.False(audio.IsDestroyed);
        // The field asks for the normal music, which is already running.
        Assert.Equal("bgm", Assert.Single(device.Running).Clip);
        Assert.Single(device.Voices);

        // Three cannons firing first about a second after the field stands, and again only a second later.
        device.OneShots.Clear();
        // Long enough for the first volley but too short for the second: three cannons with one
        // shot each give 3.
        for (int i = 0; i < 80; i++) rig.Frame();
        Assert.Equal(3, device.OneShots.Count(o => o.Clip == "shoot"));

        audio.IsAudioOn = false;
        for (int i = 0; i < 120; i++) rig.Frame();
        // Counts effects of every kind, so nothing else may have sounded either.
        Assert.Equal(3, device.OneShots.Count);
    }

    /// <summary>A save with three level-1 cannons on the firing bases.</summary>
    private const string ThreeFiringCannons = """{"ModCannon":{"WeaponCannonList":[1,1,1],"UnlockMaxCannonData":1}}""";

    /// <summary>The game at its field on a recording plugin and sound device.</summary>
    private static (StartRig Rig, RecordingPlugin Plugin, RecordingAudioDevice Device, AudioManager Audio) Field()
    {
        var rig = new StartRig();
        var plugin = new RecordingPlugin();
        // Installed before Start so that the game's init call reaches this plugin.
        NativeModule.Plugin = plugin;
        var device = new RecordingAudioDevice();
        rig.AudioDevice = device;
        rig.WriteSave(ThreeFiringCannons);
        rig.Start();
        for (int i = 0; i < 10 && plugin.Count("init") == 0; i++) rig.Frame();
        // The first argument of init is the callback to answer, and the reply is given before
        // waiting for the field.
        plugin.Reply((int)plugin.Last("init")[0]!, "{}");
        for (int i = 0; i < 60 && rig.World.Scenes.ActiveScene.Name != GameSetup.MainScene; i++) rig.Frame();
        Assert.True(Client.IsInited);
        // The caller takes over the rig and has to dispose it.
        return (rig, plugin, device, AudioManager.For(rig.World)!);
    }

    [Fact]
    public void Vibration_goes_to_the_native_bridge_only_while_switched_on()
    {
        var (rig, plugin, _, audio) = Field();
        // A deconstructed variable cannot be declared with using, so a second name takes on the
        // disposal.
        using var _rig = rig;
        audio.Vibrate(5, 1);
        Assert.Equal([5, 1], plugin.Last("vibrator"));
        audio.IsVibrationOn = false;
        audio.Vibrate(5, 1);
        // Still the one call from before the switch went off.
        Assert.Equal(1, plugin.Count("vibrator"));
        // Sound off does not stop vibration.
        audio.IsVibrationOn = true;
        audio.IsAudioOn = false;
        audio.Vibrate(3, 2);
        Assert.Equal(2, plugin.Count("vibrator"));
        Assert.Equal([3, 2], plugin.Last("vibrator"));
    }

    [Fact]
    public void A_rewarded_video_of_the_ads_module_mutes_the_effects_until_it_finishes()
    {
        var (rig, plugin, device, audio) = Field();
        using var _rig = rig;
        plugin.Answers["isVideoAdsReady"] = true;
        var results = new List<bool>();
        Assert.True(Client.Ins!.Ads.WatchVideo(results.Add));
        // Argument 1 is the callback for the start of the video and argument 2 the one for its
        // end.
        var args = plugin.Last("showVideoAds");
        plugin.Reply((int)args[1]!, "{}");
        Assert.True(audio.SfxSource.Mute);
        Assert.False(audio.MusciSource.Mute);
        device.OneShots.Clear();
        rig.Frames(90);
        // The cannons go on firing meanwhile, as the same 90 frames after the video show, so an
        // empty list means muted and not idle.
        Assert.Empty(device.OneShots);

        // A video that ends without success reports false once and must still unmute the effects.
        plugin.Reply((int)args[2]!, "{\"Status\":false}");
        Assert.Equal([false], results);
        Assert.False(audio.SfxSource.Mute);
        rig.Frames(90);
        Assert.NotEmpty(device.OneShots);
    }

    [Fact]
    public void Double_speed_plays_its_music_and_the_normal_music_returns_when_it_runs_out()
    {
        var (rig, _, device, _) = Field();
        using var _rig = rig;
        Client.Ins!.Game.DoubleSpeedTime = 0.5f;
        rig.Frames(3);
        // Single also fails if both pieces of music loop at once.
        Assert.Equal("Doublebgm", device.Running.Single(v => v.Loop).Clip);
        var fast = device.Voices.Count;
        rig.Frames(10);
        Assert.Equal(fast, device.Voices.Count); // asked every frame, started once
        // The 13 frames so far have to fall within the double-speed time, and these 40 outlast it.
        rig.Frames(40);
        Assert.Equal("bgm", device.Running.Single(v => v.Loop).Clip);
    }

    [Fact]
    public void The_game_starts_and_runs_on_the_silent_device()
    {
        using var rig = new StartRig();
        using var log = new CapturedLog();
        rig.StartToField();
        var audio = AudioManager.For(rig.World)!;
        audio.PlayBgmAudio(audio.Doublebgm);
        audio.PlayAudio(audio.shoot);
        rig.Frames(120);
        // Warnings are allowed; errors and exceptions are not.
        Assert.DoesNotContain(log.Lines, l => l.Level is LogLevel.Error or LogLevel.Exception);
    }
}
