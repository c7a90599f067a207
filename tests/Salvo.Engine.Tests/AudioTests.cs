/*
 * Tests how the world's audio turns calls on clips and sources into calls on an IAudioDevice. Make
 * builds a world around a RecordingAudioDevice, which plays nothing but hands out clip and voice
 * numbers and logs commands as text. The tests then act through world.Audio and AudioSource and
 * compare the log, the voice volumes or the set of playing voices. The last test uses a world with
 * no device given, to check the silent default.
 */
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>Writes down every call; clips whose path contains "missing" fail to load.</summary>
internal sealed class RecordingAudioDevice : IAudioDevice
{
    /// <summary>
    /// Both count up before use, so the first clip and the first voice are number 1, and 0 stays
    /// free to mean a failed load.
    /// </summary>
    private int nextClip, nextVoice;
    public readonly List<string> Calls = new();
    public readonly Dictionary<int, float> VoiceVolume = new();
    /// <summary>
    /// Only Stop takes a voice out; a paused voice stays in, and none ends by itself. A source that
    /// reports not playing after Pause must therefore know that itself.
    /// </summary>
    public readonly HashSet<int> Playing = new();
    private float master = 1f;

    public int LoadClip(string path)
    {
        Calls.Add($"load {path}");
        return path.Contains("missing") ? 0 : ++nextClip;
    }
    public float ClipLength(int clip) => 2.5f;
    public int Play(int clip, bool loop, float volume)
    {
        var v = ++nextVoice;
        Calls.Add($"play clip{clip} voice{v} loop={loop} vol={volume}");
        VoiceVolume[v] = volume;
        Playing.Add(v);
        return v;
    }
    public void Stop(int voice) { Calls.Add($"stop voice{voice}"); Playing.Remove(voice); }
    public void Pause(int voice) => Calls.Add($"pause voice{voice}");
    public void Resume(int voice) => Calls.Add($"resume voice{voice}");
    public void SetVolume(int voice, float volume) { Calls.Add($"volume voice{voice} {volume}"); VoiceVolume[voice] = volume; }
    /// <summary>
    /// Queries such as this one and ClipLength leave no entry in the log, so the exact call lists
    /// do not depend on how often a source asks.
    /// </summary>
    public bool IsPlaying(int voice) => Playing.Contains(voice);
    public void PlayOneShot(int clip, float volume) => Calls.Add($"oneshot clip{clip} vol={volume}");
    public float MasterVolume { get => master; set { master = value; Calls.Add($"master {value}"); } }
    public void Update() => Calls.Add("update");
}

public class AudioTests
{
    private static (World world, RecordingAudioDevice device) Make()
    {
        var device = new RecordingAudioDevice();
        var world = new World(new ManualClock(), options: new WorldOptions { AudioDevice = device });
        // Drops whatever building the world sent to the device, so a test's log starts with its
        // own calls.
        device.Calls.Clear();
        return (world, device);
    }

    [Fact]
    public void Clips_load_once_per_path_and_a_failed_load_gives_a_silent_clip()
    {
        var (world, device) = Make();
        var logged = new List<string>();
        void Sink(LogLevel _, string m) => logged.Add(m);
        // Sinks are registered for the whole process; without the removal in the finally block,
        // later tests would go on writing to this list.
        Log.AddSink(Sink);
        try
        {
            var a = world.Audio.LoadClip("Audio/shoot.ogg");
            Assert.Same(a, world.Audio.LoadClip("Audio/shoot.ogg"));
            Assert.True(a.IsLoaded);
            Assert.Equal("shoot", a.Name);
            Assert.Equal(2.5f, a.Length);

            var bad = world.Audio.LoadClip("Audio/missing.ogg");
            Assert.False(bad.IsLoaded);
            // Two loads for three requests: the repeated path was answered from the clip already
            // held.
            Assert.Equal(new[] { "load Audio/shoot.ogg", "load Audio/missing.ogg" }, device.Calls);
            Assert.Contains(logged, m => m.Contains("Audio/missing.ogg"));

            var src = world.CreateObject("sfx").AddComponent<AudioSource>();
            src.Clip = bad;
            src.Play();
            src.PlayOneShot(bad);
            // A clip that failed to load stops at the source: neither way of playing it reaches
            // the device or throws.
            Assert.DoesNotContain(device.Calls, c => c.StartsWith("play") || c.StartsWith("oneshot"));
        }
        finally { Log.RemoveSink(Sink); }
    }

