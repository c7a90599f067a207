/*
 * Plays sound through raylib and hands out integer handles for loaded clips and for voices, 0
 * meaning failure. Play looks up a clip that LoadClip stored and makes a voice, which the other
 * calls address until Stop removes it. PlayOneShot returns no handle; its aliases wait in a list
 * of their own until Update finds them finished. Update has to be called regularly, because it
 * also feeds the music streams.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>
/// Sound through raylib. Clips load whole as sounds; a looping voice streams its file
/// instead (music), a one-shot or single play uses an alias of the loaded sound so
/// several can overlap.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// The path is kept beside the loaded sound because a looping voice opens the file again.
    /// </summary>
    private sealed class Clip(string path, Sound sound)
    {
        public string Path { get; } = path;
        public Sound Sound { get; } = sound;
    }

    /// <summary>
    /// Play sets either Alias or Stream, not both, so the methods below test each in turn.
    /// </summary>
    private sealed class Voice
    {
        public Sound? Alias;
        public Music? Stream;
        public bool Paused;
    }

    private readonly Dictionary<int, Clip> clips = new();
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<Sound> oneShots = new();
    private int nextClip, nextVoice;
    private float master = 1f;
    private bool closed;

    private RaylibAudioDevice() { }

    /// <summary>Opens the sound card; null (and a log line) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        // Comes before the device is opened, since opening it is what makes ALSA print.
        QuietAlsa();
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
        Log.Warning("audio: no sound device, the game plays silently");
        return null;
    }

    // ALSA prints a page of errors on machines without a sound card; our one line says it.
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<nint, int>)set)((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&IgnoreAlsaError);
    }

    /// <summary>
    /// A static unmanaged entry point has a fixed address, so no delegate must be kept alive for
    /// ALSA to call it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint format) { }

    public int LoadClip(string path)
    {
        if (!File.Exists(path)) return 0;
        var sound = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(sound)) return 0;
        // Counting up before use makes the first handle 1, which keeps 0 free for failure. Loading
        // one path twice gives two clips.
        clips[++nextClip] = new Clip(path, sound);
        return nextClip;
    }

    public float ClipLength(int clip)
    {
        if (!clips.TryGetValue(clip, out var c) || c.Sound.Stream.SampleRate == 0) return 0f;
        // The cast comes first, so the division keeps fractions: 66150 frames at 44100 a second
        // give 1.5.
        return (float)c.Sound.FrameCount / c.Sound.Stream.SampleRate;
    }

    public int Play(int clip, bool loop, float volume)
    {
        if (!clips.TryGetValue(clip, out var c)) return 0;
        var v = new Voice();
        if (loop)
        {
            // Each looping voice has a stream of its own, so two loops of one clip keep separate
            // positions.
            var music = Raylib.LoadMusicStream(c.Path);
            if (!Raylib.IsMusicValid(music)) return 0;
            music.Looping = true;
            Raylib.SetMusicVolume(music, volume);
            Raylib.PlayMusicStream(music);
            v.Stream = music;
        }
        else
        {
            // An alias shares the clip's samples but has its own position and volume.
            var alias = Raylib.LoadSoundAlias(c.Sound);
            Raylib.SetSoundVolume(alias, volume);
            Raylib.PlaySound(alias);
            v.Alias = alias;
        }
        // The entry outlives the sound: a voice that played to its end keeps its handle until
        // Stop.
        voices[++nextVoice] = v;
        return nextVoice;
    }

    public void Stop(int voice)
    {
        // Removing the entry first makes a second Stop, or an unknown handle, do nothing.
        if (!voices.Remove(voice, out var v)) return;
        if (v.Stream is { } m) { Raylib.StopMusicStream(m); Raylib.UnloadMusicStream(m); }
        if (v.Alias is { } s) { Raylib.StopSound(s); Raylib.UnloadSoundAlias(s); }
    }

    public void Pause(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Paused) return;
        if (v.Stream is { } m) Raylib.PauseMusicStream(m);
        if (v.Alias is { } s) Raylib.PauseSound(s);
        v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || !v.Paused) return;
        if (v.Stream is { } m) Raylib.ResumeMusicStream(m);
        if (v.Alias is { } s) Raylib.ResumeSound(s);
        v.Paused = false;
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.Stream is { } m) Raylib.SetMusicVolume(m, volume);
        if (v.Alias is { } s) Raylib.SetSoundVolume(s, volume);
    }

    public bool IsPlaying(int voice)
    {
        // A paused voice reports false, just like one that has ended.
        if (!voices.TryGetValue(voice, out var v) || v.Paused) return false;
        if (v.Stream is { } m) return Raylib.IsMusicStreamPlaying(m);
        return v.Alias is { } s && Raylib.IsSoundPlaying(s);
    }

    public void PlayOneShot(int clip, float volume)
    {
        if (!clips.TryGetValue(clip, out var c)) return;
        var alias = Raylib.LoadSoundAlias(c.Sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        oneShots.Add(alias);
    }

    public float MasterVolume
    {
        get => master;
        // The clamped value is what gets stored, so setting 1.5 reads back as 1.
        set { master = Math.Clamp(value, 0f, 1f); Raylib.SetMasterVolume(master); }
    }

    public void Update()
    {
        // Raylib buffers only a short stretch of a stream; without this refill the music runs dry.
        foreach (var v in voices.Values) if (v.Stream is { } m) Raylib.UpdateMusicStream(m);
        // Runs backwards because RemoveAt shifts the later entries down: removing index 1 of 3
        // moves only index 2, already checked.
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsSoundPlaying(oneShots[i])) continue;
            Raylib.UnloadSoundAlias(oneShots[i]);
            oneShots.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        // Stop removes from voices, so the handles are copied first. Voices and one-shots go
        // before the clips because aliases use the clips' samples, and the device closes last.
        foreach (var id in voices.Keys.ToArray()) Stop(id);
        foreach (var s in oneShots) { Raylib.StopSound(s); Raylib.UnloadSoundAlias(s); }
        oneShots.Clear();
        foreach (var c in clips.Values) Raylib.UnloadSound(c.Sound);
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
