/*
 * Collects the event and attribution table definitions into one fixed list, events first.
 */
using SupplyRun.Server.Attribution;
using SupplyRun.Server.Events;

namespace SupplyRun.Server.Storage;

/// <summary>Every table a store keeps.</summary>
internal static class StoredTables
{
    public static IReadOnlyList<StoredTable> All { get; } = [EventFields.Table, AttributionFields.Table];
}
