/*
 * Checks that DataFolderLock lets one holder at a time into a data folder and refuses a symbolic
 * link in place of its lock file. Each test works in a new temporary folder, removed afterwards if
 * the system allows it.
 */
using Boonjar.Platform.Storage;
using Xunit;

namespace Boonjar.Platform.Tests;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "boonjar-lock-" + Guid.NewGuid().ToString("N"));

    public DataFolderLockTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void OnlyOneHolderAtATimeAndTheLockIsFreeAgainOnceLetGo()
    {
        using (var first = DataFolderLock.TryAcquire(_dir, out bool held, out string problem))
        {
            Assert.NotNull(first);
            Assert.False(held);
            Assert.Null(problem);

            // Asked while the first lock is still open: a refusal for this reason sets the flag,
            // which tells it apart from other failures.
            Assert.Null(DataFolderLock.TryAcquire(_dir, out bool heldBySomeone, out string why));
            Assert.True(heldBySomeone);
            Assert.Contains("another copy", why);
        }

        using var again = DataFolderLock.TryAcquire(_dir, out _, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void ALinkPlantedAsTheLockFileIsRefusedNotFollowed()
    {
        string nowhere = Path.Combine(_dir, "created-through-the-link");
        // The target does not exist, so opening through the link would create it, which the last
        // assertion would notice.
        File.CreateSymbolicLink(Path.Combine(_dir, DataFolderLock.FileName), nowhere);

        Assert.Null(DataFolderLock.TryAcquire(_dir, out bool held, out string problem));

        Assert.False(held);
        Assert.Contains("symbolic link", problem);
        Assert.False(File.Exists(nowhere));
    }
}
