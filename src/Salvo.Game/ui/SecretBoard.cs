/*
 * Polls the pointer and the fight's counts from Update, turning a long enough hold into
 * fire-on-command for the cannon and count changes into label text. Show keeps the group it opened
 * in a static property, which Aim compares with the menu's top group to tell whether another page
 * lies over the board. Build fills the fields that the instance methods read, and those methods
 * tolerate missing parts. The cannon's IsFireOnCommand flag lives outside the board, so EndAim has
 * to switch it off again, both when a hold ends and when the board is disabled.
 */
using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The board over the secret field. A touch held a moment aims the realm's cannon at the point under
/// it, anywhere on the screen; letting go stops aiming. It also shows the level and the enemies left.
/// </summary>
public sealed class SecretBoard : UIBehaviour
{
    public const string TemplatePath = "UI/Menu/SecretBoard";
    public const string HintKey = LString.ToturialDialog_Content_3_Text;
    /// <summary>A touch must be held this long before it aims.</summary>
    public const float AimDelay = MainBoard.AimDelay;

    /// <summary>The page group the board was opened in.</summary>
    public static UIGroup? Group { get; private set; }

    public UIRect? rectAim;
    public UIRect? rect;
    public Vector2 pos;
    public float time;
    public Text? txtStage, txtEnemies;

    /// <summary>
    /// Start at a value no real count takes, so the first ShowInfo fills both labels even when the
    /// count is 0.
    /// </summary>
    private int shownLevel = int.MinValue, shownEnemies = int.MinValue;

    public static UIGroup? Show()
    {
        if (ModMenu.Ins is not { } menu)
        {
            Log.Warning("SecretBoard: no menu layer");
            return null;
        }
        Group = menu.Cover([TemplatePath]);
        return Group;
    }

    public override void OnUIClose()
    {
        // Cleared only if this board belongs to it, so a board closing late does not wipe the
        // group of a newer one.
        if (Group != null && Group.Contains(GameObject)) Group = null;
    }

    /// <summary>
    /// Update no longer runs on a disabled board, so without this the cannon would be left firing
    /// on command.
    /// </summary>
    protected override void OnDisable() => EndAim();

    protected override void Update()
    {
        Aim();
        ShowInfo();
    }

    private void Aim()
    {
        var host = SecretPages.Host;
        if (host == null) return;
        var input = World.Input;
        // A page over the board (the end page) takes the touches meant for its buttons.
        bool covered = Group != null && ModMenu.Ins?.TopGroup is { } top && top != Group;
        if (covered || !MainBoard.IsHeld(input) || host.Cannon.IsAnyCannonDrag)
        {
            // Resets the hold time too, so the next touch waits the full delay again.
            EndAim();
            return;
        }
        time += World.Time.DeltaTime;
        if (time <= AimDelay) return;
        host.Cannon.IsFireOnCommand = true;
        // If the point cannot be converted, pos keeps its last value and the marker stays there.
        if (rect != null && rect.ScreenToLocal(input.PointerPosition, out var local)) pos = local;
        if (rectAim != null)
        {
            rectAim.AnchoredPosition = pos;
            if (!rectAim.GameObject.ActiveSelf) rectAim.GameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Runs on each frame without a valid hold, so it must be harmless to repeat.
    /// </summary>
    private void EndAim()
    {
        time = 0f;
        if (Client.Ins is { } host) host.Cannon.IsFireOnCommand = false;
        if (rectAim != null && rectAim.GameObject.ActiveSelf) rectAim.GameObject.SetActive(false);
    }

    /// <summary>
    /// Text is set only on a change: going from 5 enemies to 4 writes "×4" once, and later frames
    /// at 4 skip it. A missing host or spawner counts as 0.
    /// </summary>
    private void ShowInfo()
    {
        int level = SecretPages.Host?.Secret.CurrentPointLv ?? 0;
        if (level != shownLevel)
        {
            shownLevel = level;
            ShopPages.SetText(txtStage, LocalizedUtil.ToLocalized(SecretItem.StageKey, level));
        }
        int left = SecretSpawnEnemy.Ins?.PlayerEnemyList.Count ?? 0;
        if (left != shownEnemies)
        {
            shownEnemies = left;
            ShopPages.SetText(txtEnemies, "×" + left.ToString(CultureInfo.InvariantCulture));
        }
    }

    // ---- template ----

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "SecretBoard");
        // Returned inactive; turning it on is left to whoever opens the page.
        root.GameObject.SetActive(false);
        var board = root.GameObject.AddComponent<SecretBoard>();
        board.rect = root;
        root.GameObject.AddComponent<UIFadeIn>();
        var t = root.Transform;

        // The level and the enemies left, in a bar at the top.
        var bar = UIStyle.Panel(t, new Vector2(720, 150), color: MainBoard.BarColor, radius: 75f, name: "Top");
        UIStyle.Place(bar.Rect, UIStyle.Top, new Vector2(0, -30), new Vector2(720, 150));
        bar.RaycastTarget = false;
        var stage = UIStyle.Label(bar.Transform, "", UIStyle.TitleSize, TextAlign.MiddleLeft, UIStyle.Gold, "txtStage");
        UIStyle.Place(stage.Rect, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(400, 100));
        stage.Wrap = false;
        board.txtStage = stage;
        var foe = ShopPages.Part(bar.Transform, "Enemy", new Vector2(56, 56), Vector2.Zero, SecretEnemy.BodyColor, 10f);
        UIStyle.Place(foe.Rect, new Vector2(1, 0.5f), new Vector2(-200, 0), new Vector2(56, 56));
        var enemies = UIStyle.Label(bar.Transform, "", UIStyle.TitleSize, TextAlign.MiddleLeft, UIStyle.TextColor, "txtEnemies");
        UIStyle.Place(enemies.Rect, new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(150, 100));
        enemies.Wrap = false;
        board.txtEnemies = enemies;

        var hint = UIStyle.LabelKey(t, HintKey, UIStyle.BodySize, TextAlign.MiddleCenter, UIStyle.TextColor, "Hint");
        UIStyle.Place(hint.Rect, UIStyle.Bottom, new Vector2(0, 60), new Vector2(980, 150));

        // Made under the same root that Aim converts the pointer into, which lets pos be used
        // directly as the marker's position.
        board.rectAim = MainBoard.AimMarker(t);
        return root.GameObject;
    }
}
