namespace SupplyRun.Game.Art;

/// <summary>
/// Every sprite of the game, painted once on first use and kept for the life of the process. World sprites
/// use 100 pixels per unit unless noted; UI sprites are drawn at canvas size.
/// </summary>
public static class SpriteLibrary
{
    private const float WorldPpu = 100f;

    private static readonly Lazy<Sprite> truck = new(() => Make(TruckArt.PaintBody, "Truck", WorldPpu));
    private static readonly Lazy<Sprite> turretBase = new(() => Make(TruckArt.PaintTurretBase, "TurretBase", WorldPpu));
    private static readonly Lazy<Sprite> turretBarrel = new(() => Make(TruckArt.PaintBarrel, "TurretBarrel", WorldPpu, new Vector2(0.5f, 0.12f)));
    private static readonly Lazy<Sprite[]> zombieFrames = new(() => MakeSet(ZombieArt.PaintWalkCycle, "Zombie", WorldPpu));
    private static readonly Lazy<Sprite> zombieDead = new(() => Make(ZombieArt.PaintSplat, "ZombieSplat", WorldPpu));
    private static readonly Lazy<Sprite[]> scraps = new(() => MakeSet(ScrapArt.PaintAll, "Scrap", WorldPpu));
    private static readonly Lazy<Sprite> bullet = new(() => Make(EffectArt.PaintBullet, "Bullet", WorldPpu));
    private static readonly Lazy<Sprite> flash = new(() => Make(EffectArt.PaintFlash, "Flash", WorldPpu));
    private static readonly Lazy<Sprite> softDot = new(() => Make(EffectArt.PaintSoftDot, "SoftDot", WorldPpu));
    private static readonly Lazy<Sprite> road = new(() => Make(RoadArt.PaintRoad, "Road", RoadArt.PixelsPerUnit));
    private static readonly Lazy<Sprite> markerLine = new(() => Make(RoadArt.PaintMarkerLine, "MarkerLine", RoadArt.PixelsPerUnit));
    private static readonly Lazy<Sprite> cashIcon = new(() => Make(UiArt.PaintCashIcon, "CashIcon", WorldPpu));
    private static readonly Lazy<Sprite> storageIcon = new(() => Make(UiArt.PaintStorageIcon, "StorageIcon", WorldPpu));
    private static readonly Lazy<Sprite> button = new(() => Make(() => UiArt.PaintButton(Palette.Button, Palette.ButtonDark), "Button", WorldPpu));
    private static readonly Lazy<Sprite> goldButton = new(() => Make(() => UiArt.PaintButton(Palette.Gold, Palette.GoldDark), "GoldButton", WorldPpu));
    private static readonly Lazy<Sprite> panel = new(() => Make(UiArt.PaintPanel, "Panel", WorldPpu));
    private static readonly Lazy<Sprite> pill = new(() => Make(UiArt.PaintPill, "Pill", WorldPpu));
    private static readonly Lazy<Sprite> bar = new(() => Make(UiArt.PaintBar, "Bar", WorldPpu));
    private static readonly Lazy<Sprite> banner = new(() => Make(UiArt.PaintBanner, "Banner", WorldPpu));
    private static readonly Lazy<Sprite> hand = new(() => Make(UiArt.PaintHand, "Hand", WorldPpu));

    public static Sprite Truck => truck.Value;

    public static Sprite TurretBase => turretBase.Value;

    /// <summary>Pivot near its back end, so the barrel turns about the turret's centre.</summary>
    public static Sprite TurretBarrel => turretBarrel.Value;

    /// <summary>The zombie's walk cycle, facing down the road.</summary>
    public static IReadOnlyList<Sprite> ZombieFrames => zombieFrames.Value;

    public static Sprite ZombieSplat => zombieDead.Value;

    /// <summary>The supply looks: crate, barrel, tyre, gear box.</summary>
    public static Sprite[] Scraps => scraps.Value;

    public static Sprite Bullet => bullet.Value;

    public static Sprite Flash => flash.Value;

    public static Sprite SoftDot => softDot.Value;

    /// <summary>One tile of road with verges; tiles stack seamlessly upwards.</summary>
    public static Sprite Road => road.Value;

    public static Sprite MarkerLine => markerLine.Value;

    public static Sprite CashIcon => cashIcon.Value;

    public static Sprite StorageIcon => storageIcon.Value;

    public static Sprite Button => button.Value;

    public static Sprite GoldButton => goldButton.Value;

    public static Sprite Panel => panel.Value;

    /// <summary>A wide rounded panel for the HUD counters.</summary>
    public static Sprite Pill => pill.Value;

    public static Sprite Bar => bar.Value;

    public static Sprite Banner => banner.Value;

    public static Sprite Hand => hand.Value;

    /// <summary>Paints every sprite now, so the first frames of a run do not pay for it.</summary>
    public static void Warm()
    {
        Paint(Truck, TurretBase, TurretBarrel);
        Paint([.. ZombieFrames]);
        Paint(ZombieSplat);
        Paint(Scraps);
        Paint(Bullet, Flash, SoftDot, Road, MarkerLine, CashIcon, StorageIcon, Button, GoldButton, Panel, Pill, Bar, Banner, Hand);
    }

    /// <summary>Paints the pixels of sprites made with their painting deferred (a window is about to draw them).</summary>
    internal static void Paint(params Sprite[] sprites)
    {
        foreach (var sprite in sprites)
        {
            _ = sprite.texture.Pixels;
        }
    }

    /// <summary>A sprite of the picture <paramref name="paint"/> makes, sized now and painted when first drawn.</summary>
    internal static Sprite Make(Func<Painter> paint, string name, float ppu, Vector2? pivot = null) =>
        new(Painter.Deferred(paint, name), name, ppu, pivot);

    /// <summary>The sprites of a set of pictures made together, named <paramref name="name"/> and their index.</summary>
    internal static Sprite[] MakeSet(Func<Painter[]> paint, string name, float ppu) =>
        [.. Painter.Deferred(paint, i => name + i).Select(texture => new Sprite(texture, texture.name, ppu))];
}
