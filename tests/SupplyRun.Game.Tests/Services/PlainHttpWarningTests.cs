/*
 * Tests that a service address using plain http to another machine logs one warning that names its
 * setting. The test collects warnings from the static log event while WarnAbout checks a settings
 * object.
 */
using SupplyRun.Composition.Settings;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Game.Services.Settings;

namespace SupplyRun.Game.Tests.Services;

public sealed class PlainHttpWarningTests
{
    [Theory]
    [InlineData("http://events.example.test", true)]
    [InlineData("http://10.1.2.3:5080", true)]
    [InlineData("https://events.example.test", false)]
    [InlineData("http://127.0.0.1:5080", false)]
    [InlineData("http://localhost:5080", false)]
    [InlineData("http://[::1]:5080", false)]
    [InlineData("", false)]
    public void A_service_address_in_plain_http_to_another_host_gets_one_warning_naming_its_setting(string url, bool warned)
    {
        var warnings = new List<string>();
        void Listen(LogLevel level, string message)
        {
            if (level == LogLevel.Warning)
            {
                warnings.Add(message);
            }
        }

        // The event is static, so the finally block must detach the listener or it would go on
        // collecting during later tests.
        Log.MessageLogged += Listen;
        try
        {
            // The other two addresses are https and loopback, so any warning can only come from
            // EventsServerBase.
            PlainHttpWarning.WarnAbout(new ServiceSettings
            {
                JsonConfUrl = "https://config.example.test/app.json",
                TimeServiceBase = "http://127.0.0.1:5080",
                EventsServerBase = url,
            });
        }
        finally
        {
            Log.MessageLogged -= Listen;
        }

        if (warned)
        {
            Assert.StartsWith("EventsServerBase is plain http to ", Assert.Single(warnings), StringComparison.Ordinal);
        }
        else
        {
            Assert.Empty(warnings);
        }
    }
}
