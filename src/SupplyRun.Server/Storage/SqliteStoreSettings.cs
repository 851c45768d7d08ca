namespace SupplyRun.Server.Storage;

/// <summary>How a SQLite store keeps its file.</summary>
/// <param name="MaxBytes">Bytes of rows kept before the oldest are pruned.</param>
/// <param name="SyncEveryCommit">Sync the log at every commit (synchronous=FULL) rather than at checkpoints.</param>
/// <param name="SizeCheckPeriod">How often the size is checked.</param>
/// <param name="MaxIntakeBytes">Bytes the intake journal holds before new rows wait for the database.</param>
internal sealed record SqliteStoreSettings(long MaxBytes, bool SyncEveryCommit, TimeSpan SizeCheckPeriod, long MaxIntakeBytes);
