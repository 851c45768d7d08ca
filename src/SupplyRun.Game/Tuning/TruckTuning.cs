namespace SupplyRun.Game.Tuning;

/// <summary>The truck's scene values.</summary>
public static class TruckTuning
{
    /// <summary>Lateral follow rate while driving; must be positive or the truck never moves sideways.</summary>
    public const float HorizontalSpeedSet = 4f;

    /// <summary>Sprite tint after a knock-back (the truck blinks pale red).</summary>
    public static readonly Color InvincibleColour = new(1f, 0.55f, 0.55f, 0.8f);

    /// <summary>Fuel before the storage bonus; the run ends on fuel only when this plus the bonus is not positive.</summary>
    public const float Fuel = 10f;

    /// <summary>Where the truck waits in the menu.</summary>
    public static readonly Vector3 StartPosition = new(0f, -4f, 0f);

    /// <summary>Largest camera half-height during the boost zoom; above the camera's 8 so the boost visibly zooms out.</summary>
    public const float MaxZoomDistance = 9.5f;

    /// <summary>Boost flame particles per second per unit of the truck's velocity figure (frame time × metres per frame).</summary>
    public const float BoostMulti = 40000f;

    /// <summary>Speed-line particles per second per unit of the same figure.</summary>
    public const float SpeedLinesMulti = 12000f;

    /// <summary>Size of the truck's body collider in world units.</summary>
    public static readonly Vector2 ColliderSize = new(1.1f, 2.1f);

    /// <summary>Pixels per world unit of the truck's sprite.</summary>
    public const float PixelsPerUnit = 100f;
}
