namespace SupplyRun.Game.Tuning;

/// <summary>The truck's scene values.</summary>
public static class TruckTuning
{
    /// <summary>Lateral follow rate while driving; must be positive or the truck never moves sideways.</summary>
    public static float HorizontalSpeedSet = 4f;

    /// <summary>Sprite tint after a knock-back (the truck blinks pale red).</summary>
    public static Color InvincibleColour = new(1f, 0.55f, 0.55f, 0.8f);

    /// <summary>Fuel before the storage bonus; the run ends on fuel only when this plus the bonus is not positive.</summary>
    public static float Fuel = 10f;

    /// <summary>
    /// Where the truck waits in the menu: centred in the gap between the upgrade cards and the start control
    /// (canvas units 630 and 360 above the bottom, 120 to the world unit), so it touches neither.
    /// </summary>
    public static Vector3 StartPosition = new(0f, -3.875f, 0f);

    /// <summary>
    /// Divides the camera's half-height into the truck's lateral limit: 8 / 2.3 ≈ 3.5, so the truck's body
    /// (half a width of 0.55) stays on the asphalt and inside a 9:16 view (half-width 4.5) at the road's edge.
    /// </summary>
    public static float MoveDistanceDivider = 2.3f;

    /// <summary>Largest camera half-height during the boost zoom; above the camera's 8 so the boost visibly zooms out.</summary>
    public static float MaxZoomDistance = 9.5f;

    /// <summary>Boost flame particles per second per unit of the truck's velocity figure (frame time × metres per frame).</summary>
    public static float BoostMulti = 40000f;

    /// <summary>Speed-line particles per second per unit of the same figure.</summary>
    public static float SpeedLinesMulti = 12000f;

    /// <summary>Size of the truck's body collider in world units.</summary>
    public static Vector2 ColliderSize = new(1.1f, 2.1f);

    /// <summary>Pixels per world unit of the truck's sprite.</summary>
    public static float PixelsPerUnit = 100f;
}
