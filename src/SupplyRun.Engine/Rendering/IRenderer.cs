namespace SupplyRun.Engine.Rendering;

/// <summary>Draws the current frame; the window's renderer draws with Raylib, headless hosts draw nothing.</summary>
public interface IRenderer
{
    void Render();
}
