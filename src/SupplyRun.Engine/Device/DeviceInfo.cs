namespace SupplyRun.Engine.Device;

/// <summary>The language of the system, as the game knows them.</summary>
public enum SystemLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian,
    Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean,
    Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian,
    Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified, ChineseTraditional, Hindi, Unknown,
}

/// <summary>Facts about the device and the app. Values are read once and can be overridden by tests.</summary>
public static class DeviceInfo
{
    public static string productName { get; set; } = "Supply Run";

    public static string appVersion { get; set; } = "1.0.0";

    public static string applicationIdentifier { get; set; } = "com.supplyrun.game";

    public static string operatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public static string deviceModel { get; set; } = "Desktop";

    public static string deviceName { get; set; } = Environment.MachineName;

    /// <summary>A stable identifier derived from the machine id and the app id; never the raw machine id.</summary>
    public static string deviceUniqueIdentifier { get; set; } = "";

    public static SystemLanguage systemLanguage { get; set; } = SystemLanguage.English;

    /// <summary>Asks for the advertising identifier; the callback (id, tracking enabled, error) runs on the main thread.</summary>
    public static void RequestAdvertisingIdentifierAsync(Action<string, bool, string> callback) => throw new NotImplementedException();
}
