using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.UI;

namespace SupplyRun.Engine.Rendering;

/// <summary>
/// The drawable components that are enabled and active in a loaded scene, kept as they switch on and off so
/// that building a frame's draw list never searches the scene.
/// </summary>
internal static class Drawables
{
    private static State S => EngineContext.Current.Drawables;

    public static List<SpriteRenderer> Sprites => S.Sprites;

    public static List<ParticleEmitter> Emitters => S.Emitters;

    public static List<Canvas> Canvases => S.Canvases;

    /// <summary>The state of one host.</summary>
    internal sealed class State
    {
        public readonly List<SpriteRenderer> Sprites = [];
        public readonly List<ParticleEmitter> Emitters = [];
        public readonly List<Canvas> Canvases = [];
    }
}
