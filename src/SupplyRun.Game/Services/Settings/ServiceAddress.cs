namespace SupplyRun.Game.Services.Settings;

/// <summary>
/// A service's address: a server setting and a fixed path, made again only when the setting changes, so a
/// request repeated during play asks for it without allocating.
/// </summary>
internal sealed class ServiceAddress(Func<ServiceSettings, string> serverOf, string path)
{
    private string url = "";

    /// <summary>The server part as last read, for log lines.</summary>
    public string Server { get; private set; } = "";

    /// <summary>The address under the current settings.</summary>
    public string Url
    {
        get
        {
            var server = serverOf(ServiceSettings.Current);
            if (!ReferenceEquals(server, Server))
            {
                Server = server;
                url = server + path;
            }

            return url;
        }
    }
}
