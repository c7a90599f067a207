using System.Buffers;

namespace Salvo.Game;

/// <summary>
/// A red-dot flag. A parent mark is on while at least one of its children is on; listeners
/// hear every change, parents before the mark's own listeners.
/// </summary>
public sealed class NotifyMark
{
    private List<Action<bool>> onChange = new();

    /// <summary>The flag. Setting it directly skips propagation and listeners.</summary>
    public bool IsNotify { get; set; }

    public List<NotifyMark> ParentMarks { get; private set; } = new();

    /// <summary>How many child marks are on right now.</summary>
    public int SubNotifyCount { get; set; }

    /// <summary>Adding a listener calls it at once with the current state.</summary>
    public event Action<bool> OnChange
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            onChange.Add(value);
            value(IsNotify);
        }
        remove
        {
            var at = onChange.LastIndexOf(value);
            if (at >= 0) onChange.RemoveAt(at);
        }
    }

    public void ChangeNotify(bool isNotify)
    {
        if (isNotify == IsNotify) return;
        IsNotify = isNotify;
        // A listener may add or drop listeners (or parents); this change goes to the ones present
        // now. The copies are lent from a shared pool: marks change with the game's own timers.
        int n = ParentMarks.Count;
        var parents = ArrayPool<NotifyMark>.Shared.Rent(n);
        ParentMarks.CopyTo(parents);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var parent = parents[i];
                parent.SubNotifyCount += isNotify ? 1 : -1;
                parent.ChangeNotify(parent.SubNotifyCount > 0);
            }
        }
        finally { ArrayPool<NotifyMark>.Shared.Return(parents, clearArray: true); }
        n = onChange.Count;
        var listeners = ArrayPool<Action<bool>>.Shared.Rent(n);
        onChange.CopyTo(listeners);
        try
        {
            for (int i = 0; i < n; i++) listeners[i](isNotify);
        }
        finally { ArrayPool<Action<bool>>.Shared.Return(listeners, clearArray: true); }
    }

    public void SetParentNotify(NotifyMark parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (ParentMarks.Contains(parent)) return;
        ParentMarks.Add(parent);
        if (IsNotify)
        {
            parent.SubNotifyCount++;
            parent.ChangeNotify(true);
        }
    }

    /// <summary>Off, no children counted, no parents, no listeners.</summary>
    public void Reset()
    {
        SubNotifyCount = 0;
        ChangeNotify(false);
        ParentMarks = new List<NotifyMark>();
        onChange = new List<Action<bool>>();
    }

    public void CleanSub()
    {
        SubNotifyCount = 0;
        ChangeNotify(false);
    }

    public void OnSubNotifyChange(bool notify)
    {
        SubNotifyCount += notify ? 1 : -1;
        ChangeNotify(SubNotifyCount > 0);
    }

    internal int ListenerCount => onChange.Count;

    public static implicit operator bool(NotifyMark? mark) => mark is not null && mark.IsNotify;
}
