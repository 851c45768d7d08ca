using SupplyRun.Game.Run;
using SupplyRun.Game.Scenes;

namespace SupplyRun.Game.Tests.Run;

public sealed class GameSceneSmokeTests
{
    [Fact]
    public void Loading_scene_moves_on_to_the_game_scene()
    {
        var harness = new TestHarness(BuildList.Scenes).Boot();
        harness.Frames(3);
        Assert.Equal("Game", SceneManager.GetActiveScene().name);
        Assert.NotNull(harness.Find<GameManager>());
    }
}
