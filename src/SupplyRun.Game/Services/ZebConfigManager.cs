using SupplyRun.Game.Services.Config;
using SupplyRun.Game.Services.Settings;

namespace SupplyRun.Game.Services;

/// <summary>
/// Downloads the remote configuration and the server's UTC time side by side, joins the two and delivers the
/// configuration with the server time stamped in; then refetches the time every 20 s and restamps it.
/// </summary>
public sealed class ZebConfigManager : Behaviour
{
    public const string TimePath = "/api/timezone/Etc/UTC";

    /// <summary>Seconds between two server-time refetches (scaled time).</summary>
    public const float RefreshSeconds = 20f;

    private const int JoinFired = 10000;

    /// <summary>Full URL of the configuration document; a setting of the services template.</summary>
    public string JsonConfUrl = "";

    private ZebConfigJson? _appConf;
    private int _counter;
    private Action<ZebConfigJson?>? _loadedCallback;
    private long _unixTime;

    /// <summary>Why the last configuration download gave no configuration; "" when it gave one.</summary>
    internal string configFailure = "";

    /// <summary><see cref="configFailure"/> in a few words for the player, without the technical details.</summary>
    internal string configFailureSummary = "";

    /// <summary>How many of the two boot downloads have finished; 10000 once the join has fired.</summary>
    internal int counter => _counter;

    /// <summary>How many of the 20-second server-time refetches have been answered.</summary>
    internal int refreshes;

    /// <summary>The latest server-time fetch; −1 after a failed one.</summary>
    internal long unixTime => _unixTime;

    /// <summary>Starts the configuration download, the first time download and the refresh loop, each up to its first wait.</summary>
    public void LoadConfig(Action<ZebConfigJson?> callback)
    {
        _loadedCallback = callback;
        StartCoroutine(LoadConfigAsync(LoadMultiple));
        StartCoroutine(LoadServerUTCAsync(LoadMultiple));
        refresh.Reserve(timeAddress.Url.Length);
        StartCoroutine(UpdateGameEpoch());
    }

    private IEnumerator LoadConfigAsync(Action continuation)
    {
        // The document is read on the thread pool; the main thread only takes the result.
        using var request = HttpRequest.Get(JsonConfUrl, text => text.Length == 0 ? null : Json.FromJson(text, ConfigJsonContext.Default.ZebConfigJson));
        yield return request.Completion;
        if (request.isNetworkError)
        {
            Log.Error("Network error for remote config");
            configFailureSummary = "the server could not be reached";
            configFailure = configFailureSummary + " (" + request.error + ")";
        }
        else if (request.parseError is { } exception)
        {
            Log.Error("Error parsing conf json " + exception.Message);
            configFailureSummary = "the server's reply could not be read";
            configFailure = $"the reply could not be read (HTTP {request.responseCode}): {exception.Message}";
        }
        else
        {
            _appConf = (ZebConfigJson?)request.parsed;
            configFailureSummary = _appConf == null ? "the server sent an empty reply" : "";
            configFailure = _appConf == null ? $"the reply was empty (HTTP {request.responseCode})" : "";
        }

        continuation();
    }

    private IEnumerator LoadServerUTCAsync(Action continuation)
    {
        using var request = HttpRequest.Get(timeAddress.Url, ReadUnixTime);
        yield return request.Completion;
        TakeServerTime(request);
        continuation();
    }

    private void TakeServerTime(HttpRequest request)
    {
        if (request.isNetworkError)
        {
            _unixTime = -1;
            Log.Error($"Time service {ServiceSettings.ForLog(timeAddress.Server)} is unreachable: {request.error}");
        }
        else if (request.parseError is { } exception)
        {
            Log.Error("Error parsing conf json " + exception.Message);
            _unixTime = -1;
        }
        else
        {
            _unixTime = (long)request.parsed!;
        }
    }

    private readonly ServiceAddress timeAddress = new(settings => settings.TimeServiceBase, TimePath);

    private static object ReadUnixTime(string text) =>
        text.Length == 0 ? throw new FormatException("the time reply is empty") : Json.FromJson(text, ConfigJsonContext.Default.UtcTimeJson).unixtime;

    /// <summary>The join: the second of the two boot downloads to finish delivers the configuration, once.</summary>
    private void LoadMultiple()
    {
        var previous = _counter;
        _counter = previous + 1;
        if (previous != 1 || _loadedCallback == null)
        {
            return;
        }

        if (_appConf != null)
        {
            _appConf.ServerEpochUTC = _unixTime;
        }

        _loadedCallback(_appConf);
        _loadedCallback = null;
        _counter = JoinFired;
    }

    // One loop for the whole launch, with its wait and request kept, rather than a new one every refresh.
    private static readonly WaitSeconds RefreshWait = Wait.Seconds(RefreshSeconds);
    private readonly HttpRequest refresh = HttpRequest.Reusable(ReadUnixTime);

    private IEnumerator UpdateGameEpoch()
    {
        while (true)
        {
            yield return RefreshWait;
            refresh.Send(timeAddress.Url);
            yield return refresh.Completion;
            TakeServerTime(refresh);
            refreshes++;
            if (_unixTime > 0 && _appConf != null)
            {
                _appConf.ServerEpochUTC = _unixTime;
            }
        }
    }
}
