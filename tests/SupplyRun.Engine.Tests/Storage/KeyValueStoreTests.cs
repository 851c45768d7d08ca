/*
 * Exercises the key-value store through its files on disk: what is written, when, and what a later
 * launch reads back. The store is static, so Launch imitates a program start by making a fresh
 * host and opening the store in the test's folder. A test then sets values, steps the host to end
 * the frame, calls WaitForWriter, and reads the files or launches again. Some tests damage or move
 * the main, backup and temporary files between launches to pin which one is recovered and what is
 * logged.
 */
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Storage;

namespace SupplyRun.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the files of
    /// another.
    /// </summary>
    private readonly TempFolder folder = new();

    private string MainFile => folder.File(KeyValueStore.FileName);

    private string BackupFile => MainFile + ".bak";

    private string TempFile => MainFile + ".tmp";

    /// <summary>A new launch: a fresh host (which forgets the store) that opens the store in the test folder.</summary>
    private HeadlessHost Launch(Action? build = null)
    {
        var host = new HeadlessHost([new SceneDefinition("Test", build ?? (() => { }))]);
        host.Boot();
        KeyValueStore.Open(folder.Path);
        return host;
    }

    public void Dispose()
    {
        // The next host would save into a deleted folder otherwise.
        _ = new HeadlessHost([]);
        folder.Dispose();
    }

    [Fact]
    public void Values_survive_a_relaunch_with_their_types()
    {
        // Scrap and LogOffTime are read back below both as their own type and as the other one. A
        // read of the wrong type gives the default, 0 or the passed fallback, and does not convert
        // "1709647629" to a number.
        var host = Launch();
        KeyValueStore.SetInt("Scrap", 1250);
        KeyValueStore.SetString("LogOffTime", "1709647629");
        KeyValueStore.SetString("ZEB_ABTEST", "");
        KeyValueStore.SetInt("Fire Rate", -3);
        host.Step();
        KeyValueStore.WaitForWriter();

        Launch();

        Assert.Equal(1250, KeyValueStore.GetInt("Scrap"));
        Assert.Equal("1709647629", KeyValueStore.GetString("LogOffTime"));
        // An empty string is a stored value, so its key must exist after the relaunch, unlike
        // FirstTime, which was never set.
        Assert.True(KeyValueStore.HasKey("ZEB_ABTEST"));
        Assert.Equal(-3, KeyValueStore.GetInt("Fire Rate"));
        Assert.Equal(0, KeyValueStore.GetInt("LogOffTime"));
        Assert.Equal("fallback", KeyValueStore.GetString("Scrap", "fallback"));
        Assert.False(KeyValueStore.HasKey("FirstTime"));
    }

    [Fact]
    public void A_string_saved_as_characters_is_stored_and_read_back_as_the_same_string_and_the_file_is_byte_for_byte_alike()
    {
        // The same values, once as strings and once as characters rewritten in place (a reserved key, a longer
        // value after a shorter one, an unchanged value, a key that held an integer): the files must not differ.
        string[] steps = ["1709647629", "1709647629", "17096476290123", "17", "grüße \"quoted\""];
        var files = new List<byte[]>();
        foreach (var asCharacters in new[] { false, true })
        {
            var host = Launch();
            KeyValueStore.SetInt("Scrap", 3);
            KeyValueStore.SetInt("LogOffTime", 5);
            if (asCharacters)
            {
                // Four characters are fewer than the first value's ten, so the reservation must be
                // able to grow. The key also holds the integer 5 set above, which the first string
                // has to replace.
                KeyValueStore.ReserveString("LogOffTime", 4);
                KeyValueStore.ReserveString("Unused", 20);
            }

            foreach (var value in steps)
            {
                if (asCharacters)
                {
                    KeyValueStore.SetString("LogOffTime", value.AsSpan());
                }
                else
                {
                    KeyValueStore.SetString("LogOffTime", value);
                }

                Assert.Equal(value, KeyValueStore.GetString("LogOffTime"));
                // The integer 5 must be gone once the key holds a string; a key has one type at a
                // time.
                Assert.Equal(0, KeyValueStore.GetInt("LogOffTime"));
            }

            // Reserving room does not create the key, otherwise the two files would differ by an
            // entry.
            Assert.False(KeyValueStore.HasKey("Unused"));
            host.Step();
            KeyValueStore.WaitForWriter();
            files.Add(File.ReadAllBytes(MainFile));

            Launch();
            Assert.Equal(steps[^1], KeyValueStore.GetString("LogOffTime"));
            // Both files go, so the second pass starts from an empty store like the first.
            // File.Delete accepts a file that does not exist.
            File.Delete(MainFile);
            File.Delete(BackupFile);
        }

        Assert.Equal(files[0], files[1]);
    }

    [Fact]
    public void Changes_are_written_at_the_end_of_the_frame_that_made_them_and_not_before()
    {
        var host = Launch();
        KeyValueStore.SetInt("Scrap", 7);
        Assert.False(File.Exists(MainFile));

        host.Step();
        // The file may be read only after the writer is done; the end of the frame alone does not
        // promise that.
        KeyValueStore.WaitForWriter();
        Assert.Contains("\"Scrap\": 7", File.ReadAllText(MainFile), StringComparison.Ordinal);

        // The previous file is kept as the backup of the next write.
        KeyValueStore.SetInt("Scrap", 8);
        host.Step();
        KeyValueStore.WaitForWriter();
        Assert.Contains("\"Scrap\": 8", File.ReadAllText(MainFile), StringComparison.Ordinal);
        Assert.Contains("\"Scrap\": 7", File.ReadAllText(BackupFile), StringComparison.Ordinal);
    }

    internal sealed class SavesAtQuit : Behaviour
    {
        protected override void OnApplicationQuit() => KeyValueStore.SetString("LogOffTime", "42");
    }

    [Fact]
    public void What_the_quit_notices_store_is_on_disk_when_quit_returns()
    {
        // The component stores its value only when the host quits, so no earlier frame can have
        // written it.
        var host = Launch(() => new GameObject("saver").AddComponent<SavesAtQuit>());
        host.Step();

        host.Quit();

        // There is no WaitForWriter before this read: Quit itself has to finish the write before
        // it returns.
        Assert.Contains("\"LogOffTime\": \"42\"", File.ReadAllText(MainFile), StringComparison.Ordinal);
    }

    /// <summary>Writes three generations (1, 2, 3) through the store and returns with main = 3 and backup = 2.</summary>
    private void WriteGenerations()
    {
        var host = Launch();
        for (var generation = 1; generation <= 3; generation++)
        {
            KeyValueStore.SetInt("Scrap", generation);
            host.Step();
            // Waiting in each round gives three separate writes. Main and backup go from 1 and
            // none, to 2 and 1, to 3 and 2.
            KeyValueStore.WaitForWriter();
        }
    }

    /// <summary>
    /// The number is the Scrap value expected after the relaunch. 3 means the intact main file wins
    /// over a partial temporary file, 4 means a complete temporary file wins over the backup when
    /// main is missing, and 2 means the backup replaces a broken main file.
    /// </summary>
    public static TheoryData<string, int> Crashes => new()
    {
        { "while writing the temporary file", 3 },
        { "between moving the old file to the backup and renaming the new one", 4 },
        { "after a write that left a half-written main file", 2 },
    };

    [Theory]
    [MemberData(nameof(Crashes))]
    public void A_crash_during_a_write_leaves_the_old_or_the_new_values(string moment, int expected)
    {
        WriteGenerations();
        // The text of a complete fourth generation, made from the real file so that its format is
        // right. Cutting it in half gives JSON that cannot be parsed.
        var complete4 = File.ReadAllText(MainFile).Replace("\"Scrap\": 3", "\"Scrap\": 4", StringComparison.Ordinal);
        switch (moment)
        {
            case "while writing the temporary file":
                File.WriteAllText(TempFile, complete4[..(complete4.Length / 2)]);
                break;
            case "between moving the old file to the backup and renaming the new one":
                // The backup now holds 3 and the temporary file 4, with no main file, so the
                // result shows which of the two is preferred.
                File.Move(MainFile, BackupFile, overwrite: true);
                File.WriteAllText(TempFile, complete4);
                break;
            default:
                File.WriteAllText(MainFile, complete4[..(complete4.Length / 2)]);
                break;
        }

        using var log = new LogCapture();
        var host = Launch();

        Assert.Equal(expected, KeyValueStore.GetInt("Scrap"));
        // Only a damaged main file is reported. A leftover temporary file or a missing main file
        // is recovered from without an error line.
        Assert.Equal(moment.StartsWith("after", StringComparison.Ordinal) ? 1 : 0, log.Errors.Count);

        // The next write starts from what was recovered and leaves a readable main file.
        KeyValueStore.SetInt("Upgrades", 1);
        host.Step();
        KeyValueStore.WaitForWriter();
        Launch();
        Assert.Equal(expected, KeyValueStore.GetInt("Scrap"));
        Assert.Equal(1, KeyValueStore.GetInt("Upgrades"));
    }

    /// <summary>
    /// The contents range from cut-off JSON and plain text to valid JSON of the wrong shape: an
    /// array as the root, or a section that is not an object. A section of the wrong shape condemns
    /// the whole file, unlike a single bad value inside a section.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\": {\"Scrap\": 9", "backup")]
    [InlineData("not json at all", "backup")]
    [InlineData("[1, 2, 3]", "backup")]
    [InlineData("{\"ints\": [1, 2]}", "backup")]
    [InlineData("{\"strings\": \"text\"}", "none")]
    [InlineData("\u0000\u0001garbage", "none")]
    public void An_unreadable_file_is_set_aside_with_one_error_line_and_the_backup_is_used(string content, string backup)
    {
        WriteGenerations();
        File.WriteAllText(MainFile, content);
        if (backup == "none")
        {
            File.Delete(BackupFile);
        }

        using var log = new LogCapture();
        Launch();

        Assert.Single(log.Errors);
        Assert.Contains(MainFile, log.Errors[0], StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(MainFile + ".corrupt"));
        // The backup left by WriteGenerations holds 2; with the backup deleted the store starts
        // empty and the read gives 0.
        Assert.Equal(backup == "backup" ? 2 : 0, KeyValueStore.GetInt("Scrap"));
    }

    /// <summary>
    /// 4294967296 is 2 to the power 32 and would become 0 if it were cut to 32 bits, so it must be
    /// rejected as out of range and not wrapped. The other rows are a larger number, a fraction,
    /// null and values of the wrong JSON type.
    /// </summary>
    [Theory]
    [InlineData("ints", "99999999999")]
    [InlineData("ints", "4294967296")]
    [InlineData("ints", "\"nine\"")]
    [InlineData("ints", "1.5")]
    [InlineData("ints", "null")]
    [InlineData("ints", "{\"nested\": 1}")]
    [InlineData("strings", "5")]
    [InlineData("strings", "null")]
    [InlineData("strings", "[\"a\"]")]
    public void A_value_that_does_not_read_falls_back_to_its_default_and_every_other_value_is_kept(string section, string bad)
    {
        // The bad entry goes last in its section, after good ones. For "1.5" the ints section
        // reads {"Fire Rate": 3, "Upgrades": 7, "Scrap": 1.5}.
        var badInt = section == "ints" ? $", \"Scrap\": {bad}" : "";
        var badString = section == "strings" ? $", \"ZEB_USER_ID\": {bad}" : "";
        File.WriteAllText(
            MainFile,
            "{\"ints\": {\"Fire Rate\": 3, \"Upgrades\": 7" + badInt + "}, \"strings\": {\"user_uid\": \"0f8c2d1e\"" + badString + "}}");

        using var log = new LogCapture();
        Launch();

        Assert.Equal(3, KeyValueStore.GetInt("Fire Rate"));
        Assert.Equal(7, KeyValueStore.GetInt("Upgrades"));
        Assert.Equal("0f8c2d1e", KeyValueStore.GetString("user_uid"));
        var key = section == "ints" ? "Scrap" : "ZEB_USER_ID";
        Assert.False(KeyValueStore.HasKey(key));
        var line = Assert.Single(log.Errors);
        Assert.Contains($"\"{key}\"", line, StringComparison.Ordinal);
        Assert.Contains("falls back to its default", line, StringComparison.Ordinal);
        // One bad value does not make the file unreadable, so it is not set aside.
        Assert.False(File.Exists(MainFile + ".corrupt"));
    }

    [Fact]
    public void A_missing_data_folder_is_created()
    {
        var nested = Path.Combine(folder.Path, "a", "b", "SupplyRun");
        // Launch is not used here because it would open the existing test folder instead of the
        // nested one.
        var host = new HeadlessHost([new SceneDefinition("Test", () => { })]);
        host.Boot();

        KeyValueStore.Open(nested);
        KeyValueStore.SetInt("FirstTime", 1);
        // Save writes before it returns: the file is checked with no Step and no WaitForWriter in
        // between.
        KeyValueStore.Save();

        Assert.True(File.Exists(Path.Combine(nested, KeyValueStore.FileName)));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_leaves_a_working_memory_store_and_one_error_line()
    {
        // A plain file stands where the parent folder would have to be, so creating the folder
        // below it must fail.
        var blocker = folder.File("a-file");
        File.WriteAllText(blocker, "");
        using var log = new LogCapture();
        var host = new HeadlessHost([new SceneDefinition("Test", () => { })]);
        host.Boot();

        KeyValueStore.Open(Path.Combine(blocker, "SupplyRun"));
        KeyValueStore.SetInt("Scrap", 5);
        host.Step();
        host.Quit();

        // The one line comes from opening; neither the frame's end nor Quit may add another for
        // the same cause.
        Assert.Single(log.Errors);
        Assert.Equal(5, KeyValueStore.GetInt("Scrap"));
        Assert.Null(KeyValueStore.FilePath);
    }

    [Fact]
    public void A_host_that_opens_no_store_starts_empty_and_writes_nothing()
    {
        var host = Launch();
        KeyValueStore.SetInt("Scrap", 5);
        host.Step();

        // Making a host detaches the store from the folder, so the 99 below stays in memory and
        // the 5 on disk survives the frame's end and Quit.
        var tool = new HeadlessHost([new SceneDefinition("Test", () => { })]);
        tool.Boot();
        KeyValueStore.SetInt("Scrap", 99);
        tool.Step();
        tool.Quit();

        Assert.Null(KeyValueStore.Folder);
        Launch();
        Assert.Equal(5, KeyValueStore.GetInt("Scrap"));
    }
}
