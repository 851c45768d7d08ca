namespace SupplyRun.Game.Scenes.Game;

/// <summary>The HUD elements other parts of the scene are wired to.</summary>
internal sealed record Hud(
    Transform canvas,
    Text totalMoneyText,
    Text storageText,
    Animator storageIconAnim,
    Text distanceText,
    Text fpsText,
    Slider fuelBar,
    Transform textHolder,
    Transform worldLabels);
