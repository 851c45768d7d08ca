/*
 * Checks the facts DeviceInfo gives about the machine and the application: identifier, language,
 * advertising answer, operating system, product name and version. These are static and can be
 * assigned, so tests call Boot to put them back, and a second Boot stands for a new launch. Facts
 * set through UseApplicationAssembly outlast a boot, so the test that sets them restores the
 * earlier ones itself. The language and operating system theories pass their input as arguments
 * and boot no host.
 */
using System.Globalization;
using System.Reflection;
using SupplyRun.Engine.Device;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Tests.Device;

public sealed class DeviceInfoTests
{
    private static HeadlessHost Boot()
    {
        var host = new HeadlessHost([new SceneDefinition("Test", () => { })]);
        host.Boot();
        return host;
    }

    [Fact]
    public void The_device_identifier_is_a_stable_hash_per_application_that_never_shows_the_machine_id()
    {
        Boot();
        var first = DeviceInfo.deviceUniqueIdentifier;

        // 64 lowercase hex digits, which is the length of a 256-bit hash.
        Assert.Matches("^[0-9a-f]{64}$", first);
        Assert.Equal(first, DeviceInfo.deviceUniqueIdentifier);

        // Where neither file exists there is nothing to compare. An empty file is skipped because
        // every string contains the empty string, so the assertion would fail for no reason.
        foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" }.Where(File.Exists))
        {
            var raw = File.ReadAllText(file).Trim();
            if (raw.Length > 0)
            {
                Assert.DoesNotContain(raw, first, StringComparison.OrdinalIgnoreCase);
            }
        }

        DeviceInfo.applicationIdentifier = "com.example.other";
        // The identifier follows the application identifier at once, without a new boot.
        var other = DeviceInfo.deviceUniqueIdentifier;
        Assert.NotEqual(first, other);

        // A new launch of the same application gets the same identifier.
        Boot();
        Assert.Equal(first, DeviceInfo.deviceUniqueIdentifier);
    }

