/*
 * Keeps one number within a range and ties it to a draggable handle and a fill. Pointer positions
 * become a fraction along a track, the fraction becomes a value, and every change of the value
 * goes through one private setter that limits it, drops repeats, redraws and optionally notifies.
 * Drawing only writes anchors or an image's fill amount, computed afresh from the current value,
 * so it can be repeated at any time.
 */
using System.Numerics;

namespace Salvo.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by stretching
/// <see cref="FillRect"/> (or by the fill amount of a filled image on it) and by placing
/// <see cref="HandleRect"/>. Pressing sets the value at the pointer; dragging follows it.
/// Pressing on the handle itself keeps the grab offset so the handle does not jump.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private bool wholeNumbers;
    private float value;
    /// <summary>
    /// Distance along the axis from the handle's centre to the point pressed; zero when the press
    /// landed off the handle. It holds until the next press.
    /// </summary>
    private float grabOffset;
    private UIRect? fillRect, handleRect;

    public UIEvent<float> OnValueChanged { get; } = new();

    public UIRect? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public UIRect? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get; set; }

    /// <summary>
    /// Limiting the stored value again may change it and notify. The extra redraw covers the case
    /// where it stays: 0.5 in 0..1 sits halfway, but at a quarter once the maximum is 2.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); UpdateVisuals(); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); UpdateVisuals(); } }

    public float Value { get => value; set => Set(value, true); }

    public float NormalizedValue
    {
        get => Mathf.Approximately(minValue, maxValue) ? 0f : Mathf.InverseLerp(minValue, maxValue, value);
        set => Value = Mathf.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float Clamp(float v)
    {
        // The bounds may be in either order; sorting them here keeps the clamp valid, while the
        // normalized value still runs from minimum to maximum.
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        v = Mathf.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v, MidpointRounding.AwayFromZero) : v;
    }

    private void Set(float v, bool notify)
    {
        // NaN never equals itself, so letting it through would defeat the repeat check below.
        v = Clamp(float.IsNaN(v) ? minValue : v);
        if (v == value) return;
        // Stored before the event, so listeners that read the slider see the new value.
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // The base method returns nothing when it refuses a press, so the check is repeated here.
        if (!IsInteractable()) return;
        grabOffset = 0;
        if (handleRect is { IsDestroyed: false } h && h.ContainsScreenPoint(e.Position) && h.ScreenToLocal(e.Position, out var local))
        {
            var centre = (h.LocalMin + h.LocalMax) / 2f;
            grabOffset = Component(local - centre, Axis);
        }
        else FollowPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        FollowPointer(e.Position);
    }

    private void FollowPointer(Vector2 screen)
    {
        // The handle's parent comes first because the handle's anchors are fractions of that
        // rectangle.
        var track = handleRect?.ParentRect ?? fillRect?.ParentRect ?? GetComponent<UIRect>();
        if (track == null || !track.ScreenToLocal(screen, out var local)) return;
        var axis = Axis;
        var len = Component(track.Size, axis);
        if (len <= 0) return;
        // With a track from -100 to 100, a pointer at 56 and a grab offset of 6, this gives (56 -
        // 6 + 100) / 200 = 0.75, or 0.25 once reversed.
        var n = Mathf.Clamp01((Component(local, axis) - grabOffset - Component(track.LocalMin, axis)) / len);
        NormalizedValue = Reversed ? 1f - n : n;
    }

    private static float Component(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private static Vector2 With(Vector2 v, int axis, float x) => axis == 0 ? new Vector2(x, v.Y) : new Vector2(v.X, x);

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (fillRect is { IsDestroyed: false } f)
        {
            // Only a left-to-right slider uses the fill amount; the rectangle then spans the whole
            // axis so the fraction isn't applied twice.
            if (axis == 0 && !Reversed && f.GetComponent<Image>() is { Type: ImageType.Filled } img)
            {
                img.FillAmount = n;
                f.AnchorMin = With(f.AnchorMin, axis, 0);
                f.AnchorMax = With(f.AnchorMax, axis, 1);
            }
            else if (Reversed)
            {
                // The fill grows from the far edge: at 0.25 it covers 0.75 to 1.
                f.AnchorMin = With(f.AnchorMin, axis, 1 - n);
                f.AnchorMax = With(f.AnchorMax, axis, 1);
            }
            else
            {
                f.AnchorMin = With(f.AnchorMin, axis, 0);
                f.AnchorMax = With(f.AnchorMax, axis, n);
            }
        }
        if (handleRect is { IsDestroyed: false } h)
        {
            var p = Reversed ? 1 - n : n;
            h.AnchorMin = With(h.AnchorMin, axis, p);
            h.AnchorMax = With(h.AnchorMax, axis, p);
        }
    }

    internal override void RefreshVisuals()
    {
        // Direction has no redraw of its own, so a change to it shows up here.
        base.RefreshVisuals();
        UpdateVisuals();
    }
}
