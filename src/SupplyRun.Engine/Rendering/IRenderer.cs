namespace SupplyRun.Engine.Rendering;

/// <summary>
/// Draws a frame: the window's renderer draws the list with Raylib. Headless hosts have no renderer, and
/// then no draw list is built at all.
/// </summary>
public interface IRenderer
{
    /// <summary>Draws <paramref name="drawList"/> (built for this frame, reused next frame) to the view.</summary>
    void Render(DrawList drawList);
}
