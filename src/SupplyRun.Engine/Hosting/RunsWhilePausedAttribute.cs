namespace SupplyRun.Engine.Hosting;

/// <summary>
/// A behaviour of the platform, not of the game (an ad overlay), that keeps its ticks and coroutines while the
/// host is paused. It should run on real time (<c>Time.unscaledDeltaTime</c>): scaled time stands still then.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunsWhilePausedAttribute : Attribute
{
}
