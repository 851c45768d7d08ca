namespace SupplyRun.Settings;

/// <summary>A command line or a setting that cannot be used. The message is one line and never holds a secret's value.</summary>
public sealed class SettingsException : Exception
{
    public SettingsException()
    {
    }

    public SettingsException(string message)
        : base(message)
    {
    }

    public SettingsException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
