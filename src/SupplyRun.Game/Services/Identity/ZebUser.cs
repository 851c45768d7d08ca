using SupplyRun.Game.Services.Events;

namespace SupplyRun.Game.Services.Identity;

/// <summary>
/// The player and the device as the analytics server sees them: a user id kept across launches, a session id
/// made per launch, device facts, the advertising identifier and the A/B-test group.
/// </summary>
public sealed class ZebUser
{
    public const string ABTESTKEY = "ABTEST";

    /// <summary>Saved key of the persistent user id.</summary>
    public const string UserUidKey = ZebConstants.ZebNamespace + "_user_uid";

    /// <summary>Saved key of the A/B-test group.</summary>
    public const string AbTestKey = ZebConstants.ZebNamespace + "_" + ABTESTKEY;

    public ZebUser()
    {
        _abTest = "";
        var uid = KeyValueStore.GetString(UserUidKey);
        if (uid.Length == 0)
        {
            uid = NewUuid();
            KeyValueStore.SetString(UserUidKey, uid);
        }

        Uid = uid;
        SessionUid = NewUuid();
        OsInfo = DeviceInfo.operatingSystem;
        DeviceModel = DeviceInfo.deviceModel;
        DeviceName = DeviceInfo.deviceName;
        SystemLang = LanguageNames.Of(DeviceInfo.systemLanguage);
        Idfa = GetIdfa();
        BundleId = DeviceInfo.applicationIdentifier;
        _abTest = KeyValueStore.GetString(AbTestKey, "");
    }

    public string Uid { get; }

    public string SessionUid { get; }

    /// <summary>The advertising identifier once delivered with tracking enabled; until then the device identifier.</summary>
    public string Idfa { get; set; }

    public string OsInfo { get; }

    /// <summary>Always empty: no source fills it.</summary>
    public string OsVersion => "";

    public string SystemLang { get; }

    public string DeviceModel { get; }

    public string DeviceName { get; }

    /// <summary>The application identifier; not sent.</summary>
    public string BundleId { get; }

    private string _abTest;

    public string AbTest
    {
        get => _abTest;
        set
        {
            KeyValueStore.SetString(AbTestKey, value);
            _abTest = value;
        }
    }

    /// <summary>The user part of an event's query; starts with "user_uid=" and has no leading "&amp;".</summary>
    public string ToGetQueryString() =>
        "user_uid=" + QueryEncoding.Encode(Uid)
        + "&session_uid=" + QueryEncoding.Encode(SessionUid)
        + "&os_info=" + QueryEncoding.Encode(OsInfo)
        + "&system_lang=" + QueryEncoding.Encode(SystemLang)
        + "&idfa=" + QueryEncoding.Encode(Idfa)
        + "&os_version=" + QueryEncoding.Encode(OsVersion)
        + "&device_model=" + QueryEncoding.Encode(DeviceModel)
        + "&device_name=" + QueryEncoding.Encode(DeviceName)
        + "&ab_test=" + QueryEncoding.Encode(_abTest);

    private static string NewUuid() => Guid.NewGuid().ToString("D");

    private string GetIdfa()
    {
        var deviceId = DeviceInfo.deviceUniqueIdentifier;
        DeviceInfo.RequestAdvertisingIdentifierAsync(OnAdvertisingIdentifier);
        return deviceId;
    }

    private void OnAdvertisingIdentifier(string advertisingId, bool trackingEnabled, string error)
    {
        Log.Debug($"Advertising identifier \"{advertisingId}\", tracking enabled: {trackingEnabled}");
        if (!string.IsNullOrEmpty(error))
        {
            Log.Error("Advertising identifier request failed: " + error);
        }

        if (trackingEnabled)
        {
            Log.Debug("Advertising identifier in use: " + advertisingId);
            Idfa = advertisingId;
        }
    }
}
