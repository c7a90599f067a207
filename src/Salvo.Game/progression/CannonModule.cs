using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// What the normal field does for the roster: it places reward boxes and UFOs and writes its layout
/// back. The field's scene sets <see cref="CannonModule.Field"/> while it exists.
/// </summary>
public interface IRewardField
{
    /// <summary>
    /// Puts a little or big reward box holding <paramref name="data"/> on a resting base: the first
    /// empty one for the indexes −1 and −2, otherwise the base at <paramref name="index"/>. Places
    /// nothing when there is no such base; true when the box was placed.
    /// </summary>
    bool PlaceRewardBox(int index, bool isBig, CannonData data);

    /// <summary>True while at least one resting base is empty.</summary>
    bool HasEmptyRestBase { get; }

    /// <summary>Takes the named UFO from the pool at its start point.</summary>
    void PlaceUFO(string name);

    /// <summary>Rewrites the resting and then the firing layout list from the scene, and saves.</summary>
    void RefreshLists();
}

/// <summary>
/// The cannon table, the highest level unlocked, the saved layout of the normal field, the timers
/// that drop reward boxes and send the UFO, and the touch flags the field and the boards share.
/// </summary>
public sealed class CannonModule : BaseModule
{
    public const string SaveKey = "ModCannon";
    /// <summary>Layout entries besides levels (n ≥ 1) and empty bases (0).</summary>
    public const int LittleRewardBoxEntry = -1, BigRewardBoxEntry = -2;
    /// <summary>Boxes between two big ones are drawn from this range, both ends included.</summary>
    public const int MinBigRewardBoxNum = 20, MaxBigRewardBoxNum = 25;
    public const string LittleRewardBoxName = "LittleRewardBox", BigRewardBoxName = "BigRewardBox";
    /// <summary>Pool names of the UFOs; one is drawn for each flight.</summary>
    public static readonly IReadOnlyList<string> UFONames = ["UFO_1", "UFO_2"];

    /// <summary>Raised when a new highest level is unlocked; argument: that level's <see cref="CannonData"/>.</summary>
    public static readonly ClientEvent EventOnUnlockCannon = new();

    /// <summary>The player aims by hand; cannons turn to the pointer.</summary>
    public bool IsFireOnCommand;
    /// <summary>A cannon is being dragged; grid refreshes and the boards wait for it.</summary>
    public bool IsAnyCannonDrag;
    /// <summary>Unlock presentations held back until the current drag ends.</summary>
    public Action? actUnlock;

    internal int littleRewardBoxSpawnNum;
    internal int bigRewardBoxSpawnNum;
    internal float tempRewardBoxTime;
    internal float tempUFOTime;
    private readonly float spawnRewardBoxTime = 45f;
    private readonly float spawnUFOTime = 180f;

    /// <summary>The row of the highest level unlocked so far.</summary>
    public CannonData UnlockMaxCannonData { get; private set; } = null!;

    private readonly Dictionary<int, CannonData> cannonDic = new();
    /// <summary>One entry per resting base, in base order (level, 0 empty, −1/−2 boxes).</summary>
    public readonly List<int> restCannonList = new();
    /// <summary>One entry per firing base, in base order.</summary>
    public readonly List<int> weaponCannonList = new();

    /// <summary>
    /// Boxes that were due while the grid was full (−1 little, −2 big), oldest first. They wait, saved,
    /// and land one by one as bases free up, so a full grid never swallows a gift the player paid for.
    /// </summary>
    public readonly List<int> heldBoxList = new();
    /// <summary>At most a grid's worth waits; past that a due box is skipped, as it always was.</summary>
    public const int MaxHeldBoxes = 14;
    /// <summary>Held boxes land this far apart, so each one is seen arriving.</summary>
    public const float HeldBoxInterval = 0.5f;
    private float heldBoxWait;

    private bool noFieldLogged;

    /// <summary>The field while its scene exists; without it due boxes and UFOs are not placed.</summary>
    public IRewardField? Field { get; set; }

    /// <summary>Levels run from 1 to this.</summary>
    public int MaxCannonLevel => cannonDic.Count;

