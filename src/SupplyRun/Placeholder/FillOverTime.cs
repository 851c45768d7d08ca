using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Timing;
using SupplyRun.Engine.UI;

namespace SupplyRun.Placeholder;

/// <summary>Fills its slider over a few seconds and starts again, to show a bar in motion.</summary>
internal sealed class FillOverTime : Behaviour
{
    public Slider? slider;
    public float seconds = 4f;

    protected override void Update()
    {
        if (slider != null)
        {
            slider.value = Time.time % seconds / seconds;
        }
    }
}
