namespace SupplyRun.Game.Scenes.Loading;

/// <summary>Loads the game scene on its first tick.</summary>
public sealed class LoadGameScene : Behaviour
{
    protected override void Start() => SceneManager.LoadScene(BuildList.GameSceneIndex);
}