    /// <summary>Every cannon row in table order.</summary>
    public IEnumerable<CannonData> CannonDatas => cannonDic.Values;

    public CannonData? GetCannonData(int level) => cannonDic.GetValueOrDefault(level);

    /// <summary>Two cannons merge when they have the same level and it is not the top one.</summary>
    public bool IsCannonCompose(CannonData data1, CannonData data2)
    {
        ArgumentNullException.ThrowIfNull(data1);
        ArgumentNullException.ThrowIfNull(data2);
        return data1.Level == data2.Level && data1.Level < MaxCannonLevel;
    }

    /// <summary>
    /// Called whenever a cannon is placed on the field: a level above the unlocked maximum becomes
    /// the new maximum and pays its unlock reward once. True when it did.
    /// </summary>
    public bool ReFreshUnlockMaxCannonData(CannonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Level <= UnlockMaxCannonData.Level) return false;
        UnlockMaxCannonData = data;
        EventOnUnlockCannon.Trigger(data);
        var client = Client.Ins;
        client?.Player.GetDiamond(data.UnLockReward);
        client?.Analytcs.Event("炮塔等级", null, new Dictionary<string, object> { [$"最高{data.Level}级"] = 1 });
        return true;
    }

    public void SpawnLittleRewardBox(int index) => SpawnRewardBox(index, isBig: false);

    public void SpawnBigRewardBox(int index) => SpawnRewardBox(index, isBig: true);

    private void SpawnRewardBox(int index, bool isBig)
    {
        var field = Field;
        if (field == null)
        {
            NoteNoField();
            return;
        }
        var data = GetCannonData(UnlockMaxCannonData.FreeBoxCannonLv);
        if (data == null)
            Log.Error($"[CannonModule] no cannon of level {UnlockMaxCannonData.FreeBoxCannonLv} for the reward box of level {UnlockMaxCannonData.Level}");
        else if (!field.PlaceRewardBox(index, isBig, data) && index < 0)
            HoldBox(isBig);
        field.RefreshLists();
    }

    /// <summary>Keeps a box that found no free base until one frees up (see <see cref="heldBoxList"/>).</summary>
    public void HoldBox(bool isBig)
    {
        if (heldBoxList.Count >= MaxHeldBoxes)
        {
            // Said once while the grid stays full: a box comes every few seconds.
            if (!skipLogged) Log.Info($"[CannonModule] {heldBoxList.Count} boxes already wait for room; more are skipped until one has a place");
            skipLogged = true;
            return;
        }
        heldBoxList.Add(isBig ? BigRewardBoxEntry : LittleRewardBoxEntry);
        Log.Info($"[CannonModule] the grid is full; a box waits for room ({heldBoxList.Count} waiting)");
    }

    // The skipped-box line was said and no box has found a place since.
    private bool skipLogged;

    /// <summary>Puts the oldest waiting box on a free base, when there is one; true when it did.</summary>
    private bool PlaceHeldBox()
    {
        var field = Field;
        if (heldBoxList.Count == 0 || field == null || !field.HasEmptyRestBase) return false;
        var data = GetCannonData(UnlockMaxCannonData.FreeBoxCannonLv);
        if (data == null) return false;
        bool isBig = heldBoxList[0] == BigRewardBoxEntry;
        if (!field.PlaceRewardBox(isBig ? BigRewardBoxEntry : LittleRewardBoxEntry, isBig, data)) return false;
        heldBoxList.RemoveAt(0);
        skipLogged = false;
        field.RefreshLists();
        return true;
    }

    public void SpawnUFO()
    {
        var name = UFONames[Random.Range(0, UFONames.Count - 1)];
        if (Field == null)
        {
            NoteNoField();
            return;
        }
        Field.PlaceUFO(name);
    }

    // Until the field exists the timers keep counting; say so once instead of every 45 s.
    private void NoteNoField()
    {
        if (noFieldLogged) return;
        noFieldLogged = true;
        Log.Info("[CannonModule] no field yet: reward boxes and UFOs are not placed");
    }

    private static GameRandom Random =>
        Client.Ins?.World.Random ?? World.Current?.Random ?? throw new InvalidOperationException("no world to draw a random number from");

    /// <summary>Per-frame step on the game's scaled frame time.</summary>
    public void Update() => Update(Client.Ins?.World.Time.DeltaTime ?? 0f);

    /// <summary>
    /// Advances the box and UFO timers by <paramref name="deltaTime"/>: only on the normal field and
    /// once the tutorial has reached its third step; elsewhere they keep what they have.
    /// </summary>
    public void Update(float deltaTime)
    {
        var client = Client.Ins;
        if (client == null || client.Game.Mode != GameMode.Normal || client.Toturial.NowToturial < 2) return;

        if (heldBoxList.Count > 0)
        {
            heldBoxWait += deltaTime;
            if (heldBoxWait >= HeldBoxInterval && PlaceHeldBox()) heldBoxWait = 0f;
        }

        tempRewardBoxTime += deltaTime;
        if (IntervalTimer.Due(ref tempRewardBoxTime, spawnRewardBoxTime))
        {
            littleRewardBoxSpawnNum++;
            if (littleRewardBoxSpawnNum == bigRewardBoxSpawnNum)
            {
                SpawnBigRewardBox(BigRewardBoxEntry);
                littleRewardBoxSpawnNum = 0;
                bigRewardBoxSpawnNum = Random.Range(MinBigRewardBoxNum, MaxBigRewardBoxNum);
            }
            else
            {
                SpawnLittleRewardBox(LittleRewardBoxEntry);
                if (bigRewardBoxSpawnNum == 0) bigRewardBoxSpawnNum = Random.Range(MinBigRewardBoxNum, MaxBigRewardBoxNum);
            }
        }

        tempUFOTime += deltaTime;
        if (IntervalTimer.Due(ref tempUFOTime, spawnUFOTime)) SpawnUFO();
    }

    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(cb);
        cannonDic.Clear();
        foreach (var (level, data) in DataTables.LoadKeyed(db, "Cannon", static row => new CannonData(row), static d => (int)d.Level))
            cannonDic.Add(level, data);
        if (cannonDic.Count == 0) throw new JsonException("table \"Cannon\" has no rows");

        var saved = json[SaveKey].OptObject();
        restCannonList.Clear();
        weaponCannonList.Clear();
        foreach (var entry in saved["RestCannonList"].OptArray()) restCannonList.Add(entry.OptInt(0));
        foreach (var entry in saved["WeaponCannonList"].OptArray()) weaponCannonList.Add(entry.OptInt(0));
        heldBoxList.Clear();
        skipLogged = false;
        foreach (var entry in saved["HeldBoxList"].OptArray())
        {
            int kind = entry.OptInt(0);
            if ((kind == LittleRewardBoxEntry || kind == BigRewardBoxEntry) && heldBoxList.Count < MaxHeldBoxes) heldBoxList.Add(kind);
        }
        UnlockMaxCannonData = UnlockedRow(saved["UnlockMaxCannonData"].OptInt(1));
        cb();
    }

    // A level the table lacks (a damaged save, or one from a longer table) would leave no row to
    // price, fill boxes or merge against; keep the nearest level the table has.
    private CannonData UnlockedRow(int level)
    {
        if (cannonDic.TryGetValue(level, out var data)) return data;
        var fallback = cannonDic.Keys.Where(l => l <= level).DefaultIfEmpty(cannonDic.Keys.Min()).Max();
        Log.Error($"[CannonModule] saved cannon level {level} is not in the table; using level {fallback}");
        return cannonDic[fallback];
    }

    public void Ready() { }

    public void Destroy() => cannonDic.Clear();

    public string? ToJsonKey() => SaveKey;

    public JObject? ToJsonValue() => JsonOut.Build(WriteJson);

    public void WriteJson(JsonOut w)
    {
        w.BeginObject();
        w.Member("RestCannonList", restCannonList);
        w.Member("WeaponCannonList", weaponCannonList);
        w.Member("UnlockMaxCannonData", UnlockMaxCannonData.Level);
        w.Member("HeldBoxList", heldBoxList);
        w.EndObject();
    }
}
