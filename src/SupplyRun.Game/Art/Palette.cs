/*
 * Holds the colours the painting code shares, each parsed from its hex string once, when the class
 * is initialised. Painters use them as they are, thinned with WithAlpha or mixed with Color.Lerp,
 * so changing one value recolours each picture that draws with it.
 */
namespace SupplyRun.Game.Art;

/// <summary>The game's colours, chosen to sit together: warm truck, cool road, green zombies, gold cash.</summary>
internal static class Palette
{
    /// <summary>
    /// Serves as the dark rim under shapes and also as the mixing partner that darkens other
    /// colours, such as the discs behind the end pictures.
    /// </summary>
    public static readonly Color Outline = Color.Hex("2b2233");
    public static readonly Color Asphalt = Color.Hex("474b57");
    /// <summary>
    /// The road blends towards this by a noise value below 0.35, so the full shade is not reached
    /// there.
    /// </summary>
    public static readonly Color AsphaltDark = Color.Hex("3b3e48");
    /// <summary>
    /// Used beyond the lane lines too: for kerb stripes, hint arrows, the fuel gauge's face and the
    /// zombie's teeth.
    /// </summary>
    public static readonly Color Marking = Color.Hex("f4efdc");
    public static readonly Color Grass = Color.Hex("6fb74e");
    public static readonly Color GrassDark = Color.Hex("5a9c3f");
    public static readonly Color Kerb = Color.Hex("e0574a");
    public static readonly Color TruckBody = Color.Hex("f2a03d");
    public static readonly Color TruckBodyDark = Color.Hex("d27d22");
    public static readonly Color TruckCab = Color.Hex("3f8fd6");
    public static readonly Color Glass = Color.Hex("bfe6ff");
    public static readonly Color Metal = Color.Hex("9aa3b2");
    public static readonly Color MetalDark = Color.Hex("636b7a");
    public static readonly Color Tyre = Color.Hex("262630");
    public static readonly Color ZombieSkin = Color.Hex("9ccc65");
    public static readonly Color ZombieSkinDark = Color.Hex("7cab4a");
    public static readonly Color ZombieShirt = Color.Hex("8e5ab5");
    public static readonly Color ZombiePants = Color.Hex("3d5a80");
    public static readonly Color Wood = Color.Hex("c98b4f");
    public static readonly Color WoodDark = Color.Hex("9c6433");
    public static readonly Color Rust = Color.Hex("c4623a");
    public static readonly Color Gold = Color.Hex("ffd23f");
    public static readonly Color GoldDark = Color.Hex("e0a800");
    public static readonly Color Ketchup = Color.Hex("e63946");
    public static readonly Color Button = Color.Hex("4cc26b");
    public static readonly Color ButtonDark = Color.Hex("2f9b4d");
    public static readonly Color Panel = Color.Hex("2e3440");
    public static readonly Color PanelLight = Color.Hex("434c5e");
    public static readonly Color Splat = Color.Hex("5e8f32");
}
