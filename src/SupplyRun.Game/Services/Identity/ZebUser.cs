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
    public string ToGetQueryString()
    {
        var query = new System.Text.StringBuilder(512);
        AppendQuery(query);
        return query.ToString();
    }

    /// <summary>Appends the user part of an event's query (see <see cref="ToGetQueryString"/>).</summary>
    internal void AppendQuery(System.Text.StringBuilder query)
    {
        QueryEncoding.AppendField(query, "user_uid=", Uid);
        QueryEncoding.AppendField(query, "&session_uid=", SessionUid);
        QueryEncoding.AppendField(query, "&os_info=", OsInfo);
        QueryEncoding.AppendField(query, "&system_lang=", SystemLang);
        QueryEncoding.AppendField(query, "&idfa=", Idfa);
        QueryEncoding.AppendField(query, "&os_version=", OsVersion);
        QueryEncoding.AppendField(query, "&device_model=", DeviceModel);
        QueryEncoding.AppendField(query, "&device_name=", DeviceName);
        QueryEncoding.AppendField(query, "&ab_test=", _abTest);
    }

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
