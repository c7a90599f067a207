using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// One cannon of the field. On a firing base it turns to the nearest of the older enemies (or to
/// where the player aims by hand) and fires at its own rhythm. A press picks it up; dropped on an
/// empty base it moves there, on a cannon of its level the two merge into the next level, on
/// another cannon the two change places, on the trash it is offered for sale.
/// </summary>
public sealed class Cannon : Behaviour, IReusableObject
{
    public const float HoldHeight = 16f, StandHeight = 5f;
    public const float MinHoldX = -42f, MaxHoldX = 42f, MinHoldZ = -140f, MaxHoldZ = -80f;
    public const float FullScale = 10f, GrowTime = 0.4f;
    public const float ManualAimTurn = 0.1f, AutoAimTurn = 0.3f;
    public const float MergeGlide = 0.2f, MergeShrink = 0.1f;
    /// <summary>After a drop the held look lasts this long, then deferred unlock pages open.</summary>
    public const float DropSettle = 0.1f;
    /// <summary>Shots come at the table's rate, each one up to this fraction sooner or later.</summary>
    public const float RateSpread = 0.1f;
    public const string BulletName = "Bullet";
    /// <summary>The tutorial's first two resting bases: the merge lesson drags from the first to the second.</summary>
    public const string ToturialFromBase = "Cube1", ToturialToBase = "Cube2";
    public const int ToturialComposeStep = 1, ToturialFightStep = 2;

    /// <summary>A merge or swap made by hand while the tutorial shows its merge step.</summary>
    public static readonly ClientEvent EventComposeCannon = new();
    /// <summary>A cannon put on a firing base by hand while the tutorial shows its firing step.</summary>
    public static readonly ClientEvent EventCannonFight = new();

    /// <summary>
    /// The step the tutorial page shows, or −1 while the page is not on screen. The tutorial page
    /// plugs itself in here; until it does, no page is ever shown.
    /// </summary>
    public static Func<int> ToturialPageStep { get; set; } = static () => -1;

    public TextLabel3D? txtLevel;
    public Animator? aniIdle;
    public GameObject? goGun;
    public Transform? PosBullet;
    /// <summary>On a firing base and not held.</summary>
    public bool IsCanFire;
    /// <summary>Seconds between shots, drawn anew after each.</summary>
    public float AtkRate;
    /// <summary>The player may pick it up; cleared once automatic merging has chosen it.</summary>
    public bool IsCanHandCompose;
    public bool IsComposing;
    public bool isCollision;
    public bool isCanDrag;
    // The base the held cannon was picked up from.
    private string? pickedFrom;
    public bool isDraging;
    /// <summary>A display model: never turns, fires or reacts to touches.</summary>
    public bool isUseToShow;
    public Collider? LastColider;
    public Transform? trsCannonAfter;
    public CannonData? Data;
    public float tempTime;
    public Vector3 originPos;
    public Vector3 offset;
    public Vector3 screenSpace;
    /// <summary>Parts painted in the level's colour.</summary>
    public readonly List<Shape> tinted = new();

    // The current press started on this cannon: only then do hold and release belong to it.
    private bool pressed;
    private Tween? growTween;
    private Sequence? mergeSequence;
    private readonly FollowTurn aim = new();

    private static Client? Host => Client.Ins;

    protected override void Awake()
    {
        aniIdle ??= GameObject.GetComponentInChildren<Animator>(true);
        if (aniIdle != null) aniIdle.Enabled = false;
    }

    // ---- pool hooks ----

    public void OnSpawn()
    {
        goGun?.SetActive(true);
        isUseToShow = false;
        if (aniIdle != null) aniIdle.Enabled = false;
        growTween?.Kill();
        Transform.LocalScale = Vector3.Zero;
        growTween = Transform.DOScale(FullScale, GrowTime).OnComplete(OnGrown);

        IsCanFire = ParentIs(GoTag.WeaponBase);
        aim.Stop();
        LastColider = null;
        trsCannonAfter = null;
        IsCanHandCompose = true;
        IsComposing = false;
        isCollision = false;
        isDraging = false;
        isCanDrag = true;
        pressed = false;
        ChangeLayer(Transform, LayerNames.Cannon);
    }

    public void OnUnSpawn()
    {
        growTween?.Kill();
        growTween = null;
        aim.Stop();
        mergeSequence = null;
        pressed = false;
        var holder = PoolSpawnPos.Ins?.trsCannon;
        Transform.SetParent(holder);
    }

