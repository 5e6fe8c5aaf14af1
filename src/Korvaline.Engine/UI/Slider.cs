/*
 * Turns pointer positions, key steps and assigned values into one number within a range, and shows
 * it by moving anchors. Pointer input goes through SetFromPointer and NormalizedValue to Value,
 * which keys and callers also set; Set then limits the number, stores it, places the visuals and
 * notifies. Changing the range, direction or rectangles directly moves nothing until UpdateVisuals
 * or a setter runs.
 */
using System.Numerics;

namespace Korvaline.Engine;

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by a fill rectangle and a handle; draggable.</summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start edge to the value.</summary>
    public RectTransform? FillRect;
    /// <summary>Moved along the slider to the value.</summary>
    public RectTransform? HandleRect;
    public readonly UiEvent<float> OnValueChanged = new();
    /// <summary>One key press or pad step of the value; 0 for a twentieth of the range (one for whole numbers).</summary>
    public float KeyboardStep;
    float _value;

    public float Value
    {
        // Constrained again on reading, so a range changed after the last set is respected.
        get => Constrain(_value);
        set => Set(value, true);
    }

    public override bool Navigate(int direction)
    {
        if (!IsInteractable) return false;
        float step = KeyboardStep > 0f ? KeyboardStep : WholeNumbers ? 1f : MathF.Abs(MaxValue - MinValue) / 20f;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        // The sign of the range makes a forward step head for MaxValue even when the range is
        // inverted: from 10 to 0 the default step is 0.5, and direction 1 lowers the value by 0.5.
        Value += (reverse ? -direction : direction) * step * MathF.Sign(MaxValue - MinValue == 0f ? 1f : MaxValue - MinValue);
        return true;
    }

    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so they read as 0. An inverted range works too: 10 to
        // 0 at 2.5 gives -7.5 / -10 = 0.75.
        get => MaxValue == MinValue ? 0f : Math.Clamp((Value - MinValue) / (MaxValue - MinValue), 0f, 1f);
        set => Value = MinValue + (MaxValue - MinValue) * (float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Constrain(float v)
    {
        if (!float.IsFinite(v)) v = MinValue;
        // The bounds are ordered first because Math.Clamp throws when its minimum exceeds its
        // maximum.
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Constrain(v);
        // An unchanged value raises no event, but the visuals are still placed, as the range or
        // direction may differ since.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        UpdateVisuals();
    }

    /// <summary>Places the fill and handle for the current value.</summary>
    public void UpdateVisuals()
    {
        // Only anchors are written, so each rectangle's own SizeDelta and offset stay. Since y
        // runs downwards, BottomToTop is the reversed vertical case: at 0.25 the fill spans 0.75
        // to 1.
        float n = NormalizedValue;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
        if (FillRect != null)
        {
            if (!vertical)
            {
                FillRect.AnchorMin = new Vector2(reverse ? 1f - n : 0f, 0f);
                FillRect.AnchorMax = new Vector2(reverse ? 1f : n, 1f);
            }
            else
            {
                FillRect.AnchorMin = new Vector2(0f, reverse ? 1f - n : 0f);
                FillRect.AnchorMax = new Vector2(1f, reverse ? 1f : n);
            }
        }
        if (HandleRect != null)
        {
            float at = reverse ? 1f - n : n;
            HandleRect.AnchorMin = vertical ? new Vector2(0f, at) : new Vector2(at, 0f);
            HandleRect.AnchorMax = vertical ? new Vector2(1f, at) : new Vector2(at, 1f);
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable) SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable) SetFromPointer(e.Position);
    }

    void SetFromPointer(Vector2 screen)
    {
        var rt = Object.GetComponent<RectTransform>();
        if (rt == null || !rt.HasLayout) return;
        var local = rt.ScreenToLocalPoint(screen);
        var size = rt.Size;
        float n = Direction switch
        {
            SliderDirection.LeftToRight => size.X > 0 ? local.X / size.X : 0f,
            SliderDirection.RightToLeft => size.X > 0 ? 1f - local.X / size.X : 0f,
            SliderDirection.TopToBottom => size.Y > 0 ? local.Y / size.Y : 0f,
            _ => size.Y > 0 ? 1f - local.Y / size.Y : 0f,
        };
        // The fraction may lie outside 0 to 1 when a drag leaves the rectangle; the setter clamps
        // it. At x = 50 of 200, LeftToRight gives 0.25 and RightToLeft 0.75.
        NormalizedValue = n;
    }
}
