namespace Salvo.Engine;

/// <summary>
/// What plays sound: the desktop host's sound card, or nothing. Clips are loaded by
/// file path to a handle (0 = could not load); each play of a clip on a source is a voice.
/// Volumes run 0..1.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Loads a clip; returns a handle above 0, or 0 when the file cannot be used.</summary>
    int LoadClip(string path);
    /// <summary>Length of a loaded clip in seconds (0 when unknown).</summary>
    float ClipLength(int clip);
    /// <summary>Starts a voice of the clip (looped for music); returns its id above 0, or 0.</summary>
    int Play(int clip, bool loop, float volume);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);
    /// <summary>Plays a clip once, overlapping whatever else plays; no control afterwards.</summary>
    void PlayOneShot(int clip, float volume);
    float MasterVolume { get; set; }
    /// <summary>Called once a frame (streams refill, finished voices are let go).</summary>
    void Update();
}

/// <summary>Accepts everything and plays nothing: headless runs, tests, machines without sound.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private int nextClip, nextVoice;
    public int LoadClip(string path) => ++nextClip;
    public float ClipLength(int clip) => 0f;
    public int Play(int clip, bool loop, float volume) => ++nextVoice;
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public bool IsPlaying(int voice) => false;
    public void PlayOneShot(int clip, float volume) { }
    public float MasterVolume { get; set; } = 1f;
    public void Update() { }
}

/// <summary>A sound loaded from a file; shared by every source that plays it.</summary>
public sealed class AudioClip
{
    internal AudioClip(string path, int handle, float length)
    {
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        Handle = handle;
        Length = length;
    }

    public string Name { get; }
    public string Path { get; }
    /// <summary>The device's handle; 0 when the file could not be loaded (playing it does nothing).</summary>
    public int Handle { get; }
    public bool IsLoaded => Handle > 0;
    public float Length { get; }
    public override string ToString() => Name;
}

/// <summary>
/// The world's sound: clip loading (cached by path) and the global switch and volume the
/// player's settings control. Muting keeps voices running silently, so music picks up
/// where it is when sound comes back.
/// </summary>
public sealed class AudioSystem
{
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private bool muted;
    private float volume = 1f;

    public AudioSystem(IAudioDevice device)
    {
        Device = device;
        Apply();
    }

    public IAudioDevice Device { get; }

    public bool Muted
    {
        get => muted;
        set { muted = value; Apply(); }
    }

    /// <summary>Master volume 0..1 (values outside are clamped).</summary>
    public float Volume
    {
        get => volume;
        set { volume = float.IsNaN(value) ? 0f : Mathf.Clamp01(value); Apply(); }
    }

    /// <summary>Loads a clip once per path; a file the device cannot use gives an unloaded clip and a warning.</summary>
    public AudioClip LoadClip(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (clips.TryGetValue(path, out var clip)) return clip;
        int handle;
        try { handle = Device.LoadClip(path); }
        catch (Exception e) { Log.Warning($"audio: cannot load {path}: {e.Message}"); handle = 0; }
        if (handle <= 0) Log.Warning($"audio: cannot load {path}");
        clip = new AudioClip(path, Math.Max(0, handle), handle > 0 ? Device.ClipLength(handle) : 0f);
        clips[path] = clip;
        return clip;
    }

    /// <summary>The host calls this once a frame.</summary>
    public void Update() => Device.Update();

    private void Apply() => Device.MasterVolume = muted ? 0f : volume;
}
