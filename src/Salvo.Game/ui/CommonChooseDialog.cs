using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The yes/no confirmation page. The action hears the answer before the page closes; the back key
/// answers no. The page closes its own group even when the action opened another page on top; an
/// action that closed it already (an import closes every page) leaves nothing to close.
/// </summary>
public sealed class CommonChooseDialog : SingleUiBehaviour<CommonChooseDialog>
{
    public const string TemplatePath = "UI/Menu/CommonChooseDialog";

    public Text? txtTip;
    public Action<bool>? action;
    private bool answered;

    /// <summary>Asks <paramref name="tip"/> (already localised); <paramref name="action"/> gets true for OK.</summary>
    public static void Show(Action<bool> action, string tip) =>
        ModMenu.Ins?.Overlay([UIStyle.BlockerPath, TemplatePath], [action, tip]);

    public override void OnUIShow(object?[] args)
    {
        base.OnUIShow(args);
        answered = false;
    }

    private void OnUIShowArgs(Action<bool> action, string tip)
    {
        this.action = action;
        if (txtTip != null) txtTip.Value = tip;
    }

    public void BtnOK() => Answer(true);

    public void BtnCancel() => Answer(false);

    protected override void Update()
    {
        if (BackKey.TryTake(this)) BtnCancel();
    }

    private void Answer(bool ok)
    {
        // One answer per opening: a second tap in the closing frame must not close the page below.
        if (answered) return;
        answered = true;
        var wasOnMenu = ModMenu.Ins?.FindGroup(GameObject) != null;
        try { action?.Invoke(ok); }
        finally
        {
            var menu = ModMenu.Ins;
            if (menu != null && !menu.CloseGroupOf(GameObject) && !wasOnMenu) Log.Warning("CommonChooseDialog: not on the menu layer");
        }
    }

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "CommonChooseDialog");
        // The backdrop under it dims the screen; the page only blocks touches.
        UIStyle.Blocker(root.Transform, name: "Dim");
        var panel = UIStyle.Dialog(root, new Vector2(900, 540));
        var tip = UIStyle.Label(panel.Transform, "", UIStyle.HeadingSize, name: "Tip");
        UIStyle.Place(tip.Rect, UIStyle.Center, new Vector2(0, 70), new Vector2(780, 260));
        var page = root.GameObject.AddComponent<CommonChooseDialog>();
        page.txtTip = tip;
        UIStyle.Button(panel.Transform, LString.Cancel, ButtonStyle.Secondary, new Vector2(-205, -160), onClick: page.BtnCancel, name: "BtnCancel");
        UIStyle.Button(panel.Transform, LString.OK, ButtonStyle.Primary, new Vector2(205, -160), onClick: page.BtnOK, name: "BtnOK");
        return root.GameObject;
    }
}
