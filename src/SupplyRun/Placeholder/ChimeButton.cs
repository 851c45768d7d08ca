using SupplyRun.Engine.Audio;
using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.UI;

namespace SupplyRun.Placeholder;

/// <summary>Plays the chime and a puff of particles on each click, and counts the clicks on its label.</summary>
internal sealed class ChimeButton : Behaviour
{
    private int clicks;

    public Button? button;
    public AudioSource? source;
    public Text? label;
    public ParticleEmitter? puff;

    protected override void Awake() => button?.onClick.AddListener(OnClick);

    protected override void OnDestroy() => button?.onClick.RemoveListener(OnClick);

    private void OnClick()
    {
        clicks++;
        source?.Play();
        puff?.Emit(24);
        if (label != null)
        {
            label.text = clicks == 1 ? "1 chime" : $"{clicks} chimes";
        }
    }
}
