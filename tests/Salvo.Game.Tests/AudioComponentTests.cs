/*
 * Runs the small audio components against a recording sound device: the volume-keeping player, the
 * toggle that shows one of two nodes, the button click sound and the sound on activation. Each
 * test builds its own AudioRig, adds components to objects in that rig's world, steps a frame
 * where the component needs one, and then reads what reached the device. One-shot effects and
 * looping voices land in separate lists there, so a count in one says nothing about the other.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

[Collection(GameStatics.Name)]
public class AudioComponentTests
{
    /// <summary>
    /// The save key is assigned before the first frame is stepped, so the player starts up with the
    /// key the test wants. A null key leaves the component's own default in place.
    /// </summary>
    private static AudioPlayer Player(AudioRig rig, bool loop = false, string? key = null)
    {
        var go = rig.World.CreateObject("Player");
        var source = go.AddComponent<AudioSource>();
        source.Loop = loop;
        var player = go.AddComponent<AudioPlayer>();
        if (key != null) player.saveKey = key;
        rig.Frame();
        return player;
    }

    [Fact]
    public void The_player_volume_comes_from_its_setting_and_is_stored_when_changed()
    {
        using var rig = new AudioRig(s => s.SetFloat("MusicVol", 0.25f));
        Assert.Equal(1f, Player(rig).Vol); // "Vol" never stored: the default
        var player = Player(rig, key: "MusicVol");
        Assert.Equal(0.25f, player.Vol);
        Assert.Equal(0.25f, player.GetComponent<AudioSource>()!.Volume);

        player.Vol = 0.6f;
        Assert.Equal(0.6f, player.GetComponent<AudioSource>()!.Volume);
        Assert.Equal(0.6f, rig.StoredSettings().GetFloat("MusicVol"));
        // The first player only read the default key, and reading it must not create an entry.
        Assert.False(rig.StoredSettings().HasKey(AudioPlayer.DefaultSaveKey));
    }

    [Fact]
    public void The_player_plays_once_replaces_a_looping_clip_and_stays_quiet_at_zero_volume()
    {
        using var rig = new AudioRig();
        var audio = rig.Audio;

        var once = Player(rig);
        once.Play(audio.click);
        once.Play(audio.click);
        Assert.Equal(["click", "click"], rig.Device.OneShots.Select(o => o.Clip));

        var loop = Player(rig, loop: true);
        loop.Play(audio.bgm);
        var first = rig.Device.Voices[^1];
        loop.Play(audio.Doublebgm);
        Assert.True(first.Stopped);
        Assert.Equal(("Doublebgm", true), (rig.Device.Voices[^1].Clip, rig.Device.Voices[^1].Loop));

        // The count stays at the two clicks from above, because the looping clips were recorded as
        // voices and the muted play adds nothing.
        once.Vol = 0f;
        once.Play(audio.buy);
        Assert.Equal(2, rig.Device.OneShots.Count);
        // The cast picks the clip overload, as a bare null would also fit the one that takes a
        // path.
        Assert.Throws<ArgumentNullException>(() => once.Play((AudioClip)null!));
    }

    /// <summary>
    /// A path without an extension gets .wav, one with an extension keeps it, and a backslash
    /// counts as a folder separator.
    /// </summary>
    [Theory]
    [InlineData("Audio/click", "Audio/click.wav")]
    [InlineData("Audio/rankup.wav", "Audio/rankup.wav")]
    [InlineData("Audio\\buy", "Audio/buy.wav")]
    [InlineData("Sfx/Ui/pop.ogg", "Sfx/Ui/pop.ogg")]
    public void Clip_paths_resolve_under_the_assets_root(string path, string file)
    {
        using var rig = new AudioRig();
        Assert.Equal(Path.Combine(RepoPaths.Assets, file), AudioPlayer.ResolveClip(rig.World, path));
    }

    [Fact]
    public void A_clip_played_by_path_is_the_one_the_manager_loaded()
    {
        using var rig = new AudioRig();
        // Counted after the manager has loaded its clips, so an unchanged number shows that the
        // path led to a clip already in memory.
        var loads = rig.Device.Loaded.Count;
        Player(rig).Play("Audio/merge");
        Assert.Equal(loads, rig.Device.Loaded.Count);
        Assert.Equal("merge", Assert.Single(rig.Device.OneShots).Clip);
    }

    /// <summary>
    /// Climbing out, climbing out from a subfolder, a rooted path and an empty path segment are
    /// each refused.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Audio/../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("Audio//click")]
    public void Clip_paths_may_not_leave_the_assets_root(string path)
    {
        using var rig = new AudioRig();
        var player = Player(rig);
        // The refusal has to come before the device is asked to load anything.
        var loads = rig.Device.Loaded.Count;
        Assert.Throws<ArgumentException>(() => player.Play(path));
        Assert.Equal(loads, rig.Device.Loaded.Count);
    }

    [Fact]
    public void A_setting_toggle_shows_the_node_of_its_state()
    {
        using var rig = new AudioRig();
        var go = rig.World.CreateObject("Toggle");
        var toggle = go.AddComponent<Toggle>();
        // Set before the decoration exists and without an event, so the first display must come
        // from reading the toggle's state.
        toggle.SetIsOnWithoutNotify(true);
        var deco = go.AddComponent<SettingToggle>();
        deco.onNode = rig.World.CreateObject("On", go.Transform);
        deco.offNode = rig.World.CreateObject("Off", go.Transform);
        rig.Frame();
        Assert.Equal((true, false), (deco.onNode.ActiveSelf, deco.offNode.ActiveSelf));
        toggle.IsOn = false;
        Assert.Equal((false, true), (deco.onNode.ActiveSelf, deco.offNode.ActiveSelf));
        toggle.IsOn = true;
        Assert.Equal((true, false), (deco.onNode.ActiveSelf, deco.offNode.ActiveSelf));
    }

    [Fact]
    public void Buttons_with_the_tap_sound_click_and_objects_with_an_appear_sound_play_it_on_every_activation()
    {
        using var rig = new AudioRig();
        var audio = rig.Audio;
        var btnGo = rig.World.CreateObject("Btn");
        var button = btnGo.AddComponent<Button>();
        btnGo.AddComponent<AutoAudioBtn>();
        rig.Frame();
        button.OnClick.Invoke();
        button.OnClick.Invoke();
        Assert.Equal(["click", "click"], rig.Device.OneShots.Select(o => o.Clip));

        var box = rig.World.CreateObject("Box");
        // Switched off before the component is added, so the clip is in place by the first
        // activation. The two activations that follow give two sounds.
        box.SetActive(false);
        box.AddComponent<PlaySfxOnEnable>().clip = audio.reward;
        box.SetActive(true);
        box.SetActive(false);
        box.SetActive(true);
        Assert.Equal(2, rig.Device.OneShots.Count(o => o.Clip == "reward"));

        audio.IsAudioOn = false;
        button.OnClick.Invoke();
        box.SetActive(false);
        box.SetActive(true);
        // Two clicks and two rewards from before; with sound off neither path adds a fifth.
        Assert.Equal(4, rig.Device.OneShots.Count);
    }
}
