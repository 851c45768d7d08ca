using SupplyRun.Engine.Hosting;
using SupplyRun.Game.Ads;
using SupplyRun.Game.Progression;
using SupplyRun.Game.RoundEnd;
using SupplyRun.Game.Run;
using SupplyRun.Game.Services;
using SupplyRun.Game.Services.Config;
using SupplyRun.Sdk.Mediation;

namespace SupplyRun.Game.Scenes.Loading;

/// <summary>
/// Where code is compiled just in time, compiles on a worker thread, while the loading screen shows, the code
/// that first runs at the end of the first run (the end screen's dismissal, the banking, leaving the game scene)
/// and with the first interstitial (the pause it brings): those frames then run compiled code instead of
/// waiting for the compiler. Nothing runs and nothing changes. Once per process, since compiled code is the
/// process's.
/// </summary>
public static class LateCodeWarmup
{
    private static int started;

    public static void Start()
    {
        if (!CodeWarmup.IsUseful || Interlocked.Exchange(ref started, 1) != 0)
        {
            return;
        }

        _ = Task.Run(Prepare);
    }

    private static void Prepare()
    {
        CodeWarmup.PrepareEngine();
        MediationSdk.PrepareFullScreenCode();
        CodeWarmup.PrepareDeclared(typeof(GameManager));
        CodeWarmup.PrepareDeclared(typeof(Milestones));
        CodeWarmup.PrepareDeclared(typeof(ButtonManager));
        CodeWarmup.PrepareDeclared(typeof(GlobalValues));
        CodeWarmup.PrepareDeclared(typeof(ObjectActivator));
        CodeWarmup.PrepareDeclared(typeof(RewardedVideoButton));
        CodeWarmup.PrepareDeclared(typeof(RoundEndInterHandler));
        CodeWarmup.PrepareDeclared(typeof(ZebAdManager));
        CodeWarmup.PrepareDeclared(typeof(ZebAdBase));
        CodeWarmup.PrepareDeclared(typeof(ZebInter));
        CodeWarmup.PrepareDeclared(typeof(MediationInter));
        CodeWarmup.PrepareDeclared(typeof(ZebConfigJson));
        CodeWarmup.PrepareDeclared(typeof(AttributionManager));
        CodeWarmup.PrepareDeclared(typeof(ZebManager));
    }
}