    private void OnGrown()
    {
        growTween = null;
        if (!isUseToShow && aniIdle != null) aniIdle.Enabled = true;
        var cannons = Host?.Cannon;
        // Only the player's own field unlocks levels; the realm lends its cannon for one fight.
        if (Host?.Game.Mode is not GameMode.Normal) return;
        if (Data == null || cannons == null || !cannons.ReFreshUnlockMaxCannonData(Data)) return;
        var data = Data;
        if (!cannons.IsAnyCannonDrag) FieldPages.UnlockCannon(data);
        else cannons.actUnlock += () => FieldPages.UnlockCannon(data);
    }

    // ---- data ----

    public void InitData(CannonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        if (txtLevel != null) txtLevel.Text = ((int)data.Level).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var colour = LevelColor(data.Level);
        foreach (var s in tinted) s.Color = colour;
        AtkRate = DrawRate();
        RestingBaseManager.Ins?.AutoCompose(true);
        RestingBaseManager.Ins?.RefreshCannonList();
        WeaponBaseManager.Ins?.RefreshCannonList();
    }

    /// <summary>The colour of a cannon of <paramref name="level"/>.</summary>
    public static Color LevelColor(int level)
    {
        var colours = SUtility.CannonColors;
        int i = ((level - 1) % colours.Length + colours.Length) % colours.Length;
        return colours[i];
    }

    private float DrawRate()
    {
        float rate = Data?.AttackRate ?? 1f;
        return rate + World.Random.Range(-RateSpread * rate, RateSpread * rate);
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (isUseToShow) return;
        HandlePointer();
        if (!IsCanFire)
        {
            goGun?.SetActive(false);
            aim.Stop();
            if (!isDraging && mergeSequence == null) Transform.Rotation = Quaternion.Identity;
            return;
        }
        goGun?.SetActive(true);
        tempTime += World.Time.DeltaTime;
        Aim();
        float speed = Host?.Game.DoubleSpeed ?? 1f;
        if (speed <= 0f) speed = 1f;
        // A step longer than the interval fires every shot it owes. Each leaves along the facing
        // the turn had when it fell due: on a long step every shot left along the facing of the
        // step before, late by up to the whole step, and went where the target had been.
        float dt = World.Time.DeltaTime;
        var before = Transform.Rotation;
        if (aim.IsTurning) aim.Step(Transform, dt);
        var after = Transform.Rotation;
        bool fired = false;
        while (IntervalTimer.Due(ref tempTime, AtkRate / speed))
        {
            AtkRate = DrawRate();
            Transform.Rotation = Quaternion.Slerp(before, after, dt > 0f ? Math.Clamp(1f - tempTime / dt, 0f, 1f) : 1f);
            fired = true;
            Fire();
        }
        if (fired) Transform.Rotation = after;
    }

    private void Aim()
    {
        var host = Host;
        var input = World.Input;
        if (host != null && host.Cannon.IsFireOnCommand && (input.PointerHeld || AnyKeyHeld(input)))
        {
            var cam = Camera.Main(World);
            if (cam != null && World.Physics.Raycast(cam.ScreenPointToRay(input.PointerPosition), out var hit))
            {
                var look = new Vector3(hit.Point.X, StandHeight, hit.Point.Z);
                if (host.Game.Mode == GameMode.Secret) look.Z = MathF.Max(Transform.Position.Z + 5f, hit.Point.Z);
                TurnTo(look, ManualAimTurn);
                return;
            }
        }
        AutoAim();
    }

    private void AutoAim()
    {
        if ((Host?.Game.Mode ?? GameMode.Normal) != GameMode.Normal) return;
        var enemies = SpawnEnemy.Ins?.enemyList;
        if (enemies == null || enemies.Count == 0) return;
        // Only the older half of the wave is aimed at: those are nearest the line.
        int n = enemies.Count;
        int kept = 0;
        float best = 10000f;
        var here = Transform.Position;
        for (int i = 0; i < n / 2; i++)
        {
            float d = Vector3.Distance(here, enemies[i].Transform.Position);
            if (d < best)
            {
                best = d;
                kept = i;
            }
        }
        TurnTo(enemies[kept].Transform.Position, AutoAimTurn);
    }

    // The aim point moves every frame, so the turn starts over from the current facing each frame;
    // how far one frame turns follows the frame's length, so long fast-forward steps aim as 60 frames a second do.
    private void TurnTo(Vector3 point, float seconds) => aim.Follow(point, seconds);

