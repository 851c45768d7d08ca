using SupplyRun.Engine.Hosting;

namespace SupplyRun.Game.Services;

/// <summary>
/// The services' start while it may still be going: the executable starts the embedded server on the thread pool,
/// and the loading scene shows meanwhile, building the services object once the start has succeeded and quitting
/// when it failed. None when the settings were applied before the first scene (tests, tools): the loading scene
/// then builds the services object at once.
/// </summary>
public static class ServicesStart
{
    private static readonly ContextLocal<Task?> pending = new();

    /// <summary>The start the loading scene waits for (without blocking: it looks once a frame), or null.</summary>
    public static Task? Pending
    {
        get => pending.Value;
        set => pending.Value = value;
    }
}
