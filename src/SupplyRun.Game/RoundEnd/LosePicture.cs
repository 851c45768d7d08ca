using SupplyRun.Game.Run;

namespace SupplyRun.Game.RoundEnd;

/// <summary>
/// Shows why the run ended when the end screen opens: one of the tally's <c>bearLose</c> pictures for a zombie
/// hit, its <c>storageLose</c> picture for a full storage, the fuel picture for an empty tank, with a caption.
/// </summary>
public sealed class LosePicture : Behaviour
{
    public const string DamageCaption = "A ZOMBIE GOT YOU!";
    public const string StorageCaption = "STORAGE FULL!";
    public const string FuelCaption = "OUT OF FUEL!";

    public ObjectActivator tally = null!;
    public Sprite? fuelLose;
    public Text? caption;

    protected override void OnEnable()
    {
        var lose = GameManager.gm.loseCondition;
        var sprite = lose switch
        {
            LoseCondition.Damage when tally.bearLose.Length > 0 => tally.bearLose[Rng.RangeExclusive(0, tally.bearLose.Length)],
            LoseCondition.Storage => tally.storageLose,
            LoseCondition.Fuel => fuelLose ?? tally.storageLose,
            _ => null,
        };
        if (tally.endImg != null && sprite != null)
        {
            tally.endImg.sprite = sprite;
        }
        if (caption != null)
        {
            caption.text = lose switch
            {
                LoseCondition.Damage => DamageCaption,
                LoseCondition.Storage => StorageCaption,
                _ => FuelCaption,
            };
        }
    }
}