    private static bool AnyKeyHeld(Input input)
    {
        for (var k = Key.Escape; k <= Key.F12; k++)
            if (input.GetKey(k)) return true;
        return false;
    }

    /// <summary>Fires one bullet from the muzzle, with the cannon's damage raised by the attack buff.</summary>
    public void Fire()
    {
        var pool = GameManager.Ins?.Pool;
        if (pool == null || Data == null) return;
        var muzzle = PosBullet ?? Transform;
        var go = pool.Spawn(BulletName, PoolSpawnPos.Ins?.trsBullet, muzzle);
        var bullet = go.GetComponent<Bullet>();
        if (bullet != null) bullet.Damage = ShotDamage(Data.AttackDamage, Host?.Game.ATKBuff ?? 0f);
    }

    /// <summary>(1 + buff) × damage, worked out in single precision as shots always were, then truncated.</summary>
    public static long ShotDamage(long attackDamage, float atkBuff)
    {
        float damage = (1f + atkBuff) * (float)attackDamage;
        return (long)damage;
    }

    // ---- touch ----

    private void HandlePointer()
    {
        var input = World.Input;
        if (input.PointerPressed && FieldPointer.PressedObject(World) == GameObject)
        {
            pressed = true;
            OnPress();
        }
        if (!pressed) return;
        if (input.PointerReleased)
        {
            pressed = false;
            if (isCanDrag) OnDrop();
        }
        else if (input.PointerHeld && isCanDrag) OnHold();
    }

    private void OnPress()
    {
        var host = Host;
        var pointer = World.Input.PointerPosition;
        if ((host?.Game.Mode ?? GameMode.Normal) == GameMode.Secret || SUtility.IsPointerOverUI(World, pointer))
        {
            isCanDrag = false;
            return;
        }
        int step = ToturialPageStep();
        pickedFrom = Transform.Parent?.GameObject.Name;
        if (!IsCanHandCompose || (step == ToturialComposeStep && pickedFrom != ToturialFromBase && pickedFrom != ToturialToBase))
        {
            isCanDrag = false;
            return;
        }
        // A number key held on the board sends the clicked cannon to that firing base instead of picking it up.
        if (DesktopKeys.HeldFiringBase(World) is >= 0 and var target && WeaponBaseManager.Ins is { } row && target < row.WeaponList.Count)
        {
            isCanDrag = false;
            MoveTo(row.WeaponList[target]);
            return;
        }
        var cam = Camera.Main(World);
        if (cam == null)
        {
            isCanDrag = false;
            return;
        }
        ChangeLayer(Transform, LayerNames.ActiveCannon);
        isDraging = true;
        IsCanFire = false;
        originPos = Transform.Position;
        screenSpace = cam.WorldToScreenPoint(Transform.Position);
        offset = Transform.Position - PointerPoint(cam, pointer, originPos.Y);
        isCanDrag = true;
    }

    private void OnHold()
    {
        var host = Host;
        if (host != null) host.Cannon.IsAnyCannonDrag = true;
        var cam = Camera.Main(World);
        if (cam == null) return;
        var pointer = World.Input.PointerPosition;
        var p = PointerPoint(cam, pointer, originPos.Y) + offset;
        Transform.Position = HeldPosition(p);
    }

    // The pointer's point on the level plane the cannon stood on. A point at a fixed camera depth
    // would do for a camera looking straight down, but under our tilted camera it rises instead of
    // moving forward, so the cannon lagged far behind the pointer and never reached the firing row.
    private static Vector3 PointerPoint(Camera cam, Vector2 pointer, float planeY)
    {
        var ray = cam.ScreenPointToRay(pointer);
        if (MathF.Abs(ray.Direction.Y) < 1e-4f) return ray.Origin;
        float t = (planeY - ray.Origin.Y) / ray.Direction.Y;
        return ray.Origin + ray.Direction * MathF.Max(t, 0f);
    }

    /// <summary>
    /// The merge lesson's two equal cannons may be joined either way: the hint draws one drag, but a
    /// player who drags the other onto it has merged them just as well.
    /// </summary>
    public static bool IsToturialMerge(string? from, string? to) =>
        (from == ToturialFromBase && to == ToturialToBase) || (from == ToturialToBase && to == ToturialFromBase);

    /// <summary>Where a held cannon goes for a pointer point: over the grid, at the held height.</summary>
    public static Vector3 HeldPosition(Vector3 p) =>
        new(Mathf.Clamp(p.X, MinHoldX, MaxHoldX), HoldHeight, Mathf.Clamp(p.Z, MinHoldZ, MaxHoldZ));

