using Zandova.Desktop.Platform;

namespace Zandova.Tests.Storage;

/// <summary>One game at a time on a data folder; the lock goes with whoever held it.</summary>
public class DataFolderLockTests
{
    [Fact]
    public void A_second_taker_is_refused_until_the_first_lets_go()
    {
        using var dir = new TempFolder();
        var first = DataFolderLock.Take(dir.Path);

        var refused = Assert.Throws<AlreadyRunningException>(() => DataFolderLock.Take(dir.Path));
        Assert.Contains(dir.Path, refused.Message);
        // Other folders are not held.
        using (DataFolderLock.Take(Directory.CreateDirectory(dir.File("other")).FullName)) { }

        first.Dispose();
        DataFolderLock.Take(dir.Path).Dispose();
    }
}