    /// <summary>
    /// Region is mostly ignored, but Chinese depends on it: Hans, CN and SG are simplified, Hant,
    /// TW and HK traditional, and a bare zh stays undecided. Both Norwegian forms share one entry,
    /// as do Serbian and Croatian. Languages without an entry and the invariant culture, whose name
    /// is empty, give Unknown.
    /// </summary>
    [Theory]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("de-AT", SystemLanguage.German)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("nn-NO", SystemLanguage.Norwegian)]
    [InlineData("he-IL", SystemLanguage.Hebrew)]
    [InlineData("id-ID", SystemLanguage.Indonesian)]
    [InlineData("sr-Latn-RS", SystemLanguage.SerboCroatian)]
    [InlineData("hr-HR", SystemLanguage.SerboCroatian)]
    [InlineData("eu-ES", SystemLanguage.Basque)]
    [InlineData("fo-FO", SystemLanguage.Faroese)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("hi-IN", SystemLanguage.Unknown)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void The_system_culture_maps_onto_the_language_list(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, DeviceInfo.LanguageOf(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void The_advertising_identifier_answers_once_on_the_next_frame_with_tracking_disabled()
    {
        var host = Boot();
        var answers = new List<(string id, bool enabled, string error)>();

        DeviceInfo.RequestAdvertisingIdentifierAsync((id, enabled, error) => answers.Add((id, enabled, error)));
        // The callback must not run inside the request itself, so callers can finish their setup
        // before the answer arrives.
        Assert.Empty(answers);

        // Three frames instead of one, so a callback that fired again on a later frame would add a
        // second answer.
        host.Step(3);
        Assert.Equal([("", false, "")], answers);
    }

    [Fact]
    public void Tests_can_set_the_advertising_answer_and_a_new_host_puts_every_fact_back()
    {
        var host = Boot();
        // Read before the assignments below, to compare with after the second Boot.
        var product = DeviceInfo.productName;
        var identifier = DeviceInfo.deviceUniqueIdentifier;
        DeviceInfo.advertisingIdentifier = "7d3f1a2b-6c5e-4f8a-9b0d-1e2f3a4b5c6d";
        DeviceInfo.advertisingTrackingEnabled = true;
        DeviceInfo.productName = "Sample Runner";
        DeviceInfo.deviceUniqueIdentifier = "fixed";
        DeviceInfo.systemLanguage = SystemLanguage.Thai;
        var answers = new List<(string id, bool enabled, string error)>();

        DeviceInfo.RequestAdvertisingIdentifierAsync((id, enabled, error) => answers.Add((id, enabled, error)));
        host.Step();
        Assert.Equal([("7d3f1a2b-6c5e-4f8a-9b0d-1e2f3a4b5c6d", true, "")], answers);
        // An assigned identifier is returned as it stands, without hashing.
        Assert.Equal("fixed", DeviceInfo.deviceUniqueIdentifier);

        Boot();
        Assert.Equal(product, DeviceInfo.productName);
        Assert.Equal(identifier, DeviceInfo.deviceUniqueIdentifier);
        // The expected language comes from the culture of the machine running the test, so the
        // result does not depend on where it runs.
        Assert.Equal(DeviceInfo.LanguageOf(CultureInfo.CurrentUICulture), DeviceInfo.systemLanguage);
        Assert.False(DeviceInfo.advertisingTrackingEnabled);
    }

    [Fact]
    public void The_desktop_describes_itself_in_one_line_each()
    {
        Boot();

        Assert.Matches(@"^Desktop \([a-z0-9]+\)$", DeviceInfo.deviceModel);
        Assert.NotEmpty(DeviceInfo.operatingSystem);
        Assert.DoesNotContain('\n', DeviceInfo.operatingSystem);
        Assert.Equal(Environment.MachineName, DeviceInfo.deviceName);
    }

    /// <summary>
    /// A distribution name, when there is one, is used trimmed and alone, so the kernel build text
    /// disappears and a name found in both inputs is not repeated. With null or an empty name the
    /// trimmed description is used.
    /// </summary>
    [Theory]
    [InlineData("Debian GNU/Linux 12 (bookworm)", "Debian GNU/Linux 12 (bookworm)", "Debian GNU/Linux 12 (bookworm)")]
    [InlineData("Linux 6.1.0-18-amd64 #1 SMP PREEMPT_DYNAMIC Debian 6.1.76-1 (2024-02-01)", "Debian GNU/Linux 12 (bookworm)", "Debian GNU/Linux 12 (bookworm)")]
    [InlineData("Ubuntu 24.04 LTS", " Ubuntu 24.04 LTS ", "Ubuntu 24.04 LTS")]
    [InlineData("Microsoft Windows 10.0.22631\n", null, "Microsoft Windows 10.0.22631")]
    [InlineData("Darwin 23.4.0 Darwin Kernel Version 23.4.0", "", "Darwin 23.4.0 Darwin Kernel Version 23.4.0")]
    public void The_operating_system_carries_its_name_and_version_once(string description, string? distribution, string expected)
    {
        Assert.Equal(expected, DeviceInfo.DescribeOperatingSystem(description.Replace("\\n", "\n", StringComparison.Ordinal), distribution));
    }

    [Fact]
    public void The_application_assembly_gives_the_product_name_and_a_version_without_build_metadata()
    {
        Boot();
        // Kept so that the finally block can hand the same facts back.
        var (builtInProduct, builtInVersion) = (DeviceInfo.productName, DeviceInfo.appVersion);
        var assembly = typeof(DeviceInfoTests).Assembly;
        try
        {
            DeviceInfo.UseApplicationAssembly(assembly);
            // The assembly's facts must be the ones a boot puts in place, so they are read only
            // after a new one.
            Boot();

            Assert.Equal(assembly.GetCustomAttribute<AssemblyProductAttribute>()!.Product, DeviceInfo.productName);
            // An informational version may end in a plus sign and build metadata: 1.2.0+abc must
            // be reported as 1.2.0, which is still a prefix of the full text.
            Assert.DoesNotContain('+', DeviceInfo.appVersion);
            Assert.StartsWith(
                DeviceInfo.appVersion,
                assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion,
                StringComparison.Ordinal);
        }
        finally
        {
            // Boot does not undo UseApplicationAssembly, so without this step the test assembly's
            // name and version would carry over into later tests.
            DeviceInfo.UseApplicationFacts(builtInProduct, builtInVersion);
        }
    }
}
