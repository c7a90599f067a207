/*
 * Builds the settings page in code as one column of equal-height rows, each placed from a running
 * index. Build adds the SettingDialog component first, then creates the rows and stores their
 * toggles, sliders and buttons in its fields. Row draws the inset panel with its label, and
 * SwitchRow, SliderRow and Choices add the control on the right. Choice and save buttons get their
 * click handlers here, while toggles and sliders get their stored values and listeners later, in
 * Bind. Build must therefore have filled the fields before the page is shown.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

public sealed partial class SettingDialog
{
    /// <summary>
    /// These are localization keys, not captions: Row passes them to LabelKey and the save buttons
    /// take theirs as the caption key.
    /// </summary>
    public const string MusicTextKey = "SettingDialog_Music_Text", SfxTextKey = "SettingDialog_Sfx_Text";
    public const string MuteUnfocusedTextKey = "SettingDialog_MuteUnfocused_Text";
    public const string LanguageTextKey = "SettingDialog_Language_Text", NotationTextKey = "SettingDialog_Notation_Text";
    public const string SaveFolderTextKey = "SettingDialog_SaveFolder_Text", OpenFolderTextKey = "SettingDialog_OpenFolder_Text";
    public const string ExportTextKey = "SettingDialog_Export_Text", ImportTextKey = "SettingDialog_Import_Text";
    public const string BackupsTextKey = "SettingDialog_Backups_Text";

    /// <summary>Each language's name in its own script, so a player lost in another language finds theirs.</summary>
    public static readonly IReadOnlyList<string> LanguageNames = ["English", "简体中文", "繁體中文"];
    /// <summary>The same amount in each notation, as the notation buttons show it.</summary>
    public static readonly IReadOnlyList<string> NotationSamples = ["1.5K", "1.5e3"];

    /// <summary>
    /// One row plus its gap makes a step of 130, which RowTop multiplies by the row index.
    /// </summary>
    public const float RowWidth = 900f, RowHeight = 118f, RowGap = 12f, LabelWidth = 330f;
    // Ten rows: five settings, language, notation, the save folder's two and the save's buttons.
    private const int RowCount = 10;
    /// <summary>
    /// The height follows from RowCount: ten rows of 118 and nine gaps of 12 make 1288, plus
    /// Spacing above and below and the header. A row added in Build needs RowCount raised too, or
    /// it runs past the panel's bottom edge.
    /// </summary>
    public static readonly Vector2 PanelSize = new(980, UIStyle.HeaderHeight + RowTop(RowCount) - RowGap + UIStyle.Spacing);
    public static readonly Vector2 ChoiceSize = new(176, 92);

    /// <summary>
    /// Returns the root object, with the page component on it and its control fields filled.
    /// </summary>
    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "SettingDialog");
        var panel = UIStyle.Dialog(root, PanelSize, titleKey: TitleKey);
        UIStyle.CloseButton(panel).GameObject.AddComponent<AutoAudioBtn>();
        var info = world.UI.CreateRect("Info", panel.Transform);
        // Info hangs below the header, so RowTop can measure from its top edge without counting
        // the header.
        UIStyle.Place(info, UIStyle.Top, new Vector2(0, -UIStyle.HeaderHeight), new Vector2(PanelSize.X, PanelSize.Y - UIStyle.HeaderHeight));

        var page = root.GameObject.AddComponent<SettingDialog>();
        // The next free row; each row built takes one, so the order of the calls is the order on
        // screen.
        int i = 0;
        (page.togAudio, page.goAudioOn, page.goAudioOff) = SwitchRow(info.Transform, "Audio", AudioTextKey, i++);
        (page.togVibration, page.goVibrationOn, page.goVibrationOff) = SwitchRow(info.Transform, "Vibration", VibrationTextKey, i++);
        page.sldMusic = SliderRow(info.Transform, "Music", MusicTextKey, i++);
        page.sldSfx = SliderRow(info.Transform, "Sfx", SfxTextKey, i++);
        (page.togMuteUnfocused, page.goMuteOn, page.goMuteOff) = SwitchRow(info.Transform, "MuteUnfocused", MuteUnfocusedTextKey, i++);

        var lang = Row(info.Transform, "Language", LanguageTextKey, i++);
        // The count comes from PlayerOptions.Languages but the captions from LanguageNames, so the
        // two must keep the same order and LanguageNames must be at least as long, or the caption
        // lookup throws.
        page.btnLanguages = Choices(lang.Transform, "BtnLang", LanguageNames, PlayerOptions.Languages.Count);
        for (int k = 0; k < page.btnLanguages.Length; k++)
        {
            // Copied for each turn of the loop: a handler that read k itself would see its final
            // value, one past the last button.
            var chosen = PlayerOptions.Languages[k];
            page.btnLanguages[k].OnClick.AddListener(() => page.BtnLanguage(chosen));
        }
        var notation = Row(info.Transform, "Notation", NotationTextKey, i++);
        page.btnNotations = Choices(notation.Transform, "BtnNotation", NotationSamples, NotationSamples.Count);
        for (int k = 0; k < page.btnNotations.Length; k++)
        {
            // The button's index is cast to the enum, and ShowChoices compares the same way, so
            // NotationSamples must follow the numeric order of BigNumNotation.
            var how = (BigNumNotation)k;
            page.btnNotations[k].OnClick.AddListener(() => page.BtnNotation(how));
        }

        // The save: where it lives (a path can be long, so it has a line of its own), and what to do with it.
        var folder = Row(info.Transform, "SaveFolder", SaveFolderTextKey, i, rows: 2);
        // Row centres its label in the full height, which here would put it between the two lines,
        // so it is found by the name Row gave it and moved to the upper line.
        var label = folder.Transform.Find("SaveFolderText")!.GetComponent<UIRect>()!;
        UIStyle.Place(label, new Vector2(0, 1), new Vector2(UIStyle.Margin / 2, -8), new Vector2(LabelWidth, RowHeight - 16));
        page.txtSaveFolder = UIStyle.Label(folder.Transform, "", UIStyle.SmallSize, TextAlign.MiddleLeft, UIStyle.TextDim, "txtSaveFolder");
        UIStyle.Place(page.txtSaveFolder.Rect, new Vector2(0, 0), new Vector2(UIStyle.Margin / 2, 12), new Vector2(RowWidth - UIStyle.Margin, RowHeight - 16));
        // Keeps the path on a single line.
        page.txtSaveFolder.Wrap = false;
        var open = UIStyle.Button(folder.Transform, OpenFolderTextKey, ButtonStyle.Secondary, size: new Vector2(240, 92), onClick: page.BtnOpenFolder, name: "BtnOpenFolder");
        UIStyle.Place(open.GetComponent<UIRect>()!, new Vector2(1, 1), new Vector2(-UIStyle.Margin / 2, -12), new Vector2(240, 92));
        // The folder took rows 7 and 8, so the actions below land on row 9, the tenth and last.
        i += 2;

        var actions = world.UI.CreateRect("SaveActions", info.Transform);
        UIStyle.Place(actions, UIStyle.Top, new Vector2(0, -RowTop(i)), new Vector2(RowWidth, RowHeight));
        // Three buttons and two gaps fill the row: (900 - 24) / 3 = 292, with centres at -304, 0
        // and 304.
        var w = (RowWidth - 2 * RowGap) / 3;
        // The three arrays are read with the same k, so an entry added or moved in one must be
        // matched in the others.
        string[] keys = [ExportTextKey, ImportTextKey, BackupsTextKey];
        Action[] taps = [page.BtnExport, page.BtnImport, page.BtnBackups];
        string[] names = ["BtnExport", "BtnImport", "BtnBackups"];
        for (int k = 0; k < 3; k++)
        {
            var b = UIStyle.Button(actions.Transform, keys[k], k == 0 ? ButtonStyle.Primary : ButtonStyle.Secondary,
                new Vector2(-RowWidth / 2 + w / 2 + k * (w + RowGap), 0), new Vector2(w, RowHeight), taps[k], name: names[k]);
            b.GameObject.GetComponentsInChildren<Text>()[0].FontSize = UIStyle.BodySize;
            b.GameObject.AddComponent<AutoAudioBtn>();
        }
        return root.GameObject;
    }

    /// <summary>
    /// Distance from the top of Info down to a row: Spacing for row 0, Spacing + 910 for row 7.
    /// Callers negate it because y grows upwards.
    /// </summary>
    private static float RowTop(int index) => UIStyle.Spacing + index * (RowHeight + RowGap);

    // One line of the page: the setting's name on the left, its control added on the right.
    private static Image Row(Transform parent, string name, string textKey, int index, int rows = 1)
    {
        // A taller row also covers the gaps it spans: two rows make 118 + 12 + 118 = 248, ending
        // exactly where the second would have ended.
        var height = rows * RowHeight + (rows - 1) * RowGap;
        var row = UIStyle.Panel(parent, new Vector2(RowWidth, height), Vector2.Zero, UIStyle.PanelInset, UIStyle.SmallRadius, name);
        UIStyle.Place(row.Rect, UIStyle.Top, new Vector2(0, -RowTop(index)), new Vector2(RowWidth, height));
        row.RaycastTarget = false;
        var label = UIStyle.LabelKey(row.Transform, textKey, UIStyle.BodySize, TextAlign.MiddleLeft, name: name + "Text");
        UIStyle.Place(label.Rect, new Vector2(0, 0.5f), new Vector2(UIStyle.Margin / 2, 0), new Vector2(LabelWidth, RowHeight - 16));
        label.Wrap = false;
        return row;
    }

    /// <summary>
    /// Returns the toggle with both pictures of its state; the page's toggle handlers activate one
    /// picture and hide the other.
    /// </summary>
    private static (Toggle, GameObject On, GameObject Off) SwitchRow(Transform parent, string name, string textKey, int index)
    {
        var row = Row(parent, name, textKey, index);
        var sw = parent.World.UI.CreateRect("Tog" + name, row.Transform);
        UIStyle.Place(sw, new Vector2(1, 0.5f), new Vector2(-UIStyle.Margin / 2, 0), SwitchSize);
        var hit = sw.GameObject.AddComponent<Image>();
        // Fully transparent, but still there to take the press: the visible art has its raycast
        // target turned off.
        hit.Color = new Color(0f, 0f, 0f, 0f);
        var toggle = sw.GameObject.AddComponent<Toggle>();
        toggle.Transition = SelectableTransition.None;
        var on = SwitchArt(sw.Transform, name + "On", UIStyle.Positive, knobRight: true);
        var off = SwitchArt(sw.Transform, name + "Off", SwitchOff, knobRight: false);
        return (toggle, on, off);
    }

    public static readonly Vector2 SliderTrack = new(500, 28);

    // A track filled from the left up to a round knob; a press anywhere on the row's right part sets it.
    private static Slider SliderRow(Transform parent, string name, string textKey, int index)
    {
        var row = Row(parent, name, textKey, index);
        var ui = parent.World.UI;
        var hitArea = ui.CreateRect("Sld" + name, row.Transform);
        // The area is 60 wider than the track and as tall as the row, so a press beside or above
        // the thin track still counts.
        UIStyle.Place(hitArea, new Vector2(1, 0.5f), new Vector2(-UIStyle.Margin / 2, 0), new Vector2(SliderTrack.X + 60, RowHeight));
        var hit = hitArea.GameObject.AddComponent<Image>();
        hit.Color = new Color(0f, 0f, 0f, 0f);
        var track = UIStyle.Panel(hitArea.Transform, SliderTrack, Vector2.Zero, SwitchOff, SliderTrack.Y / 2, "Track");
        track.RaycastTarget = false;
        var fill = UIStyle.Panel(track.Transform, Vector2.Zero, Vector2.Zero, UIStyle.Positive, SliderTrack.Y / 2, "Fill");
        // Anchored to the whole track with no size of its own, the fill starts full, which matches
        // the value of 1 set below.
        fill.Rect.SetAnchors(Vector2.Zero, new Vector2(1, 1));
        fill.Rect.Pivot = new Vector2(0, 0.5f);
        fill.Rect.SizeDelta = Vector2.Zero;
        fill.Rect.AnchoredPosition = Vector2.Zero;
        fill.RaycastTarget = false;
        var knobSize = 64f;
        var knob = UIStyle.Panel(track.Transform, new Vector2(knobSize, knobSize), Vector2.Zero, UIStyle.TextColor, knobSize / 2, "Knob");
        knob.Rect.Pivot = UIStyle.Center;
        knob.RaycastTarget = false;
        var slider = hitArea.GameObject.AddComponent<Slider>();
        slider.Transition = SelectableTransition.None;
        slider.FillRect = fill.Rect;
        slider.HandleRect = knob.Rect;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        // A starting value set without raising the event; Bind replaces it with the stored volume
        // before it adds the listener.
        slider.SetValueWithoutNotify(1f);
        return slider;
    }

    // Buttons side by side at the row's right end, one per caption.
    private static Button[] Choices(Transform row, string name, IReadOnlyList<string> captions, int count)
    {
        var result = new Button[count];
        for (int k = 0; k < count; k++)
        {
            // Counts back from the right end: with three buttons the offsets are -376, -188 and 0,
            // less half the margin, so the last one touches the right inset.
            var x = -UIStyle.Margin / 2 - (count - 1 - k) * (ChoiceSize.X + RowGap);
            var b = UIStyle.Button(row, null, ButtonStyle.Secondary, size: ChoiceSize, caption: captions[k], name: name + k);
            UIStyle.Place(b.GetComponent<UIRect>()!, new Vector2(1, 0.5f), new Vector2(x, 0), ChoiceSize);
            b.GameObject.GetComponentsInChildren<Text>()[0].FontSize = UIStyle.SmallSize;
            b.GameObject.AddComponent<AutoAudioBtn>();
            result[k] = b;
        }
        return result;
    }

    // A pill with its knob at one end: green with the knob right for on, grey with it left for off.
    private static GameObject SwitchArt(Transform parent, string name, Color track, bool knobRight)
    {
        var pill = UIStyle.Panel(parent, SwitchSize, Vector2.Zero, track, SwitchSize.Y / 2, name);
        pill.Rect.Stretch();
        pill.RaycastTarget = false;
        // The knob is 80 in a pill 96 high, which leaves the same 8 above, below and at the end it
        // rests on.
        var knobSize = SwitchSize.Y - 16;
        var knob = UIStyle.Panel(pill.Transform, new Vector2(knobSize, knobSize), Vector2.Zero, UIStyle.TextColor, knobSize / 2, "Knob");
        var side = knobRight ? 1f : 0f;
        UIStyle.Place(knob.Rect, new Vector2(side, 0.5f), new Vector2(knobRight ? -8 : 8, 0), new Vector2(knobSize, knobSize));
        knob.RaycastTarget = false;
        return pill.GameObject;
    }
}
