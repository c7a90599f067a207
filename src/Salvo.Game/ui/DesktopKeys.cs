using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The desktop's keys on the main screen: Space or B buys, M merges every pair now while automatic
/// merging runs, 1–5 choose a firing base (held, a click on a cannon sends it there), F1 or ? lists the keys. They act only while the board is the page on top, never
/// through a page that covers it. Lives on a persistent object beside the back-key rule.
/// </summary>
public sealed class DesktopKeys : Behaviour
{
    public const string ObjectName = "DesktopKeys";

    /// <summary>Adds the keys and the back-key rule to the world, once.</summary>
    public static void Install(World world)
    {
        if (world.Find(ObjectName) != null) return;
        var go = world.CreateObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<DesktopKeys>();
        go.AddComponent<NativeBackPress>();
        go.AddComponent<KeyboardFocus>();
    }

    /// <summary>The main board of this world, when it is the only group of the page on top.</summary>
    public static MainBoard? TopBoard(World world)
    {
        if (ModMenu.Ins is not { } menu || menu.TopGroupCount != 1 || menu.TopGroup is not { } top) return null;
        var board = top.Get<MainBoard>();
        return board != null && ReferenceEquals(board.World, world) && board.IsActiveAndEnabled ? board : null;
    }

    public static bool BoardOnTop(World world) => TopBoard(world) != null;

    /// <summary>The number keys of the firing bases, left to right.</summary>
    public static readonly IReadOnlyList<Key> FiringBaseKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5];

    /// <summary>
    /// The firing base whose number key is held on the board (a click on a cannon then sends it there),
    /// or -1. Not during the tutorial, whose panels ask for a drag.
    /// </summary>
    public static int HeldFiringBase(World world)
    {
        if (Cannon.ToturialPageStep() >= 0 || TopBoard(world) == null) return -1;
        for (int i = 0; i < FiringBaseKeys.Count; i++)
            if (world.Input.GetKey(FiringBaseKeys[i])) return i;
        return -1;
    }

    private int shownBase = -1;

    // The chosen firing base lights up while its key is held.
    private void ShowChosenBase()
    {
        var held = Client.IsInited ? HeldFiringBase(World) : -1;
        if (held == shownBase) return;
        var row = WeaponBaseManager.Ins?.WeaponList;
        if (row != null && shownBase >= 0 && shownBase < row.Count) row[shownBase].ShowHighlight(false);
        if (row != null && held >= 0 && held < row.Count) row[held].ShowHighlight(true);
        shownBase = held;
    }

    protected override void Update()
    {
        ShowChosenBase();
        var input = World.Input;
        if (!Client.IsInited || SponsorCard.IsShowing(World) || TopBoard(World) is not { } board) return;
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.B))
        {
            // The button's own rule: a greyed buy button does nothing from the keyboard either.
            if (!board.IsBuyDisabled) board.BtnBuyCannon();
        }
        else if (input.GetKeyDown(Key.M)) RestingBaseManager.Ins?.MergeAllNow();
        else if (input.GetKeyDown(Key.F1) || (input.GetKeyDown(Key.Slash) && (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift))))
            KeysHelp.Show();
    }
}
