/*
 * Tests the cash earned while the player was away, from the saved log-off time to the dialog that
 * shows it. OpenGameAsync seeds the key-value store, points the time service at a chosen server
 * and boots into the game scene, where the amount is credited during the first frames. The tests
 * then read GameManager.gm, the dialog's texts and the saved cash. Others cover doubling by a
 * rewarded video, the wording of the time away, and when the log-off time is written.
 */
using System.Globalization;
using SupplyRun.Engine.Storage;
using SupplyRun.Engine.UI;
using SupplyRun.Game.Ads;
using SupplyRun.Game.Run;
using SupplyRun.Game.Scenes;
using SupplyRun.Game.Services;

namespace SupplyRun.Game.Tests.Services;

public sealed class OfflineEarningsTests(LocalServer server) : IClassFixture<LocalServer>
{
    private const int SavedCash = 100;

    /// <summary>
    /// The amount is the whole minutes between both times multiplied by the rate and rounded up.
    /// For example, 180 s at 5.5 $/min gives 3 * 5.5 = 16.5, credited as 17. The last number of
    /// each row is the amount credited on top of SavedCash.
    /// </summary>
    [Theory]
    [InlineData("1000000", 1_000_600L, 0, 1, 50)] // 10 minutes at 5 $/min
    [InlineData("1000000", 1_000_119L, 0, 1, 5)] // 119 s count as 1 minute
    [InlineData("1000000", 1_000_059L, 0, 1, 0)] // 59 s: no minute, no dialog
    [InlineData("1000120", 1_000_000L, 0, 1, 10)] // a saved time ahead of the server counts the same
    [InlineData("1000000", 1_000_180L, 1, 1, 17)] // level 2 of "Offline", 5.5 $/min: ceil(16.5)
    [InlineData("0", 9_000_000_000_000L, 0, 1, int.MaxValue)] // saturates at the 32-bit limit
    [InlineData("1000000", 1_000_600L, 0, 0, 0)] // before the onboarding has been shown nothing is earned
    [InlineData("12ab", 1_000_600L, 0, 1, 0)] // a foreign saved value credits nothing
    public async Task The_game_scene_credits_whole_minutes_of_server_time_and_opens_the_dialog(
        string logOffTime, long serverTime, int offlineLevel, int firstTime, int amount)
    {
        using var time = new ReplyServer($$"""{"unixtime": {{serverTime}}}""");
        using var scope = await OpenGameAsync(time.BaseUrl, logOffTime, offlineLevel, firstTime);
        var gm = GameManager.gm;

        Assert.Equal(amount > 0, gm.scrapDialog);
        Assert.Equal(amount > 0, gm.offlinePopUp.activeSelf);
        // The sum is taken as long because SavedCash + int.MaxValue would overflow an int; the
        // total itself stops at int.MaxValue.
        Assert.Equal(Math.Min((long)SavedCash + amount, int.MaxValue), gm.totalMoney);
        Assert.Equal(gm.totalMoney, KeyValueStore.GetInt(SavedKeys.Scrap));
        if (amount > 0)
        {
            Assert.Equal("Cash $" + amount.ToString(CultureInfo.InvariantCulture), gm.offlineEarningText.text);
            // Parsed only when something was earned, so the row with "12ab" does not reach this.
            // Math.Abs mirrors the rule that a log-off time ahead of the server counts the same.
            var minutes = Math.Abs(serverTime - long.Parse(logOffTime, CultureInfo.InvariantCulture)) / 60;
            Assert.Equal(AwayTime.Describe(minutes), scope.Harness.Object("OfflineAwayText").GetComponent<Text>()!.text);
        }
    }

    /// <summary>
    /// Units change at 60 and 1440 minutes, and the smaller unit is padded to two digits. From a
    /// day on minutes are dropped: 3060 is 2 days (2880) plus 180 minutes, so "2 d 03 h". Negative
    /// input reads as 0.
    /// </summary>
    [Theory]
    [InlineData(0L, "Away 0 min")]
    [InlineData(1L, "Away 1 min")]
    [InlineData(59L, "Away 59 min")]
    [InlineData(60L, "Away 1 h 00 min")]
    [InlineData(185L, "Away 3 h 05 min")]
    [InlineData(1439L, "Away 23 h 59 min")]
    [InlineData(1440L, "Away 1 d 00 h")]
    [InlineData(3060L, "Away 2 d 03 h")]
    [InlineData(-5L, "Away 0 min")]
    public void The_time_away_reads_in_minutes_hours_or_days(long minutes, string expected) =>
        Assert.Equal(expected, AwayTime.Describe(minutes));

