using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>How the pointer shows what to do.</summary>
public enum ToturialGesture
{
    /// <summary>Taps the target again and again.</summary>
    Tap,
    /// <summary>Carries a finger from the first target to the second.</summary>
    Drag,
    /// <summary>Presses and holds on the target.</summary>
    Hold,
}

/// <summary>What a pointer target is found by.</summary>
public enum ToturialTargetKind
{
    /// <summary>An active UI object of that name on the menu layer, top group first.</summary>
    UiObject,
    /// <summary>An active field object of that name, seen through the main camera.</summary>
    FieldObject,
    /// <summary>The first active field object with that tag that passes the filter.</summary>
    FieldTag,
    /// <summary>A point given as a share of the screen (x from the left, y from the top).</summary>
    Screen,
}

/// <summary>Which of the tagged bases a target wants.</summary>
public enum ToturialBaseFilter
{
    Any,
    /// <summary>A base whose first child is a cannon.</summary>
    WithCannon,
    /// <summary>A base with nothing on it.</summary>
    Empty,
}

/// <summary>One place the pointer can point at; <see cref="Fallback"/> takes over when nothing is found.</summary>
public sealed record ToturialTarget(ToturialTargetKind Kind, string Name = "", ToturialBaseFilter Filter = ToturialBaseFilter.Any,
    Vector2 Point = default, ToturialTarget? Fallback = null)
{
    public static ToturialTarget Ui(string name) => new(ToturialTargetKind.UiObject, name);
    public static ToturialTarget Field(string name, ToturialTarget? fallback = null) => new(ToturialTargetKind.FieldObject, name, Fallback: fallback);
    public static ToturialTarget Tagged(string tag, ToturialBaseFilter filter, ToturialTarget? fallback = null) =>
        new(ToturialTargetKind.FieldTag, tag, filter, Fallback: fallback);
    /// <summary>A point at (<paramref name="x"/>, <paramref name="y"/>) of the screen's width and height.</summary>
    public static ToturialTarget ScreenAt(float x, float y) => new(ToturialTargetKind.Screen, Point: new Vector2(x, y));
}

/// <summary>
/// One instruction panel: its text, the gesture the pointer plays and where (<see cref="From"/>, and
/// <see cref="To"/> for a drag), and whether its text box sits above (+1) or below (−1) the middle
/// of the screen, where it moves to the other side when that would cover the pointer.
/// </summary>
public sealed record ToturialPanel(ToturialType Type, string TextKey, ToturialGesture Gesture, ToturialTarget From,
    ToturialTarget? To = null, int Side = 1);

/// <summary>
/// What each tutorial panel says and points at, and how the pointer's targets are found on screen.
/// The names are those the main board, the career, rank and shop pages and the field give their
/// objects; a target that is not on screen hides the pointer, the text stays.
/// </summary>
public static class ToturialGuide
{
    /// <summary>Field names and tags the pointer looks for.</summary>
    public const string MergeFromBase = "Cube1", MergeToBase = "Cube2";
    public const string RestingBaseTag = "RestingBase", WeaponBaseTag = "WeaponBase", CannonTag = "Cannon", EnemyTag = "Enemy";

    /// <summary>Buttons of the boards and dialogs the pointer looks for.</summary>
    public const string BuyCannonButton = "BtnBuyCannon", RankButton = "BtnRank", ChangeRankButton = "BtnChangeRank",
        UpRankButton = "BtnUpRank", SecretButton = "BtnSecret", StoreButton = "BtnStore", BuffTabButton = "BtnBuffPanel",
        BuyBuffButton = "BtnBuy";

    /// <summary>Where manual aiming is shown when no enemy is in sight: high on the field.</summary>
    public static readonly ToturialTarget AimPoint = ToturialTarget.ScreenAt(0.5f, 0.3f);

    // Panels 4 and 6 are the same request on other pages, so they share the text of panel 5.
    public static readonly IReadOnlyList<ToturialPanel> Panels =
    [
        new(ToturialType.BuyCannon, "ToturialDialog_Content_0_Text", ToturialGesture.Tap, ToturialTarget.Ui(BuyCannonButton), Side: 1),
        new(ToturialType.ComposeCannon, "ToturialDialog_Content_1_Text", ToturialGesture.Drag,
            ToturialTarget.Field(MergeFromBase), ToturialTarget.Field(MergeToBase), Side: 1),
        new(ToturialType.CannonFight, "ToturialDialog_Content_2_Text", ToturialGesture.Drag,
            ToturialTarget.Tagged(RestingBaseTag, ToturialBaseFilter.WithCannon),
            ToturialTarget.Tagged(WeaponBaseTag, ToturialBaseFilter.Empty, ToturialTarget.Tagged(WeaponBaseTag, ToturialBaseFilter.Any)), Side: 1),
        new(ToturialType.ManualAim, "ToturialDialog_Content_3_Text", ToturialGesture.Hold,
            ToturialTarget.Tagged(EnemyTag, ToturialBaseFilter.Any, AimPoint), Side: -1),
        new(ToturialType.UpgradeLevel, "ToturialDialog_Content_5_Text", ToturialGesture.Tap, ToturialTarget.Ui(RankButton), Side: -1),
        new(ToturialType.UpgradeLevelInCareer, "ToturialDialog_Content_5_Text", ToturialGesture.Tap, ToturialTarget.Ui(ChangeRankButton), Side: -1),
        new(ToturialType.UpgradeLevelInChangeRank, "ToturialDialog_Content_5_Text", ToturialGesture.Tap, ToturialTarget.Ui(UpRankButton), Side: -1),
        new(ToturialType.OpenSecret, "ToturialDialog_Content_7_Text", ToturialGesture.Tap, ToturialTarget.Ui(SecretButton), Side: -1),
        new(ToturialType.OpenShop, "ToturialDialog_Content_8_Text", ToturialGesture.Tap, ToturialTarget.Ui(StoreButton), Side: 1),
        new(ToturialType.OpenBuff, "ToturialDialog_Content_9_Text", ToturialGesture.Tap, ToturialTarget.Ui(BuffTabButton), Side: -1),
        new(ToturialType.BuyBuff, "ToturialDialog_Content_10_Text", ToturialGesture.Tap, ToturialTarget.Ui(BuyBuffButton), Side: -1),
    ];

