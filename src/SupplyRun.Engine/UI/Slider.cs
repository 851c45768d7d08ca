using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.UI;

/// <summary>A bar showing <see cref="value"/> between <see cref="minValue"/> and <see cref="maxValue"/> by the fill image's share.</summary>
public sealed class Slider : Behaviour
{
    private float current;

    public float minValue { get; set; }

    public float maxValue { get; set; } = 1f;

    /// <summary>The value, clamped to the range.</summary>
    public float value
    {
        get => current;
        set => current = Math.Clamp(value, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
    }

    /// <summary>The share of the range, 0..1.</summary>
    public float normalizedValue => maxValue == minValue ? 0f : (current - minValue) / (maxValue - minValue);

    /// <summary>The image whose fill shows the value.</summary>
    public Image? fillImage { get; set; }

    protected override void LateUpdate()
    {
        if (fillImage != null)
        {
            fillImage.fillAmount = normalizedValue;
        }
    }
}
