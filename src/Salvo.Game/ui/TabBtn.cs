using System.Reflection;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Raised by a tab when it turns on or off, with the tab's <see cref="TabBtn.customArg"/>.</summary>
public sealed class TabBtnEvent
{
    private Action<bool, string>[] listeners = [];

    public void AddListener(Action<bool, string> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    public void RemoveListener(Action<bool, string> listener) => listeners = listeners.Where(l => l != listener).ToArray();

    public void Invoke(bool active, string arg)
    {
        foreach (var l in listeners)
        {
            try { l(active, arg); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>
/// A tab among the tabs under the same parent. When its toggle turns on it becomes the active tab:
/// its active look and contents show, and every other active tab beside it turns off.
/// </summary>
public sealed class TabBtn : Behaviour
{
    public Toggle? _toggle;
    public GameObject? activeNode;
    public GameObject? disactiveNode;
    /// <summary>Objects shown while this tab is on.</summary>
    public List<GameObject> contents = new();
    public TabBtnEvent onActiveChange = new();
    public string customArg = "";
    public bool isActived;

    /// <summary>Wires the toggle and the looks; the tab starts off.</summary>
    public void Bind(Toggle toggle, GameObject? activeNode, GameObject? disactiveNode, IEnumerable<GameObject> contents)
    {
        _toggle?.OnValueChanged.RemoveListener(OnToggle);
        _toggle = toggle;
        this.activeNode = activeNode;
        this.disactiveNode = disactiveNode;
        this.contents = contents.ToList();
        toggle.OnValueChanged.AddListener(OnToggle);
        Apply(false);
    }

    /// <summary>Turns the tab on by code; false does nothing (another tab turning on turns this one off).</summary>
    public void SetActive(bool active)
    {
        if (!active) return;
        if (_toggle == null || _toggle.IsOn)
        {
            if (!isActived) Activate();
            return;
        }
        _toggle.IsOn = true;
    }

    private void OnToggle(bool on)
    {
        if (on && !isActived) Activate();
    }

    private void Activate()
    {
        Apply(true);
        onActiveChange.Invoke(true, customArg);
        var parent = Transform.Parent;
        if (parent == null) return;
        foreach (var child in parent.Children.ToArray())
        {
            if (child == Transform || !child.GameObject.ActiveSelf) continue;
            var other = child.GameObject.GetComponent<TabBtn>();
            if (other == null || !other.isActived) continue;
            other.Apply(false);
            // Off without a click of its own, so the next click turns it on again.
            other._toggle?.SetIsOnWithoutNotify(false);
            other.onActiveChange.Invoke(false, other.customArg);
        }
    }

    private void Apply(bool active)
    {
        isActived = active;
        activeNode?.SetActive(active);
        disactiveNode?.SetActive(!active);
        foreach (var c in contents) c.SetActive(active);
    }
}

/// <summary>
/// Shows or hides <see cref="Targets"/> by the answer of a method without arguments on a component:
/// active when the result equals <see cref="Show"/>. Asked once, when the object is built.
/// </summary>
public sealed class ShowByFunc : Behaviour
{
    public Component? InvokeTarget;
    public string FuncName = "";
    public bool Show = true;
    public List<GameObject> Targets = new();
    private bool built;

    /// <summary>Sets what to ask; asks at once when the object is already built.</summary>
    public void Setup(Component target, string funcName, bool show, params GameObject[] targets)
    {
        InvokeTarget = target;
        FuncName = funcName;
        Show = show;
        Targets = targets.ToList();
        if (built) Refresh();
    }

    protected override void Awake()
    {
        built = true;
        Refresh();
    }

    /// <summary>Asks the method again and sets the targets.</summary>
    public void Refresh()
    {
        if (InvokeTarget == null || string.IsNullOrEmpty(FuncName)) return;
        var type = InvokeTarget.GetType();
        var method = type.GetMethod(FuncName, BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method == null)
        {
            Log.Error(string.Format("ShowByFunc: {0}.{1} not found!", type.Name, FuncName));
            return;
        }
        object? result;
        try { result = method.Invoke(method.IsStatic ? null : InvokeTarget, null); }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e);
            return;
        }
        if (result is not bool answer)
        {
            Log.Error(string.Format("ShowByFunc: {0}.{1} should return bool!", type.Name, FuncName));
            return;
        }
        foreach (var t in Targets) t?.SetActive(answer == Show);
    }
}
