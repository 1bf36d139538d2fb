namespace PageLife.Engine;

/// <summary>A slider: a float value within a range, with pointer-down, pointer-up and value-change events.</summary>
[ContentComponent]
public class Slider : Component
{
    private float value;

    /// <summary>The lowest value.</summary>
    public float MinValue { get; set; }

    /// <summary>The highest value.</summary>
    public float MaxValue { get; set; } = 1f;

    /// <summary>Whether the user can press and drag the slider.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The handle, placed along the track at the value (its anchor's x becomes the value's fraction).</summary>
    public SceneObject? Handle { get; set; }

    /// <summary>The fill, stretched from the track's left edge to the value.</summary>
    public SceneObject? Fill { get; set; }

    /// <summary>The value as a fraction of the range, 0 to 1 (0 when the range is empty).</summary>
    public float NormalizedValue => MaxValue == MinValue ? 0f : Math.Clamp((value - MinValue) / (MaxValue - MinValue), 0f, 1f);

    /// <summary>Fired when the pointer goes down on the slider.</summary>
    public EventList OnPointerDown { get; } = new();

    /// <summary>Fired when the pointer that went down on the slider goes up.</summary>
    public EventList OnPointerUp { get; } = new();

    /// <summary>Fired when the value changes, by a drag or by code.</summary>
    public EventList OnValueChanged { get; } = new();

    /// <summary>The value, kept within the range; setting a new value fires the value-change event.</summary>
    public float Value
    {
        get => value;
        set
        {
            var clamped = InRange(value);
            if (clamped == this.value)
                return;
            this.value = clamped;
            OnValueChanged.Invoke(Owner?.Scene?.Runtime.Services.Log);
        }
    }

    /// <summary>Sets the value without firing the value-change event.</summary>
    public void SetValueWithoutNotify(float newValue) => value = InRange(newValue);

    /// <summary>The value at a fraction of the range.</summary>
    public float ValueAt(float fraction) => MinValue + (MaxValue - MinValue) * Math.Clamp(fraction, 0f, 1f);

    internal void PlaceHandleAndFill()
    {
        var f = NormalizedValue;
        if (Handle?.GetComponent<UiRect>() is { } handle)
            handle.Anchor = new System.Numerics.Vector2(f, 0.5f);
        if (Fill?.GetComponent<UiRect>() is { } fill)
        {
            fill.AnchorMin = System.Numerics.Vector2.Zero;
            fill.AnchorMax = new System.Numerics.Vector2(f, 1f);
        }
    }

    // A range written upside down (min above max) still bounds the value.
    private float InRange(float candidate) => Math.Clamp(candidate, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
}
