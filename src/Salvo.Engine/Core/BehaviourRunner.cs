namespace Salvo.Engine;

/// <summary>Calls Start, Update and LateUpdate on running behaviours in the order they started running.</summary>
internal sealed class BehaviourRunner
{
    private readonly List<Behaviour?> running = new();
    private readonly List<Behaviour> toStart = new();
    private readonly List<Behaviour> starting = new();
    private int holes;

    public int Count => running.Count - holes;

    public void Add(Behaviour b)
    {
        b.RunnerIndex = running.Count;
        running.Add(b);
        if (!b.Started) toStart.Add(b);
    }

    public void Remove(Behaviour b)
    {
        if (b.RunnerIndex < 0) return;
        running[b.RunnerIndex] = null;
        b.RunnerIndex = -1;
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
        var n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var b = running[i];
            if (b != null && b.Started && b.Hooks.HasUpdate) Guard(b, static x => x.CallUpdate());
        }
    }

    public void RunLateUpdates()
    {
        var n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var b = running[i];
            if (b != null && b.Started && b.Hooks.HasLateUpdate) Guard(b, static x => x.CallLateUpdate());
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
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var b = running[r];
            if (b == null) continue;
            b.RunnerIndex = w;
            // Up to the first hole everything stays where it is.
            if (w != r) running[w] = b;
            w++;
        }
        running.RemoveRange(w, running.Count - w);
        holes = 0;
    }

    // One broken behaviour must not stop the frame for everything else.
    private static void Guard(Behaviour b, Action<Behaviour> call) => Behaviour.Guarded(b, call);
}
