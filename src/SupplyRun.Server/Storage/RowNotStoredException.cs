namespace SupplyRun.Server.Storage;

/// <summary>The batch holding a row could not be committed; the row is not stored.</summary>
internal sealed class RowNotStoredException(string message, Exception innerException) : Exception(message, innerException);
