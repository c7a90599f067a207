using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The rank page: raise the rank, or lower it after a video. Opening it goes through the menu layer by
/// its template path, so it opens once its template is registered; the page's contents are filled in
/// by the rank-screen work.
/// </summary>
public sealed class ChangeRankDialog : Behaviour
{
    public const string PagePath = "UI/Menu/ChangeRankDialog";
    public const string BackdropPath = "UI/Menu/AlphaBGBlock";

    /// <summary>
    /// The player module may open this page by itself when the rank becomes raisable; it clears the
    /// flag when it does and every rank change sets it again.
    /// </summary>
    public static bool IsCanOpen = true;

    public static readonly ClientEvent EventShowChangeRankDialog = new();

    /// <summary>The page while it is open.</summary>
    public static ChangeRankDialog? Ins { get; private set; }

    /// <summary>Opens the page over its backdrop. Without the menu layer or the templates it only logs.</summary>
    public static void Show()
    {
        var menu = ModMenu.Ins;
        if (menu == null || !menu.World.Resources.HasTemplate(PagePath) || !menu.World.Resources.HasTemplate(BackdropPath))
        {
            Log.Info("ChangeRankDialog: page not available, not shown");
            return;
        }
        menu.Overlay([BackdropPath, PagePath]);
        EventShowChangeRankDialog.Trigger();
    }

    protected override void Awake() => Ins = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Ins, this)) Ins = null;
    }
}
