using SupplyRun.Engine.Hosting;

namespace SupplyRun.Game.Combat;

/// <summary>
/// The zombies that are switched on, in the order they were created, which is the order a scene search
/// finds them in. The turret searches this list several times a tick, so it is kept up to date by the
/// enemies themselves instead of scanning every scene object.
/// </summary>
internal static class ActiveEnemies
{
    private static readonly ContextLocal<State> ofHost = new(() => new State());

    /// <summary>The active enemies of the loaded scene, in creation order.</summary>
    public static List<Enemy> List
    {
        get
        {
            var state = ofHost.Value;
            state.ForgetOtherScenes(SceneManager.GetActiveScene());
            return state.enemies;
        }
    }

    public static void Add(Enemy enemy)
    {
        var state = ofHost.Value;
        state.ForgetOtherScenes(enemy.gameObject.scene);
        var enemies = state.enemies;
        var index = enemies.Count;
        while (index > 0 && enemies[index - 1].creationSerial > enemy.creationSerial)
        {
            index--;
        }
        enemies.Insert(index, enemy);
    }

    public static void Remove(Enemy enemy) => ofHost.Value.enemies.Remove(enemy);

    private sealed class State
    {
        public readonly List<Enemy> enemies = [];
        private Scene? scene;

        // A scene that was dropped without switching its objects off leaves its enemies behind.
        public void ForgetOtherScenes(Scene? current)
        {
            if (scene != current)
            {
                enemies.Clear();
                scene = current;
            }
        }
    }
}
