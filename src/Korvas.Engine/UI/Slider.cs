/*
 * Turns presses and drags along a track into a number within a range, and shows that number by
 * moving anchors. Changes from a pointer, a property or a new limit end in Set, which clamps,
 * stores, updates the visuals and only then raises the event. Pointer positions reach it as a
 * fraction through NormalizedValue, while the base class supplies the press state, the tint and
 * the interactable test.
 */
using System.Numerics;

namespace Korvas.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along its track. The
/// fill rectangle's far anchor and the handle's anchors follow the value, so the desktop just draws them.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float min;
    private float max = 1f;
    private float value;
    private bool wholeNumbers;
    private RectTransform? fillRect;
    private RectTransform? handleRect;

    public GameEvent<float> OnValueChanged { get; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => min;
        // Set runs again on the current value because a new limit may push it, which can raise the
        // event. From the defaults, a minimum of 5 makes the range 1 to 5 and moves 0 to 1; a
        // maximum of 10 then moves it to 5.
        set { min = Finite(value, nameof(MinValue)); Set(this.value, notify: true); }
    }

    public float MaxValue
    {
        get => max;
        set { max = Finite(value, nameof(MaxValue)); Set(this.value, notify: true); }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { wholeNumbers = value; Set(this.value, notify: true); }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction from min to max.</summary>
    public float NormalizedValue
    {
        get => min == max ? 0f : MathUtil.InverseLerp(min, max, value);
        set => Set(min + (max - min) * (float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f)), notify: true);
    }

    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        // Rounding can leave the range, so the whole-number limits are applied after it: in 0.5 to
        // 3.5, a value of 3.5 rounds to 4 and is brought back to 3.
        if (wholeNumbers) v = Math.Clamp(MathF.Round(v), MathF.Ceiling(lo), MathF.Floor(hi));
        bool changed = v != value;
        value = v;
        // Runs even when the value is unchanged, since a new limit alone can move the fraction,
        // and before the event so that listeners find the visuals up to date.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Raise(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = horizontal ? 0 : 1;
        if (fillRect is not null && !fillRect.IsDestroyed)
        {
            var aMin = fillRect.AnchorMin;
            var aMax = fillRect.AnchorMax;
            // At a fraction of 0.25 a reversed fill spans 0.75 to 1, and a normal one 0 to 0.25.
            if (reversed) { aMin = With(aMin, axis, 1 - n); aMax = With(aMax, axis, 1); }
            else { aMin = With(aMin, axis, 0); aMax = With(aMax, axis, n); }
            fillRect.AnchorMin = aMin;
            fillRect.AnchorMax = aMax;
        }
        if (handleRect is not null && !handleRect.IsDestroyed)
        {
            float at = reversed ? 1 - n : n;
            handleRect.AnchorMin = With(handleRect.AnchorMin, axis, at);
            handleRect.AnchorMax = With(handleRect.AnchorMax, axis, at);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    // The track is the rectangle the handle (or fill) moves in; without one, the slider's own.
    private void SetFromPointer(Vector2 screen)
    {
        var track = (handleRect?.ParentRect ?? fillRect?.ParentRect ?? RectTransform).ScreenRect;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        // A track without size gives 0 here instead of dividing by zero. With X 100 and width 200,
        // a pointer at 150 gives 0.25, which right to left then turns into 0.75.
        float n = horizontal
            ? (track.Width <= 0 ? 0 : (screen.X - track.X) / track.Width)
            : (track.Height <= 0 ? 0 : (screen.Y - track.Y) / track.Height);
        n = Math.Clamp(n, 0f, 1f);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) n = 1 - n;
        NormalizedValue = n;
    }

    private static Vector2 With(Vector2 v, int axis, float x) => axis == 0 ? new Vector2(x, v.Y) : new Vector2(v.X, x);

    private static float Finite(float v, string what) => float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(what, v, "must be finite");
}
