using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A player with its own volume kept in a plain setting (<see cref="saveKey"/>, default "Vol").
/// Plays on the audio source of its object.
/// </summary>
public sealed class AudioPlayer : Behaviour
{
    public const string DefaultSaveKey = "Vol";

    /// <summary>Set before the first frame of the object; the volume is read from it then.</summary>
    public string saveKey = DefaultSaveKey;
    public float defalutVol = 1f;

    private float _vol;
    private AudioSource? _source;

    public float Vol
    {
        get { EnsureLoaded(); return _vol; }
        set
        {
            EnsureLoaded();
            _vol = value;
            _source!.Volume = value;
            var settings = World.Settings;
            settings.SetFloat(saveKey, value);
            settings.Save();
        }
    }

    protected override void Start() => EnsureLoaded();

    /// <summary>Plays a clip by its path under the assets root, e.g. "Audio/click" (".wav" when none is given).</summary>
    public void Play(string clipPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(clipPath);
        Play(World.Audio.LoadClip(ResolveClip(World, clipPath)));
    }

    public void Play(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        EnsureLoaded();
        if (_vol <= 0f) return;
        if (_source!.Loop)
        {
            _source.Stop();
            _source.Clip = clip;
            _source.Play();
        }
        else _source.PlayOneShot(clip);
    }

    /// <summary>The file of a clip path; paths stay inside the assets root.</summary>
    public static string ResolveClip(World world, string clipPath)
    {
        var parts = clipPath.Replace('\\', '/').Split('/');
        if (Path.IsPathRooted(clipPath) || parts.Any(p => p is "" or "." or ".."))
            throw new ArgumentException("clip path must be relative, without empty, '.' or '..' parts: " + clipPath, nameof(clipPath));
        var file = Path.Combine([world.Resources.Root, .. parts]);
        return Path.HasExtension(file) ? file : file + AudioManager.ClipExtension;
    }

    private void EnsureLoaded()
    {
        if (_source != null) return;
        _source = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        _vol = World.Settings.GetFloat(saveKey, defalutVol);
        _source.Volume = _vol;
    }
}

/// <summary>Shows one of two nodes as its toggle is switched on or off.</summary>
public sealed class SettingToggle : Behaviour
{
    public GameObject? onNode;
    public GameObject? offNode;
    private Toggle? _toggle;

    protected override void Start()
    {
        _toggle = GetComponent<Toggle>();
        if (_toggle == null) return;
        _toggle.OnValueChanged.AddListener(Show);
        Show(_toggle.IsOn);
    }

    protected override void OnDestroy() => _toggle?.OnValueChanged.RemoveListener(Show);

    private void Show(bool on)
    {
        onNode?.SetActive(on);
        offNode?.SetActive(!on);
    }
}

/// <summary>Plays the tap sound on every click of the button on its object.</summary>
public sealed class AutoAudioBtn : Behaviour
{
    private Button? button;

    protected override void Start()
    {
        button = GetComponent<Button>();
        button?.OnClick.AddListener(PlayClick);
    }

    protected override void OnDestroy() => button?.OnClick.RemoveListener(PlayClick);

    private void PlayClick()
    {
        if (AudioManager.For(World) is { } audio) audio.PlayAudio(audio.click);
    }
}

/// <summary>Plays a clip each time its object becomes active.</summary>
public sealed class PlaySfxOnEnable : Behaviour
{
    public AudioClip? clip;

    protected override void OnEnable() => AudioManager.For(World)?.PlayAudio(clip);
}
