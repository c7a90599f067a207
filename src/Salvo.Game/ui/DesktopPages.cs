using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The pages a desktop player expects around the game: the statistics, the menu Escape opens on the
/// main screen, the list of keys, and the save's backups and import.
/// </summary>
public static class DesktopPages
{
    public static void Register(World world)
    {
        var r = world.Resources;
        r.RegisterTemplate(StatisticsDialog.TemplatePath, StatisticsDialog.Build);
        r.RegisterTemplate(DesktopMenu.TemplatePath, DesktopMenu.Build);
        r.RegisterTemplate(KeysHelp.TemplatePath, KeysHelp.Build);
        r.RegisterTemplate(BackupsDialog.TemplatePath, BackupsDialog.Build);
    }

    /// <summary>Play time as hours, minutes and seconds: "0:05:09", "123:00:00".</summary>
    public static string PlayTimeText(double seconds)
    {
        var s = double.IsFinite(seconds) && seconds > 0 ? (long)seconds : 0;
        return string.Create(CultureInfo.InvariantCulture, $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}");
    }

    /// <summary>A dialog of <paramref name="width"/> holding one name-value row per key under its title; returns the page and the value labels.</summary>
    internal static (GameObject Root, Text[] Values) NameValuePage(World world, Transform? parent, string name, string titleKey, IReadOnlyList<string> nameKeys, float width)
    {
        const float rowHeight = 112f;
        var root = UIStyle.Page(world, parent, name);
        var size = new Vector2(width, UIStyle.HeaderHeight + nameKeys.Count * rowHeight + 2 * UIStyle.Spacing);
        var panel = UIStyle.Dialog(root, size, titleKey: titleKey);
        UIStyle.CloseButton(panel).GameObject.AddComponent<AutoAudioBtn>();
        return (root.GameObject, NameValueRows(panel.Transform, nameKeys, width - 80, UIStyle.HeaderHeight + UIStyle.Spacing, rowHeight));
    }

    /// <summary>A column of rows, each a name on the left and a value on the right; returns the value labels.</summary>
    internal static Text[] NameValueRows(Transform parent, IReadOnlyList<string> nameKeys, float width, float top, float rowHeight)
    {
        var values = new Text[nameKeys.Count];
        for (int i = 0; i < nameKeys.Count; i++)
        {
            var row = UIStyle.Panel(parent, new Vector2(width, rowHeight - 10), Vector2.Zero, UIStyle.PanelInset, UIStyle.SmallRadius, "Row" + i);
            UIStyle.Place(row.Rect, UIStyle.Top, new Vector2(0, -top - i * rowHeight), new Vector2(width, rowHeight - 10));
            row.RaycastTarget = false;
            var name = UIStyle.LabelKey(row.Transform, nameKeys[i], UIStyle.BodySize, TextAlign.MiddleLeft, name: "Name");
            UIStyle.Place(name.Rect, new Vector2(0, 0.5f), new Vector2(UIStyle.Margin / 2, 0), new Vector2(width * 0.6f, rowHeight - 20));
            name.Wrap = false;
            values[i] = UIStyle.Label(row.Transform, "", UIStyle.BodySize, TextAlign.MiddleRight, UIStyle.Gold, "Value");
            UIStyle.Place(values[i].Rect, new Vector2(1, 0.5f), new Vector2(-UIStyle.Margin / 2, 0), new Vector2(width * 0.4f - UIStyle.Margin, rowHeight - 20));
            values[i].Wrap = false;
        }
        return values;
    }
}

/// <summary>The player's lifetime figures, refreshed while the page is open.</summary>
public sealed class StatisticsDialog : UIBehaviour
{
    public const string TemplatePath = "UI/Menu/StatisticsDialog";
    public const string TitleKey = "StatisticsDialog_Title";
    public static readonly IReadOnlyList<string> RowKeys =
    [
        "StatisticsDialog_PlayTime", "StatisticsDialog_Kills", "StatisticsDialog_Merges", "StatisticsDialog_Bought",
        "StatisticsDialog_CoinsEarned", "StatisticsDialog_BestCannon", "StatisticsDialog_HighestRank", "StatisticsDialog_OfflinePaid",
    ];

    public Text[] txtValues = [];

    public static UIGroup? Show() => ModMenu.Ins?.Overlay([UIStyle.BackdropPath, TemplatePath]);

    public override void OnUIShow(object?[] args) => Refresh();

    protected override void Update() => Refresh();

    /// <summary>The figures as the page shows them, in the order of <see cref="RowKeys"/>.</summary>
    public static string[] Values(StatsModule s) =>
    [
        DesktopPages.PlayTimeText(s.PlayTime),
        SUtility.FormatBigNum(s.Kills, 2),
        SUtility.FormatBigNum(s.Merges, 2),
        SUtility.FormatBigNum(s.CannonsBought, 2),
        SUtility.FormatBigNum(s.CoinsEarned, 2),
        s.BestCannon.ToString(CultureInfo.InvariantCulture),
        s.HighestRank.ToString(CultureInfo.InvariantCulture),
        DesktopPages.PlayTimeText(s.OfflineTimePaid),
    ];

