/*
 * Keeps the world's parentless objects in order and puts off destruction until a flush. Game
 * objects add and remove themselves as roots when created, reparented or destroyed, while Destroy
 * calls only fill the two queues. FlushDestroyed empties both, components before whole objects,
 * until handlers queue nothing more. The name and tag searches walk the roots in list order, depth
 * first, and skip inactive subtrees.
 */
namespace Salvo.Engine;

/// <summary>The world's root objects and the queue of objects to destroy at the end of the frame.</summary>
internal sealed class ObjectRegistry
{
    private readonly List<GameObject> roots = new();
    // Each queue has a twin that holds the batch being destroyed, so a flush allocates nothing.
    private List<GameObject> destroyQueue = new(), destroyBatch = new();
    private List<Component> componentDestroyQueue = new(), componentBatch = new();
    private bool flushing;

    public IReadOnlyList<GameObject> Roots => roots;

    public void AddRoot(GameObject go) => roots.Add(go);
    public void RemoveRoot(GameObject go) => roots.Remove(go);
    public int RootIndex(GameObject go) => roots.IndexOf(go);

    /// <summary>
    /// The index counts positions after go is taken out: moving A to 2 in [A, B, C] leaves [B, C],
    /// then gives [B, C, A]. Larger values also land at the end, negative ones at the front.
    /// </summary>
    public void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public void QueueDestroy(GameObject go) => destroyQueue.Add(go);
    public void QueueDestroy(Component c) => componentDestroyQueue.Add(c);

    public void FlushDestroyed()
    {
        // A flush reached again from inside a handler leaves the work to the one already running.
        if (flushing) return;
        flushing = true;
        try
        {
            // Destroying can queue more (OnDestroy handlers); keep going until quiet.
            while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
            {
                // The swap sends whatever a handler queues to the other list, so the batch does
                // not change under the loop and a later pass picks up the newcomers.
                if (componentDestroyQueue.Count > 0)
                {
                    (componentBatch, componentDestroyQueue) = (componentDestroyQueue, componentBatch);
                    for (int i = 0; i < componentBatch.Count; i++)
                    {
                        var c = componentBatch[i];
                        // A component can be queued twice; the second entry is skipped here.
                        if (!c.IsDestroyed) c.GameObject.DestroyComponentNow(c);
                    }
                    componentBatch.Clear();
                }
                if (destroyQueue.Count > 0)
                {
                    (destroyBatch, destroyQueue) = (destroyQueue, destroyBatch);
                    // DestroyNow returns at once for an object already gone, such as a child whose
                    // parent came earlier in the batch.
                    for (int i = 0; i < destroyBatch.Count; i++) destroyBatch[i].DestroyNow();
                    destroyBatch.Clear();
                }
            }
        }
        finally
        {
            // Reset even when a handler throws, or every later flush would return at once. The
            // batches are emptied too, because the next swap turns them into live queues.
            flushing = false;
            componentBatch.Clear();
            destroyBatch.Clear();
        }
    }

    public GameObject? Find(string name)
    {
        foreach (var r in roots)
        {
            if (!r.ActiveInHierarchy) continue;
            if (r.Name == name) return r;
            var t = FindActive(r.Transform, name);
            if (t != null) return t;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var r in roots)
        {
            var g = FindTag(r, tag);
            if (g != null) return g;
        }
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var r in roots) CollectTag(r, tag, list);
        return list;
    }

    /// <summary>
    /// Returns a separate list, so a caller can destroy or reparent roots while looping over it.
    /// </summary>
    public List<GameObject> RootsOf(Scene scene)
    {
        var list = new List<GameObject>();
        foreach (var r in roots) if (r.Scene == scene) list.Add(r);
        return list;
    }

    private static GameObject? FindActive(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).GameObject;
            if (!c.ActiveInHierarchy) continue;
            if (c.Name == name) return c;
            var d = FindActive(c.Transform, name);
            if (d != null) return d;
        }
        return null;
    }

    private static GameObject? FindTag(GameObject g, string tag)
    {
        if (!g.ActiveInHierarchy) return null;
        // DestroyQueued is set when Destroy is called on the object, so it stops matching before
        // the flush removes it.
        if (g.Tag == tag && !g.DestroyQueued) return g;
        for (int i = 0; i < g.Transform.ChildCount; i++)
        {
            var r = FindTag(g.Transform.GetChild(i).GameObject, tag);
            if (r != null) return r;
        }
        return null;
    }

    private static void CollectTag(GameObject g, string tag, List<GameObject> list)
    {
        if (!g.ActiveInHierarchy) return;
        if (g.Tag == tag && !g.DestroyQueued) list.Add(g);
        for (int i = 0; i < g.Transform.ChildCount; i++) CollectTag(g.Transform.GetChild(i).GameObject, tag, list);
    }
}
