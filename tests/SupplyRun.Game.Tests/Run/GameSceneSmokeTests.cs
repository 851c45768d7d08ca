using SupplyRun.Game.Run;
using SupplyRun.Game.Scenes;
using SupplyRun.Game.Tests.Services;

namespace SupplyRun.Game.Tests.Run;

public sealed class GameSceneSmokeTests(LocalServer server) : IClassFixture<LocalServer>
{
    [Fact]
    public async Task Loading_scene_moves_on_to_the_game_scene()
    {
        // The loading scene waits for the services, so it boots against the local services server.
        using var scope = new ServicesScope(ServicesScope.SettingsFor(server.BaseUrl), BuildList.Scenes);
        scope.Harness.Boot();
        await scope.UntilAsync(() => SceneManager.GetActiveScene().name == "Game", "the game scene opens");
        scope.Harness.Frames(3);
        Assert.NotNull(scope.Harness.Find<GameManager>());
    }
}
