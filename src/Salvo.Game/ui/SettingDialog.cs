using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The settings page: a sound switch and a vibration switch, each with on and off art. The language
/// is not chosen here.
/// </summary>
public sealed class SettingDialog : UIBehaviour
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

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "SettingDialog");
        var panel = UIStyle.Dialog(root, new Vector2(900, 620), titleKey: TitleKey);
        UIStyle.CloseButton(panel).GameObject.AddComponent<AutoAudioBtn>();
        var info = world.UI.CreateRect("Info", panel.Transform);
        UIStyle.Place(info, UIStyle.Center, new Vector2(0, -UIStyle.HeaderHeight / 2), new Vector2(900, 620 - UIStyle.HeaderHeight));

        var page = root.GameObject.AddComponent<SettingDialog>();
        (page.togAudio, page.goAudioOn, page.goAudioOff) = Row(info.Transform, "Audio", AudioTextKey, new Vector2(0, 90));
        (page.togVibration, page.goVibrationOn, page.goVibrationOff) = Row(info.Transform, "Vibration", VibrationTextKey, new Vector2(0, -90));
        return root.GameObject;
    }

    // One line of the page: the setting's name on the left, its switch on the right.
    private static (Toggle, GameObject On, GameObject Off) Row(Transform parent, string name, string textKey, Vector2 position)
    {
        var ui = parent.World.UI;
        var row = UIStyle.Panel(parent, new Vector2(780, 150), position, UIStyle.PanelInset, UIStyle.SmallRadius, name);
        row.RaycastTarget = false;
        var label = UIStyle.LabelKey(row.Transform, textKey, UIStyle.HeadingSize, TextAlign.MiddleLeft, name: name + "Text");
        UIStyle.Place(label.Rect, new Vector2(0, 0.5f), new Vector2(UIStyle.Margin, 0), new Vector2(480, 130));
        label.Wrap = false;

        var sw = ui.CreateRect("Tog" + name, row.Transform);
        UIStyle.Place(sw, new Vector2(1, 0.5f), new Vector2(-UIStyle.Margin, 0), SwitchSize);
        var hit = sw.GameObject.AddComponent<Image>();
        hit.Color = new Color(0f, 0f, 0f, 0f);
        var toggle = sw.GameObject.AddComponent<Toggle>();
        toggle.Transition = SelectableTransition.None;
        var on = SwitchArt(sw.Transform, name + "On", UIStyle.Positive, knobRight: true);
        var off = SwitchArt(sw.Transform, name + "Off", SwitchOff, knobRight: false);
        return (toggle, on, off);
    }

    // A pill with its knob at one end: green with the knob right for on, grey with it left for off.
    private static GameObject SwitchArt(Transform parent, string name, Color track, bool knobRight)
    {
        var pill = UIStyle.Panel(parent, SwitchSize, Vector2.Zero, track, SwitchSize.Y / 2, name);
        pill.Rect.Stretch();
        pill.RaycastTarget = false;
        var knobSize = SwitchSize.Y - 16;
        var knob = UIStyle.Panel(pill.Transform, new Vector2(knobSize, knobSize), Vector2.Zero, UIStyle.TextColor, knobSize / 2, "Knob");
        var side = knobRight ? 1f : 0f;
        UIStyle.Place(knob.Rect, new Vector2(side, 0.5f), new Vector2(knobRight ? -8 : 8, 0), new Vector2(knobSize, knobSize));
        knob.RaycastTarget = false;
        return pill.GameObject;
    }
}
