/*
 * Runs the arena's opponent search as a page. OnUIShow draws a random wait and Update counts it
 * down; when it ends, Update picks an opponent through the leaderboard, stores it as the battle's
 * current match and asks for the arena scene. isLoad marks the step from waiting to matched: until
 * it is set, the back key and the cancel button can close the page. If the scene change is
 * refused, the stored opponent is cleared and the page closes itself.
 */
using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The search for an opponent: a short pretend wait of 1.5 to 3 real seconds, then the opponent is
/// matched and the arena loads behind the page.
/// </summary>
public sealed class MatchingDialog : SingleUiBehaviour<MatchingDialog>
{
    public const string TemplatePath = "UI/Menu/MatchingDialog";
    public const float MinWait = 1.5f, MaxWait = 3f;

    public float loadTime;
    public bool isLoad;
    public bool asyLoadScene;

    public static UIGroup? Show()
    {
        var menu = ModMenu.Ins;
        if (menu == null || !menu.World.Resources.HasTemplate(TemplatePath)) return null;
        return menu.Overlay([TemplatePath]);
    }

    public override void OnUIShow(object?[] args)
    {
        base.OnUIShow(args);
        // The wait and both flags are set anew on each show, so a page shown again starts a full
        // search.
        loadTime = World.Random.Range(MinWait, MaxWait);
        isLoad = false;
        asyLoadScene = false;
    }

    protected override void Update()
    {
        // isLoad is tested first, so once the match is made the back key is not taken here.
        if (!isLoad && BackKey.TryTake(this))
        {
            BtnCancel();
            return;
        }
        // Unscaled time keeps the wait in real seconds whatever the game's time scale. With 0.01
        // left and a frame of 0.016 it drops to -0.006, and the match follows in the same frame.
        if (loadTime > 0f) loadTime -= World.Time.UnscaledDeltaTime;
        if (loadTime > 0f || isLoad) return;
        // Set before the work below, so later frames return above and one show draws at most one
        // opponent.
        isLoad = true;
        var host = ArenaPages.Host;
        if (host == null) return;
        host.Battle.CurMatchPlayer = host.LeaderBoard.MatchPlayer();
        asyLoadScene = ArenaPages.EnterArena(World, showLoading: false);
        if (asyLoadScene) return;
        // Another scene change is under way: this search gives up rather than wait for ever.
        Log.Warning("MatchingDialog: a scene change is under way; the match is dropped");
        host.Battle.CurMatchPlayer = null;
        RankPages.CloseOwnGroup(this);
    }

    /// <summary>Closes the page; before the wait is over nothing else has happened.</summary>
    public void BtnCancel()
    {
        if (isLoad) return;
        RankPages.CloseOwnGroup(this);
    }

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "MatchingDialog");
        UIStyle.Blocker(root.Transform, UIStyle.Dim);
        // Added before the cancel button, which needs the page for its handler.
        var page = root.GameObject.AddComponent<MatchingDialog>();
        var panel = UIStyle.Panel(root.Transform, new Vector2(820, 560), Vector2.Zero, UIStyle.PanelColor, UIStyle.PanelRadius, "Panel");
        var versus = UIStyle.Label(panel.Transform, "VS", 120f, TextAlign.MiddleCenter, UIStyle.Danger, "Versus");
        UIStyle.Place(versus.Rect, UIStyle.Top, new Vector2(0, -90), new Vector2(400, 140));
        var spinner = UIStyle.Spinner(panel.Transform, 110f);
        UIStyle.Place(spinner.GetComponent<UIRect>()!, UIStyle.Center, new Vector2(0, 10), new Vector2(110, 110));
        var text = UIStyle.LabelKey(panel.Transform, LString.MatchingDialog_Content_BK_Text, UIStyle.BodySize, name: "Text");
        UIStyle.Place(text.Rect, UIStyle.Center, new Vector2(0, -100), new Vector2(760, 70));
        text.Wrap = false;
        var cancel = UIStyle.Button(panel.Transform, LString.Cancel, ButtonStyle.Secondary, new Vector2(0, -200), null, page.BtnCancel, name: "BtnCancel");
        cancel.GameObject.AddComponent<AutoAudioBtn>();
        return root.GameObject;
    }
}
