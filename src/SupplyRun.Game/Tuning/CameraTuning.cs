namespace SupplyRun.Game.Tuning;

/// <summary>The main camera's framing.</summary>
public static class CameraTuning
{
    /// <summary>Half the visible height in world units; also sets the truck's lateral limit (see the truck's divider).</summary>
    public static float OrthographicSize = 8f;

    /// <summary>Camera offset from the truck: the truck sits a little below the middle of the view.</summary>
    public static Vector3 Offset = new(0f, 3f, -10f);

    /// <summary>Seconds the start glide may run; longer than the engine-start delay plus the shake so the follow arms.</summary>
    public static float InitialTimer = 4f;

    /// <summary>Where the camera starts in the menu.</summary>
    public static Vector3 StartPosition = new(0f, 0f, -10f);
}
