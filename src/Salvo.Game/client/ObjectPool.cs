using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The field's object pool: one <see cref="SubPool"/> per kind, keyed by the kind's name. A kind's
/// template is the resource template at <see cref="ResourceDir"/> joined with the kind's name.
/// </summary>
public sealed class ObjectPool : Behaviour
{
    /// <summary>Resource folder of the templates; empty for the resource root.</summary>
    public string ResourceDir { get; set; } = "";

    public Dictionary<string, SubPool> AllPools { get; } = new(StringComparer.Ordinal);

    public GameObject Spawn(string name, Transform? parent, Transform pos) => Kind(name, parent).Spawn(parent, pos);

    /// <summary>Hands out an instance of a kind at a world position and rotation.</summary>
    public GameObject Spawn(string name, Transform? parent, Vector3 position, Quaternion rotation) =>
        Kind(name, parent).Spawn(parent, position, rotation);

    private SubPool Kind(string name, Transform? parent)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!AllPools.ContainsKey(name)) RegieterNewPool(name, parent);
        if (!AllPools.TryGetValue(name, out var pool))
            throw new InvalidOperationException($"pool object {name} is registered under another name; template names must equal the names spawned");
        return pool;
    }

    /// <summary>
    /// Makes the kind's sub-pool, registered under the template's name (the last part of its path).
    /// A missing template raises <see cref="KeyNotFoundException"/> here, before anything is registered.
    /// </summary>
    public void RegieterNewPool(string name, Transform? parent)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _ = parent; // instances are placed when spawned
        var path = TemplatePath(name);
        var resources = World.Resources;
        if (!resources.HasTemplate(path)) throw new KeyNotFoundException($"template not found: {path}");
        var world = World;
        var templateName = path[(path.LastIndexOf('/') + 1)..];
        AllPools[templateName] = new SubPool(templateName, p => resources.Instantiate(world, path, p));
    }

    public void Unspawn(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        AllPools.TryGetValue(go.Name.Replace("(Clone)", "", StringComparison.Ordinal), out var pool);
        if (pool != null && pool.Contain(go))
        {
            pool.UnSpawn(go);
            return;
        }
        Log.Error(go.Name + "无法被回收");
        Log.Error("pool==null?" + (pool == null ? "True" : "False"));
    }

    public void UnSpawnSubPollAll(string goName)
    {
        if (AllPools.TryGetValue(goName, out var pool)) pool.UnSpawnAll();
        else Log.Error(goName + ":对象池为空");
    }

    public void UnspawnAll()
    {
        foreach (var pool in AllPools.Values.ToArray()) pool.UnSpawnAll();
    }

    /// <summary>Returns and forgets every instance, then every kind; the instances stay with their scene.</summary>
    public void Clear()
    {
        foreach (var pool in AllPools.Values.ToArray()) pool.Clear();
        AllPools.Clear();
    }

    internal string TemplatePath(string name)
    {
        var dir = ResourceDir.Replace('\\', '/').Trim('/');
        return dir.Length == 0 ? name : dir + "/" + name;
    }
}
