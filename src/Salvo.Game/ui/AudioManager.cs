using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The game's sound: one source for effects, one for music, the common clips, and the player's sound
/// and vibration switches (plain settings "IsAudioOn" and "IsVibrationOn", 1 = on). Lives on a
/// persistent object made by the first scene.
/// </summary>
public sealed class AudioManager : GenericSingleton<AudioManager>, IVideoPlayAudio
{
    public const string ObjectName = "AudioManager";
    public const string AudioOnKey = "IsAudioOn";
    public const string VibrationOnKey = "IsVibrationOn";
    /// <summary>Folder of the clips under the assets root; files are "name.wav".</summary>
    public const string AudioFolder = "Audio";
    public const string ClipExtension = ".wav";

    /// <summary>Mixing levels: music sits under the effects.</summary>
    public const float MusicVolume = 0.45f, SfxVolume = 0.9f;

    /// <summary>Every clip this manager loads, by file name.</summary>
    public static readonly IReadOnlyList<string> ClipNames =
        ["shoot", "click", "buy", "drop", "BankCoin", "merge", "dead", "rankup", "reward", "bgm", "Doublebgm"];

    private bool isAudioOn = true;
    private bool isVibrationOn = true;

    public AudioSource SfxSource { get; private set; } = null!;
    public AudioSource MusciSource { get; private set; } = null!;

    /// <summary>Bullet fired.</summary>
    public AudioClip shoot = null!;
    /// <summary>Button tap.</summary>
    public AudioClip click = null!;
    /// <summary>A cannon bought.</summary>
    public AudioClip buy = null!;
    /// <summary>A dragged cannon set down.</summary>
    public AudioClip drop = null!;
    /// <summary>The bank's coins paid out when the field is swept.</summary>
    public AudioClip BankCoin = null!;
    /// <summary>Two cannons merged.</summary>
    public AudioClip merge = null!;
    /// <summary>An enemy killed.</summary>
    public AudioClip dead = null!;
    /// <summary>A new rank.</summary>
    public AudioClip rankup = null!;
    /// <summary>A reward box or the UFO appeared.</summary>
    public AudioClip reward = null!;
    /// <summary>Normal music.</summary>
    public AudioClip bgm = null!;
    /// <summary>Music while double speed runs.</summary>
    public AudioClip Doublebgm = null!;

    public bool IsAudioOn
    {
        get => isAudioOn;
        set
        {
            var settings = World.Settings;
            settings.SetInt(AudioOnKey, value ? 1 : 0);
            settings.Save();
            isAudioOn = value;
            ApplyMute();
        }
    }

    /// <summary>Music volume from 0 to 1 on top of the mixing level, kept in "MusicVol".</summary>
    public float MusicVol
    {
        get => musicVol;
        set
        {
            musicVol = StoreVolume(PlayerOptions.MusicVolKey, value);
            MusciSource.Volume = MusicVolume * musicVol;
        }
    }

    /// <summary>Effects volume from 0 to 1 on top of the mixing level, kept in "SfxVol".</summary>
    public float SfxVol
    {
        get => sfxVol;
        set
        {
            sfxVol = StoreVolume(PlayerOptions.SfxVolKey, value);
            SfxSource.Volume = SfxVolume * sfxVol;
        }
    }

    // Kept, then read back as the next start will (clamped to 0–1).
    private float StoreVolume(string key, float value)
    {
        PlayerOptions.WriteVolume(World.Settings, key, value);
        return PlayerOptions.ReadVolume(World.Settings, key);
    }

    /// <summary>Silent while the window is behind others, when the player asked for it ("MuteUnfocused").</summary>
    public bool MuteUnfocused
    {
        get => muteUnfocused;
        set
        {
            PlayerOptions.WriteMuteUnfocused(World.Settings, value);
            muteUnfocused = value;
            ApplyMute();
        }
    }

    private float musicVol = 1f, sfxVol = 1f;
    private bool muteUnfocused, silencedUnfocused, videoMuted;

    // Sound off, or away with muting asked for, silences both; a video silences only the effects.
    private void ApplyMute()
    {
        var silent = !isAudioOn || silencedUnfocused;
        MusciSource.Mute = silent;
        SfxSource.Mute = silent || videoMuted;
    }

    protected override void Update()
    {
        var away = muteUnfocused && !World.Application.Focused;
        if (away == silencedUnfocused) return;
        silencedUnfocused = away;
        ApplyMute();
    }

    public bool IsVibrationOn
    {
        get => isVibrationOn;
        set
        {
            var settings = World.Settings;
            settings.SetInt(VibrationOnKey, value ? 1 : 0);
            settings.Save();
            isVibrationOn = value;
        }
    }

