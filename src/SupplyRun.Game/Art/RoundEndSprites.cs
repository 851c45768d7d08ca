namespace SupplyRun.Game.Art;

/// <summary>The end screen's and the onboarding's own pictures, painted once on first use.</summary>
public static class RoundEndSprites
{
    private const float Ppu = 100f;

    private static readonly Lazy<Sprite[]> bearLose = new(() =>
        [Make(() => RoundEndArt.PaintZombieLose(0), "BearLose0"), Make(() => RoundEndArt.PaintZombieLose(1), "BearLose1")]);

    private static readonly Lazy<Sprite> storageLose = new(() => Make(RoundEndArt.PaintStorageLose, "StorageLose"));
    private static readonly Lazy<Sprite> fuelLose = new(() => Make(RoundEndArt.PaintFuelLose, "FuelLose"));
    private static readonly Lazy<Sprite> rays = new(() => Make(RoundEndArt.PaintRays, "Rays"));
    private static readonly Lazy<Sprite> steerArrows = new(() => Make(RoundEndArt.PaintSteerArrows, "SteerArrows"));
    private static readonly Lazy<Sprite> rightArrow = new(() => Make(RoundEndArt.PaintRightArrow, "RightArrow"));

    /// <summary>The end pictures of a run lost to a zombie.</summary>
    public static Sprite[] BearLose => bearLose.Value;

    /// <summary>The end picture of a run ended by a full storage.</summary>
    public static Sprite StorageLose => storageLose.Value;

    /// <summary>The end picture of a run that ran out of fuel.</summary>
    public static Sprite FuelLose => fuelLose.Value;

    public static Sprite Rays => rays.Value;

    public static Sprite SteerArrows => steerArrows.Value;

    /// <summary>The arrow from the supplies to the storage box in the onboarding.</summary>
    public static Sprite RightArrow => rightArrow.Value;

    /// <summary>Paints every picture now, so opening the end screen does not pay for it.</summary>
    public static void Warm()
    {
        // The largest picture first: the canvas it hands back then serves every smaller one (see GameSceneBuilder.WarmAssets).
        SpriteLibrary.Paint(Rays);
        SpriteLibrary.Paint(BearLose);
        SpriteLibrary.Paint(StorageLose, FuelLose, SteerArrows, RightArrow);
    }

    private static Sprite Make(Func<Painter> paint, string name) => SpriteLibrary.Make(paint, name, Ppu);
}
