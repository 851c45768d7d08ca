namespace SupplyRun.Game.RoundEnd;

/// <summary>The end-of-run screen; for now it shows the run's cash at once.</summary>
public sealed class ObjectActivator : Behaviour
{
    public int totalValue;
    public int totalGoal;
    public Text? totalText;

    protected override void OnEnable()
    {
        var gm = Run.GameManager.gm;
        long sum = (long)gm.distanceValue + gm.enemyValue + gm.supplyValue;
        totalGoal = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        totalValue = totalGoal;
        if (totalText != null)
        {
            totalText.text = "Total Cash $" + totalValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
