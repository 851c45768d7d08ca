/*
 * Checks that DataFolderLock.TryAcquire, which returns null on failure, tells the two reasons
 * apart through its out flag: true when another lock holds the folder, false when the folder
 * cannot be made.
 */
using SupplyRun.Engine.Storage;

namespace SupplyRun.Engine.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_held_folder_cannot_be_taken_again_until_its_holder_lets_go()
    {
        var first = DataFolderLock.TryAcquire(folder.Path, out var firstHeldElsewhere);
        Assert.NotNull(first);
        Assert.False(firstHeldElsewhere);

        Assert.Null(DataFolderLock.TryAcquire(folder.Path, out var secondHeldElsewhere));
        Assert.True(secondHeldElsewhere);

        first.Dispose();
        using var again = DataFolderLock.TryAcquire(folder.Path, out var againHeldElsewhere);
        Assert.NotNull(again);
        Assert.False(againHeldElsewhere);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_not_mistaken_for_one_in_use()
    {
        // A plain file stands where the parent folder would have to be, so creating the subfolder
        // must fail.
        File.WriteAllText(folder.File("plain"), "a file, not a folder");

        Assert.Null(DataFolderLock.TryAcquire(Path.Combine(folder.File("plain"), "SupplyRun"), out var heldElsewhere));
        Assert.False(heldElsewhere);
    }
}
