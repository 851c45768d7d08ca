namespace SupplyRun.Server.Hosting;

/// <summary>The server could not start: a broken configuration file, an unusable database or address.</summary>
public sealed class ServerStartException : Exception
{
    public ServerStartException()
    {
    }

    public ServerStartException(string message)
        : base(message)
    {
    }

    public ServerStartException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