    private void OnDrop()
    {
        var host = Host;
        int step = ToturialPageStep();
        if (step >= 0)
        {
            bool wrong = SUtility.IsPointerOverUI(World, World.Input.PointerPosition)
                || (step == ToturialComposeStep && !IsToturialMerge(pickedFrom, LastColider?.GameObject.Name))
                || (step == ToturialFightStep && LastColider?.GameObject.CompareTag(GoTag.WeaponBase) != true);
            if (wrong)
            {
                ToturialReset();
                return;
            }
        }

        PlayDrop();
        isDraging = false;
        if (host != null) host.Cannon.IsAnyCannonDrag = false;

        if (!isCollision) GoBack();
        else
        {
            if (LastColider != null && LastColider.Transform.ChildCount > 0) trsCannonAfter = LastColider.Transform.GetChild(0);
            if (trsCannonAfter != null && trsCannonAfter.GameObject.CompareTag(GoTag.Cannon))
            {
                var partner = trsCannonAfter.GameObject.GetComponent<Cannon>();
                if (partner == null || !partner.IsCanHandCompose || partner == this || partner.Data == null || Data == null) GoBack();
                else
                {
                    if (host != null && host.Cannon.IsCannonCompose(Data, partner.Data)) Compose(null, null);
                    else ChangePos();
                    if (step == ToturialComposeStep && !IsCanFire) EventComposeCannon.Trigger();
                    else if (step == ToturialFightStep && IsCanFire) EventCannonFight.Trigger();
                }
            }
            else if (LastColider != null && LastColider.GameObject.CompareTag(GoTag.Trash))
            {
                if (Data != null) FieldPages.SellCannon(Data, Trash);
                else GoBack();
            }
            else if (LastColider == null || (trsCannonAfter != null && trsCannonAfter.GameObject.CompareTag(GoTag.RewardBox)))
                GoBack();
            else
            {
                StandOn(LastColider.Transform);
                if (IsCanFire && step == ToturialFightStep) EventCannonFight.Trigger();
            }
        }

        RestingBaseManager.Ins?.AutoCompose(true);
        RestingBaseManager.Ins?.RefreshCannonList();
        WeaponBaseManager.Ins?.RefreshCannonList();
        LastColider = null;
        trsCannonAfter = null;
        // The held look and the deferred unlock pages wait a moment; a merged cannon is back in the
        // pool by then, so the wait must not belong to it.
        var me = this;
        World.Tweens.DelayedCall(DropSettle, () =>
        {
            if (!me.IsDestroyed && !me.isDraging) ChangeLayer(me.Transform, LayerNames.Cannon);
            RunDeferredUnlock();
        });
    }

    /// <summary>
    /// Moves this cannon onto a place as a drop there would: it merges with a cannon of its level,
    /// changes places with another, or stands on the empty place. A box or a cannon busy merging keeps it.
    /// </summary>
    public void MoveTo(CannonBase place)
    {
        if (Data == null || IsComposing || ReferenceEquals(place.Transform, Transform.Parent)) return;
        if (place.GameObject.GetComponent<Collider>() is not { } collider) return;
        if (place.FirstChild is { } occupant)
        {
            var partner = occupant.GameObject.GetComponent<Cannon>();
            if (partner == null || !partner.IsCanHandCompose || partner.IsComposing || partner.Data == null) return;
            LastColider = collider;
            trsCannonAfter = occupant;
            if (Host?.Cannon.IsCannonCompose(Data, partner.Data) == true) Compose(null, null);
            else ChangePos();
        }
        else StandOn(place.Transform);
        PlayDrop();
        RestingBaseManager.Ins?.AutoCompose(true);
        RestingBaseManager.Ins?.RefreshCannonList();
        WeaponBaseManager.Ins?.RefreshCannonList();
        LastColider = null;
        trsCannonAfter = null;
        World.Tweens.DelayedCall(DropSettle, RunDeferredUnlock);
    }

    private static void RunDeferredUnlock()
    {
        var cannons = Host?.Cannon;
        if (cannons?.actUnlock == null) return;
        var act = cannons.actUnlock;
        cannons.actUnlock = null;
        act();
    }

    private void GoBack()
    {
        Transform.Position = originPos;
        IsCanFire = ParentIs(GoTag.WeaponBase);
    }

