using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Callbacks sharing one interval; they run together.</summary>
public sealed class UpdateTimer
{
    /// <summary>Real time of the last run.</summary>
    public float lastUpdateTime;
    public readonly List<Action> func = new();
}

/// <summary>
/// Runs callbacks once at a wall-clock date (game timestamp) and repeatedly at real-time intervals.
/// Looks at most about once a second, on the first frame more than <see cref="checkTime"/> after
/// the last look.
/// </summary>
public sealed class TimerModule : BaseModule
{
    private readonly SortedDictionary<long, List<Action>> timerList = new();
    private readonly Dictionary<float, UpdateTimer> updateTimerList = new();
    // The intervals in ascending order. Walking a sorted dictionary allocates, and this is walked every second.
    private readonly List<float> intervalOrder = new();
    private readonly float checkTime = 1f;
    private float lastUpdateTimer;

    /// <summary>The game clock the dates are read on. The host sets it to its <see cref="SystemModule"/>.</summary>
    public SystemModule? System { get; set; }

    /// <summary>
    /// Real seconds since start, not affected by the time scale. Defaults to the current world's
    /// realtime clock; the host points it at its own world.
    /// </summary>
    public Func<double> RealTime { get; set; } = static () => World.Current?.Time.RealtimeSinceStartup ?? 0d;

    /// <summary>Nothing is checked until this says the host has finished starting up.</summary>
    public Func<bool> IsHostInited { get; set; } = static () => true;

    public void AddTimer(long date, Action act)
    {
        ArgumentNullException.ThrowIfNull(act);
        if (!timerList.TryGetValue(date, out var list)) timerList.Add(date, list = new List<Action>());
        list.Add(act);
    }

    public void RemoveTimer(long date, Action act)
    {
        if (!timerList.TryGetValue(date, out var list)) return;
        RemoveLast(list, act);
        if (list.Count == 0) timerList.Remove(date);
    }

    public void AddUpdateTimer(float time, Action act)
    {
        ArgumentNullException.ThrowIfNull(act);
        if (!updateTimerList.TryGetValue(time, out var timer))
        {
            updateTimerList.Add(time, timer = new UpdateTimer());
            int at = intervalOrder.BinarySearch(time);
            intervalOrder.Insert(at < 0 ? ~at : at, time);
        }
        timer.func.Add(act);
    }

    public void RemoveUpdateTimer(float time, Action act)
    {
        if (!updateTimerList.TryGetValue(time, out var timer)) return;
        RemoveLast(timer.func, act);
        if (timer.func.Count == 0) DropInterval(time);
    }

    private void DropInterval(float time)
    {
        updateTimerList.Remove(time);
        intervalOrder.Remove(time);
    }

    /// <summary>Dates with callbacks still waiting, earliest first.</summary>
    public IEnumerable<long> PendingDates => timerList.Keys;

    /// <summary>Intervals with callbacks, shortest first.</summary>
    public IEnumerable<float> Intervals => intervalOrder;

    public void Update()
    {
        if (!IsHostInited()) return;
        var t = (float)RealTime();
        if (!(checkTime < t - lastUpdateTimer)) return;
        lastUpdateTimer = t;
        CheckDates();
        CheckIntervals(t);
    }

    // Callbacks run in date order, each in registration order. Each one leaves its date's list
    // just before it runs, so a throwing callback never runs twice and the ones after it wait for
    // the next check. What callbacks add or remove applies from the next check on.
    private void CheckDates()
    {
        if (timerList.Count == 0) return;
        var system = System ?? throw new InvalidOperationException("TimerModule has no SystemModule to read the date from");
        var now = system.NowTimeStamp;
        // Checked every second: the snapshot goes into a list kept for it, not a new one each time.
        dueDates.Clear();
        foreach (var (date, list) in timerList)
        {
            if (date > now) break;
            foreach (var act in list) dueDates.Add((date, act));
        }
        if (dueDates.Count == 0) return;
        var due = dueDates.ToArray();
        dueDates.Clear();
        foreach (var (date, act) in due)
        {
            if (timerList.TryGetValue(date, out var live))
            {
                var at = live.IndexOf(act);
                if (at >= 0) live.RemoveAt(at);
                if (live.Count == 0) timerList.Remove(date);
            }
            act();
        }
    }

    private readonly List<(long Date, Action Act)> dueDates = new();
    private readonly List<KeyValuePair<float, UpdateTimer>> intervalScratch = new();
    private readonly List<Action> actionScratch = new();

    private void CheckIntervals(float t)
    {
        if (updateTimerList.Count == 0) return;
        // Snapshots, as callbacks may add or remove timers; the lists are kept so a check allocates nothing.
        intervalScratch.Clear();
        foreach (var key in intervalOrder) intervalScratch.Add(new KeyValuePair<float, UpdateTimer>(key, updateTimerList[key]));
        foreach (var (interval, timer) in intervalScratch)
        {
            if (timer.func.Count == 0)
            {
                if (updateTimerList.TryGetValue(interval, out var live) && live == timer) DropInterval(interval);
                continue;
            }
            if (!(interval < t - timer.lastUpdateTime)) continue;
            timer.lastUpdateTime = t;
            actionScratch.Clear();
            actionScratch.AddRange(timer.func);
            for (int i = 0; i < actionScratch.Count; i++) actionScratch[i]();
        }
        intervalScratch.Clear();
        actionScratch.Clear();
    }

    private static void RemoveLast(List<Action> list, Action act)
    {
        var at = list.LastIndexOf(act);
        if (at >= 0) list.RemoveAt(at);
    }

    public void Init(JsonLiteDB db, JObject json, Action cb) => cb();
    public void Ready() { }
    public void Destroy() { }
    public string? ToJsonKey() => null;
    public JObject? ToJsonValue() => null;
}
