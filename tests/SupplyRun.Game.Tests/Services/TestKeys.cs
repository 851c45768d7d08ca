namespace SupplyRun.Game.Tests.Services;

/// <summary>Keys the tests hand to the services; the game itself has none built in.</summary>
public static class TestKeys
{
    /// <summary>A well-formed key for the simulated mediation SDK (86 letters, digits, '-' and '_').</summary>
    public const string MediationSdk = "SupplyRun-dev_simulated-mediation-key_0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKL";
}
