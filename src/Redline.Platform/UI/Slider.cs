/*
 * Holds a number within a range and tells listeners when it changes; UiSystem sets it while the
 * pointer drags.
 */
namespace Redline.Platform.UI;

/// <summary>A horizontal slider; <see cref="value"/> stays within [Min, Max].</summary>
public sealed class Slider : Widget
{
    public float minValue;
    public float maxValue = 1;
    private float _value;
    public bool interactable = true;
    public readonly UiEvent<float> onValueChanged = new();
    public Color FillColor = new(0.9f, 0.15f, 0.1f, 1f);
    public Color BackColor = new(0.1f, 0.1f, 0.12f, 0.8f);

    public float value
    {
        get => _value;
        set
        {
            // NaN or infinity becomes minValue, and the limits are sorted, so a reversed range (10
            // to 0) still clamps.
            var v = MathUtil.Clamp(float.IsFinite(value) ? value : minValue, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
            if (v == _value) return;
            // Stored before the handlers run, so they read the new value.
            _value = v;
            onValueChanged.Invoke(v);
        }
    }

    public float Value { get => value; set => this.value = value; }
    public float Min { get => minValue; set => minValue = value; }
    public float Max { get => maxValue; set => maxValue = value; }
    /// <summary>
    /// Equal limits give 0 instead of dividing by zero.
    /// </summary>
    public float Normalized => maxValue == minValue ? 0 : (_value - minValue) / (maxValue - minValue);
}
