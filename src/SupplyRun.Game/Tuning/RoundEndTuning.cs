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
    public static float RowHold = 0.6f;

    /// <summary>
    /// How fast a tally row fades in and out. The rows share one slot in the panel, so a row must be gone (under
    /// 2 % opacity) before the next arrives a second after it: it fades for 1 s − <see cref="RowHold"/>.
    /// </summary>
    public static float RowFadeSpeed = 10f;

    /// <summary>
    /// How far left of its place a tally row starts, and how far right it leaves to, in canvas units. Small enough
    /// that a row, with its box, stays inside the cash panel for the whole slide (see <see cref="RowWidth"/>).
    /// </summary>
    public static float RowSlide = 70f;

    /// <summary>Width of a tally row's box, in canvas units; the longest row ("Supplies:$" and eight digits) fits it.</summary>
    public static float RowWidth = 780f;

    /// <summary>Font size of the tally rows.</summary>
    public static float RowFontSize = 62f;

    /// <summary>Width of the cash panel that holds the rows and the total, in canvas units (the canvas is 1080 wide).</summary>
    public static float CashPanelWidth = 960f;

    /// <summary>
    /// Largest offset of an end pop-up from its spawn point along x and y, in canvas units; turned into the
    /// window's pixels when the pop-ups start, so they spread over the same band at every window size. With
    /// <see cref="PopUpSize"/> the pop-ups fill the band between the lose caption and the cash panel.
    /// </summary>
    public static float PopUpSpread = 105f;

    /// <summary>
    /// How much wider than tall the pop-ups fan out: each glides sideways to this many times its horizontal offset
    /// while it appears, so the burst covers the band's width (the panel's) as well as its height.
    /// </summary>
    public static float PopUpSpreadAcross = 3.5f;

    /// <summary>Seconds between two collected-supply pop-ups.</summary>
    public static float PopUpPause = 0.12f;

    /// <summary>Size of a collected-supply pop-up, in canvas units.</summary>
    public static Vector2 PopUpSize = new(100f, 100f);
}
