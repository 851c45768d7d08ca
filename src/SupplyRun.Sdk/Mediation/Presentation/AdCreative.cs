using SupplyRun.Engine.Rendering;

namespace SupplyRun.Sdk.Mediation.Presentation;

/// <summary>One of the test ads the simulated networks serve.</summary>
internal readonly record struct AdCreative(string Title, string Tagline, string CallToAction, Color Colour, Color Accent)
{
    /// <summary>The tagline on one line and the call to action, as the banner shows them.</summary>
    public string BannerLine { get; } = Tagline.Replace('\n', ' ') + "  " + CallToAction;

    public static readonly AdCreative[] All =
    [
        new("Tower Stack Tycoon", "Build higher. Earn more.\nTap to stack!", "PLAY NOW", Color.Rgb(60, 120, 220), Color.Rgb(255, 214, 90)),
        new("Fruit Merge Garden", "Merge, grow and relax\nin 3 minutes a day.", "INSTALL", Color.Rgb(70, 170, 95), Color.Rgb(255, 150, 170)),
        new("Parking Puzzle Pro", "Only 2% can clear level 50.\nCan you?", "TRY IT", Color.Rgb(220, 90, 70), Color.Rgb(255, 235, 200)),
        new("Idle Space Miner", "Your fleet mines while\nyou sleep.", "GET IT FREE", Color.Rgb(90, 60, 170), Color.Rgb(120, 230, 255)),
    ];

    public static AdCreative Pick(int index) => All[((index % All.Length) + All.Length) % All.Length];
}
