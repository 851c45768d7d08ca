using System.Security.Cryptography;
using System.Text;
using SupplyRun.Engine.Device;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Net;

namespace SupplyRun.Sdk.Attribution;

/// <summary>
/// One attribution SDK instance. The API key never leaves it: the server receives only its SHA-256 digest.
/// Every call is made on the main thread; nothing is returned to the caller.
/// </summary>
public sealed class AttributionInstance
{
    public const string EventsPath = "/attribution/events";

    private readonly string keyHash;
    private readonly List<string> sentEvents = [];

    internal AttributionInstance(string apiKey)
    {
        keyHash = apiKey.Length == 0 ? "" : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(apiKey)));
    }

    /// <summary>False once the instance has been ended; the SDK then hands out a new one.</summary>
    public bool IsAlive { get; private set; } = true;

    public bool IsConnected { get; private set; }

    /// <summary>How often <see cref="Connect"/> was called.</summary>
    public int ConnectCount { get; private set; }

    /// <summary>The names of the custom events recorded, in order.</summary>
    public IReadOnlyList<string> SentEvents => sentEvents;

    public void Connect()
    {
        ConnectCount++;
        IsConnected = true;
        Log.Debug("Attribution SDK connected");
    }

    /// <summary>Records a custom event by name (no value, no parameters).</summary>
    public void SendCustomEvent(string eventName)
    {
        sentEvents.Add(eventName);
        Log.Debug("Attribution event " + eventName);
        if (AttributionSdk.ServerBase.Length == 0)
        {
            return;
        }

        var url = AttributionSdk.ServerBase + EventsPath
            + "?name=" + Uri.EscapeDataString(eventName)
            + "&user=" + Uri.EscapeDataString(DeviceInfo.deviceUniqueIdentifier)
            + (keyHash.Length > 0 ? "&key_hash=" + keyHash : "");
        HttpRequest.Get(url);
    }

    internal void End()
    {
        IsAlive = false;
        IsConnected = false;
    }
}
