/*
 * Starts game runs over a chosen saved state and compares the cash and flags held in memory with
 * what KeyValueStore holds. Payouts during a run change only totalMoney, while ChangeTotalMoney
 * also writes the new total to the store. The restart test builds its second run from the first
 * with Restart, so what the first one wrote is what the second reads.
 */
using SupplyRun.Engine.Storage;
using SupplyRun.Game.Run;

namespace SupplyRun.Game.Tests.Run;

/// <summary>The keys the run writes, when it writes them, and what a restart reads back.</summary>
public sealed class SavedStateTests
{
    [Fact]
    public void A_first_launch_grants_the_starting_cash_and_shows_it()
    {
        using var run = new GameRun(firstGame: true);
        var gm = GameRun.Gm;
        Assert.True(gm.firstGame);
        Assert.Equal(gm.initialMoney, KeyValueStore.GetInt(SavedKeys.Scrap));
        Assert.Equal(gm.initialMoney, gm.totalMoney);
        Assert.Equal("$" + SupplyRun.Game.Progression.TextConverter.NumToText(gm.initialMoney, 1), gm.totalMoneyText.text);
        // The launch alone leaves the flag unwritten; it is set once the truck has passed distance
        // zero.
        Assert.False(KeyValueStore.HasKey(SavedKeys.FirstTime));
    }

    [Fact]
    public void A_first_game_with_saved_cash_gets_no_grant_but_still_the_onboarding()
    {
        using var run = new GameRun(firstGame: true, savedCash: 50);
        Assert.Equal(50, GameRun.Gm.totalMoney);
        Assert.True(GameRun.Gm.firstGame);
    }

    [Fact]
    public void Run_payouts_stay_in_memory_until_the_cash_is_banked()
    {
        using var run = new GameRun(savedCash: 40);
        var gm = GameRun.Gm;
        // At multiplier 1 the kill worth 25 pays 20, so 40 becomes 60 in memory only.
        // ChangeTotalMoney(5, 2) then adds 10 and stores the whole 70, including the 20 not yet
        // banked.
        gm.distanceMultiplier = 1;
        gm.ChangeCurrentMoney(25, GameRun.PlaceOnTruck(gm.zombie));
        Assert.Equal(60, gm.totalMoney);
        Assert.Equal(40, KeyValueStore.GetInt(SavedKeys.Scrap));
        gm.ChangeTotalMoney(5, 2);
        Assert.Equal(70, KeyValueStore.GetInt(SavedKeys.Scrap));
    }

    [Fact]
    public void The_banked_cash_and_the_onboarding_flag_survive_a_restart()
    {
        var first = new GameRun(firstGame: true).Start();
        GameRun.Truck.distanceTraveled = 1f;
        first.Harness.Frames(1);
        Assert.Equal(1, KeyValueStore.GetInt(SavedKeys.FirstTime));
        GameRun.Gm.ChangeTotalMoney(250, 1);
        first.Harness.Frames(1);

        using var second = first.Restart();
        first.Dispose();
        Assert.False(GameRun.Gm.firstGame);
        // The starting grant of 100 plus the 250 banked before the restart.
        Assert.Equal(350, GameRun.Gm.totalMoney);
        Assert.Equal(1, KeyValueStore.GetInt(SavedKeys.FirstTime));
    }

    [Fact]
    public void The_quit_marks_the_player_logged_off()
    {
        using var run = new GameRun();
        // Set to 1 first, so the 0 read after the quit shows that quitting changed it.
        KeyValueStore.SetInt(SavedKeys.LoggedOff, 1);
        run.Harness.Host.Quit();
        Assert.Equal(0, KeyValueStore.GetInt(SavedKeys.LoggedOff));
    }
}
