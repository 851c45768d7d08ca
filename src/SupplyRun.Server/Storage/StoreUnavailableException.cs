namespace SupplyRun.Server.Storage;

/// <summary>The store cannot take or give rows just now (stopping, never opened, busy); nothing was stored.</summary>
internal sealed class StoreUnavailableException(string message, Exception? innerException = null) : Exception(message, innerException);
