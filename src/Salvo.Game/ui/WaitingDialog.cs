using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The waiting page: it takes every touch (and the back key goes nowhere) until its caller closes
/// it with <c>ModMenu.Ins.Back(true)</c>. The screen dims and a busy wheel turns.
/// </summary>
public sealed class WaitingDialog : SingleUiBehaviour<WaitingDialog>
{
    public const string TemplatePath = "UI/Menu/WaitingDialog";

    public static void Show() => ModMenu.Ins?.Overlay([TemplatePath]);

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "WaitingDialog");
        UIStyle.Blocker(root.Transform, new Color(0f, 0f, 0f, 0.4f));
        var box = UIStyle.Panel(root.Transform, new Vector2(240, 240), Vector2.Zero, UIStyle.ToastColor, UIStyle.PanelRadius, "Box");
        box.RaycastTarget = false;
        UIStyle.Spinner(box.Transform, 130f);
        root.GameObject.AddComponent<WaitingDialog>();
        return root.GameObject;
    }
}

/// <summary>
/// A backdrop listed before a dialog in the same group, so it sits under it and closes with it:
/// dim ones fade in each time they are shown; the plain blocker only stops touches.
/// </summary>
public sealed class Backdrop : UIBehaviour
{
    /// <summary>The dim backdrop of the menu dialogs, and the same look for the other layers' paths.</summary>
    public static readonly string[] DimPaths = [UIStyle.BackdropPath, "UI/AlphaBGBlock", "UI/AlphaBg"];

    public Image? img;
    public float alpha;

    public override void OnUIShow(object?[] args)
    {
        if (img == null || alpha <= 0f) return;
        World.Tweens.KillTweensOf(img);
        img.Color = img.Color with { A = 0f };
        img.DOFade(alpha, UIStyle.FadeDuration).SetEase(Ease.Linear).SetUpdate(true);
    }

    public static GameObject BuildDim(World world, Transform? parent) => Build(world, parent, "AlphaBGBlock", UIStyle.Dim);

    // Both backdrops dim alike: the player should not read a page's importance from its backdrop.
    public static GameObject BuildBlocker(World world, Transform? parent) => Build(world, parent, "AlphaBlock", UIStyle.Dim);

    private static GameObject Build(World world, Transform? parent, string name, Color color)
    {
        var root = UIStyle.Page(world, parent, name);
        var img = root.GameObject.AddComponent<Image>();
        img.Color = color;
        var b = root.GameObject.AddComponent<Backdrop>();
        b.img = img;
        b.alpha = color.A;
        return root.GameObject;
    }
}
