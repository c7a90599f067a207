namespace Salvo.Engine;

/// <summary>Calls Start, Update and LateUpdate on running behaviours in the order they started running.</summary>
internal sealed class BehaviourRunner
{
    // Every running behaviour, and apart from it those with an Update and those with a LateUpdate: most
    // running behaviours (the interface's) have neither, and the per-step loops need not look at them.
    // A removal leaves a hole, closed up at the end of the frame, so the order is kept.
    private readonly List<Behaviour?> running = new(), updating = new(), lateUpdating = new();
    private readonly List<Behaviour> toStart = new();
    private readonly List<Behaviour> starting = new();
    private int holes;

    public int Count => running.Count - holes;

    public void Add(Behaviour b)
    {
        b.RunnerIndex = running.Count;
        running.Add(b);
        if (b.Hooks.HasUpdate) { b.UpdateIndex = updating.Count; updating.Add(b); }
        if (b.Hooks.HasLateUpdate) { b.LateUpdateIndex = lateUpdating.Count; lateUpdating.Add(b); }
        if (!b.Started) toStart.Add(b);
    }

    public void Remove(Behaviour b)
    {
        if (b.RunnerIndex < 0) return;
        running[b.RunnerIndex] = null;
        b.RunnerIndex = -1;
        if (b.UpdateIndex >= 0) { updating[b.UpdateIndex] = null; b.UpdateIndex = -1; }
        if (b.LateUpdateIndex >= 0) { lateUpdating[b.LateUpdateIndex] = null; b.LateUpdateIndex = -1; }
        holes++;
    }

    public void RunStarts()
    {
        while (toStart.Count > 0)
        {
            starting.AddRange(toStart);
            toStart.Clear();
            for (int i = 0; i < starting.Count; i++)
            {
                var b = starting[i];
                if (b.Running && !b.Started) b.CallStart();
            }
            starting.Clear();
        }
    }

    public void RunUpdates()
    {
        // Behaviours that join during the loop are past the end and wait for the next frame.
        var n = updating.Count;
        for (int i = 0; i < n; i++)
        {
            var b = updating[i];
            if (b == null || !b.Started) continue;
            // Guarded here rather than through a delegate: one indirect call less for every behaviour every step.
            try { b.CallUpdate(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public void RunLateUpdates()
    {
        var n = lateUpdating.Count;
        for (int i = 0; i < n; i++)
        {
            var b = lateUpdating[i];
            if (b == null || !b.Started) continue;
            try { b.CallLateUpdate(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public void ForEachRunning(Action<Behaviour> action)
    {
        var n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var b = running[i];
            if (b != null) Guard(b, action);
        }
    }

    public void Compact()
    {
        if (holes == 0) return;
        Close(running, Slot.Running);
        Close(updating, Slot.Update);
        Close(lateUpdating, Slot.LateUpdate);
        holes = 0;
    }

    private enum Slot { Running, Update, LateUpdate }

    private static void Close(List<Behaviour?> list, Slot slot)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b == null) continue;
            if (w != r)
            {
                // Up to the first hole everything stays where it is.
                list[w] = b;
                switch (slot)
                {
                    case Slot.Running: b.RunnerIndex = w; break;
                    case Slot.Update: b.UpdateIndex = w; break;
                    default: b.LateUpdateIndex = w; break;
                }
            }
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    // One broken behaviour must not stop the frame for everything else.
    private static void Guard(Behaviour b, Action<Behaviour> call) => Behaviour.Guarded(b, call);
}
