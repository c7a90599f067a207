/*
 * Builds the arena leaderboard page and fills it each time it is shown. LeaderBoard.Build lays out
 * the widgets once and hands the recycling list two callbacks, one to create a row and one to fill
 * it. OnUIShow then writes the player's own line, copies the fetched board into the page's lines
 * list and refreshes the recycling list, whose rows FillRow reads from that same list.
 * RankingItem.Line lays out both the player's line and the list rows, so a change there moves
 * both.
 */
using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The arena leaderboard: the player's own line on top (medal or place, name, attack, score), the
/// twenty best in a recycling list, and the match button that starts a fight.
/// </summary>
public sealed class LeaderBoard : SingleUiBehaviour<LeaderBoard>
{
    public const string TemplatePath = MainBoard.LeaderBoardPath;
    public const string NameFormat = "Captain_{0}";
    public const string MyATKFormat = "ATK:{0}";
    public static readonly Vector2 PanelSize = new(960, 1560);
    /// <summary>
    /// Serves as both the list's item height and the height each row is built with; with the
    /// spacing, successive rows start 132 + 12 = 144 units apart.
    /// </summary>
    public const float RowHeight = 132f, RowSpacing = 12f;

    public Image? imgMyRanking;
    public Text? txtMyRanking, txtMyNickname, txtMyATK, txtMyScore;
    public RecyclingList? scrLeader;
    /// <summary>The board last shown, in order.</summary>
    public readonly List<LeaderPlayerInfo> lines = new();
    /// <summary>The player's ranking last shown.</summary>
    public int MyRanking { get; private set; }

    /// <summary>Opens the page over a dim backdrop.</summary>
    public static UIGroup? Show()
    {
        var menu = ModMenu.Ins;
        // Without a menu or a registered template nothing opens and the caller gets null.
        if (menu == null || !menu.World.Resources.HasTemplate(TemplatePath)) return null;
        return menu.Overlay([UIStyle.BackdropPath, TemplatePath]);
    }

    public override void OnUIShow(object?[] args)
    {
        base.OnUIShow(args);
        var host = ArenaPages.Host;
        // Without a host the page still opens, but keeps whatever texts and rows it had before.
        if (host == null) return;
        RankPages.SetText(txtMyNickname, string.Format(CultureInfo.InvariantCulture, NameFormat, host.Player.Nickname));
        RankPages.SetText(txtMyATK, string.Format(CultureInfo.InvariantCulture, MyATKFormat, SUtility.FormatBigNum(host.Player.CurrentATK, 2)));
        RankPages.SetText(txtMyScore, host.Battle.CurrentScore.ToString(CultureInfo.InvariantCulture));
        // The row count is read from lines right after this call, so the rows match the new board
        // only if the callback has run by the time the call returns.
        host.LeaderBoard.GetLeaderBoard((board, ranking) =>
        {
            MyRanking = ranking;
            ArenaPages.ShowPlace(imgMyRanking, txtMyRanking, ranking);
            // Emptied first because the page object can be shown again; otherwise a second showing
            // would append the board to the old one.
            lines.Clear();
            lines.AddRange(board);
        });
        if (scrLeader != null)
        {
            scrLeader.Count = lines.Count;
            scrLeader.Refresh();
        }
    }

    /// <summary>Opens the matching page.</summary>
    public void BtnMatching() => MatchingDialog.Show();

    private void FillRow(GameObject row, int index)
    {
        var item = row.GetComponent<RankingItem>();
        // An index outside the board becomes null, which UpdateCell turns into a blank row: with
        // 20 lines, index 19 shows the last entry and index 20 a blank.
        item?.UpdateCell(row, index >= 0 && index < lines.Count ? lines[index] : null);
    }