    /// <summary>Puts a held cannon back where it was picked up (the tutorial refused the drop).</summary>
    public void ToturialReset()
    {
        Transform.Position = originPos;
        IsCanFire = ParentIs(GoTag.WeaponBase);
        Transform.Parent?.GameObject.GetComponent<CannonBase>()?.ShowHighlight(false);
        PlayDrop();
        isDraging = false;
        if (Host != null) Host.Cannon.IsAnyCannonDrag = false;
        RestingBaseManager.Ins?.AutoCompose(true);
        RestingBaseManager.Ins?.RefreshCannonList();
        WeaponBaseManager.Ins?.RefreshCannonList();
        LastColider = null;
        trsCannonAfter = null;
        ChangeLayer(Transform, LayerNames.Cannon);
    }

    private void StandOn(Transform place)
    {
        Transform.SetParent(place);
        var p = place.Position;
        Transform.Position = new Vector3(p.X, StandHeight, p.Z);
        Transform.Rotation = Quaternion.Identity;
        IsCanFire = place.GameObject.CompareTag(GoTag.WeaponBase);
    }

    private bool ParentIs(string tag) => Transform.Parent != null && Transform.Parent.GameObject.CompareTag(tag);

    private void PlayDrop()
    {
        var audio = AudioManager.For(World);
        audio?.PlayAudio(audio.drop);
    }

    // ---- contacts ----

    private static bool IsPlace(GameObject go) =>
        go.CompareTag(GoTag.WeaponBase) || go.CompareTag(GoTag.RestingBase) || go.CompareTag(GoTag.Trash);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlace(other.GameObject)) return;
        LastColider = other;
        isCollision = true;
        if (isDraging) other.GameObject.GetComponent<CannonBase>()?.ShowHighlight(true);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!IsPlace(other.GameObject)) return;
        isCollision = true;
        if (isDraging) other.GameObject.GetComponent<CannonBase>()?.ShowHighlight(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsPlace(other.GameObject)) return;
        isCollision = false;
    }

    // ---- merge, swap, sale ----

    /// <summary>
    /// Merges this cannon into its partner: the cannon of the next level appears on the partner's
    /// base. Given a partner and its base (automatic merging) this cannon first glides onto it and
    /// both shrink away; without them (a drop by hand) the merge is immediate.
    /// </summary>
    public void Compose(Transform? trsCannonAfter, Collider? lastCollider)
    {
        if (trsCannonAfter != null) this.trsCannonAfter = trsCannonAfter;
        if (lastCollider != null) LastColider = lastCollider;
        var partner = this.trsCannonAfter?.GameObject.GetComponent<Cannon>();
        IsComposing = true;
        if (partner != null) partner.IsComposing = true;

        if (trsCannonAfter != null && lastCollider != null && partner != null)
        {
            if (aniIdle != null) aniIdle.Enabled = false;
            if (partner.aniIdle != null) partner.aniIdle.Enabled = false;
            var seq = World.Tweens.Sequence();
            seq.Append(Transform.DOMove(partner.Transform.Position, MergeGlide));
            seq.Insert(MergeGlide, partner.Transform.DOScale(0f, MergeShrink));
            seq.Insert(MergeGlide, Transform.DOScale(0f, MergeShrink));
            seq.AppendCallback(() =>
            {
                mergeSequence = null;
                MergeStep();
            });
            mergeSequence = seq;
        }
        else MergeStep();

        RestingBaseManager.Ins?.AutoCompose(true);
        RestingBaseManager.Ins?.RefreshCannonList();
        WeaponBaseManager.Ins?.RefreshCannonList();
    }

    private void MergeStep()
    {
        var partnerT = trsCannonAfter;
        var partner = partnerT?.GameObject.GetComponent<Cannon>();
        var place = partnerT?.Parent;
        var next = Data == null ? null : Host?.Cannon.GetCannonData(Data.Level + 1);
        var pool = GameManager.Ins?.Pool;
        if (partner == null || place == null || next == null || pool == null || !partner.GameObject.ActiveInHierarchy)
        {
            // The partner went meanwhile: nothing to merge with, so this cannon stays as it is.
            IsComposing = false;
            if (partner != null) partner.IsComposing = false;
            Transform.LocalScale = new Vector3(FullScale);
            GoBackAfterFailedMerge();
            return;
        }
        if (LastColider != null) Transform.SetParent(LastColider.Transform);
        var merged = pool.Spawn(next.Prefab, place, place).GetComponent<Cannon>()
            ?? throw new InvalidOperationException($"pool object {next.Prefab} has no cannon");
        merged.InitData(next);
        merged.PopIn();
        merged.IsCanFire = partner.IsCanFire;
        pool.Unspawn(GameObject);
        pool.Unspawn(partner.GameObject);
        LastColider = null;
        Host?.Stats?.CountMerge();
        PlayMerge();
        // The merged cannon was counted while the two old ones still stood there; count again now
        // that they are gone, so the saved layout holds the new level.
        RestingBaseManager.Ins?.RefreshCannonList();
        WeaponBaseManager.Ins?.RefreshCannonList();
    }

    private void GoBackAfterFailedMerge()
    {
        var place = Transform.Parent;
        if (place != null) StandOn(place);
        IsCanHandCompose = true;
        if (aniIdle != null && !isUseToShow) aniIdle.Enabled = true;
    }

    private void PlayMerge()
    {
        var audio = AudioManager.For(World);
        audio?.PlayAudio(audio.merge);
        // A merge is felt: the field gives a short jolt.
        if (Camera.Main(World) is { } cam) (cam.GetComponent<CameraShake>() ?? cam.AddComponent<CameraShake>()).Shake(MergeShakeTime, MergeShake);
    }

    public const float MergeShakeTime = 0.14f, MergeShake = 0.5f;

    /// <summary>A merged cannon grows in past its size and settles back: a pop, where a bought one just grows.</summary>
    public void PopIn()
    {
        growTween?.Kill();
        Transform.LocalScale = Vector3.Zero;
        growTween = Transform.DOScale(FullScale, GrowTime).SetEase(Ease.OutBack).OnComplete(OnGrown);
    }

    /// <summary>This cannon and its partner change places.</summary>
    public void ChangePos()
    {
        var partnerT = trsCannonAfter;
        var from = Transform.Parent;
        if (partnerT == null || from == null || LastColider == null) return;
        var partner = partnerT.GameObject.GetComponent<Cannon>();
        partnerT.SetParent(from);
        var p = from.Position;
        partnerT.Position = new Vector3(p.X, StandHeight, p.Z);
        partnerT.Rotation = Quaternion.Identity;
        if (partner != null) partner.IsCanFire = from.GameObject.CompareTag(GoTag.WeaponBase);
        StandOn(LastColider.Transform);
    }

    /// <summary>The sale page's answer: sold for the row's price, or put back.</summary>
    public void Trash(bool isSell)
    {
        if (!isSell)
        {
            GoBack();
            return;
        }
        var host = Host;
        if (host != null && Data != null) host.Player.GetCoin(Math.Truncate(Data.PriceFactor));
        var pool = GameManager.Ins?.Pool;
        if (pool != null) pool.Unspawn(GameObject);
        else GameObject.SetActive(false);
        RestingBaseManager.Ins?.RefreshCannonList();
        WeaponBaseManager.Ins?.RefreshCannonList();
        host?.Save();
    }

    /// <summary>Sets a render layer on an object and all its children; an unknown name is ignored.</summary>
    public static void ChangeLayer(Transform trans, string targetLayer)
    {
        ArgumentNullException.ThrowIfNull(trans);
        trans.GameObject.SetLayerRecursively(targetLayer);
    }
}

