using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Storage;
using SupplyRun.Game.Services.Events;
using SupplyRun.Game.Services.Identity;
using SupplyRun.Game.Services.Settings;

namespace SupplyRun.Faults.EventSender;

/// <summary>
/// Sends analytics events through the game's sender in a loop until it is killed, for the outbox's kill test.
/// Event N is named "QUEUED" with the value N; once it is in the outbox file the sender prints "queued " and its
/// query. Usage: <c>EventSender DATA_FOLDER EVENTS_SERVER_BASE</c>.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("Usage: SupplyRun.Faults.EventSender DATA_FOLDER EVENTS_SERVER_BASE");
            return 2;
        }

        Log.PrintToConsole = false;
        var host = new HeadlessHost([new SceneDefinition("Sender", static () => new GameObject("Sender").AddComponent<ZebEventApi>())]);
        KeyValueStore.Open(args[0]);
        ServiceSettings.Apply(new ServiceSettings { EventsServerBase = args[1], HttpTimeoutSeconds = 1 });
        host.Boot();
        ZebEvent.User = new ZebUser();
        var sender = ZebEventApi.Instance;
        for (var n = 1; ; n++)
        {
            var zebEvent = new ZebEvent("QUEUED", n, "");
            var query = zebEvent.ToGetQueryString();
            sender.SendEvent(zebEvent);
            host.Step();
            sender.WaitUntilStored();
            Console.WriteLine("queued " + query);
        }
    }
}
