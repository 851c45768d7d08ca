using SupplyRun.Game.Scenes.Game;
using SupplyRun.Game.Scenes.Loading;

namespace SupplyRun.Game.Scenes;

/// <summary>The game's scenes by build index: 0 the loading scene, 1 the game scene.</summary>
public static class BuildList
{
    public const int LoadingSceneIndex = 0;
    public const int GameSceneIndex = 1;

    public static IReadOnlyList<SceneDefinition> Scenes { get; } =
    [
        new SceneDefinition(LoadingSceneBuilder.SceneName, LoadingSceneBuilder.Build),
        new SceneDefinition(GameSceneBuilder.SceneName, GameSceneBuilder.Build),
    ];
}
