using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The settings page: a sound switch and a vibration switch, each with on and off art. The language
/// is not chosen here.
/// </summary>
public sealed class SettingDialog : Behaviour
{
    public const string TemplatePath = "UI/Menu/SettingDialog";
    public const string VibrationTextKey = "SettingDialog_Content_Info_VibrationText";
    public const string AudioTextKey = "SettingDialog_Content_Info_AudioText";

    public Toggle? togVibration;
    public Toggle? togAudio;
    public GameObject? goVibrationOn;
    public GameObject? goVibrationOff;
    public GameObject? goAudioOn;
    public GameObject? goAudioOff;

    protected override void Start()
    {
        var audio = AudioManager.For(World);
        if (audio == null)
        {
            Log.Warning("SettingDialog: no audio manager");
            return;
        }
        togVibration?.SetIsOnWithoutNotify(audio.IsVibrationOn);
        togAudio?.SetIsOnWithoutNotify(audio.IsAudioOn);
        togVibration?.OnValueChanged.AddListener(togOpenVibration);
        togAudio?.OnValueChanged.AddListener(togOpenAudio);
        togOpenAudio(audio.IsAudioOn);
        togOpenVibration(audio.IsVibrationOn);
    }

    protected override void OnDestroy()
    {
        togVibration?.OnValueChanged.RemoveListener(togOpenVibration);
        togAudio?.OnValueChanged.RemoveListener(togOpenAudio);
    }

    public void togOpenAudio(bool on)
    {
        if (AudioManager.For(World) is { } audio) audio.IsAudioOn = on;
        goAudioOn?.SetActive(on);
        goAudioOff?.SetActive(!on);
    }

    public void togOpenVibration(bool on)
    {
        if (AudioManager.For(World) is { } audio) audio.IsVibrationOn = on;
        goVibrationOn?.SetActive(on);
        goVibrationOff?.SetActive(!on);
    }
}
