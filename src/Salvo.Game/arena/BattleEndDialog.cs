/*
 * Shows the outcome of an arena fight above a blocker and takes the player back out of the arena.
 * Show hands the result and the score change to the menu as page arguments, and OnUIShowArgs
 * writes them into the widgets that Build made and attached to the page. The reward is only
 * displayed at that point. BtnOK, reached from the button or the back key, checks again whether it
 * is due, pays it and then leaves.
 */
using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The result of a fight: victory or defeat, the score change, the new place, the ranking reward when
/// one is due, and the way back to the normal field, where the reward is paid.
/// </summary>
public sealed class BattleEndDialog : SingleUiBehaviour<BattleEndDialog>
{
    public const string TemplatePath = "UI/Menu/BattleEndDialog";
    public static readonly Vector2 PanelSize = new(900, 1000);

    public Text? txtScore, txtDiamond, txtRanking;
    public GameObject? goWin, goLose, goScore_zh, goScore_zht, goScore_en;
    public bool asyLoadScene;
    public bool IsWin { get; private set; }
    public int Change { get; private set; }
    /// <summary>
    /// Set by the first BtnOK and cleared when the page is shown, so a button press and a back key
    /// together cannot pay or leave twice.
    /// </summary>
    private bool leaving;

    /// <summary>
    /// Returns null, with nothing opened, when there is no menu or the template is not registered.
    /// The argument array must keep the order and types of OnUIShowArgs: result first, then score.
    /// </summary>
    public static UIGroup? Show(bool isWin, int score)
    {
        var menu = ModMenu.Ins;
        if (menu == null || !menu.World.Resources.HasTemplate(TemplatePath)) return null;
        return menu.Overlay([UIStyle.BlockerPath, TemplatePath], [isWin, score]);
    }

