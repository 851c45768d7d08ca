using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Timing;

namespace SupplyRun.Engine.Device;

/// <summary>The language of the system, as the game knows them.</summary>
public enum SystemLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian,
    Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean,
    Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian,
    Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified, ChineseTraditional, Hindi, Unknown,
}

/// <summary>
/// Facts about the device and the app, read from the desktop once. Every value can be set (tests do); each host
/// starts from the facts read from the device.
/// </summary>
public static class DeviceInfo
{
    private static readonly string detectedOperatingSystem = DetectOperatingSystem();
    private static readonly string detectedDeviceModel =
        $"Desktop ({RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()})";

    private static string defaultProductName = "Supply Run";
    private static string defaultAppVersion = "1.0.0";

    private static State S => EngineContext.Current.Device;

    public static string productName
    {
        get => S.productName;
        set => S.productName = value;
    }

    public static string appVersion
    {
        get => S.appVersion;
        set => S.appVersion = value;
    }

    public static string applicationIdentifier
    {
        get => S.applicationIdentifier;
        set => S.applicationIdentifier = value;
    }

    /// <summary>One line naming the operating system and its version.</summary>
    public static string operatingSystem
    {
        get => S.operatingSystem;
        set => S.operatingSystem = value;
    }

    /// <summary>"Desktop" and the processor architecture, such as "Desktop (x64)".</summary>
    public static string deviceModel
    {
        get => S.deviceModel;
        set => S.deviceModel = value;
    }

    public static string deviceName
    {
        get => S.deviceName;
        set => S.deviceName = value;
    }

    /// <summary>
    /// A stable identifier derived from the machine id and <see cref="applicationIdentifier"/> (SHA-256, 64 lower-case
    /// hex digits); never the raw machine id.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            var s = S;
            if (s.uniqueIdentifierOverride != null)
            {
                return s.uniqueIdentifierOverride;
            }

            if (s.derivedIdentifier == null || s.derivedFor != s.applicationIdentifier)
            {
                s.derivedFor = s.applicationIdentifier;
                s.derivedIdentifier = MachineIdentity.DeviceIdentifier(s.applicationIdentifier);
            }

            return s.derivedIdentifier;
        }
        set => S.uniqueIdentifierOverride = value;
    }

    /// <summary>
    /// Reads the machine id and loads the system's hashing library on the thread pool, values unused: the first
    /// <see cref="deviceUniqueIdentifier"/> of the process, asked for on the main thread while the first frame is
    /// made, then does not wait for the library to load. Whatever fails here fails there again and is reported there.
    /// </summary>
    public static Task PrepareUniqueIdentifier() => Task.Run(() =>
    {
        try
        {
            _ = MachineIdentity.DeviceIdentifier(DefaultApplicationIdentifier);
        }
        catch (Exception exception) when (exception is CryptographicException or PlatformNotSupportedException or TypeInitializationException)
        {
            // No usable hashing library: the main thread's own call meets the same failure where it is handled.
        }
    });

    /// <summary>The user interface language of the system mapped onto the game's list (<see cref="SystemLanguage.Unknown"/> outside it).</summary>
    public static SystemLanguage systemLanguage
    {
        get => S.systemLanguage;
        set => S.systemLanguage = value;
    }

    /// <summary>What the advertising-identifier request answers. The desktop has no advertising id: "" with tracking disabled.</summary>
    public static string advertisingIdentifier
    {
        get => S.advertisingIdentifier;
        set => S.advertisingIdentifier = value;
    }

    public static bool advertisingTrackingEnabled
    {
        get => S.advertisingTrackingEnabled;
        set => S.advertisingTrackingEnabled = value;
    }

    /// <summary>The error text of the advertising-identifier answer; "" when there is none.</summary>
    public static string advertisingError
    {
        get => S.advertisingError;
        set => S.advertisingError = value;
    }

    private const string DefaultApplicationIdentifier = "com.supplyrun.game";

    /// <summary>
    /// Asks for the advertising identifier; the callback (id, tracking enabled, error) runs on the main thread at
    /// the start of the next frame, with the values above as they were when asked.
    /// </summary>
    public static void RequestAdvertisingIdentifierAsync(Action<string, bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var id = advertisingIdentifier;
        var enabled = advertisingTrackingEnabled;
        var error = advertisingError;
        MainThread.Post(() => callback(id, enabled, error));
    }

    /// <summary>The language of <paramref name="culture"/> as the game knows it.</summary>
    public static SystemLanguage LanguageOf(CultureInfo culture) => SystemLanguageMap.FromCulture(culture);

    /// <summary>
    /// Takes the product name and version from the application's assembly (its product attribute and informational
    /// version, without build metadata). The executable calls this once at start-up; hosts made afterwards start from these values.
    /// </summary>
    public static void UseApplicationAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var product = assembly.GetCustomAttribute<AssemblyProductAttribute>()?.Product;
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(version))
        {
            version = assembly.GetName().Version?.ToString(3);
        }

        UseApplicationFacts(
            string.IsNullOrWhiteSpace(product) ? defaultProductName : product,
            string.IsNullOrWhiteSpace(version) ? defaultAppVersion : version.Split('+')[0]);
    }

    /// <summary>Sets the product name and version that hosts start from.</summary>
    internal static void UseApplicationFacts(string product, string version)
    {
        defaultProductName = product;
        defaultAppVersion = version;
        productName = product;
        appVersion = version;
    }

    private static string DetectOperatingSystem() =>
        DescribeOperatingSystem(RuntimeInformation.OSDescription, OperatingSystem.IsLinux() ? ReadPrettyName() : null);

    /// <summary>
    /// The system's name and version, once each: on Linux the distribution's own line (which already is the
    /// runtime's description on most distributions), elsewhere the runtime's description, on one line.
    /// </summary>
    internal static string DescribeOperatingSystem(string description, string? distribution)
    {
        var oneLine = description.ReplaceLineEndings(" ").Trim();
        return string.IsNullOrWhiteSpace(distribution) ? oneLine : distribution.Trim();
    }

    /// <summary>The distribution's own name and version from os-release, such as "Debian GNU/Linux 12 (bookworm)".</summary>
    private static string? ReadPrettyName()
    {
        try
        {
            foreach (var line in File.ReadLines("/etc/os-release"))
            {
                if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
                {
                    var value = line["PRETTY_NAME=".Length..].Trim().Trim('"');
                    return value.Length > 0 ? value : null;
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // No os-release: the kernel description alone.
        }

        return null;
    }

    /// <summary>The facts one host sees, starting from those read from the device.</summary>
    internal sealed class State
    {
        public string productName = defaultProductName;
        public string appVersion = defaultAppVersion;
        public string applicationIdentifier = DefaultApplicationIdentifier;
        public string operatingSystem = detectedOperatingSystem;
        public string deviceModel = detectedDeviceModel;
        public string deviceName = Environment.MachineName;
        public SystemLanguage systemLanguage = LanguageOf(CultureInfo.CurrentUICulture);
        public string advertisingIdentifier = "";
        public bool advertisingTrackingEnabled;
        public string advertisingError = "";
        public string? uniqueIdentifierOverride;
        public string? derivedIdentifier;
        public string derivedFor = "";
    }
}
