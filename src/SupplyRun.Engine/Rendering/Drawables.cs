using SupplyRun.Engine.UI;

namespace SupplyRun.Engine.Rendering;

/// <summary>
/// The drawable components that are enabled and active in a loaded scene, kept as they switch on and off so
/// that building a frame's draw list never searches the scene.
/// </summary>
internal static class Drawables
{
    public static readonly List<SpriteRenderer> Sprites = [];
    public static readonly List<ParticleEmitter> Emitters = [];
    public static readonly List<Canvas> Canvases = [];

    public static void Reset()
    {
        Sprites.Clear();
        Emitters.Clear();
        Canvases.Clear();
    }
}
