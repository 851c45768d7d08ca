namespace SupplyRun.Server.Storage.Intake;

/// <summary>
/// The intake journals of a database: <c>DATABASE.intake</c>, and <c>DATABASE.intake-2</c> and on for further servers
/// on the same file, each held by one server. At start a server moves whatever every journal nobody holds still
/// keeps (rows answered before a kill) and takes the first free one. Readers in this process wait on the journals
/// of every server here on the same file.
/// </summary>
internal static class IntakeJournals
{
    /// <summary>Servers that may share one database file, each with a journal of its own.</summary>
    public const int MaxFiles = 8;

    private static readonly Dictionary<string, List<IntakeJournal>> Open = [];

    public static string PathOf(string databasePath, int number) =>
        number == 1 ? databasePath + ".intake" : databasePath + ".intake-" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Moves what the free journals of the database keep, then takes one for this server.</summary>
    /// <exception cref="IOException">No journal can be taken, or one cannot be read or cut back.</exception>
    /// <exception cref="Microsoft.Data.Sqlite.SqliteException">The database refused the rows a journal keeps (they stay in it).</exception>
    public static IntakeJournal Take(string databasePath, SqliteRecordInserter inserter, long maxBytes, bool syncEveryWrite, ILogger log)
    {
        IntakeFile? ours = null;
        try
        {
            for (var number = 1; number <= MaxFiles; number++)
            {
                var path = PathOf(databasePath, number);
                if (ours is not null && !File.Exists(path))
                {
                    continue;
                }

                var file = IntakeFile.TryTake(path, log);
                if (file is null)
                {
                    continue;
                }

                try
                {
                    MoveLeftRows(file, inserter, log);
                }
                catch
                {
                    file.Dispose();
                    throw;
                }

                if (ours is null)
                {
                    ours = file;
                }
                else
                {
                    file.Dispose();
                }
            }
        }
        catch
        {
            ours?.Dispose();
            throw;
        }

        if (ours is null)
        {
            throw new IOException($"Every one of the {MaxFiles} intake journals of '{databasePath}' is held by another server.");
        }

        var journal = new IntakeJournal(ours, maxBytes, syncEveryWrite, log);
        lock (Open)
        {
            if (!Open.TryGetValue(databasePath, out var journals))
            {
                Open[databasePath] = journals = [];
            }

            journals.Add(journal);
        }

        return journal;
    }

    /// <summary>The journal's server has stopped; readers no longer wait on it.</summary>
    public static void Forget(string databasePath, IntakeJournal journal)
    {
        lock (Open)
        {
            if (Open.TryGetValue(databasePath, out var journals) && journals.Remove(journal) && journals.Count == 0)
            {
                Open.Remove(databasePath);
            }
        }
    }

    /// <summary>
    /// Waits until every row that a server of this process on the database answered before the call is in the
    /// database, so that what is read next holds every one of them.
    /// </summary>
    /// <exception cref="IntakeNotMovedException">They were not all moved within <paramref name="limit"/>.</exception>
    public static void WaitUntilMoved(string databasePath, TimeSpan limit)
    {
        IntakeJournal[] journals;
        lock (Open)
        {
            journals = Open.TryGetValue(databasePath, out var open) ? [.. open] : [];
        }

        var deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        foreach (var journal in journals)
        {
            journal.WaitUntilMoved(TimeSpan.FromMilliseconds(Math.Max(0, deadline - Environment.TickCount64)));
        }
    }

    /// <summary>Moves the intact records a journal kept from before (a torn last one, never answered, is dropped), then empties it.</summary>
    private static void MoveLeftRows(IntakeFile file, SqliteRecordInserter inserter, ILogger log)
    {
        var records = file.ReadRecords();
        if (records.Length == 0)
        {
            return;
        }

        var chunk = new JournalChunk(records, records.Length, Rented: false);
        var intact = chunk.Records().Sum(r => (long)r.Length);
        var rows = chunk.Records().Count();
        if (intact < records.Length)
        {
            log.LogWarning(
                "Intake journal '{Path}' ends in {Bytes} bytes of a row whose writing was cut short (never answered); dropped.",
                file.Path, records.Length - intact);
        }

        try
        {
            inserter.Commit([chunk with { Length = (int)intact }]);
        }
        catch (InvalidDataException e)
        {
            // Rows this server cannot store must not stop it for good: kept aside for whoever can.
            var aside = file.Path + ".unreadable";
            File.Copy(file.Path, aside, overwrite: true);
            log.LogError("Intake journal '{Path}' holds rows this server cannot store ({Reason}); they were copied to '{Aside}'.", file.Path, e.Message, aside);
        }

        file.SetLength(IntakeFile.Header.Length);
        log.LogInformation("Moved {Rows} rows kept in the intake journal '{Path}' into the events database.", rows, file.Path);
    }
}
