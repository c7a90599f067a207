using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The settings page: the sound and vibration switches with their on and off art, the music and
/// effects volumes, muting while the window is in the background, the language, the notation of big
/// numbers, and the save: its folder, export, import and the backups. The layout is in
/// SettingDialog.Layout.cs.
/// </summary>
public sealed partial class SettingDialog : UIBehaviour
{
    public const string TemplatePath = "UI/Menu/SettingDialog";
    public const string VibrationTextKey = LString.SettingDialog_Content_Info_VibrationText;
    public const string AudioTextKey = LString.SettingDialog_Content_Info_AudioText;
    public const string TitleKey = LString.MainBoard_Content_LeftPage_Left_Content_Setting_Text;

    public static readonly Vector2 SwitchSize = new(200, 96);
    private static readonly Color SwitchOff = new(0.30f, 0.33f, 0.42f);

    public Toggle? togVibration;
    public Toggle? togAudio;
    public GameObject? goVibrationOn;
    public GameObject? goVibrationOff;
    public GameObject? goAudioOn;
    public GameObject? goAudioOff;
    public Slider? sldMusic, sldSfx;
    public Toggle? togMuteUnfocused;
    public GameObject? goMuteOn, goMuteOff;
    /// <summary>One button per language of <see cref="PlayerOptions.Languages"/>, and one per notation.</summary>
    public Button[] btnLanguages = [];
    public Button[] btnNotations = [];
    public Text? txtSaveFolder;

    private bool bound;

    /// <summary>Opens the page over the current board with a dim backdrop.</summary>
    public static UIGroup? Show() => ModMenu.Ins?.Overlay([UIStyle.BackdropPath, TemplatePath]);

    // Set up as soon as the page opens, before it is first drawn; a page made outside the stack sets up on its first frame.
    public override void OnUIShow(object?[] args) => Bind();

    protected override void Start() => Bind();

    private void Bind()
    {
        if (bound) return;
        bound = true;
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

        sldMusic?.SetValueWithoutNotify(audio.MusicVol);
        sldSfx?.SetValueWithoutNotify(audio.SfxVol);
        sldMusic?.OnValueChanged.AddListener(OnMusicVol);
        sldSfx?.OnValueChanged.AddListener(OnSfxVol);
        togMuteUnfocused?.SetIsOnWithoutNotify(audio.MuteUnfocused);
        togMuteUnfocused?.OnValueChanged.AddListener(togMuteInBackground);
        togMuteInBackground(audio.MuteUnfocused);
        ShowChoices();
        if (txtSaveFolder != null) txtSaveFolder.Value = World.DataDirectory;
    }

    private void OnMusicVol(float v) { if (AudioManager.For(World) is { } a) a.MusicVol = v; }

    private void OnSfxVol(float v) { if (AudioManager.For(World) is { } a) a.SfxVol = v; }

    public void togMuteInBackground(bool on)
    {
        if (AudioManager.For(World) is { } audio) audio.MuteUnfocused = on;
        goMuteOn?.SetActive(on);
        goMuteOff?.SetActive(!on);
    }

    /// <summary>The language and notation in use read as chosen: their buttons are the highlighted ones.</summary>
    private void ShowChoices()
    {
        for (int i = 0; i < btnLanguages.Length; i++)
            Highlight(btnLanguages[i], PlayerOptions.Languages[i] == Localization.Language);
        for (int i = 0; i < btnNotations.Length; i++)
            Highlight(btnNotations[i], (int)SUtility.Notation == i);
    }

    private static void Highlight(Button b, bool chosen)
    {
        if (b.GetComponent<Image>() is { } img) img.Color = UIStyle.ColorOf(chosen ? ButtonStyle.Positive : ButtonStyle.Secondary);
    }

    public void BtnLanguage(LanguageEnum lang) =>
        // The page is rebuilt with the board; it opens again over the new board.
        PlayerOptions.SwitchLanguage(lang, () => Show());

    public void BtnNotation(BigNumNotation how)
    {
        PlayerOptions.SetNotation(World.Settings, how);
        ShowChoices();
        if (World.Find("MainBoard")?.GetComponent<MainBoard>() is { } board) board.RefreshInfo();
    }

    public void BtnOpenFolder() => Client.Ins?.Native.OpenFolder(World.DataDirectory);

    public void BtnExport() => SaveTransferPages.Export(World);

    public void BtnImport() => SaveTransferPages.Import(World);

    public void BtnBackups() => SaveTransferPages.ShowBackups();

    protected override void OnDestroy()
    {
        togVibration?.OnValueChanged.RemoveListener(togOpenVibration);
        togAudio?.OnValueChanged.RemoveListener(togOpenAudio);
        sldMusic?.OnValueChanged.RemoveListener(OnMusicVol);
        sldSfx?.OnValueChanged.RemoveListener(OnSfxVol);
        togMuteUnfocused?.OnValueChanged.RemoveListener(togMuteInBackground);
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
