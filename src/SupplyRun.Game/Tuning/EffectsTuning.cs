namespace SupplyRun.Game.Tuning;

/// <summary>Motion of the interface effects and the scenery. Positions of interface elements are screen pixels.</summary>
public static class EffectsTuning
{
    /// <summary>How fast a "+$" label rises, in screen pixels per second.</summary>
    public static float IncreaseTextRiseSpeed = 120f;

    /// <summary>Seconds a "+$" label stays opaque before it fades.</summary>
    public static float IncreaseTextDelayToFade = 0.4f;

    /// <summary>Alpha a "+$" label loses per second while fading.</summary>
    public static float IncreaseTextFadeSpeed = 1.6f;

    /// <summary>Where the start button slides when the run starts: straight down, off the bottom of the view.</summary>
    public static Vector3 StartButtonDirection = new(0f, -1f, 0f);

    /// <summary>Length of the start button's slide, in screen pixels.</summary>
    public static float StartButtonForce = 300f;

    /// <summary>Share of the remaining slide the start button covers per second.</summary>
    public static float StartButtonMoveSpeed = 10f;

    /// <summary>Angular frequency of the hint hands' swing, radians per second.</summary>
    public static float HandFrequency = 3f;

    /// <summary>Amplitude of the hint hands' swing, in screen pixels.</summary>
    public static float HandDistance = 90f;

    /// <summary>Spin of the light rays behind the end picture, degrees per second.</summary>
    public static float RaysSpinSpeed = 20f;

    /// <summary>Seconds the light rays shine before they fade away.</summary>
    public static float RaysDelayToFade = 2.5f;

    /// <summary>The road is fixed in the world: it follows none of the camera's movement.</summary>
    public static float RoadParallax = 0f;

    /// <summary>Road tiles above and below the repeating one; enough to cover the view at the boost's widest zoom.</summary>
    public static int RoadCopiesEachSide = 6;

    /// <summary>
    /// Wheel animation speed per unit of the truck's current velocity. The truck reports its speed as the distance
    /// moved per physics step times the step, so a steady drive reads about 0.0005.
    /// </summary>
    public static float WheelAnimSpeed = 3000f;
}
