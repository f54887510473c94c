/*
 * Checks that a data folder has one holder at a time: a second TryAcquire gets null, even within
 * the same process, until the first lock is disposed, and then the folder can be taken again.
 */
namespace Pelagrin.Engine.Tests;

public sealed class DataFolderLockTests
{
    [Fact]
    public void A_held_data_folder_is_refused_until_its_holder_lets_go()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"pelagrin-lock-{Guid.NewGuid():N}");
        try
        {
            using (var held = DataFolderLock.TryAcquire(dir))
            {
                Assert.NotNull(held);
                Assert.Null(DataFolderLock.TryAcquire(dir));
            }
            using var again = DataFolderLock.TryAcquire(dir);
            Assert.NotNull(again);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
