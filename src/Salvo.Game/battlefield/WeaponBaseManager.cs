using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The row of firing bases: rebuilds it from the saved layout when the field opens and writes the
/// layout back after every change.
/// </summary>
public sealed class WeaponBaseManager : GenericSingleton<WeaponBaseManager>
{
    public bool isInited;
    public long totalATK;
    /// <summary>The firing bases in scene order: the order of the saved layout.</summary>
    public List<WeaponBase> WeaponList = new();
    /// <summary>Cannons on firing bases, in base order.</summary>
    public readonly List<Cannon> CannonList = new();

    private static Client? Host => Client.Ins;

    /// <summary>The summed attack of the firing cannons.</summary>
    // Read by pages every frame: it sums what stands on the bases now and changes nothing (saving
    // belongs to the refresh after a layout change).
    public long TotalATK => CannonBase.SumATK(WeaponList);

    protected override void Start() => InitCannon();

    /// <summary>Puts the saved cannons back on their firing bases.</summary>
    public void InitCannon()
    {
        var host = Host;
        if (host == null) return;
        // Every cannon put back refreshes and saves the layout: one write for all of them.
        using var once = host.DeferSaves();
        var saved = host.Cannon.weaponCannonList.ToArray();
        if (saved.Length > WeaponList.Count)
            Log.Error($"[WeaponBaseManager] the saved row has {saved.Length} places, the field {WeaponList.Count}; the rest are dropped");
        for (int i = 0; i < saved.Length && i < WeaponList.Count; i++)
        {
            if (saved[i] <= 0) continue;
            var data = host.Cannon.GetCannonData(saved[i]);
            if (data == null) Log.Error($"[WeaponBaseManager] no cannon of level {saved[i]} for firing base {i}");
            else RestingBaseManager.SpawnOn(WeaponList[i], data);
        }
        isInited = true;
        RefreshCannonList();
    }

    /// <summary>Rewrites the list, the attack sum and the saved row layout from the scene, and saves.</summary>
    public void RefreshCannonList()
    {
        var host = Host;
        if (!isInited || host == null || host.Game.IsLoadingScene) return;
        totalATK = CannonBase.ReadLayout(WeaponList, !host.Cannon.IsAnyCannonDrag, CannonList, host.Cannon.weaponCannonList);
        host.Save();
    }
}
