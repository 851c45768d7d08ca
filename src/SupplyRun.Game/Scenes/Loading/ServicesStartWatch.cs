namespace SupplyRun.Game.Scenes.Loading;

/// <summary>
/// Looks once a frame whether the services' start has ended, while the loading screen shows: once it has
/// succeeded, builds the services object and the <see cref="LoadingManager"/>; when it failed (it said why in
/// its own line), quits.
/// </summary>
public sealed class ServicesStartWatch : Behaviour
{
    public Task? start;

    protected override void Update()
    {
        if (start is { IsCompleted: false })
        {
            return;
        }

        Destroy(gameObject);
        if (start is null or { IsCompletedSuccessfully: true })
        {
            LoadingSceneBuilder.BuildServices();
        }
        else
        {
            Application.Quit();
        }
    }
}
