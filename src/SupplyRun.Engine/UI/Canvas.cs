using System.Numerics;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.UI;

/// <summary>
/// A screen-space canvas. Its children are laid out in canvas units of <see cref="referenceResolution"/>
/// (1080 × 1920), scaled to the game view; canvases draw over the world in <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 referenceResolution { get; set; } = new(1080f, 1920f);

    public int sortingOrder { get; set; }
}
