using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The arena's pages and scene: the leaderboard, the matching and challenge pages, the challenge
/// button of the main board, the fight screen and the result page; the "Battle" scene; and the
/// hooks the arena field calls (the result page, fast tapping). Also the medal the pages share.
/// </summary>
public static class ArenaPages
{
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var r = world.Resources;
        r.RegisterTemplate(LeaderBoard.TemplatePath, LeaderBoard.Build);
        r.RegisterTemplate(MatchingDialog.TemplatePath, MatchingDialog.Build);
        r.RegisterTemplate(ChallengeDialog.TemplatePath, ChallengeDialog.Build);
        r.RegisterTemplate(AIChallengeController.TemplatePath, AIChallengeController.Build);
        r.RegisterTemplate(BattleBoard.TemplatePath, BattleBoard.Build);
        r.RegisterTemplate(BattleEndDialog.TemplatePath, BattleEndDialog.Build);
        world.Scenes.Register(BattleScene.SceneName, BattleScene.Build);
        BattleSpawnEnemy.ShowResult = static (win, change) => BattleEndDialog.Show(win, change);
        BattleBullet.IsDoubleSpeed = static () => BattleBoard.Ins is { } board && board.isDoubleSpeed();
        BattleCannon.TapStarted = BattleCannon.DefaultTap;
    }

    internal static Client? Host => Client.IsInited ? Client.Ins : null;

    /// <summary>Loads the arena against <see cref="BattleModule.CurMatchPlayer"/>; the fight screen replaces every page once it is there.</summary>
    internal static bool EnterArena(World world, bool showLoading) =>
        ModeSwitch.Start(world, BattleScene.SceneName, GameMode.Battle, showLoading, static () =>
        {
            ModeSwitch.CloseMenuPages();
            BattleBoard.Show();
        });

    /// <summary>Loads the normal field again; the mode turns back to normal once it is there.</summary>
    internal static bool LeaveArena(World world) =>
        ModeSwitch.Start(world, GameSetup.MainScene, GameMode.Normal, showLoading: true, static () =>
        {
            ModeSwitch.CloseMenuPages();
            MainBoard.Show();
        }, modeAfterLoad: true);

    /// <summary>"+20", "-7", "+0".</summary>
    public static string Signed(int change) =>
        change >= 0 ? "+" + change.ToString(CultureInfo.InvariantCulture) : "-" + Math.Abs((long)change).ToString(CultureInfo.InvariantCulture);

    /// <summary>Places 1 to 3 show their medal instead of the number; every other place shows its number.</summary>
    internal static void ShowPlace(Image? medal, Text? number, int ranking)
    {
        bool hasMedal = ranking is >= 1 and <= 3;
        if (medal != null)
        {
            medal.GameObject.SetActive(hasMedal);
            if (hasMedal) PaintMedal(medal, ranking);
        }
        if (number != null)
        {
            number.GameObject.SetActive(!hasMedal);
            RankPages.SetText(number, ranking.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static readonly Color[] MedalColors = [new(1f, 0.8f, 0.25f), new(0.78f, 0.82f, 0.88f), new(0.85f, 0.55f, 0.3f)];

    /// <summary>The medal's name in the menu atlas, for a place from 1 to 3.</summary>
    public static string MedalName(int ranking) => RankingItem.MedalPrefix + ranking.ToString(CultureInfo.InvariantCulture);

    /// <summary>A round medal with ribbon tails and its place on it; painted by <see cref="ShowPlace"/>.</summary>
    internal static Image Medal(Transform parent, float size, Vector2 position)
    {
        var holder = parent.World.UI.CreateRect("imgRanking", parent);
        UIStyle.Place(holder, UIStyle.Center, position, new Vector2(size, size));
        for (int s = -1; s <= 1; s += 2)
        {
            var tail = UIStyle.Panel(holder.Transform, new Vector2(size * 0.26f, size * 0.5f), new Vector2(s * size * 0.17f, -size * 0.36f),
                new Color(0.85f, 0.25f, 0.3f), size * 0.05f, "Ribbon");
            tail.Transform.LocalRotation = Mathf.Euler(0f, 0f, s * 18f);
            tail.RaycastTarget = false;
        }
        var disc = UIStyle.Panel(holder.Transform, new Vector2(size * 0.8f, size * 0.8f), new Vector2(0, size * 0.06f), MedalColors[0], size * 0.4f, "Disc");
        disc.RaycastTarget = false;
        var inner = UIStyle.Panel(disc.Transform, new Vector2(size * 0.6f, size * 0.6f), Vector2.Zero, new Color(1f, 1f, 1f, 0.25f), size * 0.3f, "Inner");
        inner.RaycastTarget = false;
        var n = UIStyle.Label(disc.Transform, "1", size * 0.42f, TextAlign.MiddleCenter, new Color(0.25f, 0.16f, 0.05f), "Number");
        n.Rect.Stretch();
        n.Wrap = false;
        var img = holder.GameObject.AddComponent<Image>();
        img.Color = new Color(0f, 0f, 0f, 0f);
        img.RaycastTarget = false;
        return img;
    }

    private static void PaintMedal(Image medal, int ranking)
    {
        medal.GameObject.Name = MedalName(ranking);
        var disc = medal.Transform.Find("Disc")?.GameObject.GetComponent<Image>();
        if (disc != null) disc.Color = MedalColors[ranking - 1];
        var n = medal.Transform.Find("Disc")?.Find("Number")?.GameObject.GetComponent<Text>();
        RankPages.SetText(n, ranking.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A small row of cannon pictures for a side's five firing bases; empty bases leave a gap.</summary>
    internal static void CannonRow(Transform parent, IReadOnlyList<int> levels, float size, Vector2 centre)
    {
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i] < 1) continue;
            var icon = CannonIcon.Build(parent, size, centre + new Vector2((i - (levels.Count - 1) / 2f) * size * 1.05f, 0), "Cannon" + i);
            icon.SetLevel(levels[i]);
        }
    }
}
