using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The full-screen loading page on the loading layer: the game's name, the loading text, a bar that
/// keeps creeping on while the game loads, and in their place the reason when start-up cannot go on.
/// Shown before every scene change and closed with <c>ModLoad.Ins.Back(true)</c> once the new board is up.
/// </summary>
public sealed class LoadBoard : SingleUiBehaviour<LoadBoard>
{
    public const string TemplatePath = "UI/Load/LoadBoard";
    public const string TextKey = "LoadBoard_Content_BK_Text";
    private static readonly Color Background = new(0.06f, 0.08f, 0.14f);

    public Text? txtLoading;
    public Text? txtError;
    public Image? imgBar;
    public GameObject? goBar;

    /// <summary>The error shown, or null while loading.</summary>
    public string? Error { get; private set; }

    /// <summary>The page is open and loading (not showing an error).</summary>
    public static bool IsLoading => Ins is { Error: null } board && board.GameObject.ActiveInHierarchy;

    /// <summary>
    /// Set by a host that plays the first frames of the start-up before its window can draw them:
    /// the start-up then keeps the loading page up, the board ready behind it, until the host has
    /// drawn the page once (<see cref="MarkDrawn"/>), so the player always sees it.
    /// </summary>
    public static bool KeepUntilDrawn
    {
        get => keepUntilDrawn;
        set
        {
            keepUntilDrawn = value;
            drawnOnce = false;
            HeldForDraw = false;
        }
    }

    private static bool keepUntilDrawn, drawnOnce;

    /// <summary>The start-up is done but for closing this page, which waits to be drawn once.</summary>
    public static bool HeldForDraw { get; internal set; }

    /// <summary>The start-up may close the page (it has been drawn, or nobody asked to wait for that).</summary>
    public static bool MayClose => !KeepUntilDrawn || drawnOnce;

    /// <summary>The host drew a frame; it counts when the loading page was on it.</summary>
    public static void MarkDrawn()
    {
        if (IsLoading) drawnOnce = true;
    }

    public static void Show()
    {
        if (ModLoad.Ins == null)
        {
            Log.Warning("LoadBoard: no loading layer");
            return;
        }
        ModLoad.Ins.Overlay([TemplatePath]);
    }

    /// <summary>Shows why loading stopped, opening the page first when it is not shown.</summary>
    public static void ShowError(string text)
    {
        if (Ins == null) Show();
        if (Ins == null)
        {
            Log.Error("LoadBoard: " + text);
            return;
        }
        Ins.SetError(text);
    }

    private void SetError(string text)
    {
        Error = text;
        if (txtError != null)
        {
            txtError.Value = text;
            txtError.GameObject.SetActive(true);
        }
        goBar?.SetActive(false);
        txtLoading?.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        // Game time may be stopped while a scene loads, so the bar follows real time. It closes in on
        // the end without reaching it; the page closes when loading is done.
        if (imgBar == null || Error != null) return;
        var dt = World.Time.UnscaledDeltaTime;
        imgBar.FillAmount += (0.95f - imgBar.FillAmount) * MathF.Min(1f, dt * 1.5f);
    }

    /// <summary>Builds the page (the template registered at <see cref="TemplatePath"/>).</summary>
    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "LoadBoard");
        var bg = root.GameObject.AddComponent<Image>();
        bg.Color = Background;
        var glow = UIStyle.Panel(root.Transform, new Vector2(1400, 1400), new Vector2(0, 260), new Color(0.16f, 0.22f, 0.38f, 0.35f), 700f, "Glow");
        glow.RaycastTarget = false;

        var title = UIStyle.Label(root.Transform, GameInfo.Title, 150f, color: UIStyle.Gold, name: "Title");
        UIStyle.Place(title.Rect, UIStyle.Center, new Vector2(0, 300), new Vector2(1000, 220));
        title.Wrap = false;

        var text = UIStyle.LabelKey(root.Transform, TextKey, UIStyle.HeadingSize, name: "BK_Text");
        UIStyle.Place(text.Rect, UIStyle.Center, new Vector2(0, -20), new Vector2(900, 90));

        var barBack = UIStyle.Panel(root.Transform, new Vector2(720, 28), new Vector2(0, -120), new Color(1f, 1f, 1f, 0.14f), 14f, "Bar");
        barBack.RaycastTarget = false;
        var fill = UIStyle.Panel(barBack.Transform, Vector2.Zero, Vector2.Zero, UIStyle.Primary, 14f, "Fill");
        fill.Rect.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.05f;
        fill.RaycastTarget = false;

        var error = UIStyle.Label(root.Transform, "", UIStyle.BodySize, color: UIStyle.ErrorText, name: "Error");
        UIStyle.Place(error.Rect, UIStyle.Center, new Vector2(0, -120), new Vector2(960, 400));
        error.GameObject.SetActive(false);

        var board = root.GameObject.AddComponent<LoadBoard>();
        board.txtLoading = text;
        board.txtError = error;
        board.imgBar = fill;
        board.goBar = barBack.GameObject;
        return root.GameObject;
    }
}
