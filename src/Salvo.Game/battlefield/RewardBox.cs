using System.Collections;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

public enum BoxType { LittleRewardBox = 0, BigRewardBox = 1, UFO = 2 }

public enum UFOBonus { FourCannon = 0, DoubleSpeed = 1, FiveCoin = 2 }

/// <summary>Pool names of the field's gifts.</summary>
public static class GoName
{
    public const string LittleRewardBox = CannonModule.LittleRewardBoxName;
    public const string BigRewardBox = CannonModule.BigRewardBoxName;
    public static IReadOnlyList<string> UFO => CannonModule.UFONames;
}

/// <summary>
/// A gift box standing on a resting base. A little box turns into its cannon when tapped, or by
/// itself ten seconds after it could first be opened; a big box offers four such cannons for
/// diamonds or a video. It is not a cannon: it cannot be picked up, and a cannon dropped on its
/// base goes back.
/// </summary>
public sealed class RewardBox : Behaviour, IReusableObject
{
    public const float FullScale = 10f, GrowTime = 0.4f, ShrinkTime = 0.3f;
    /// <summary>An openable little box nobody taps opens by itself after this.</summary>
    public const float SelfOpenTime = 10f;
    /// <summary>A big box holds this many cannons.</summary>
    public const int BigBoxCannons = 4;
    public const string NoDiamondTipKey = "UI_LUCKYTURNUPGRADEDIALOG_BTNOK";

    public bool isCanOpen;
    public BoxType boxType;
    /// <summary>The cannon row inside.</summary>
    public CannonData? Data;
    /// <summary>The idle wobble, on once the box may be opened.</summary>
    public Animator? ani;

    private Tween? scaleTween;

    private static Client? Host => Client.Ins;

    protected override void Awake()
    {
        ani ??= GameObject.GetComponentInChildren<Animator>(true);
        if (ani != null) ani.Enabled = false;
    }

    /// <summary>
    /// Takes a box from the pool onto an empty resting base and fills it with <paramref name="data"/>.
    /// Null when the base is taken: a base holds one thing, and a second one would be missing from the saved layout.
    /// </summary>
    public static RewardBox? Place(RestingBase place, bool isBig, CannonData data)
    {
        ArgumentNullException.ThrowIfNull(place);
        ArgumentNullException.ThrowIfNull(data);
        string name = isBig ? GoName.BigRewardBox : GoName.LittleRewardBox;
        if (!place.IsEmpty)
        {
            Log.Info($"[RewardBox] {place.GameObject.Name} is taken; no {name} there");
            return null;
        }
        RewardModels.EnsureTemplates(place.World);
        var box = FieldPool.Spawn<RewardBox>(name, place.Transform, place.Transform);
        box.boxType = isBig ? BoxType.BigRewardBox : BoxType.LittleRewardBox;
        box.InitData(data);
        return box;
    }

    // ---- pool hooks ----

    public void OnSpawn()
    {
        isCanOpen = false;
        if (ani != null) ani.Enabled = false;
        scaleTween?.Kill();
        Transform.LocalScale = Vector3.Zero;
        scaleTween = Transform.DOScale(FullScale, GrowTime).SetEase(Ease.OutBack);
        Transform.Rotation = Quaternion.Identity;
        GameObject.SetLayerRecursively(Layers.Cannon);
    }

    public void OnUnSpawn()
    {
        scaleTween?.Kill();
        scaleTween = null;
        StopAllRoutines();
        if (ani != null) ani.Enabled = false;
        isCanOpen = false;
        // Off the base first: the refresh below must see the base without the box.
        Transform.SetParent(PoolSpawnPos.Ins?.trsRewardBox);
        RestingBaseManager.Ins?.AutoCompose(true);
        RestingBaseManager.Ins?.RefreshCannonList();
        WeaponBaseManager.Ins?.RefreshCannonList();
    }

    // ---- data ----

