using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The UFO that crosses the field every few minutes. Tapped (from its first second on) it offers
/// four little reward boxes or a minute of five-fold coins, for diamonds or a video; untapped it
/// flies off after 21 seconds.
/// </summary>
public sealed class UFO : Behaviour, IReusableObject
{
    public const float OpenDelay = 1f;
    /// <summary>Seconds of five-fold coins the bonus adds.</summary>
    public const float BonusSeconds = 60f;
    public const int BonusBoxes = 4;

    /// <summary>The flight: three smooth legs with a hover between them.</summary>
    public static readonly IReadOnlyList<Vector3> Leg1 = [new(80, 25, -55), new(40, 20, -25), new(0, 25, -55), new(-40, 20, -25)];
    public static readonly IReadOnlyList<Vector3> Leg2 = [new(-10, 20, 0), new(10, 25, 25), new(40, 20, 0)];
    public static readonly IReadOnlyList<Vector3> Leg3 = [new(10, 25, -40), new(-20, 20, -30), new(-40, 25, 0), new(-100, 20, 0)];
    public const float Leg1Time = 8f, Leg2Time = 4f, Leg3Time = 5f, HoverTime = 2f;
    public const float FlightTime = Leg1Time + HoverTime + Leg2Time + HoverTime + Leg3Time;

    public bool isCanOpen;
    public UFOBonus UFOBonusType;

    private Sequence? flight;

    private static Client? Host => Client.Ins;

    /// <summary>Takes the named UFO from the pool at its start point; it sets off at once.</summary>
    public static UFO? Place(World world, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        var anchors = PoolSpawnPos.Ins;
        var start = anchors?.posSpawnUFO;
        if (start == null)
        {
            Log.Error($"[UFO] the field has no UFO start point; {name} stays home");
            return null;
        }
        RewardModels.EnsureTemplates(world);
        return FieldPool.Spawn<UFO>(name, anchors!.trsRewardBox, start);
    }

    // ---- pool hooks ----

    public void OnSpawn()
    {
        isCanOpen = false;
        GameObject.SetLayerRecursively(Layers.Cannon);
        Invoke(CanOpen, OpenDelay);
        flight?.Kill();
        var seq = World.Tweens.Sequence();
        seq.Append(Transform.DOPath(Leg1, Leg1Time).SetEase(Ease.InOutSine));
        seq.AppendInterval(HoverTime);
        seq.Append(Transform.DOPath(Leg2, Leg2Time).SetEase(Ease.InOutSine));
        seq.AppendInterval(HoverTime);
        seq.Append(Transform.DOPath(Leg3, Leg3Time).SetEase(Ease.InSine));
        seq.AppendCallback(() =>
        {
            flight = null;
            if (!IsDestroyed) FieldPool.Unspawn(GameObject);
        });
        flight = seq;
    }

    public void OnUnSpawn()
    {
        // A flight left running would move, and later return, the next UFO taken from the pool.
        flight?.Kill();
        flight = null;
        StopAllRoutines();
        isCanOpen = false;
        Transform.SetParent(PoolSpawnPos.Ins?.trsRewardBox);
    }

    public void CanOpen() => isCanOpen = true;

    // ---- touch ----

    protected override void Update()
    {
        var input = World.Input;
        if (!input.PointerPressed || !isCanOpen) return;
        if (FieldPointer.PressedObject(World) != GameObject || SUtility.IsPointerOverUI(World, input.PointerPosition)) return;
        Open();
    }

    /// <summary>Draws the bonus (four boxes or five-fold coins), offers it and leaves.</summary>
    public void Open()
    {
        if (!UFOBonusDialog.CanShow)
        {
            Log.Error("[UFO] no UFO bonus page; the UFO flies on");
            return;
        }
        UFOBonusType = World.Random.Range(0, 1) == 1 ? UFOBonus.FiveCoin : UFOBonus.FourCannon;
        // The pool may send this UFO out again while the page is open; the bonus is the one drawn now.
        var bonus = UFOBonusType;
        UFOBonusDialog.Show(bonus, isCost => GiveBonus(bonus, isCost));
        FieldPool.Unspawn(GameObject);
    }

    /// <summary>The page's answer for this UFO's bonus.</summary>
    public void GetBonus(bool IsCost) => GiveBonus(UFOBonusType, IsCost);

    /// <summary>Pays (with diamonds when <paramref name="isCost"/>) and gives <paramref name="bonus"/>.</summary>
    public static void GiveBonus(UFOBonus bonus, bool isCost)
    {
        var host = Host;
        if (host == null) return;
        if (isCost && !RewardBox.PayDiamonds(host)) return;
        switch (bonus)
        {
            case UFOBonus.FiveCoin:
                host.Game.FiveCoinTime += BonusSeconds;
                break;
            case UFOBonus.DoubleSpeed:
                host.Game.DoubleSpeedTime += BonusSeconds;
                break;
            case UFOBonus.FourCannon:
                for (int i = 0; i < BonusBoxes; i++) host.Cannon.SpawnLittleRewardBox(CannonModule.LittleRewardBoxEntry);
                break;
        }
        if (RestingBaseManager.Ins is { } grid) RewardBox.PlayReward(grid.World);
    }
}
