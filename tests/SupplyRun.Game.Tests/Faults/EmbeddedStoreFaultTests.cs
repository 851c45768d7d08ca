/*
 * Spoils the event store in a fresh temporary data folder, starts the embedded server on that
 * folder through ServicesBootstrap, and checks that the configuration address still answers. A
 * damaged events.db must still end in a server that stores events, while a path blocked by a wrong
 * kind of entry must give one that runs without storing.
 */
using SupplyRun.Composition;

namespace SupplyRun.Game.Tests.Faults;

/// <summary>A broken events database under the data folder never keeps the game from starting.</summary>
public sealed class EmbeddedStoreFaultTests
{
    [Theory]
    [InlineData("damaged file", true)]
    [InlineData("a file in place of the server folder", false)]
    [InlineData("a folder in place of the database", false)]
    public async Task The_embedded_server_starts_and_serves_the_game_whatever_the_state_of_its_event_store(string kind, bool storesEvents)
    {
        var folder = Path.Combine(Path.GetTempPath(), "supplyrun-store-fault-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var serverFolder = Path.Combine(folder, "server");
        switch (kind)
        {
            case "damaged file":
                Directory.CreateDirectory(serverFolder);
                File.WriteAllText(Path.Combine(serverFolder, "events.db"), "file is not a database");
                break;
            case "a file in place of the server folder":
                File.WriteAllText(serverFolder, "not a folder");
                break;
            default:
                // CreateDirectory also makes the server folder, so only the database path itself
                // is blocked, by a directory of that name.
                Directory.CreateDirectory(Path.Combine(serverFolder, "events.db"));
                break;
        }

        try
        {
            var settings = await ServicesBootstrap.StartAsync(["--DataDir", folder]);

            var server = ServicesBootstrap.EmbeddedServer!;
            Assert.Equal(storesEvents, server.StoresEvents);
            using var http = new HttpClient();
            Assert.True((await http.GetAsync(new Uri(settings.JsonConfUrl))).IsSuccessStatusCode);
        }
        finally
        {
            // Stopping comes before the delete, since files the server holds open could block it.
            await ServicesBootstrap.StopAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