    public void InitData(CannonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        switch (boxType)
        {
            case BoxType.LittleRewardBox:
                StartRoutine(LittleRoutine());
                break;
            case BoxType.BigRewardBox:
                StartRoutine(BigRoutine());
                break;
        }
    }

    // Shared by every box: a wait only carries its length, each routine keeps its own deadline.
    private static readonly WaitForSeconds GrowWait = new(GrowTime), SelfOpenWait = new(SelfOpenTime);

    private IEnumerator LittleRoutine()
    {
        yield return GrowWait;
        BecomeOpenable();
        yield return SelfOpenWait;
        OpenLittle();
    }

    private IEnumerator BigRoutine()
    {
        yield return GrowWait;
        BecomeOpenable();
    }

    private void BecomeOpenable()
    {
        isCanOpen = true;
        if (ani != null) ani.Enabled = true;
    }

    // ---- touch ----

    protected override void Update()
    {
        var input = World.Input;
        if (!input.PointerPressed || !isCanOpen) return;
        if (FieldPointer.PressedObject(World) != GameObject || SUtility.IsPointerOverUI(World, input.PointerPosition)) return;
        switch (boxType)
        {
            case BoxType.LittleRewardBox:
                OpenLittle();
                break;
            case BoxType.BigRewardBox:
                TapBig();
                break;
        }
    }

    private void TapBig()
    {
        if (!BigRewardBoxDialog.CanShow)
        {
            Log.Error("[RewardBox] no big reward box page; the box stays");
            return;
        }
        // The pool may hand this box out again while the page is open; the reward is what was inside now.
        var data = Data;
        FieldPool.Unspawn(GameObject);
        BigRewardBoxDialog.Show(isCost => GiveBig(isCost, data), data);
    }

    /// <summary>The little box turns into its cannon on the base it stood on.</summary>
    public void OpenLittle()
    {
        if (!GameObject.ActiveInHierarchy || Data == null) return;
        isCanOpen = false;
        if (ani != null) ani.Enabled = false;
        scaleTween?.Kill();
        scaleTween = Transform.DOScale(0f, ShrinkTime);
        var place = Transform.Parent?.GameObject.GetComponent<CannonBase>();
        RewardModels.OpenBurst(World, Transform.Position, boxType == BoxType.BigRewardBox);
        if (place != null) RestingBaseManager.SpawnOn(place, Data);
        FieldPool.Unspawn(GameObject);
        PlayReward(World);
    }

    /// <summary>The big box's answer: four cannons of its row on the first empty bases, for diamonds or a finished video.</summary>
    public void OpenBig(bool isCost) => GiveBig(isCost, Data);

    /// <summary>Pays (with diamonds when <paramref name="isCost"/>) and places up to four cannons of <paramref name="data"/>.</summary>
    public static void GiveBig(bool isCost, CannonData? data)
    {
        var host = Host;
        if (host == null || data == null) return;
        if (isCost && !PayDiamonds(host)) return;
        var grid = RestingBaseManager.Ins;
        if (grid == null) return;
        var world = grid.World;
        for (int i = 0; i < BigBoxCannons; i++)
        {
            var place = grid.GetEmptyRestBase();
            // What does not fit waits as little boxes and lands as bases free up: it was paid for.
            if (place == null)
            {
                host.Cannon.HoldBox(isBig: false);
                continue;
            }
            RewardModels.OpenBurst(world, place.Transform.Position, big: true);
            RestingBaseManager.SpawnOn(place, data);
        }
        PlayReward(world);
    }

    /// <summary>Takes the bonus price in diamonds; false (and the tip) when the player has too few.</summary>
    internal static bool PayDiamonds(Client host)
    {
        int cost = host.Cannon.UnlockMaxCannonData.BonusCost;
        if (host.Player.Diamond < cost)
        {
            CommonTip.Show(LocalizedUtil.ToLocalized(NoDiamondTipKey));
            return false;
        }
        host.Player.UseDiamond(cost);
        return true;
    }

    internal static void PlayReward(World world)
    {
        var audio = AudioManager.For(world);
        audio?.PlayAudio(audio.reward);
    }
}
