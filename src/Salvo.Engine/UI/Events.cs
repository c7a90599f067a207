using System.Numerics;

namespace Salvo.Engine;

/// <summary>
/// The state of the one pointer as the UI sees it. A single instance is reused for every
/// event, so handlers must copy what they want to keep.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels (top-left origin, y down).</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the current press started.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The raycast-target object under the pointer this frame.</summary>
    public GameObject? Hovered { get; internal set; }
    /// <summary>The object under the pointer when it went down.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    /// <summary>The object that took the press (nearest down handler, else nearest click handler).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object that receives drag events for the current press.</summary>
    public GameObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Reset on each press; a potential-drag handler may clear it so the drag starts on the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>False once a drag went to another object than the press; the release is then no click.</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>Wheel movement this frame (positive = away from the user, towards the top).</summary>
    public float ScrollDelta { get; internal set; }
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Told at press time that a drag may follow (scroll lists stop their glide here).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

/// <summary>
/// A list of callbacks without arguments. Listeners may add or remove listeners while it
/// runs; the change applies from the next invocation. A throwing listener is logged and the
/// rest still run.
/// </summary>
public sealed class UIEvent
{
    private Action[] listeners = Array.Empty<Action>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var a = new Action[listeners.Length + 1];
        listeners.CopyTo(a, 0);
        a[^1] = listener;
        listeners = a;
    }

    public void RemoveListener(Action listener)
    {
        var i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var a = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, a, 0, i);
        Array.Copy(listeners, i + 1, a, i, listeners.Length - i - 1);
        listeners = a;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var snapshot = listeners;
        foreach (var l in snapshot)
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>A list of callbacks taking one value; see <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private Action<T>[] listeners = Array.Empty<Action<T>>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var a = new Action<T>[listeners.Length + 1];
        listeners.CopyTo(a, 0);
        a[^1] = listener;
        listeners = a;
    }

    public void RemoveListener(Action<T> listener)
    {
        var i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var a = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, 0, a, 0, i);
        Array.Copy(listeners, i + 1, a, i, listeners.Length - i - 1);
        listeners = a;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var snapshot = listeners;
        foreach (var l in snapshot)
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
