/*
 * Starts the embedded services in a temporary folder, finds the dashboard address in the log and
 * fetches that page. The log listener, the server and the folder are released in the finally
 * block, so a failed assertion leaves none of them behind.
 */
using System.Text.RegularExpressions;
using SupplyRun.Composition;
using SupplyRun.Engine.Diagnostics;

namespace SupplyRun.Game.Tests.Services;

public sealed class EmbeddedDashboardTests
{
    [Fact]
    public async Task Starting_the_embedded_server_logs_the_address_of_its_dashboard()
    {
        var folder = Path.Combine(Path.GetTempPath(), "supplyrun-dashboard-log-" + Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        void Listen(LogLevel level, string message)
        {
            // Messages may be logged from server threads, so writes and the later read share this
            // lock.
            lock (lines)
            {
                lines.Add(message);
            }
        }

        // Attached before the start, because the address is logged while the server starts.
        Log.MessageLogged += Listen;
        try
        {
            await ServicesBootstrap.StartAsync(["--DataDir", folder]);

            var server = ServicesBootstrap.EmbeddedServer!;
            string line;
            lock (lines)
            {
                line = Assert.Single(lines, l => l.StartsWith("Dashboard:", StringComparison.Ordinal));
            }

            Assert.Matches(new Regex(@"^Dashboard: http://127\.0\.0\.1:\d+/dashboard$"), line);
            Assert.Equal("Dashboard: " + server.BaseAddress.AbsoluteUri + "dashboard", line);
            using var http = new HttpClient();
            using var page = await http.GetAsync(new Uri(line["Dashboard: ".Length..]));
            Assert.True(page.IsSuccessStatusCode);
            Assert.Contains("Live ops", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        finally
        {
            Log.MessageLogged -= Listen;
            // Stopped before the folder is deleted, since the server keeps its data there.
            await ServicesBootstrap.StopAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