    /// <summary>The manager of this world, or null (none made yet, or the current one belongs to another world).</summary>
    public static AudioManager? For(World world) => Ins is { } ins && ReferenceEquals(ins.World, world) && !ins.IsDestroyed ? ins : null;

    /// <summary>The manager of the current world, or null.</summary>
    public static AudioManager? Current => World.Current is { } world ? For(world) : null;

    /// <summary>The file of a clip under the world's assets.</summary>
    public static string ClipPath(World world, string name) =>
        Path.Combine(world.Resources.Root, AudioFolder, name + ClipExtension);

    public static AudioClip LoadClip(World world, string name) => world.Audio.LoadClip(ClipPath(world, name));

    protected override void Awake()
    {
        SfxSource = World.CreateObject("Sfx", Transform).AddComponent<AudioSource>();
        SfxSource.Volume = SfxVolume;
        MusciSource = World.CreateObject("Music", Transform).AddComponent<AudioSource>();
        MusciSource.Volume = MusicVolume;
        MusciSource.Loop = true;

        shoot = LoadClip(World, nameof(shoot));
        click = LoadClip(World, nameof(click));
        buy = LoadClip(World, nameof(buy));
        drop = LoadClip(World, nameof(drop));
        BankCoin = LoadClip(World, nameof(BankCoin));
        merge = LoadClip(World, nameof(merge));
        dead = LoadClip(World, nameof(dead));
        rankup = LoadClip(World, nameof(rankup));
        reward = LoadClip(World, nameof(reward));
        bgm = LoadClip(World, nameof(bgm));
        Doublebgm = LoadClip(World, nameof(Doublebgm));

        // Anything but a stored 1 is off; the setters write the values back.
        var settings = World.Settings;
        musicVol = PlayerOptions.ReadVolume(settings, PlayerOptions.MusicVolKey);
        sfxVol = PlayerOptions.ReadVolume(settings, PlayerOptions.SfxVolKey);
        MusciSource.Volume = MusicVolume * musicVol;
        SfxSource.Volume = SfxVolume * sfxVol;
        muteUnfocused = PlayerOptions.ReadMuteUnfocused(settings);
        IsAudioOn = settings.GetInt(AudioOnKey, 1) == 1;
        IsVibrationOn = settings.GetInt(VibrationOnKey, 1) == 1;

        // The music runs from the start, silently while sound is off, so switching sound on brings it in.
        MusciSource.Clip = bgm;
        MusciSource.Play();
    }

    /// <summary>Plays an effect once, over any others.</summary>
    public void PlayAudio(AudioClip? clip)
    {
        if (!isAudioOn || clip == null) return;
        SfxSource.PlayOneShot(clip);
    }

    /// <summary>Switches the music; asking for the music already playing leaves it running.</summary>
    public void PlayBgmAudio(AudioClip? clip)
    {
        if (!isAudioOn || clip == null || ReferenceEquals(clip, MusciSource.Clip)) return;
        MusciSource.Clip = clip;
        MusciSource.Play();
    }

    /// <summary>Switches the music to one of the manager's clips by name ("bgm", "Doublebgm").</summary>
    public void PlayBgmAudio(string clipName) => PlayBgmAudio(GetClip(clipName));

    /// <summary>One of the manager's clips by its name, or null.</summary>
    public AudioClip? GetClip(string name) => name switch
    {
        nameof(shoot) => shoot,
        nameof(click) => click,
        nameof(buy) => buy,
        nameof(drop) => drop,
        nameof(BankCoin) => BankCoin,
        nameof(merge) => merge,
        nameof(dead) => dead,
        nameof(rankup) => rankup,
        nameof(reward) => reward,
        nameof(bgm) => bgm,
        nameof(Doublebgm) => Doublebgm,
        _ => null,
    };

    /// <summary>A rewarded video starts: effects go quiet. The music is left alone.</summary>
    public void VideoPlayStart()
    {
        videoMuted = true;
        ApplyMute();
    }

    /// <summary>After every end of a video, watched or not: effects come back if sound is on.</summary>
    public void VideoPlayCancel()
    {
        videoMuted = false;
        ApplyMute();
    }

    /// <summary>Buzzes the device through the native bridge when the player allows vibration.</summary>
    public void Vibrate(int duration, int amplitude)
    {
        if (!isVibrationOn) return;
        if (Client.Ins is { } client && ReferenceEquals(client.World, World) && client.Native is { } native) native.Vibrator(duration, amplitude);
        else if (!toldNoVibrator)
        {
            toldNoVibrator = true;
            Log.Warning("AudioManager: no native bridge to vibrate with");
        }
    }

    private static bool toldNoVibrator;
}
