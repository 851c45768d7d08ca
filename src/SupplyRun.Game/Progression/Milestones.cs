namespace SupplyRun.Game.Progression;

/// <summary>Reports the distance milestones reached in a run.</summary>
public sealed class Milestones : Behaviour
{
    public void CheckMilestone(int distance)
    {
        Log.Debug($"Milestones checked at {distance}");
    }
}
