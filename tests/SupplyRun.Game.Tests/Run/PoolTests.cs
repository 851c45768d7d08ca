/*
 * Tests the object pool that the running scene provides through Pool.pool. GeneratePool creates
 * poolCount inactive clones of a template, and GetObject then hands out an inactive one and
 * activates it, or makes another when none is free. A clone is returned simply by deactivating it,
 * so its active flag is the only record of whether it is in use. Tests therefore set poolCount
 * before generating and keep the same template for both calls.
 */
using SupplyRun.Game.Run;

namespace SupplyRun.Game.Tests.Run;

/// <summary>Pool generation, reuse of released clones and growth when every clone is in use.</summary>
public sealed class PoolTests
{
    /// <summary>
    /// Each call makes a new template, so a test holds on to one and passes it to both GeneratePool
    /// and GetObject.
    /// </summary>
    private static Prefab Crate() => new("Crate", () => new GameObject("Crate"));

    [Fact]
    public void A_fourth_request_from_a_pool_of_three_makes_a_new_clone()
    {
        using var run = new GameRun();
        var pool = Pool.pool;
        pool.poolCount = 3;
        var template = Crate();
        // The returned list is the pool's live one: it has three entries here and four after the
        // fourth request below.
        var list = pool.GeneratePool(template, []);
        Assert.Equal(3, list.Count);
        Assert.All(list, o => Assert.False(o.activeSelf));
        Assert.Equal("Crate(Clone)s", list[0].transform.parent!.gameObject.name);

        var handed = Enumerable.Range(0, 4).Select(_ => pool.GetObject(template)).ToList();
        Assert.Equal(4, list.Count);
        // Four distinct objects mean that no clone was handed out twice while in use.
        Assert.Equal(4, handed.Distinct().Count());
        Assert.Same(list[3], handed[3]);
        // The clone made on demand joins the same parent as the ones generated at the start.
        Assert.Same(list[0].transform.parent, list[3].transform.parent);
        Assert.All(handed, o => Assert.True(o.activeSelf));
    }

    [Fact]
    public void A_released_clone_is_handed_out_again_and_the_last_free_one_first()
    {
        using var run = new GameRun();
        var pool = Pool.pool;
        pool.poolCount = 3;
        var template = Crate();
        var list = pool.GeneratePool(template, []);
        // Activating every clone by hand marks them all as in use, so only those deactivated below
        // are free.
        foreach (var entry in list)
        {
            entry.SetActive(true);
        }
        list[0].SetActive(false);
        list[2].SetActive(false);
        // With entries 0 and 2 free, entry 2 comes first because the search starts at the end of
        // the list.
        Assert.Same(list[2], pool.GetObject(template));
        Assert.Same(list[0], pool.GetObject(template));
        list[1].SetActive(false);
        Assert.Same(list[1], pool.GetObject(template));
        Assert.Equal(3, list.Count);
    }

    [Fact]
    public void A_second_generation_returns_the_first_list_untouched()
    {
        using var run = new GameRun();
        var pool = Pool.pool;
        pool.poolCount = 2;
        var template = Crate();
        var first = pool.GeneratePool(template, []);
        var other = new List<GameObject>();
        // Generating again for a known template ignores the second list and adds no clones, so the
        // count stays at 2 and not 4.
        Assert.Same(first, pool.GeneratePool(template, other));
        Assert.Empty(other);
        Assert.Equal(2, first.Count);
    }

    [Fact]
    public void An_empty_pool_makes_its_first_clone_at_the_scene_root()
    {
        using var run = new GameRun();
        var pool = Pool.pool;
        // With a size of zero the list has no clone whose parent the first one could share, so
        // that clone stays at the scene root.
        pool.poolCount = 0;
        var template = Crate();
        var list = pool.GeneratePool(template, []);
        var clone = pool.GetObject(template);
        Assert.Null(clone.transform.parent);
        Assert.Single(list);
    }

    [Fact]
    public void Asking_for_a_template_without_a_pool_names_it()
    {
        using var run = new GameRun();
        var error = Assert.Throws<InvalidOperationException>(() => Pool.pool.GetObject(Crate()));
        Assert.Contains("\"Crate\"", error.Message);
    }

    [Fact]
    public void User_interface_templates_are_pooled_under_the_text_holder()
    {
        using var run = new GameRun();
        var label = GameRun.Gm.increaseTextPool[0];
        Assert.Same(Pool.pool.textHolder, label.transform.parent);
    }

    [Fact]
    public void The_game_manager_pools_are_filled_on_its_first_tick()
    {
        using var run = new GameRun();
        var gm = GameRun.Gm;
        // The test steps no frame itself, so the pools must already be full and inactive when the
        // GameRun constructor returns.
        List<GameObject>[] pools = [gm.enemyPool, gm.itemPool, gm.increaseTextPool, gm.supplyEffectPool, gm.distanceTextPool, gm.flashEffectPool, gm.deathEffectPool];
        Assert.All(pools, p => Assert.Equal(Pool.pool.poolCount, p.Count));
        Assert.All(pools, p => Assert.All(p, o => Assert.False(o.activeSelf)));
    }
}