/// <summary>The render layers of cannons, by name.</summary>
public static class LayerNames
{
    public const string Cannon = "Cannon", ActiveCannon = "ActiveCannon";
}

/// <summary>
/// What a press on the field landed on: the nearest cannon-layer object under the pointer, found
/// once per frame for every object that asks.
/// </summary>
public static class FieldPointer
{
    public static int PickMask => 1 << Layers.Cannon;

    [ThreadStatic] private static World? cachedWorld;
    [ThreadStatic] private static int cachedFrame;
    [ThreadStatic] private static GameObject? cachedHit;

    /// <summary>The object a press made this frame landed on, or null (no press, or nothing there).</summary>
    public static GameObject? PressedObject(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Input.PointerPressed) return null;
        if (ReferenceEquals(cachedWorld, world) && cachedFrame == world.Time.FrameCount) return cachedHit;
        cachedWorld = world;
        cachedFrame = world.Time.FrameCount;
        cachedHit = null;
        var cam = Camera.Main(world);
        if (cam != null && world.Physics.Raycast(cam.ScreenPointToRay(world.Input.PointerPosition), out var hit, float.PositiveInfinity, PickMask, hitTriggers: true))
            cachedHit = hit.Rigidbody?.GameObject ?? hit.Collider.GameObject;
        return cachedHit;
    }
}
