using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The full-screen loading page on the loading layer: the loading text, a bar that keeps creeping
/// on while the game loads, and in its place the reason when start-up cannot go on.
/// </summary>
public sealed class LoadBoard : Behaviour
{
    public const string TemplatePath = "UI/Load/LoadBoard";
    public const string TextKey = "LoadBoard_Content_BK_Text";

    /// <summary>The page while it is shown.</summary>
    public static LoadBoard? Ins { get; private set; }

    public Text? txtLoading;
    public Text? txtError;
    public Image? imgBar;
    public GameObject? goBar;

    /// <summary>The error shown, or null while loading.</summary>
    public string? Error { get; private set; }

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

    protected override void Awake() => Ins = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Ins, this)) Ins = null;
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
        var ui = world.UI;
        var root = ui.CreateRect("LoadBoard", parent);
        root.Stretch();
        var bg = root.GameObject.AddComponent<Image>();
        bg.Color = new Color(0.08f, 0.1f, 0.16f);

        var text = ui.Create<Text>("BK_Text", root.Transform);
        Place(text.Rect, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(900, 90));
        text.FontSize = 56;
        text.Alignment = TextAlign.MiddleCenter;
        text.RaycastTarget = false;
        text.GameObject.AddComponent<TextHelper>().Key = TextKey;

        var barBack = ui.Create<Image>("Bar", root.Transform);
        Place(barBack.Rect, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(700, 24));
        barBack.Color = new Color(1f, 1f, 1f, 0.15f);
        barBack.CornerRadius = 12;
        barBack.RaycastTarget = false;
        var fill = ui.Create<Image>("Fill", barBack.Transform);
        fill.Rect.Stretch();
        fill.Color = new Color(1f, 0.8f, 0.25f);
        fill.CornerRadius = 12;
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.05f;
        fill.RaycastTarget = false;

        var error = ui.Create<Text>("Error", root.Transform);
        Place(error.Rect, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(960, 400));
        error.FontSize = 44;
        error.Alignment = TextAlign.MiddleCenter;
        error.Color = new Color(1f, 0.55f, 0.5f);
        error.RaycastTarget = false;
        error.GameObject.SetActive(false);

        var board = root.GameObject.AddComponent<LoadBoard>();
        board.txtLoading = text;
        board.txtError = error;
        board.imgBar = fill;
        board.goBar = barBack.GameObject;
        return root.GameObject;
    }

    internal static void Place(UIRect rect, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rect.SetAnchors(anchor, anchor);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }
}
