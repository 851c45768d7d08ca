namespace SupplyRun.Game.Combat;

/// <summary>
/// The zombies that are switched on, in the order they were created, which is the order a scene search
/// finds them in. The turret searches this list several times a tick, so it is kept up to date by the
/// enemies themselves instead of scanning every scene object.
/// </summary>
internal static class ActiveEnemies
{
    private static readonly List<Enemy> enemies = [];
    private static Scene? scene;

    /// <summary>The active enemies of the loaded scene, in creation order.</summary>
    public static List<Enemy> List
    {
        get
        {
            ForgetOtherScenes(SceneManager.GetActiveScene());
            return enemies;
        }
    }

    public static void Add(Enemy enemy)
    {
        ForgetOtherScenes(enemy.gameObject.scene);
        var index = enemies.Count;
        while (index > 0 && enemies[index - 1].creationSerial > enemy.creationSerial)
        {
            index--;
        }
        enemies.Insert(index, enemy);
    }

    public static void Remove(Enemy enemy) => enemies.Remove(enemy);

    // A scene that was dropped without switching its objects off (a new host) leaves its enemies behind.
    private static void ForgetOtherScenes(Scene? current)
    {
        if (scene != current)
        {
            enemies.Clear();
            scene = current;
        }
    }
}
