using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The instances of one kind of pooled object. Instances are never destroyed by the pool: a
/// returned one is deactivated and handed out again before a new one is built.
/// </summary>
public sealed class SubPool
{
    private readonly Func<Transform?, GameObject> goPrefab;
    private readonly List<GameObject> goList = new();

    /// <param name="name">The kind's name; every handed-out instance carries it.</param>
    /// <param name="template">Builds a new instance (at the root of the scene when given no parent).</param>
    public SubPool(string name, Func<Transform?, GameObject> template)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(template);
        Name = name;
        goPrefab = template;
    }

    public string Name { get; }

    /// <summary>Every instance built for this kind and not yet forgotten, in creation order.</summary>
    public IReadOnlyList<GameObject> Instances => goList;

    public GameObject Spawn(Transform? parent, Transform pos)
    {
        ArgumentNullException.ThrowIfNull(pos);
        var go = Take(parent);
        return Place(go, pos.Position, pos.Rotation);
    }

    /// <summary>Hands out an instance at a world position and rotation rather than at a transform's.</summary>
    public GameObject Spawn(Transform? parent, Vector3 position, Quaternion rotation) => Place(Take(parent), position, rotation);

    private GameObject Take(Transform? parent)
    {
        // Instances that went with their scene are gone for good (never handed out); the newest idle
        // one is taken. The idle ones are kept as bits by position, so a spawn reads no other instance.
        if (gone > 0) Compact();
        int i = NewestIdle();
        GameObject go;
        if (i >= 0) go = goList[i];
        else
        {
            go = goPrefab(null) ?? throw new InvalidOperationException($"template of {Name} built nothing");
            Watch(go, goList.Count);
            goList.Add(go);
        }
        go.SetActive(true);
        go.Transform.SetParent(parent);
        return go;
    }

    // Bit i is set while instance i is alive and switched off itself.
    private ulong[] idle = new ulong[1];
    // Instances destroyed since the last compaction.
    private int gone;

    private sealed class Watcher(SubPool pool, int index) : IActiveSelfListener
    {
        public int Index = index;
        public void ActiveSelfChanged(GameObject go) => pool.Changed(go, Index);
    }

    private void Watch(GameObject go, int index)
    {
        go.ActiveSelfListener = new Watcher(this, index);
        SetIdle(index, !go.IsDestroyed && !go.ActiveSelf);
    }

    private void Changed(GameObject go, int index)
    {
        if ((uint)index >= (uint)goList.Count || !ReferenceEquals(goList[index], go)) return;
        if (go.IsDestroyed) gone++;
        SetIdle(index, !go.IsDestroyed && !go.ActiveSelf);
    }

    private void SetIdle(int index, bool value)
    {
        int word = index >> 6;
        if (word >= idle.Length) Array.Resize(ref idle, Math.Max(idle.Length * 2, word + 1));
        if (value) idle[word] |= 1UL << index;
        else idle[word] &= ~(1UL << index);
    }

    private int NewestIdle()
    {
        for (int word = Math.Min(idle.Length, (goList.Count + 63) >> 6) - 1; word >= 0; word--)
            if (idle[word] != 0) return (word << 6) + 63 - System.Numerics.BitOperations.LeadingZeroCount(idle[word]);
        return -1;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < goList.Count; r++)
        {
            var g = goList[r];
            if (!g) continue;
            if (w != r) goList[w] = g;
            w++;
        }
        if (w < goList.Count) goList.RemoveRange(w, goList.Count - w);
        Array.Clear(idle);
        for (int i = 0; i < goList.Count; i++)
        {
            if (goList[i].ActiveSelfListener is Watcher watcher) watcher.Index = i;
            SetIdle(i, !goList[i].ActiveSelf);
        }
        gone = 0;
    }

    private GameObject Place(GameObject go, Vector3 position, Quaternion rotation)
    {
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        go.Name = Name;
        Notify(go, spawn: true);
        return go;
    }

    /// <summary>Returns an active instance; an inactive one is left alone, so a double return notifies once.</summary>
    public void UnSpawn(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (!go || !go.ActiveSelf) return;
        Notify(go, spawn: false);
        go.SetActive(false);
    }

    public void UnSpawnAll()
    {
        foreach (var go in goList.ToArray())
            if (go && go.ActiveSelf) UnSpawn(go);
    }

    // By reference, from the newest: asked at every return, and a list's own search calls Equals on each.
    public bool Contain(GameObject go)
    {
        for (int i = goList.Count - 1; i >= 0; i--)
            if (ReferenceEquals(goList[i], go)) return true;
        return false;
    }

    public void Clear()
    {
        UnSpawnAll();
        foreach (var go in goList)
            if (go.ActiveSelfListener is Watcher) go.ActiveSelfListener = null;
        goList.Clear();
        Array.Clear(idle);
        gone = 0;
    }

    // Reused component lists (a hook may spawn or return other objects, so one list per nesting level).
    private static readonly Stack<List<Component>> NotifyBuffers = new();

    private static void Notify(GameObject go, bool spawn)
    {
        var components = NotifyBuffers.Count > 0 ? NotifyBuffers.Pop() : new List<Component>();
        go.GetComponents(components);
        try
        {
            foreach (var c in components)
            {
                if (c is not IReusableObject r || c.IsDestroyed) continue;
                // One faulty component must not leave the object half placed or half returned.
                try
                {
                    if (spawn) r.OnSpawn();
                    else r.OnUnSpawn();
                }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            components.Clear();
            NotifyBuffers.Push(components);
        }
    }
}
