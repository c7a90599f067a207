using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Scene tags of the field's objects.</summary>
public static class GoTag
{
    public const string Cannon = "Cannon";
    public const string Enemy = "Enemy";
    public const string Bullet = "Bullet";
    public const string WeaponBase = "WeaponBase";
    public const string RestingBase = "RestingBase";
    public const string RewardBox = "RewardBox";
    public const string Trash = "Trash";
    public const string Floor = "Floor";
}

/// <summary>
/// A place a cannon or a reward box stands on, by being the base's child. Only the first child
/// counts, so a base keeps its looks (pad, highlight) outside its own children.
/// </summary>
public abstract class CannonBase : Behaviour
{
    /// <summary>Shown while a dragged cannon hovers over the base.</summary>
    public GameObject? goEff;

    /// <summary>What stands on the base, or null.</summary>
    public Transform? FirstChild => Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    public bool IsEmpty => Transform.ChildCount == 0;

    public void ShowHighlight(bool show) => goEff?.SetActive(show);

    /// <summary>
    /// Reads a row of bases into the saved layout (0 empty, a cannon's level, or what
    /// <paramref name="otherEntry"/> says of anything else) and the cannons standing there;
    /// returns their attack sum. Clears the highlights first when asked (not while a cannon is held).
    /// </summary>
    internal static long ReadLayout<T>(IReadOnlyList<T> bases, bool clearHighlights, List<Cannon> cannons, List<int> layout,
        Func<GameObject, int?>? otherEntry = null) where T : CannonBase
    {
        if (clearHighlights)
            foreach (var b in bases) b.ShowHighlight(false);
        cannons.Clear();
        layout.Clear();
        long atk = 0;
        foreach (var b in bases)
        {
            var child = b.FirstChild;
            if (child == null)
            {
                layout.Add(0);
                continue;
            }
            if (child.GameObject.CompareTag(GoTag.Cannon))
            {
                var cannon = child.GameObject.GetComponent<Cannon>();
                if (cannon == null) continue;
                cannons.Add(cannon);
                if (cannon.Data != null)
                {
                    layout.Add(cannon.Data.Level);
                    atk += cannon.Data.ATK;
                }
                continue;
            }
            var entry = otherEntry?.Invoke(child.GameObject);
            if (entry != null) layout.Add(entry.Value);
        }
        return atk;
    }

    /// <summary>The attack sum of the cannons standing on the bases, read without touching anything.</summary>
    internal static long SumATK<T>(IReadOnlyList<T> bases) where T : CannonBase
    {
        long atk = 0;
        // By index: pages read the sum every frame, and an interface's enumerator is an object.
        for (int i = 0; i < bases.Count; i++)
            if (bases[i] is var b && b.FirstChild?.GameObject is { } go && go.CompareTag(GoTag.Cannon) && go.GetComponent<Cannon>()?.Data is { } data)
                atk += data.ATK;
        return atk;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag(GoTag.Cannon)) return;
        var cannon = other.GameObject.GetComponent<Cannon>();
        if (cannon != null && cannon.isDraging) ShowHighlight(false);
    }
}

/// <summary>One place of the grid where bought cannons and reward boxes land and merge by themselves.</summary>
public sealed class RestingBase : CannonBase { }

/// <summary>One firing place: its cannon shoots at the enemies.</summary>
public sealed class WeaponBase : CannonBase { }

/// <summary>Marks the trash place, found by its tag; a cannon dropped on it is offered for sale.</summary>
public sealed class TrashBase : Behaviour
{
    /// <summary>The name of the main board's trash button, drawn over this cell.</summary>
    public const string BoardButtonName = "BtnDelete";
    /// <summary>How often the board is looked for.</summary>
    public const float CheckInterval = 0.25f;

    /// <summary>The bin model; hidden while the board's trash button stands in for it, so two bins never overlap.</summary>
    public GameObject? Bin;

    private float wait;
    // The button last found: while it stays up there is no need to search the whole tree for it.
    private GameObject? button;

    protected override void Update()
    {
        wait -= World.Time.UnscaledDeltaTime;
        if (wait > 0f || Bin == null) return;
        wait = CheckInterval;
        if (button is not { IsDestroyed: false, ActiveInHierarchy: true } || button.Name != BoardButtonName)
            button = World.Find(BoardButtonName);
        bool covered = button != null;
        if (Bin.ActiveSelf == covered) Bin.SetActive(!covered);
    }
}
