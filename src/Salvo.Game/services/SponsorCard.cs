using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The desktop's own full-screen "advert": a sponsor card with a countdown over everything
/// else. It ends by itself when the countdown runs out (completed) or when the player closes it
/// with its button or the back key (not completed). Like a phone's video, which sends the game
/// to the background, it takes every touch and the back key and silences the game while it shows.
/// </summary>
public sealed class SponsorCard : Behaviour
{
    public const int SortOrder = 30000;
    /// <summary>Above the tip layer, the highest of the page layers: nothing the game opens draws over it.</summary>
    public const int SortingLayer = StartScene.TipSortingLayer + 1;
    public const string ObjectName = "SponsorCard";

    [ThreadStatic] private static SponsorCard? showing;

    /// <summary>A card is up in <paramref name="world"/>: the back key and the sound are its.</summary>
    public static bool IsShowing(World world) => showing is { IsDone: false, IsDestroyed: false } c && ReferenceEquals(c.World, world);

    private bool wasMuted;

    private Action<bool>? onDone;
    private Text? txtCountdown;
    private bool rewarded;
    private int shownSeconds = -1;

    public float Remaining { get; private set; }
    public bool Rewarded => rewarded;
    public Button? BtnClose { get; private set; }
    public bool IsDone { get; private set; }

    /// <summary>Opens a card over the whole window; <paramref name="onDone"/> gets whether the countdown ran out.</summary>
    public static SponsorCard Open(World world, bool rewarded, float seconds, Action<bool> onDone)
    {
        var canvas = world.UI.CreateCanvas(ObjectName, SortOrder);
        canvas.SortingLayer = SortingLayer;
        canvas.ReferenceResolution = UIStyle.ReferenceResolution;
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var root = canvas.Transform;

        var shade = world.UI.Create<Image>("Shade", root);
        shade.Rect.Stretch();
        shade.Color = new Color(0.05f, 0.06f, 0.09f, 0.94f);

        var panel = world.UI.Create<Image>("Panel", root);
        Place(panel.Rect, new Vector2(0, 60), new Vector2(860, 760));
        panel.Color = new Color(0.16f, 0.2f, 0.3f);
        panel.CornerRadius = 36f;

        Label(world, "Title", panel.Transform, LocalizedUtil.ToLocalized("SponsorCard_Title"), 64f, new Vector2(0, 250), new Color(1f, 0.85f, 0.3f));
        Label(world, "Body", panel.Transform, LocalizedUtil.ToLocalized("SponsorCard_Body"), 40f, new Vector2(0, 60), Color.White);
        var countdown = Label(world, "Countdown", panel.Transform, "", 44f, new Vector2(0, -170), new Color(0.8f, 0.9f, 1f));

        var btn = world.UI.Create<Image>("BtnClose", root);
        Place(btn.Rect, new Vector2(0, -520), new Vector2(420, 120));
        btn.Color = new Color(0.85f, 0.3f, 0.28f);
        btn.CornerRadius = 30f;
        var button = btn.AddComponent<Button>();
        UIStyle.Feedback(button);
        Label(world, "Label", btn.Transform, LocalizedUtil.ToLocalized("SponsorCard_Close"), 44f, Vector2.Zero, Color.White);

        var card = canvas.AddComponent<SponsorCard>();
        card.rewarded = rewarded;
        card.Remaining = MathF.Max(0f, seconds);
        card.onDone = onDone;
        card.txtCountdown = countdown;
        card.BtnClose = button;
        button.OnClick.AddListener(card.Close);
        card.ShowCountdown();
        card.wasMuted = world.Audio.Muted;
        world.Audio.Muted = true;
        showing = card;
        return card;
    }

    /// <summary>Ends the card early: the viewing did not complete.</summary>
    public void Close() => Finish(false);

    protected override void Update()
    {
        if (IsDone) return;
        if (BackKey.TryTakeAbovePages(World)) { Close(); return; }
        Remaining -= World.Time.UnscaledDeltaTime;
        if (Remaining <= 0f) { Finish(true); return; }
        ShowCountdown();
    }

    protected override void OnDestroy()
    {
        // Torn down from outside (a restart): the viewing counts as cancelled.
        if (!IsDone) Finish(false, destroy: false);
    }

    private void ShowCountdown()
    {
        var secs = (int)MathF.Ceiling(Remaining);
        if (secs == shownSeconds || txtCountdown == null) return;
        shownSeconds = secs;
        txtCountdown.Value = LocalizedUtil.ToLocalized(rewarded ? "SponsorCard_Reward" : "SponsorCard_Inter", secs);
    }

    private void Finish(bool completed, bool destroy = true)
    {
        if (IsDone) return;
        IsDone = true;
        if (ReferenceEquals(showing, this)) showing = null;
        World.Audio.Muted = wasMuted;
        var cb = onDone;
        onDone = null;
        if (destroy) GameObject.Destroy(GameObject);
        cb?.Invoke(completed);
    }

    private static void Place(UIRect r, Vector2 centre, Vector2 size)
    {
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = size;
        r.AnchoredPosition = centre;
    }

    private static Text Label(World world, string name, Transform parent, string text, float size, Vector2 centre, Color color)
    {
        var t = world.UI.Create<Text>(name, parent);
        Place(t.Rect, centre, new Vector2(800, size * 2.6f));
        t.Value = text;
        t.FontSize = size;
        t.Alignment = TextAlign.MiddleCenter;
        t.Color = color;
        t.RaycastTarget = false;
        return t;
    }
}

/// <summary>A short shake of the camera it sits on; the camera goes back to where it was.</summary>
public sealed class CameraShake : Behaviour
{
    private Vector3 home;
    private float left;
    private float strength;

    public bool IsShaking => left > 0f;

    public void Shake(float seconds, float amount)
    {
        if (!IsShaking) home = Transform.LocalPosition;
        left = MathF.Max(left, seconds);
        strength = MathF.Max(strength, amount);
    }

    protected override void LateUpdate()
    {
        if (!IsShaking) return;
        left -= World.Time.UnscaledDeltaTime;
        if (left <= 0f)
        {
            left = 0f;
            strength = 0f;
            Transform.LocalPosition = home;
            return;
        }
        var r = World.Random;
        Transform.LocalPosition = home + new Vector3(r.Range(-1f, 1f), r.Range(-1f, 1f), 0f) * strength;
    }

    protected override void OnDisable()
    {
        if (IsShaking) Transform.LocalPosition = home;
        left = 0f;
    }
}