    public static ToturialPanel For(ToturialType type)
    {
        int i = (int)type;
        if (i < 0 || i >= Panels.Count) throw new ArgumentOutOfRangeException(nameof(type), type, "no such tutorial panel");
        return Panels[i];
    }

    /// <summary>
    /// The target's screen point in pixels from the top-left, or none when it is not on screen. UI
    /// objects inside <paramref name="exclude"/> (the tutorial page itself) are not considered.
    /// </summary>
    public static Vector2? Resolve(World world, ToturialTarget? target, GameObject? exclude = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        for (var t = target; t != null; t = t.Fallback)
            if (ResolveOne(world, t, exclude) is { } p) return p;
        return null;
    }

    /// <summary>The screen rectangle of the first UI object the target chain finds, or none (field targets have none).</summary>
    public static RectF? ResolveRect(World world, ToturialTarget? target, GameObject? exclude = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        for (var t = target; t != null; t = t.Fallback)
        {
            if (t.Kind == ToturialTargetKind.UiObject && FindUi(t.Name, exclude) is { } rect) return rect.ScreenRect;
            if (ResolveOne(world, t, exclude) != null) return null;
        }
        return null;
    }

    private static Vector2? ResolveOne(World world, ToturialTarget target, GameObject? exclude)
    {
        switch (target.Kind)
        {
            case ToturialTargetKind.UiObject:
                return FindUi(target.Name, exclude) is { } rect ? rect.ScreenRect.Center : null;
            case ToturialTargetKind.FieldObject:
                return world.Find(target.Name) is { } named ? OnScreen(world, named) : null;
            case ToturialTargetKind.FieldTag:
                foreach (var go in world.FindAllWithTag(target.Name))
                    if (Passes(go, target.Filter) && OnScreen(world, go) is { } p) return p;
                return null;
            case ToturialTargetKind.Screen:
                return target.Point * new Vector2(world.Screen.Width, world.Screen.Height);
            default:
                return null;
        }
    }

    private static bool Passes(GameObject go, ToturialBaseFilter filter) => filter switch
    {
        ToturialBaseFilter.WithCannon => go.Transform.ChildCount > 0 && go.Transform.GetChild(0).GameObject.CompareTag(CannonTag),
        ToturialBaseFilter.Empty => go.Transform.ChildCount == 0,
        _ => true,
    };

    /// <summary>The field object's screen point through the main camera; none behind it or off screen.</summary>
    private static Vector2? OnScreen(World world, GameObject go)
    {
        var cam = Camera.Main(world);
        if (cam == null) return null;
        var p = cam.WorldToScreenPoint(go.Transform.Position);
        if (p.Z <= 0f || p.X < 0f || p.Y < 0f || p.X > world.Screen.Width || p.Y > world.Screen.Height) return null;
        return new Vector2(p.X, p.Y);
    }

    // Only the visible level counts, and the group nearest the top wins: a dialog's button before the
    // same name on the board below.
    private static UIRect? FindUi(string name, GameObject? exclude)
    {
        var menu = ModMenu.Ins;
        if (menu == null || menu.PageCount == 0) return null;
        var groups = menu.Pages[^1].Groups;
        for (int g = groups.Count - 1; g >= 0; g--)
            foreach (var item in groups[g].Items)
            {
                var go = item.Instance;
                if (go.IsDestroyed || !go.ActiveInHierarchy || (exclude != null && go == exclude)) continue;
                if (FindActive(go.Transform, name) is { } rect) return rect;
            }
        return null;
    }

    private static UIRect? FindActive(Transform t, string name)
    {
        if (!t.GameObject.ActiveInHierarchy) return null;
        if (t.GameObject.Name == name && t.GameObject.GetComponent<UIRect>() is { } rect) return rect;
        foreach (var c in t.Children)
            if (FindActive(c, name) is { } found) return found;
        return null;
    }
}
