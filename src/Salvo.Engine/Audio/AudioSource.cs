namespace Salvo.Engine;

/// <summary>
/// Plays clips at its object: one controllable voice (music, looping sounds) plus any
/// number of overlapping one-shots. Stops when disabled or destroyed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private int voice;
    private bool paused;
    private float sourceVolume = 1f;
    private bool mute;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => sourceVolume;
        set { sourceVolume = float.IsNaN(value) ? 0f : Mathf.Clamp01(value); PushVolume(); }
    }

    /// <summary>Silences this source; its voice keeps running so unmuting resumes in place.</summary>
    public bool Mute
    {
        get => mute;
        set { mute = value; PushVolume(); }
    }

    /// <summary>The main voice is playing (not paused, not finished).</summary>
    public bool IsPlaying => voice > 0 && !paused && World.Audio.Device.IsPlaying(voice);

    private IAudioDevice Device => World.Audio.Device;
    private float EffectiveVolume => mute ? 0f : sourceVolume;

    /// <summary>Plays <see cref="Clip"/> from the start, replacing what the main voice played.</summary>
    public void Play()
    {
        StopVoice();
        if (Clip is not { IsLoaded: true } clip) return;
        voice = Device.Play(clip.Handle, Loop, EffectiveVolume);
    }

    public void Stop() => StopVoice();

    public void Pause()
    {
        if (voice <= 0 || paused) return;
        Device.Pause(voice);
        paused = true;
    }

    public void UnPause()
    {
        if (voice <= 0 || !paused) return;
        Device.Resume(voice);
        paused = false;
    }

    /// <summary>Plays a clip once over whatever plays; muted sources play nothing.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (mute || !clip.IsLoaded) return;
        var v = Mathf.Clamp01(sourceVolume * volumeScale);
        if (v <= 0f) return;
        Device.PlayOneShot(clip.Handle, v);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected override void OnDisable() => StopVoice();

    protected override void OnDestroy() => StopVoice();

    private void StopVoice()
    {
        if (voice > 0) Device.Stop(voice);
        voice = 0;
        paused = false;
    }

    private void PushVolume()
    {
        if (voice > 0 && !IsDestroyed) Device.SetVolume(voice, EffectiveVolume);
    }
}
