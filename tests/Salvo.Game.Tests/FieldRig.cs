using System.Numerics;
using Salvo.Engine;
using Salvo.Tests.Support;

namespace Salvo.Game.Tests;

/// <summary>
/// The real game started headless up to its field, from a save holding the given layout, with
/// hands for the pointer: pressing on a cannon, dragging it over a place and letting go there.
/// The pages the field opens are recorded instead of opened.
/// </summary>
internal sealed class FieldRig : IDisposable
{
    private ProgressionTestHost host;

    /// <param name="save">Changes to the save document before the game starts (rank, tutorial step, shop).</param>
    public FieldRig(int[]? rest = null, int[]? weapon = null, double coins = 1000, int unlocked = 1, int diamonds = 0, Action<JObject>? save = null)
    {
        FieldPages.Reset();
        var doc = Save(rest, weapon, coins, unlocked, diamonds);
        save?.Invoke(doc);
        host = ProgressionTestHost.Start(doc, withUi: true);
        HookPages();
        // Past the tutorial the waves would come; the tests place their own enemies.
        if (SpawnEnemy.Ins is { } spawner) spawner.Enabled = false;
        // The saved cannons grow in first; a cannon of no size cannot be touched.
        Run(Cannon.GrowTime + 0.1);
    }

    public static JObject Save(int[]? rest, int[]? weapon, double coins, int unlocked, int diamonds)
    {
        var doc = new JObject
        {
            ["ModCannon"] = new JObject
            {
                ["RestCannonList"] = JArray.From(rest ?? [], static v => (JToken)v),
                ["WeaponCannonList"] = JArray.From(weapon ?? [], static v => (JToken)v),
                ["UnlockMaxCannonData"] = unlocked,
            },
            ["ModPlayer"] = new JObject { ["Coin"] = coins, ["Diamond"] = diamonds },
            // Past the tutorial: its panels change what a drop does.
            ["ToturialModule"] = new JObject { ["NowToturial"] = 7 },
            // Signed in today, so no sign-in page opens over the field.
            ["DailySign"] = StartPages.SignedTodayObject(ProgressionTestHost.DefaultLocalNow),
        };
        return doc;
    }

    private Action<bool>? sellAnswer;

    // After start-up, which plugs the real pages in.
    private void HookPages()
    {
        FieldPages.UnlockCannon = d => UnlockPages.Add(d.Level);
        FieldPages.SellCannon = (d, answer) => { SellPages.Add(d.Level); sellAnswer = answer; };
        FieldPages.Bank = () => Opened.Add("bank");
        FieldPages.AdsCoin = () => Opened.Add("coin offer");
        FieldPages.IAP = () => Opened.Add("diamond shop");
    }

    public List<int> UnlockPages { get; } = new();
    public List<int> SellPages { get; } = new();
    public List<string> Opened { get; } = new();

    public ProgressionTestHost Host => host;
    public World World => host.World;
    public Client Client => host.Client;
    public RestingBaseManager Grid => RestingBaseManager.Ins ?? throw new InvalidOperationException("no grid");
    public WeaponBaseManager Row => WeaponBaseManager.Ins ?? throw new InvalidOperationException("no firing row");
    public Camera Camera => Camera.Main(World) ?? throw new InvalidOperationException("no camera");

    public List<int> RestList => Client.Cannon.restCannonList;
    public List<int> WeaponList => Client.Cannon.weaponCannonList;

    /// <summary>The layout lists as the save file holds them.</summary>
    public (int[] Resting, int[] Firing) SavedLists()
    {
        var saved = host.Saved(CannonModule.SaveKey);
        return (saved["RestCannonList"].OptArray().Select(t => t.OptInt(0)).ToArray(),
            saved["WeaponCannonList"].OptArray().Select(t => t.OptInt(0)).ToArray());
    }

    public RestingBase Rest(int i) => Grid.RestingList[i];
    public WeaponBase Weapon(int i) => Row.WeaponList[i];
    public Transform Trash => World.FindWithTag(GoTag.Trash)!.Transform;

    public Cannon? On(CannonBase b) => b.FirstChild?.GameObject.GetComponent<Cannon>();
    public Cannon CannonOn(CannonBase b) => On(b) ?? throw new InvalidOperationException($"nothing on {b.GameObject.Name}");

    /// <summary>The toast on screen, or null.</summary>
    public string? Tip => CommonTip.Ins is { } tip && tip.GameObject.ActiveSelf ? tip.Content?.Value : null;

    public void Answer(bool sell)
    {
        var answer = sellAnswer ?? throw new InvalidOperationException("no sale page open");
        sellAnswer = null;
        answer(sell);
    }

    public void Frame(double dt = 1.0 / 60) => host.Frame(dt);
    public void Frames(int n, double dt = 1.0 / 60) => host.Frames(n, dt);
    public void Run(double seconds, double dt = 1.0 / 60) => Frames((int)Math.Round(seconds / dt), dt);

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses on the middle of a cannon's body.</summary>
    public void Press(Cannon c)
    {
        World.Input.SetPointer(ScreenOf(c.Transform.Position + new Vector3(0f, 5f, 0f)), true);
        Frame();
    }

    /// <summary>The pointer point that holds a picked-up cannon over the world point <paramref name="target"/>.</summary>
    public Vector2 PointerFor(Cannon held, Vector3 target)
    {
        // A held cannon follows the pointer's point on the plane it stood on.
        var want = target - held.offset;
        return ScreenOf(new Vector3(want.X, held.originPos.Y, want.Z));
    }

    /// <summary>Picks a cannon up, carries it over <paramref name="target"/> in a few frames and, unless told not to, lets go.</summary>
    public void Drag(Cannon c, Vector3 target, bool release = true)
    {
        var from = c.Transform.Position;
        Press(c);
        for (int i = 1; i <= 6; i++)
        {
            World.Input.SetPointer(PointerFor(c, Vector3.Lerp(from, target, i / 6f)), true);
            Frame();
        }
        Frame();
        if (!release) return;
        Release();
    }

    public void Release()
    {
        World.Input.SetPointer(World.Input.PointerPosition, false);
        Frame();
    }

    public void Drag(Cannon c, Transform place, bool release = true) => Drag(c, place.Position, release);

    public void Dispose()
    {
        host.Dispose();
        FieldPages.Reset();
    }

    /// <summary>Writes the save, closes the game and starts it again on the same save.</summary>
    public void Restart(Action? whileClosed = null)
    {
        host = host.Restart(whileClosed: whileClosed);
        HookPages();
        Run(Cannon.GrowTime + 0.1);
    }
}
