/*
 * Turns presses and drags along a rectangle into a number and mirrors that number in the anchors
 * of a fill and a handle. A pointer position becomes a fraction in FollowPointer, NormalizedValue
 * scales it to the range, and Set clamps, stores, redraws and notifies. Setters for the value, its
 * bounds and rounding also end in Set, so the stored value changes nowhere else. Tint, pressed
 * state and interactability come from the base class.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill rectangle and a handle,
/// set by pressing or dragging along it. Dragging starts at once (no drag threshold), as a slider follows the finger.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;

    public enum SliderDirection
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    /// <summary>
    /// Assigning this, HandleRect or Direction moves nothing by itself; the anchors follow at the
    /// next Set or OnEnable.
    /// </summary>
    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            // Re-clamps at once, so the order of setting bounds shows: from value 0 in 0..1, a
            // minimum of 5 gives 1 (bounds are sorted to 1..5), then a maximum of 10 gives 5, with
            // a notification each time.
            Set(_value, true);
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero. Swapped bounds still work: 4
        // between 10 and 0 gives -6 / -10 = 0.6.
        get => MathF.Abs(_maxValue - _minValue) < 1e-6f ? 0 : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0, 1);
        set => Value = float.Lerp(_minValue, _maxValue, Math.Clamp(value, 0, 1));
    }

    public UIEvent<float> OnValueChanged { get; } = new();

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable())
        {
            FollowPointer(eventData);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Checked on each move, so a slider disabled in mid-drag stops following.
        if (IsInteractable())
        {
            FollowPointer(eventData);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.UseDragThreshold = false;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float value, bool notify)
    {
        var clamped = Math.Clamp(value, MathF.Min(_minValue, _maxValue), MathF.Max(_minValue, _maxValue));
        if (_wholeNumbers)
        {
            // Midpoints round to the even number: 2.5 becomes 2, 3.5 becomes 4.
            clamped = MathF.Round(clamped);
        }

        var changed = clamped != _value;
        _value = clamped;
        // Runs even for an unchanged value, because a new bound shifts the fraction: 5 in 0..10
        // sits at 0.5, in 0..20 at 0.25. It precedes the event, so listeners find value and
        // anchors up to date.
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(clamped);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Horizontal ? 0 : 1;
        if (IsAlive(FillRect))
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed)
            {
                // A fraction of 0.3 spans 0.7..1 here, and 0..0.3 in the other branch.
                SetAxis(ref min, axis, 1 - n);
            }
            else
            {
                SetAxis(ref max, axis, n);
            }

            FillRect!.AnchorMin = min;
            FillRect.AnchorMax = max;
        }

        if (IsAlive(HandleRect))
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = Reversed ? 1 - n : n;
            // Both anchors meet at one point along the axis and stay stretched 0..1 across it.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            HandleRect!.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }

    private void FollowPointer(PointerEventData eventData)
    {
        // The area the handle or fill moves in is the parent of either; the slider's own rectangle otherwise.
        var area = (HandleRect?.Parent ?? FillRect?.Parent) as RectTransform ?? (RectTransform)Transform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, out var local))
        {
            // No point on the plane, so the value stays as it was.
            return;
        }

        var r = area.Rect;
        // Local points are relative to the pivot, hence the subtraction: x 50 in a width of 200
        // starting at -100 gives 0.75, or 0.25 when reversed. Positions beyond the ends are
        // clamped by NormalizedValue.
        var t = Horizontal ? (r.Width > 0 ? (local.X - r.XMin) / r.Width : 0) : (r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0);
        NormalizedValue = Reversed ? 1 - t : t;
    }
}