    [Fact]
    public void Global_mute_silences_the_master_and_restores_the_chosen_volume()
    {
        var (world, device) = Make();
        world.Audio.Volume = 0.6f;
        Assert.Equal(0.6f, device.MasterVolume);
        world.Audio.Muted = true;
        Assert.Equal(0f, device.MasterVolume);
        world.Audio.Volume = 0.3f;
        // A volume chosen while muted is remembered but not sent, so the device stays at 0 until
        // unmuting brings out 0.3.
        Assert.Equal(0f, device.MasterVolume);
        world.Audio.Muted = false;
        Assert.Equal(0.3f, device.MasterVolume);
        world.Audio.Volume = 7f;
        // Values above the range are cut to 1.
        Assert.Equal(1f, world.Audio.Volume);
    }

    [Fact]
    public void Music_source_loops_pauses_resumes_and_restarts_on_play()
    {
        var (world, device) = Make();
        var bgm = world.Audio.LoadClip("bgm.ogg");
        var src = world.CreateObject("music").AddComponent<AudioSource>();
        src.Clip = bgm;
        src.Loop = true;
        src.Volume = 0.5f;
        // Removes the entries for loading and setting up, because the whole list is compared
        // below.
        device.Calls.Clear();

        src.Play();
        Assert.True(src.IsPlaying);
        src.Pause();
        Assert.False(src.IsPlaying);
        // Pausing twice must send only one pause to the device.
        src.Pause();
        src.UnPause();
        Assert.True(src.IsPlaying);
        // Play on a running source starts over: voice 1 is stopped and a new voice 2 begins.
        src.Play();
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(new[]
        {
            "play clip1 voice1 loop=True vol=0.5", "pause voice1", "resume voice1",
            "stop voice1", "play clip1 voice2 loop=True vol=0.5", "stop voice2",
        }, device.Calls);
    }

    [Fact]
    public void Source_mute_and_volume_reach_the_running_voice_and_one_shots()
    {
        var (world, device) = Make();
        var shoot = world.Audio.LoadClip("shoot.wav");
        var src = world.CreateObject("sfx").AddComponent<AudioSource>();
        src.Clip = shoot;
        src.Volume = 0.8f;
        src.Play();
        src.Mute = true;
        // Muting sets the running voice to 0 instead of stopping it, so unmuting can bring it back
        // at 0.8.
        Assert.Equal(0f, device.VoiceVolume[1]);
        src.PlayOneShot(shoot);
        Assert.DoesNotContain(device.Calls, c => c.StartsWith("oneshot"));
        src.Mute = false;
        Assert.Equal(0.8f, device.VoiceVolume[1]);
        src.PlayOneShot(shoot, 0.5f);
        // The source's volume and the shot's own scale multiply: 0.8 × 0.5 = 0.4.
        Assert.Contains("oneshot clip1 vol=0.4", device.Calls);
        Assert.Throws<ArgumentNullException>(() => src.PlayOneShot(null!));
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_disabling_or_destroying_stops()
    {
        var (world, device) = Make();
        var clip = world.Audio.LoadClip("bgm.ogg");
        var go = world.CreateObject("music");
        // Switched off before the source is added, so that the clip and PlayOnAwake are set by the
        // time it is first enabled.
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.PlayOnAwake = true;
        Assert.Empty(device.Playing);

        go.SetActive(true);
        Assert.True(src.IsPlaying);
        go.SetActive(false);
        Assert.Empty(device.Playing);
        go.SetActive(true);
        // Enabling again must start exactly one voice, with none left over from the first time.
        Assert.Single(device.Playing);
        GameObject.DestroyImmediate(go);
        Assert.Empty(device.Playing);
    }

    [Fact]
    public void The_silent_device_accepts_everything_and_plays_nothing()
    {
        var world = new World(new ManualClock());
        var clip = world.Audio.LoadClip("anything.ogg");
        // Counts as loaded although the test provides no such file, so game code runs the same
        // without sound.
        Assert.True(clip.IsLoaded);
        var src = world.CreateObject("s").AddComponent<AudioSource>();
        src.Clip = clip;
        src.Play();
        src.PlayOneShot(clip);
        world.Audio.Update();
        Assert.False(src.IsPlaying);
    }
}
