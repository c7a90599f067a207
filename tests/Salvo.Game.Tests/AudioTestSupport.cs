using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>Keeps what was asked of it: clips by path, every voice with its clip and volume, every one-shot.</summary>
internal sealed class RecordingAudioDevice : IAudioDevice
{
    public sealed class Voice
    {
        public required int Id { get; init; }
        public required string Clip { get; init; }
        public required bool Loop { get; init; }
        public float Volume { get; set; }
        public bool Stopped { get; set; }
        public bool Paused { get; set; }
    }

    private readonly Dictionary<int, string> clips = new();
    public readonly List<string> Loaded = new();
    public readonly List<Voice> Voices = new();
    public readonly List<(string Clip, float Volume)> OneShots = new();

    /// <summary>The file name (without folder and extension) of a clip handle.</summary>
    private string NameOf(int clip) => Path.GetFileNameWithoutExtension(clips[clip]);

    public IEnumerable<Voice> Running => Voices.Where(v => !v.Stopped);

    public int LoadClip(string path)
    {
        Loaded.Add(path);
        clips[clips.Count + 1] = path;
        return clips.Count;
    }

    public float ClipLength(int clip) => 1f;

    public int Play(int clip, bool loop, float volume)
    {
        var v = new Voice { Id = Voices.Count + 1, Clip = NameOf(clip), Loop = loop, Volume = volume };
        Voices.Add(v);
        return v.Id;
    }

    private Voice Get(int voice) => Voices[voice - 1];
    public void Stop(int voice) => Get(voice).Stopped = true;
    public void Pause(int voice) => Get(voice).Paused = true;
    public void Resume(int voice) => Get(voice).Paused = false;
    public void SetVolume(int voice, float volume) => Get(voice).Volume = volume;
    public bool IsPlaying(int voice) => !Get(voice).Stopped && !Get(voice).Paused;
    public void PlayOneShot(int clip, float volume) => OneShots.Add((NameOf(clip), volume));
    public float MasterVolume { get; set; } = 1f;
    public void Update() { }
}

/// <summary>
/// A world with the packaged assets, a fresh data folder and a recording sound device, and its
/// <see cref="AudioManager"/> made as the first scene makes it. <see cref="Restart"/> starts a new world on
/// the same data folder (a later run of the game).
/// </summary>
internal sealed class AudioRig : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("salvo-audio-").FullName;

    public AudioRig(Action<SettingsStore>? before = null) => Restart(before);

    public World World { get; private set; } = null!;
    public RecordingAudioDevice Device { get; private set; } = null!;
    public AudioManager Audio { get; private set; } = null!;

    public RecordingAudioDevice.Voice? Music => Device.Running.LastOrDefault(v => v.Loop);

    /// <summary>A new world on the same data; <paramref name="before"/> edits the settings before the manager starts.</summary>
    public AudioManager Restart(Action<SettingsStore>? before = null)
    {
        TearDown();
        Device = new RecordingAudioDevice();
        World = new World(new ManualClock(), 3, new WorldOptions { AssetsRoot = RepoPaths.Assets, DataDirectory = dataDir, AudioDevice = Device });
        World.MakeCurrent();
        before?.Invoke(World.Settings);
        var go = World.CreateObject(AudioManager.ObjectName);
        GameObject.DontDestroyOnLoad(go);
        Audio = go.AddComponent<AudioManager>();
        return Audio;
    }

    /// <summary>The plain settings as a later run reads them from disk.</summary>
    public SettingsStore StoredSettings() => new(Path.Combine(dataDir, SettingsStore.PlainFileName));

    public void Frame()
    {
        World.Step();
    }

    private void TearDown()
    {
        if (World == null) return;
        foreach (var go in World.RootObjects.ToList()) GameObject.DestroyImmediate(go);
    }

    public void Dispose()
    {
        TearDown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
