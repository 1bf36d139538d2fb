namespace PageLife.Engine;

/// <summary>A slider: a float value within a range, with pointer-down, pointer-up and value-change events.</summary>
public class Slider : Component
{
    private float value;

    /// <summary>The lowest value.</summary>
    public float MinValue { get; set; }

    /// <summary>The highest value.</summary>
    public float MaxValue { get; set; } = 1f;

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
            var clamped = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
            if (clamped == this.value)
                return;
            this.value = clamped;
            OnValueChanged.Invoke(Owner?.Scene?.Runtime.Services.Log);
        }
    }

    /// <summary>Sets the value without firing the value-change event.</summary>
    public void SetValueWithoutNotify(float newValue) =>
        value = Math.Clamp(newValue, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
}