    private void Refresh()
    {
        if (Client.Ins?.Stats is not { } stats) return;
        var values = Values(stats);
        for (int i = 0; i < txtValues.Length && i < values.Length; i++)
            if (txtValues[i].Value != values[i]) txtValues[i].Value = values[i];
    }

    public static GameObject Build(World world, Transform? parent)
    {
        var (root, values) = DesktopPages.NameValuePage(world, parent, "StatisticsDialog", TitleKey, RowKeys, 900);
        root.AddComponent<StatisticsDialog>().txtValues = values;
        return root;
    }
}

/// <summary>
/// What the back key opens on the main screen of the desktop build, in place of quitting at once:
/// resume, settings, statistics, the save folder, quit.
/// </summary>
public sealed class DesktopMenu : UIBehaviour
{
    public const string TemplatePath = "UI/Menu/DesktopMenu";
    public const string TitleKey = "DesktopMenu_Title";
    public const string ResumeKey = "DesktopMenu_Resume", QuitKey = "DesktopMenu_Quit";

    public static UIGroup? Show() => ModMenu.Ins?.Overlay([UIStyle.BackdropPath, TemplatePath]);

    /// <summary>True while the menu is the page on top.</summary>
    public static bool IsOpen(World world) =>
        ModMenu.Ins?.TopGroup is { } top && top.Items.Any(i => i.Prefab.Path == TemplatePath && ReferenceEquals(i.Instance.World, world));

    public void BtnResume() => ModMenu.Ins?.CloseGroupOf(GameObject);

    // Each entry closes the menu first, so the back key from what it opens returns to the board.
    public void BtnSettings() { BtnResume(); SettingDialog.Show(); }

    public void BtnStatistics() { BtnResume(); StatisticsDialog.Show(); }

    public void BtnSaveFolder() => Client.Ins?.Native.OpenFolder(World.DataDirectory);

    public void BtnQuit() => World.Application.Quit();

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "DesktopMenu");
        var size = new Vector2(700, UIStyle.HeaderHeight + 5 * 150 + UIStyle.Spacing);
        var panel = UIStyle.Dialog(root, size, titleKey: TitleKey);
        UIStyle.CloseButton(panel).GameObject.AddComponent<AutoAudioBtn>();
        var page = root.GameObject.AddComponent<DesktopMenu>();
        (string Key, ButtonStyle Style, Action Tap, string Name)[] entries =
        [
            (ResumeKey, ButtonStyle.Positive, page.BtnResume, "BtnResume"),
            (SettingDialog.TitleKey, ButtonStyle.Secondary, page.BtnSettings, "BtnSettings"),
            (StatisticsDialog.TitleKey, ButtonStyle.Secondary, page.BtnStatistics, "BtnStatistics"),
            (SettingDialog.SaveFolderTextKey, ButtonStyle.Secondary, page.BtnSaveFolder, "BtnSaveFolder"),
            (QuitKey, ButtonStyle.Danger, page.BtnQuit, "BtnQuit"),
        ];
        for (int i = 0; i < entries.Length; i++)
        {
            var b = UIStyle.Button(panel.Transform, entries[i].Key, entries[i].Style, Vector2.Zero, UIStyle.WideButtonSize, entries[i].Tap, name: entries[i].Name);
            UIStyle.Place(b.GetComponent<UIRect>()!, UIStyle.Top, new Vector2(0, -UIStyle.HeaderHeight - UIStyle.Spacing - i * 150), UIStyle.WideButtonSize);
            b.GameObject.AddComponent<AutoAudioBtn>();
        }
        return root.GameObject;
    }
}

/// <summary>The keys of the desktop build, shown on F1 or ?; any key or a tap closes it.</summary>
public sealed class KeysHelp : UIBehaviour
{
    public const string TemplatePath = "UI/Menu/KeysHelp";
    public const string TitleKey = "KeysHelp_Title";

    /// <summary>Each key as printed on the keyboard ("{0}" is the mouse's click, in the player's language), and the key of what it does.</summary>
    public static readonly IReadOnlyList<(string Keys, string TextKey)> Rows =
    [
        ("Esc", "KeysHelp_Back"),
        ("Space / B", "KeysHelp_Buy"),
        ("M", "KeysHelp_Merge"),
        ("1–5 + {0}", "KeysHelp_MoveToBase"),
        ("Tab / Enter", "KeysHelp_Focus"),
        ("F11 / Alt+Enter", "KeysHelp_Fullscreen"),
        ("F1 / ?", "KeysHelp_Help"),
    ];

    public static UIGroup? Show() => ModMenu.Ins?.Overlay([UIStyle.BackdropPath, TemplatePath]);

    public static GameObject Build(World world, Transform? parent)
    {
        var (root, values) = DesktopPages.NameValuePage(world, parent, "KeysHelp", TitleKey, Rows.Select(r => r.TextKey).ToList(), 980);
        root.AddComponent<KeysHelp>();
        var click = LocalizedUtil.ToLocalized(LString.KeysHelp_Click);
        for (int i = 0; i < values.Length; i++) values[i].Value = string.Format(CultureInfo.InvariantCulture, Rows[i].Keys, click);
        return root;
    }
}