    [Fact]
    public async Task A_rewarded_video_in_the_open_dialog_doubles_the_amount_once_and_not_after_closing()
    {
        using var time = new ReplyServer("""{"unixtime": 1000600}""");
        using var scope = await OpenGameAsync(time.BaseUrl, "1000000", offlineLevel: 0, firstTime: 1);
        var gm = GameManager.gm;
        var video = gm.offlineAdButton.GetComponent<ZebRvButtonBrixel>()!;
        Assert.Equal(SavedCash + 50, gm.totalMoney);

        // The callback is invoked directly, in place of a real video. A first argument of false
        // means no reward: the cash stays and the button remains for another try.
        video.OnRvShown!(false, 2);
        Assert.Equal(SavedCash + 50, gm.totalMoney);
        Assert.True(gm.offlineAdButton.gameObject.activeSelf);

        // The reward adds the same 50 again, so the total goes from 150 to 200, while the dialog
        // shows the doubled 100.
        video.OnRvShown!(true, 2);
        Assert.Equal(SavedCash + 100, gm.totalMoney);
        Assert.Equal(SavedCash + 100, KeyValueStore.GetInt(SavedKeys.Scrap));
        Assert.Equal("Cash $100", gm.offlineEarningText.text);
        Assert.False(gm.offlineAdButton.gameObject.activeSelf);
        Assert.Equal("$200", gm.totalMoneyText.text);

        video.OnRvShown!(true, 2);
        Assert.Equal(SavedCash + 100, gm.totalMoney);

        scope.Harness.Click("ClaimButton");
        Assert.False(gm.scrapDialog);
        // A callback that arrives after the dialog has closed must not credit anything either.
        video.OnRvShown!(true, 2);
        Assert.Equal(SavedCash + 100, gm.totalMoney);
    }

    [Fact]
    public async Task The_server_time_is_saved_as_the_log_off_time_ten_seconds_in_and_at_quit()
    {
        // With no log-off time seeded, the key can only appear once the game itself writes it.
        using var scope = await OpenGameAsync(server.BaseUrl, logOffTime: null, offlineLevel: 0, firstTime: 1);
        var epoch = ZebManager.zeb!.AppConf!.ServerEpochUTC;
        scope.Host.StepSeconds(9f);
        Assert.False(KeyValueStore.HasKey(SavedKeys.LogOffTime));

        scope.Host.StepSeconds(1.5f);
        Assert.Equal(epoch.ToString(CultureInfo.InvariantCulture), KeyValueStore.GetString(SavedKeys.LogOffTime));

        // A changed server time shows that quitting writes the current value again and does not
        // keep the one saved at ten seconds.
        ZebManager.zeb.AppConf.ServerEpochUTC = epoch + 42;
        scope.Host.Quit();
        Assert.Equal((epoch + 42).ToString(CultureInfo.InvariantCulture), KeyValueStore.GetString(SavedKeys.LogOffTime));
        Assert.Equal(0, KeyValueStore.GetInt(SavedKeys.LoggedOff));
    }

    /// <summary>Boots through the loading scene into the game scene with the given saved state.</summary>
    private HostTask<ServicesScope> OpenGameAsync(string timeServiceBase, string? logOffTime, int offlineLevel, int firstTime) =>
        new(OpenGameCoreAsync(timeServiceBase, logOffTime, offlineLevel, firstTime), s => s.Host.Context);

    private async Task<ServicesScope> OpenGameCoreAsync(string timeServiceBase, string? logOffTime, int offlineLevel, int firstTime)
    {
        var settings = ServicesScope.SettingsFor(server.BaseUrl);
        settings.TimeServiceBase = timeServiceBase;
        var scope = new ServicesScope(settings, BuildList.Scenes);
        // The saved state goes in after the ServicesScope constructor, which opens the store in
        // its temporary folder, and before Boot, because the game reads it while starting.
        KeyValueStore.SetInt(SavedKeys.Scrap, SavedCash);
        KeyValueStore.SetInt(SavedKeys.FirstTime, firstTime);
        KeyValueStore.SetInt("Offline", offlineLevel);
        if (logOffTime != null)
        {
            KeyValueStore.SetString(SavedKeys.LogOffTime, logOffTime);
        }

        scope.Harness.Boot();
        await scope.UntilAsync(() => SceneManager.GetActiveScene().name == "Game", "the game scene opens");
        scope.Harness.Frames(3);
        return scope;
    }
}