    /// <summary>
    /// Resets the exit state as well as the texts, so a page shown again accepts OK. The result
    /// comes from isWin alone, not from the sign of the score.
    /// </summary>
    private void OnUIShowArgs(bool isWin, int score)
    {
        IsWin = isWin;
        Change = score;
        leaving = false;
        asyLoadScene = false;
        goWin?.SetActive(isWin);
        goLose?.SetActive(!isWin);
        // At most one title is switched on; a language other than these three leaves the score
        // without a title.
        var lang = Localization.Language;
        goScore_zh?.SetActive(lang == LanguageEnum.zh);
        goScore_zht?.SetActive(lang == LanguageEnum.zht);
        goScore_en?.SetActive(lang == LanguageEnum.en);
        // Without a host the page still opens, with a reward of "+0" and a ranking of 0.
        // CurBattleData is read only after IsCanGetReward has said yes.
        var battle = ArenaPages.Host?.Battle;
        // What closing the page will pay; shown after a defeat too, since it is paid then as well.
        int reward = battle != null && battle.IsCanGetReward() ? battle.CurBattleData!.RewardDiamond : 0;
        RankPages.SetText(txtDiamond, "+" + reward.ToString(CultureInfo.InvariantCulture));
        RankPages.SetText(txtScore, ArenaPages.Signed(score));
        RankPages.SetText(txtRanking, LocalizedUtil.ToLocalized(LString.LeaderBoard_Content_Panel_Top_Buff_Text) + ": "
            + (battle?.CurrentRanking ?? 0).ToString(CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        if (BackKey.TryTake(this)) BtnOK();
    }

    /// <summary>Pays the ranking reward when one is due and goes back to the normal field, once.</summary>
    public void BtnOK()
    {
        if (leaving) return;
        leaving = true;
        var battle = ArenaPages.Host?.Battle;
        // Paid before LeaveArena starts the way out, and asked afresh instead of relying on the
        // amount shown earlier.
        if (battle != null && battle.IsCanGetReward()) battle.GetBattleReward();
        asyLoadScene = ArenaPages.LeaveArena(World);
    }

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "BattleEndDialog");
        var panel = UIStyle.Dialog(root, PanelSize, titleKey: LString.BattleEndDialog_Content_Info_Result);
        var page = root.GameObject.AddComponent<BattleEndDialog>();
        var p = panel.Transform;
        // Height just under the header, measured from the panel's centre: 1000 / 2 = 500, less the
        // header. The rows below subtract their own distance from it, so they move along when the
        // panel's height changes.
        float top = PanelSize.Y / 2 - UIStyle.HeaderHeight;

        page.goWin = UIStyle.LabelKey(p, LString.Win, 110f, TextAlign.MiddleCenter, UIStyle.Gold, "goWin").GameObject;
        UIStyle.Place(page.goWin.GetComponent<UIRect>()!, UIStyle.Center, new Vector2(0, top - 110), new Vector2(820, 150));
        // Shares its place with goWin, which works because OnUIShowArgs activates exactly one of
        // the two.
        page.goLose = UIStyle.LabelKey(p, LString.Lose, 110f, TextAlign.MiddleCenter, UIStyle.TextDim, "goLose").GameObject;
        UIStyle.Place(page.goLose.GetComponent<UIRect>()!, UIStyle.Center, new Vector2(0, top - 110), new Vector2(820, 150));

        // The score title is art in each language; only the current one shows.
        var scoreRow = UIStyle.Panel(p, new Vector2(800, 140), new Vector2(0, top - 290), UIStyle.PanelInset, UIStyle.SmallRadius, "Score");
        scoreRow.RaycastTarget = false;
        page.goScore_zh = ScoreTitle(scoreRow.Transform, "goScore_zh", "积分");
        page.goScore_zht = ScoreTitle(scoreRow.Transform, "goScore_zht", "積分");
        page.goScore_en = ScoreTitle(scoreRow.Transform, "goScore_en", "Score");
        page.txtScore = UIStyle.Label(scoreRow.Transform, "", 80f, TextAlign.MiddleRight, UIStyle.Gold, "txtScore");
        UIStyle.Place(page.txtScore.Rect, new Vector2(1, 0.5f), new Vector2(-190, 0), new Vector2(340, 120));
        page.txtScore.Wrap = false;

        page.txtRanking = UIStyle.Label(p, "", UIStyle.BodySize, TextAlign.MiddleCenter, UIStyle.TextColor, "txtRanking");
        UIStyle.Place(page.txtRanking.Rect, UIStyle.Center, new Vector2(0, top - 420), new Vector2(800, 64));
        page.txtRanking.Wrap = false;

        var rewardRow = UIStyle.Panel(p, new Vector2(800, 140), new Vector2(0, top - 560), UIStyle.PanelInset, UIStyle.SmallRadius, "Reward");
        rewardRow.RaycastTarget = false;
        RankPages.DiamondIcon(rewardRow.Transform, 90f, new Vector2(-120, 0));
        page.txtDiamond = UIStyle.Label(rewardRow.Transform, "", 72f, TextAlign.MiddleLeft, UIStyle.TextColor, "txtDiamond");
        UIStyle.Place(page.txtDiamond.Rect, UIStyle.Center, new Vector2(110, 0), new Vector2(300, 120));
        page.txtDiamond.Wrap = false;

        // Counted from the bottom edge instead: -1000 / 2 + 110 puts the button 390 below the
        // centre.
        var ok = UIStyle.Button(p, LString.OK, ButtonStyle.Primary, new Vector2(0, -PanelSize.Y / 2 + 110), null, page.BtnOK, name: "BtnOK");
        ok.GameObject.AddComponent<AutoAudioBtn>();
        return root.GameObject;
    }

    /// <summary>
    /// The three titles are laid on the same spot, so the caller gets the whole object back to
    /// switch it on or off.
    /// </summary>
    private static GameObject ScoreTitle(Transform row, string name, string text)
    {
        var l = UIStyle.Label(row, text, 64f, TextAlign.MiddleLeft, UIStyle.TextColor, name);
        UIStyle.Place(l.Rect, new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(340, 120));
        l.Wrap = false;
        return l.GameObject;
    }
}
