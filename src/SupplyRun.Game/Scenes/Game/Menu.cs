namespace SupplyRun.Game.Scenes.Game;

/// <summary>The menu elements other parts of the scene are wired to.</summary>
internal sealed record Menu(GameObject root, Button startButton, GameObject topBanner, Transform upgradeHolder, GameObject[] objectsToToggle);
