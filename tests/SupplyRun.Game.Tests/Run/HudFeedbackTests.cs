/*
 * Checks two pieces of HUD feedback by writing the game's state directly and letting a few frames
 * pass: the colour of the storage count and the opacity of a distance marker's label. The labels
 * are looked up by object name, so those names are part of what the tests rely on.
 */
using SupplyRun.Engine.UI;

namespace SupplyRun.Game.Tests.Run;

/// <summary>The HUD's own feedback: the storage warning and the distance-marker labels around the truck.</summary>
public sealed class HudFeedbackTests
{
    private static Text StorageText() => GameObject.Find("StorageText")!.GetComponent<Text>()!;

    [Theory]
    [InlineData(false, 1, false)]
    [InlineData(true, 3, false)]
    [InlineData(true, 1, true)]
    [InlineData(true, 0, true)]
    public void The_storage_count_turns_red_only_during_a_run_with_one_slot_left_or_none(bool started, int slotsLeft, bool warned)
    {
        using var run = new GameRun();
        run.Harness.Frames(2);
        GameRun.Gm.gameStarted = started;
        GameRun.Gm.itemsToCollect = slotsLeft;
        run.Harness.Frames(1);
        var colour = StorageText().color;
        // The green channel tells the colours apart: it is high while the text is white and drops
        // when it turns red.
        Assert.Equal(warned, colour.g < 0.9f);
    }

    [Fact]
    public void A_marker_label_fades_while_the_truck_covers_it_and_goes_at_the_end_of_the_run()
    {
        using var run = new GameRun().Start();
        GameRun.Truck.distanceTraveled = 40f;
        run.Harness.Frames(1);
        // Single also checks that travelling 40 brings out exactly one marker; none or two would
        // throw here.
        var marker = GameRun.Gm.distanceTextPool.Single(o => o.activeInHierarchy);
        var shown = GameObject.Find(marker.name + "Label")!.GetComponent<Text>()!;
        run.Harness.Frames(2);
        var clear = shown.color.a;
        Assert.True(clear > 0.5f);

        // Moves the marker onto the truck instead of driving there. The label must then fall below
        // half of the opacity measured while it was clear.
        marker.transform.position = GameRun.Truck.transform.position;
        run.Harness.Frames(30);
        Assert.True(shown.color.a < clear * 0.5f);

        GameRun.Truck.gameOver = true;
        run.Harness.Frames(30);
        Assert.Equal(0f, shown.color.a);
    }
}
