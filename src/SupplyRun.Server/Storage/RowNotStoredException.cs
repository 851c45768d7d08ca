namespace SupplyRun.Server.Storage;

/// <summary>The batch holding a row could not be committed; the row is not stored.</summary>
internal sealed class RowNotStoredException(string message, Exception innerException) : Exception(message, innerException)
{
    /// <summary>What a request whose row was lost to <paramref name="cause"/> is failed with.</summary>
    public static RowNotStoredException For(Exception cause) => new("The row could not be stored.", cause);

    /// <summary>The log line for <paramref name="rows"/> rows lost together to <paramref name="cause"/>.</summary>
    public static string LogLine(int rows, Exception cause) => $"Could not store {rows} received rows: {cause.Message}";
}
