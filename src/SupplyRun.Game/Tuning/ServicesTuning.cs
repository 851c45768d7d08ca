namespace SupplyRun.Game.Tuning;

/// <summary>Designer values of the services' boot.</summary>
public static class ServicesTuning
{
    /// <summary>Real seconds the loading screen shows why the game cannot start before it closes.</summary>
    public static float StartFailureShownSeconds = 3f;

    /// <summary>The process's exit code when no configuration could be had, so scripts and launchers see the failure.</summary>
    public static int NoConfigurationExitCode = 3;
}
