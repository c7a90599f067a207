using Salvo.Engine;
using Salvo.Tests.Support;

namespace Salvo.Game.Tests;

/// <summary>
/// The real game started headless on its field for the daily pages, on the manual wall clock of
/// <see cref="ProgressionTestHost"/>: a save away for some seconds (or not), signed in today (or not),
/// and hands for a player: tap a page's button, watch the sponsor card to its end or close it early.
/// </summary>
internal sealed class DailyRig : IDisposable
{
    public static readonly DateTime Now = ProgressionTestHost.DefaultLocalNow;
    public static long NowStamp => SystemModule.ToGameStamp(Now);

    private readonly FieldRig rig;

    /// <param name="awaySeconds">How long before now the save's offline time lies; null leaves it out (no time away).</param>
    /// <param name="signedToday">The save has today's sign-in, so the sign-in page does not open by itself.</param>
    public DailyRig(long? awaySeconds = null, bool signedToday = true, int diamonds = 0, Action<JObject>? save = null, int[]? rest = null)
    {
        rig = new FieldRig(rest: rest, diamonds: diamonds, save: doc =>
        {
            if (!signedToday) doc.Remove("DailySign");
            else StartPages.SignedToday(doc, Now);
            if (awaySeconds is { } away) doc["ModPlayer"]["OfflineTime"] = NowStamp - away;
            save?.Invoke(doc);
        });
        Stats = new List<string>();
        rig.Client.Analytcs.Recorded += (id, p) =>
        {
            if (id == StatEvent.观看广告.ID && p != null) Stats.AddRange(p.Keys);
        };
        Plugin.VideoSeconds = 0.2f;
        // The greeting comes half a second after the field.
        Run(1.0);
    }

    public FieldRig Field => rig;
    public Client Client => rig.Client;
    public World World => rig.World;
    public ManualWallClock Wall => rig.Host.Wall;
    public PlayerModule Player => Client.Player;
    public List<string> Stats { get; }
    public static DesktopPlugin Plugin => Assert.IsType<DesktopPlugin>(NativeModule.Installed);

    public string? Tip => rig.Tip;

    public void Frame() => rig.Frame();
    public void Frames(int n) => rig.Frames(n);
    public void Run(double seconds) => rig.Run(seconds);

    /// <summary>The page of type <typeparamref name="T"/> in the menu layer's top group, or null.</summary>
    public T? Top<T>() where T : class => ModMenu.Ins?.TopGroup?.Get<T>();

    /// <summary>How many groups of the menu layer hold a page of type <typeparamref name="T"/>.</summary>
    public int Open<T>() where T : class => ModMenu.Ins!.Pages.SelectMany(p => p.Groups).Count(g => g.Get<T>() != null);

    public static GameObject Named(Component page, string name) =>
        page.GameObject.GetComponentsInChildren<Transform>(includeInactive: true).First(t => t.GameObject.Name == name).GameObject;

    /// <summary>A press and release on the middle of <paramref name="target"/>.</summary>
    public void Tap(GameObject target)
    {
        var at = target.GetComponent<UIRect>()!.ScreenRect.Center;
        World.Input.SetPointer(at, true);
        Frame();
        World.Input.SetPointer(at, false);
        Frame();
    }

    public void Tap(Component page, string name) => Tap(Named(page, name));

    /// <summary>Lets the sponsor card run out: the video counts as watched.</summary>
    public void WatchToTheEnd() => Run(0.5);

    /// <summary>Closes the sponsor card (or the top page) with the back key.</summary>
    public void PressBack()
    {
        World.Input.SetKey(Key.Escape, true);
        Frame();
        World.Input.SetKey(Key.Escape, false);
        Frames(3);
    }

    /// <summary>Writes the save, closes the game, moves the wall clock and starts again on that save.</summary>
    public void RestartAfter(TimeSpan away)
    {
        var wall = Wall;
        rig.Restart(() => wall.Advance(away));
        Run(1.0);
    }

    public JObject Saved(string key) => rig.Host.Saved(key);

    public void Dispose() => rig.Dispose();
}
