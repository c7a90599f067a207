using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Export, import and restore of the save from the settings page. A save only ever changes after the
/// new one was checked completely and the player confirmed, and the one it replaces is kept as a
/// backup first. The new save is then loaded by the game's own start-up, as if the game had just
/// been started with it.
/// </summary>
public static class SaveTransferPages
{
    public const string ExportedKey = "SaveTransfer_Exported", ExportFailedKey = "SaveTransfer_ExportFailed";
    public const string NothingToImportKey = "SaveTransfer_Nothing";
    public const string ConfirmImportKey = "SaveTransfer_ConfirmImport", ConfirmRestoreKey = "SaveTransfer_ConfirmRestore";
    public const string LoadedKey = "SaveTransfer_Loaded", WriteFailedKey = "SaveTransfer_WriteFailed";

    /// <summary>The message of each refusal.</summary>
    public static string ProblemKey(SaveTextProblem p) => "SaveTransfer_Bad_" + p;

    public static string ExportPath(World world) => Path.Combine(world.DataDirectory, SaveTransfer.ExportFileName);

    /// <summary>The save as it stands now, written first so the text holds the last second of play.</summary>
    public static string? CurrentSaveText()
    {
        Client.Ins?.Save();
        return CacheFile.Read(Client.SaveFileName, out var text) && !string.IsNullOrEmpty(text) ? text : null;
    }