    // ---- template ----

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "LeaderBoard");
        var panel = UIStyle.Dialog(root, PanelSize, titleKey: LString.LeaderBoard_Content_Title_Text);
        UIStyle.CloseButton(panel).GameObject.AddComponent<AutoAudioBtn>();
        var page = root.GameObject.AddComponent<LeaderBoard>();
        var p = panel.Transform;
        // Positions below count from the panel's centre with y upwards, so this is the lower edge
        // of the header: 780 minus the header height.
        float top = PanelSize.Y / 2 - UIStyle.HeaderHeight;

        // The player's own line, set apart on top.
        var mineTitle = UIStyle.LabelKey(p, LString.LeaderBoard_Content_Panel_Top_Buff_Text, UIStyle.SmallSize, TextAlign.MiddleLeft, UIStyle.TextDim, "MyTitle");
        UIStyle.Place(mineTitle.Rect, UIStyle.Top, new Vector2(0, -UIStyle.HeaderHeight - 20), new Vector2(880, 50));
        // The 80 units leave room for the title above (a gap of 20, then 50 of text), and 75 is
        // half the line's height, as the position is the panel's centre.
        var mine = UIStyle.Panel(p, new Vector2(880, 150), new Vector2(0, top - 80 - 75), new Color(0.24f, 0.2f, 0.12f, 1f), UIStyle.SmallRadius, "Mine");
        mine.RaycastTarget = false;
        (page.imgMyRanking, page.txtMyRanking, page.txtMyNickname, page.txtMyATK, page.txtMyScore) = RankingItem.Line(mine.Transform, 880, 150);

        // Column headings, then the list.
        float headY = top - 80 - 150 - 50;
        // The three headings tile the 880 units exactly: ranking spans -440 to -260, name -260 to
        // 140, score 140 to 440.
        Heading(p, LString.LeaderBoard_Content_Panel_BK_Ranking, new Vector2(-440 + 90, headY), 180);
        Heading(p, LString.LeaderBoard_Content_Panel_BK_Name, new Vector2(-440 + 180 + 200, headY), 400);
        Heading(p, LString.LeaderBoard_Content_Panel_BK_Score, new Vector2(440 - 150, headY), 300);

        float listTop = headY - 40;
        // Stops at -580, which leaves the bottom 200 units of the panel to the match button
        // centred at -680.
        float listBottom = -PanelSize.Y / 2 + 200;
        var listSize = new Vector2(880, listTop - listBottom);
        var view = UIStyle.Panel(p, listSize, new Vector2(0, (listTop + listBottom) / 2), UIStyle.PanelInset, UIStyle.SmallRadius * 1.5f, "scrLeader");
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovement.Clamped;
        var content = world.UI.CreateRect("Content", view.Transform);
        scroll.Content = content;
        scroll.Viewport = view.Rect;
        var list = view.GameObject.AddComponent<RecyclingList>();
        list.ItemHeight = RowHeight;
        list.Spacing = RowSpacing;
        list.PaddingTop = RowSpacing;
        list.PaddingBottom = RowSpacing;
        // Rows are 840 wide in a view of 880, which leaves 20 units on either side. Their height
        // must equal ItemHeight, or they would overlap or gape.
        list.CreateItem = t => RankingItem.Build(t, 840, RowHeight);
        list.FillItem = page.FillRow;
        page.scrLeader = list;

        var match = UIStyle.Button(p, LString.LeaderBoard_Content_MatchButton_Text, ButtonStyle.Primary,
            new Vector2(0, -PanelSize.Y / 2 + 100), UIStyle.WideButtonSize, page.BtnMatching, name: "BtnMatching");
        match.GameObject.AddComponent<AutoAudioBtn>();
        return root.GameObject;
    }

    private static void Heading(Transform p, string key, Vector2 at, float width)
    {
        var h = UIStyle.LabelKey(p, key, UIStyle.SmallSize, TextAlign.MiddleCenter, UIStyle.TextDim, "Heading");
        UIStyle.Place(h.Rect, UIStyle.Center, at, new Vector2(width, 50));
        // The heading's box is a single line high, so a long translation must not break onto a
        // second one.
        h.Wrap = false;
    }
}

/// <summary>One row of the leaderboard: medal or place, name, attack and score of one entry.</summary>
public sealed class RankingItem : Behaviour
{
    public const string MedalPrefix = "Icon_UI_Number_";

