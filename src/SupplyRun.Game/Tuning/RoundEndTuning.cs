namespace SupplyRun.Game.Tuning;

/// <summary>The end-of-run screen: its reveal rhythm, the counting and the collected-supply pop-ups.</summary>
public static class RoundEndTuning
{
    /// <summary>
    /// Seconds waited before the first element of the end screen appears, then after each element in turn
    /// (title, why the run ended, the cash panel, distance, enemies, supplies, buttons). The amount of the
    /// distance, enemy and supply rows joins the total when the delay after its row has passed.
    /// </summary>
    public static float[] Delays = [0.3f, 0.45f, 0.4f, 0.3f, 1f, 1f, 1f, 0.2f];

    /// <summary>Share of the remaining gap the shown total closes per frame while counting.</summary>
    public static float CountingSpeed = 0.05f;

    /// <summary>Volume of the counting tick.</summary>
    public static float CountingVolume = 0.5f;

    /// <summary>Seconds a row of the tally holds in place before it slides on.</summary>
    public static float RowHold = 0.8f;

    /// <summary>How far left of its place a tally row starts, and how far right it leaves to, in canvas units.</summary>
    public static float RowSlide = 1100f;

    /// <summary>
    /// Largest offset of an end pop-up from its spawn point along x and y, in screen pixels. Small enough that on
    /// a 540-pixel-wide window (where a pixel is two canvas units) the pop-ups stay in the band between the lose
    /// caption and the cash panel, off the end picture; the band is about 250 canvas units tall.
    /// </summary>
    public static float PopUpSpawnRange = 30f;

    /// <summary>Seconds between two collected-supply pop-ups.</summary>
    public static float PopUpPause = 0.12f;

    /// <summary>Size of a collected-supply pop-up, in canvas units.</summary>
    public static Vector2 PopUpSize = new(120f, 120f);
}
