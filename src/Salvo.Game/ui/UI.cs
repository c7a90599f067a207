/*
 * Awake registers the first live root as Ins, looks up its layers once, then sets Inited; a second
 * root keeps null layers and Inited false.
 */
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The UI root: survives scene changes and finds its three page layers among its children.</summary>
public sealed class UI : Behaviour
{
    public static UI? Ins { get; private set; }

    public ModMenu? menu;
    public ModLoad? load;
    public ModTip? tip;

    public bool Inited { get; private set; }

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        if (Ins != null && Ins != this && !Ins.IsDestroyed)
        {
            Log.Error("UI root already exists; this one stays unregistered");
            return;
        }
        Ins = this;
        menu = FindLayer<ModMenu>();
        load = FindLayer<ModLoad>();
        tip = FindLayer<ModTip>();
        Inited = true;
    }

    protected override void OnDestroy()
    {
        // A rejected second root may be destroyed without clearing the registered one.
        if (ReferenceEquals(Ins, this)) Ins = null;
    }

    /// <summary>
    /// Searches inactive objects too, so a hidden layer is found. None gives null, several give the
    /// first; both only log, so Inited still turns true.
    /// </summary>
    private T? FindLayer<T>() where T : class
    {
        var found = GameObject.GetComponentsInChildren<T>(includeInactive: true);
        if (found.Count == 0) Log.Error("UI module [" + typeof(T).Name + "] missing!");
        else if (found.Count > 1) Log.Error("UI module [" + typeof(T).Name + "] is already exist!");
        return found.Count > 0 ? found[0] : null;
    }
}