    public Image? imgRanking;
    public Text? txtRanking, txtNickname, txtATK, txtScore;
    public LeaderPlayerInfo? info;

    /// <summary>Shows <paramref name="_info"/>; anything but a leaderboard entry clears the row.</summary>
    public void UpdateCell(GameObject holder, object? _info)
    {
        _ = holder;
        info = _info as LeaderPlayerInfo;
        // Rows are reused for other entries, so every part is blanked here; a part left out would
        // still show the previous entry.
        if (info == null)
        {
            imgRanking?.GameObject.SetActive(false);
            RankPages.SetText(txtRanking, "");
            RankPages.SetText(txtNickname, "");
            RankPages.SetText(txtATK, "");
            RankPages.SetText(txtScore, "");
            return;
        }
        ArenaPages.ShowPlace(imgRanking, txtRanking, info.Ranking);
        RankPages.SetText(txtNickname, string.Format(CultureInfo.InvariantCulture, LeaderBoard.NameFormat, info.Nickname));
        RankPages.SetText(txtATK, LocalizedUtil.ToLocalized(LString.UI_RankingItem_1, SUtility.FormatBigNum(info.ATK, 2)));
        RankPages.SetText(txtScore, LocalizedUtil.ToLocalized(LString.UI_RankingItem_2, (int)info.Score));
    }

    public static GameObject Build(Transform parent, float width, float height)
    {
        var row = UIStyle.Panel(parent, new Vector2(width, height), Vector2.Zero, ShopPages.RowColor, UIStyle.SmallRadius, "RankingItem");
        row.RaycastTarget = false;
        var item = row.GameObject.AddComponent<RankingItem>();
        (item.imgRanking, item.txtRanking, item.txtNickname, item.txtATK, item.txtScore) = Line(row.Transform, width, height);
        return row.GameObject;
    }

    /// <summary>The parts of a line: medal and place on the left, name over attack in the middle, score on the right.</summary>
    internal static (Image Medal, Text Ranking, Text Nickname, Text ATK, Text Score) Line(Transform t, float width, float height)
    {
        // Offsets count from the line's centre: -420 for a list row of 840, -440 for the player's
        // line of 880.
        float left = -width / 2;
        // Both present callers get the full 96, since 132 - 20 and 150 - 20 exceed it; only a line
        // lower than 116 shrinks the medal.
        var medal = ArenaPages.Medal(t, Math.Min(96f, height - 20), new Vector2(left + 90, 0));
        var place = UIStyle.Label(t, "", UIStyle.HeadingSize, TextAlign.MiddleCenter, UIStyle.Gold, "txtRanking");
        // Centred on the same point as the medal; ShowPlace receives both together with the
        // ranking.
        UIStyle.Place(place.Rect, UIStyle.Center, new Vector2(left + 90, 0), new Vector2(170, height));
        place.Wrap = false;
        var name = UIStyle.Label(t, "", UIStyle.BodySize, TextAlign.MiddleLeft, name: "txtNickname");
        // Name and attack share a column from 190 to 610 units right of the line's left edge, the
        // name centred above the middle and the attack below it, both scaled with the height.
        UIStyle.Place(name.Rect, UIStyle.Center, new Vector2(left + 190 + 210, height * 0.18f), new Vector2(420, height * 0.45f));
        name.Wrap = false;
        var atk = UIStyle.Label(t, "", UIStyle.SmallSize, TextAlign.MiddleLeft, UIStyle.TextDim, "txtATK");
        UIStyle.Place(atk.Rect, UIStyle.Center, new Vector2(left + 190 + 210, -height * 0.22f), new Vector2(420, height * 0.4f));
        atk.Wrap = false;
        var score = UIStyle.Label(t, "", UIStyle.BodySize, TextAlign.MiddleRight, UIStyle.Gold, "txtScore");
        UIStyle.Place(score.Rect, UIStyle.Center, new Vector2(width / 2 - 160, 0), new Vector2(280, height));
        score.Wrap = false;
        // Both Build methods unpack this by position, and four of the parts are of type Text, so a
        // changed order would still compile but put values in the wrong places.
        return (medal, place, name, atk, score);
    }
}