    /// <summary>Copies the save's text to the clipboard and writes it to "SaveData.export.txt".</summary>
    public static string? Export(World world)
    {
        var save = CurrentSaveText();
        if (save == null)
        {
            CommonTip.Show(LocalizedUtil.ToLocalized(ExportFailedKey));
            return null;
        }
        var code = SaveTransfer.Encode(save);
        world.Application.Clipboard?.SetText(code);
        var path = ExportPath(world);
        try { File.WriteAllText(path, code + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[SaveTransfer] cannot write {path}: {e.Message}");
            path = "";
        }
        Log.Info("[SaveTransfer] exported " + (path.Length > 0 ? "to " + path + " and " : "") + "to the clipboard");
        CommonTip.Show(LocalizedUtil.ToLocalized(ExportedKey, path));
        return code;
    }

    /// <summary>
    /// Reads a save text from the clipboard, else from "SaveData.export.txt"; shows what it would load
    /// and asks. Returns the check of the text used.
    /// </summary>
    public static SaveTextCheck Import(World world)
    {
        var check = SaveTransfer.Decode(world.Application.Clipboard?.GetText());
        if (check.Problem == SaveTextProblem.Empty && ReadExportFile(world) is { } fromFile) check = SaveTransfer.Decode(fromFile);
        if (check.Problem == SaveTextProblem.Empty)
        {
            CommonTip.Show(LocalizedUtil.ToLocalized(NothingToImportKey, ExportPath(world)));
            return check;
        }
        if (!check.Ok)
        {
            Log.Info("[SaveTransfer] import refused: " + check.Problem);
            CommonTip.Show(LocalizedUtil.ToLocalized(ProblemKey(check.Problem)));
            return check;
        }
        var s = check.Summary!;
        var tip = LocalizedUtil.ToLocalized(ConfirmImportKey, s.Rank, SUtility.FormatBigNum(s.Coins, 2), s.BestCannon);
        var json = check.Json!;
        CommonChooseDialog.Show(ok => { if (ok) Load(world, json, SaveBackups.BeforeImport); }, tip);
        return check;
    }

    private static string? ReadExportFile(World world)
    {
        var path = ExportPath(world);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > SaveTransfer.MaxTextLength) return null;
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Asks, then loads a backup in place of the save.</summary>
    public static void Restore(World world, SaveBackup backup)
    {
        string text;
        try { text = File.ReadAllText(backup.Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CommonTip.Show(LocalizedUtil.ToLocalized(ProblemKey(SaveTextProblem.Json)));
            Log.Error($"[SaveTransfer] cannot read {backup.Path}: {e.Message}");
            return;
        }
        if (ParseSummary(text) is not { } s)
        {
            CommonTip.Show(LocalizedUtil.ToLocalized(ProblemKey(SaveTextProblem.Shape)));
            return;
        }
        var tip = LocalizedUtil.ToLocalized(ConfirmRestoreKey, TakenText(backup.Taken), s.Rank, SUtility.FormatBigNum(s.Coins, 2));
        CommonChooseDialog.Show(ok => { if (ok) Load(world, text, SaveBackups.BeforeRestore); }, tip);
    }

    private static SaveSummary? ParseSummary(string text)
    {
        try { return JToken.Parse(text) is JObject doc ? SaveTransfer.Summarize(doc) : null; }
        catch (JsonException) { return null; }
    }

    public static string TakenText(DateTime t) => t.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// Replaces the save with <paramref name="json"/> (already checked) and starts the game again on it.
    /// The save it replaces is kept as a backup of <paramref name="backupKind"/> first; false when the
    /// new save could not be written (the game then goes on as it was).
    /// </summary>
    public static bool Load(World world, string json, string backupKind)
    {
        var current = CurrentSaveText();
        if (current != null && SaveBackups.Take(world.DataDirectory, backupKind, current, DateTime.Now) == null)
        {
            // Without the backup the player was promised, nothing is replaced.
            CommonTip.Show(LocalizedUtil.ToLocalized(WriteFailedKey));
            return false;
        }
        if (ModMenu.Ins is { } menu) while (menu.PageCount > 0) menu.Back(true);
        // The old game goes before the new save is written, so nothing of it saves over the new one;
        // its field at once, not at the end of the frame: a shot landing later in this frame would
        // pay its kill into the new game before that game has loaded.
        if (Client.Ins is { } old)
        {
            var scene = world.Scenes.ActiveScene;
            foreach (var root in world.RootObjects.ToList())
                if (root.Scene == scene) GameObject.DestroyImmediate(root);
            old.Destroy();
        }
        var written = CacheFile.Save(Client.SaveFileName, json);
        if (!written) Log.Error("[SaveTransfer] the new save could not be written; the game starts on the one on disk");
        Log.Info("[SaveTransfer] loading the new save");
        var client = Client.Create();
        client.Init(e =>
        {
            if (e != null || ModMenu.Ins is not { } m) return;
            m.StartRoutine(m.LoadScene(GameSetup.MainScene));
            CommonTip.Show(LocalizedUtil.ToLocalized(written ? LoadedKey : WriteFailedKey));
        });
        return written;
    }

    public static UIGroup? ShowBackups() => ModMenu.Ins?.Overlay([UIStyle.BackdropPath, BackupsDialog.TemplatePath]);
}

/// <summary>The kept backups, newest first, each with what it holds and a button that restores it.</summary>
public sealed class BackupsDialog : UIBehaviour
{
    public const string TemplatePath = "UI/Menu/BackupsDialog";
    public const string TitleKey = "BackupsDialog_Title", EmptyKey = "BackupsDialog_Empty", RowKey = "BackupsDialog_Row";
    public const string RestoreKey = "BackupsDialog_Restore";
    public const int ShownRows = 9;
    public const float RowHeight = 118f;

    public Text?[] txtRows = [];
    public Button?[] btnRestore = [];
    public Text? txtEmpty;
    public IReadOnlyList<SaveBackup> Shown { get; private set; } = [];

    public override void OnUIShow(object?[] args) => Refresh();

    /// <summary>The kind of a backup as the list names it.</summary>
    public static string KindKey(string kind) => "BackupsDialog_Kind_" + kind.Replace('-', '_');

    public void Refresh()
    {
        Shown = SaveBackups.List(World.DataDirectory).Where(b => b.Summary != null).Take(ShownRows).ToList();
        txtEmpty?.GameObject.SetActive(Shown.Count == 0);
        for (int i = 0; i < txtRows.Length; i++)
        {
            var shown = i < Shown.Count;
            txtRows[i]?.Transform.Parent?.GameObject.SetActive(shown);
            if (!shown || txtRows[i] is not { } t) continue;
            var b = Shown[i];
            t.Value = LocalizedUtil.ToLocalized(RowKey, LocalizedUtil.ToLocalized(KindKey(b.Kind)), SaveTransferPages.TakenText(b.Taken),
                b.Summary!.Rank, SUtility.FormatBigNum(b.Summary.Coins, 2));
        }
    }

    public void BtnRestore(int i)
    {
        if (i >= 0 && i < Shown.Count) SaveTransferPages.Restore(World, Shown[i]);
    }

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "BackupsDialog");
        var size = new Vector2(980, UIStyle.HeaderHeight + ShownRows * RowHeight + 2 * UIStyle.Spacing);
        var panel = UIStyle.Dialog(root, size, titleKey: TitleKey);
        UIStyle.CloseButton(panel).GameObject.AddComponent<AutoAudioBtn>();
        var page = root.GameObject.AddComponent<BackupsDialog>();
        page.txtEmpty = UIStyle.LabelKey(panel.Transform, EmptyKey, UIStyle.BodySize, color: UIStyle.TextDim, name: "txtEmpty");
        UIStyle.Place(page.txtEmpty.Rect, UIStyle.Center, Vector2.Zero, new Vector2(860, 200));
        page.txtRows = new Text?[ShownRows];
        page.btnRestore = new Button?[ShownRows];
        for (int i = 0; i < ShownRows; i++)
        {
            var row = UIStyle.Panel(panel.Transform, new Vector2(900, RowHeight - 12), Vector2.Zero, UIStyle.PanelInset, UIStyle.SmallRadius, "Row" + i);
            UIStyle.Place(row.Rect, UIStyle.Top, new Vector2(0, -UIStyle.HeaderHeight - UIStyle.Spacing - i * RowHeight), new Vector2(900, RowHeight - 12));
            row.RaycastTarget = false;
            var text = UIStyle.Label(row.Transform, "", UIStyle.SmallSize, TextAlign.MiddleLeft, name: "Text");
            UIStyle.Place(text.Rect, new Vector2(0, 0.5f), new Vector2(UIStyle.Margin / 2, 0), new Vector2(640, RowHeight - 20));
            text.Wrap = false;
            page.txtRows[i] = text;
            int index = i;
            var b = UIStyle.Button(row.Transform, RestoreKey, ButtonStyle.Secondary, size: new Vector2(210, 84), onClick: () => page.BtnRestore(index), name: "BtnRestore");
            UIStyle.Place(b.GetComponent<UIRect>()!, new Vector2(1, 0.5f), new Vector2(-UIStyle.Margin / 2, 0), new Vector2(210, 84));
            b.GameObject.AddComponent<AutoAudioBtn>();
            page.btnRestore[i] = b;
        }
        return root.GameObject;
    }
}
