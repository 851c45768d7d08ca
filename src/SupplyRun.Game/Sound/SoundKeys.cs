namespace SupplyRun.Game.Sound;

/// <summary>The names of the game's sound clips; a clip's name is the key it is played by.</summary>
public static class SoundKeys
{
    public const string RoundStart = "Round Start";
    public const string EngineStart = "Engine Start";
    public const string ItemCollect = "Item Collect";
    public const string RoundEndEnemy = "Round End Enemy";
    public const string RoundEndStorage = "Round End Storage";
    public const string BearDeath = "Bear Death";
    public const string KetchupShoot = "Ketchup Shoot";
    public const string MoneyClaim = "Money Claim";
    public const string ButtonClick = "Button Click";
    public const string ButtonNoClick = "Button No Click";

    /// <summary>The end pop-ups pick one of these at random.</summary>
    public static readonly string[] PopUps = ["Pop Up 1", "Pop Up 2", "Pop Up 3"];

    /// <summary>The truck's own looping boost roar.</summary>
    public const string Boost = "Boost";

    /// <summary>The tally's own looping counting tick.</summary>
    public const string Counting = "Counting";
}
