namespace SupplyRun.Game.Scenes.Loading;

/// <summary>The loading scene: paints the art, makes the sounds, then moves on to the game scene.</summary>
public static class LoadingSceneBuilder
{
    public const string SceneName = "Loading";

    public static void Build()
    {
        Game.GameSceneBuilder.WarmAssets();
        new GameObject("LoadingManager").AddComponent<LoadGameScene>();
    }
}
