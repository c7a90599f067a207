using System.Collections;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The short confirmation of a bought boost: a rocket flies in to the middle of the screen, holds,
/// flies off to the top right, and the page closes itself. Runs on real time. It has no backdrop
/// and nothing on it takes a touch, so the player keeps playing the page under it meanwhile.
/// </summary>
public abstract class BoostEffect : UIBehaviour
{
    public const float FlyTime = 0.6f, HoldTime = 0.6f;
    public static readonly Vector3 From = new(-1115f, -475f, 0f);
    public static readonly Vector3 To = new(1115f, 475f, 0f);

    public Transform? trsRocket;

    /// <summary>Set once the rocket has left and the page asked to close.</summary>
    public bool IsDone { get; private set; }

    public override void OnUIShow(object?[] args)
    {
        IsDone = false;
        StartRoutine(Fly());
    }

    private IEnumerator Fly()
    {
        if (trsRocket == null) yield break;
        trsRocket.DOKill();
        // Through the rect: a position set on the transform before the first layout would not stay.
        if (trsRocket.GameObject.GetComponent<UIRect>() is { } rect) rect.AnchoredPosition = new Vector2(From.X, From.Y);
        else trsRocket.LocalPosition = From;
        trsRocket.DOLocalMove(Vector3.Zero, FlyTime).SetEase(Ease.OutCubic).SetUpdate(true);
        yield return new WaitForSecondsRealtime(FlyTime + HoldTime);
        trsRocket.DOLocalMove(To, FlyTime).SetEase(Ease.InCubic).SetUpdate(true);
        yield return new WaitForSecondsRealtime(FlyTime);
        IsDone = true;
        Log.Info("[Boost] " + GetType().Name + " done");
        BoostPages.Close(this);
    }

    /// <summary>
    /// The page: a rocket on the way from bottom left to top right, with the boost's banner under it.
    /// The rocket is turned along its flight; the banner stays level.
    /// </summary>
    protected static T BuildPage<T>(World world, Transform? parent, string name, string tipKey, Color color) where T : BoostEffect, new()
    {
        var root = UIStyle.Page(world, parent, name);
        var page = root.GameObject.AddComponent<T>();
        var ui = world.UI;
        var rocket = ui.CreateRect("trsRocket", root.Transform);
        UIStyle.Place(rocket, UIStyle.Center, new Vector2(From.X, From.Y), new Vector2(600, 400));
        page.trsRocket = rocket.Transform;

        var art = ui.CreateRect("Rocket", rocket.Transform);
        UIStyle.Place(art, UIStyle.Center, new Vector2(0, 90), new Vector2(360, 140));
        art.Transform.LocalRotation = Mathf.Euler(0f, 0f, MathF.Atan2(To.Y, To.X) * 180f / MathF.PI);
        art.Transform.LocalScale = new Vector3(1.35f, 1.35f, 1f);
        var a = art.Transform;
        Part(a, "Flame", new Vector2(120, 60), new Vector2(-190, 0), new Color(1f, 0.55f, 0.15f, 0.9f), 30f);
        Part(a, "FlameCore", new Vector2(70, 34), new Vector2(-170, 0), new Color(1f, 0.9f, 0.4f), 17f);
        Part(a, "FinTop", new Vector2(80, 40), new Vector2(-110, 52), UIStyle.Danger, 14f);
        Part(a, "FinBottom", new Vector2(80, 40), new Vector2(-110, -52), UIStyle.Danger, 14f);
        Part(a, "Body", new Vector2(260, 110), new Vector2(0, 0), UIStyle.TextColor, 55f);
        Part(a, "Band", new Vector2(30, 110), new Vector2(-70, 0), color, 0f);
        Part(a, "Nose", new Vector2(90, 90), new Vector2(100, 0), UIStyle.Danger, 45f);
        var window = Part(a, "Window", new Vector2(54, 54), new Vector2(20, 0), color, 27f);
        Part(window.Transform, "Glass", new Vector2(34, 34), Vector2.Zero, new Color(0.75f, 0.9f, 1f), 17f);

        var banner = UIStyle.Panel(rocket.Transform, new Vector2(560, 110), new Vector2(0, -110), color, 55f, "Banner");
        banner.RaycastTarget = false;
        var text = UIStyle.LabelKey(banner.Transform, tipKey, UIStyle.HeadingSize, name: "Tip");
        UIStyle.Fill(text.Rect, 16f);
        text.Wrap = false;
        return page;
    }

    private static Image Part(Transform parent, string name, Vector2 size, Vector2 position, Color color, float radius)
    {
        var img = UIStyle.Panel(parent, size, position, color, radius, name);
        img.RaycastTarget = false;
        return img;
    }
}

/// <summary>Confirms a double-speed purchase.</summary>
public sealed class DoubleSpeedEffect : BoostEffect
{
    public const string TemplatePath = "UI/Menu/DoubleSpeedEffect";
    public const string TipKey = LString.DoubleSpeedEffect_Rocket_Tip;

    public static UIGroup? Show() => BoostPages.Open(TemplatePath, backdrop: null);

    public static GameObject Build(World world, Transform? parent) =>
        BuildPage<DoubleSpeedEffect>(world, parent, "DoubleSpeedEffect", TipKey, BoostPages.SpeedColor).GameObject;
}

/// <summary>Confirms an auto-merge purchase.</summary>
public sealed class AutoComposeEffect : BoostEffect
{
    public const string TemplatePath = "UI/Menu/AutoComposeEffect";
    public const string TipKey = "AutoComposeEffect_Rocket_Tip";

    public static UIGroup? Show() => BoostPages.Open(TemplatePath, backdrop: null);

    public static GameObject Build(World world, Transform? parent) =>
        BuildPage<AutoComposeEffect>(world, parent, "AutoComposeEffect", TipKey, BoostPages.ComposeColor).GameObject;
}
