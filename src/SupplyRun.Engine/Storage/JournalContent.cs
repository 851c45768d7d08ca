namespace SupplyRun.Engine.Storage;

/// <summary>
/// What a queue journal held: its entries in order; whether the file should be written afresh (records of
/// entries already taken out, an unfinished last line); and, when a record was damaged, why: only the entries
/// before it are kept.
/// </summary>
internal sealed record JournalContent(List<string> Entries, bool NeedsRewrite, string? Damage);
