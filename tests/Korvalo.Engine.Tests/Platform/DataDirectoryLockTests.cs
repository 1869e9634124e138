/*
 * Checks that DataDirectoryLock.TryAcquire tells three outcomes apart: held, in use by another
 * holder, and unavailable because the directory cannot be made. Each test works below a temporary
 * root of its own, since xunit constructs the class anew for each test case and disposes it
 * afterwards.
 */
using Korvalo.Engine;

namespace Korvalo.Engine.Tests.Platform;

public class DataDirectoryLockTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "korvalo-lock-" + Guid.NewGuid().ToString("N"));

    public DataDirectoryLockTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void The_directory_is_held_by_one_holder_at_a_time_and_free_again_once_it_lets_go()
    {
        var dir = Path.Combine(root, "data");
        Assert.Equal(DataDirectoryLockStatus.Held, DataDirectoryLock.TryAcquire(dir, out var first, out _));
        Assert.True(File.Exists(Path.Combine(dir, DataDirectoryLock.FileName)));

        // A second attempt in the same process is refused too, and being in use is no error, so
        // the problem text stays empty.
        Assert.Equal(DataDirectoryLockStatus.InUse, DataDirectoryLock.TryAcquire(dir, out var second, out var problem));
        Assert.Null(second);
        Assert.Equal("", problem);

        first!.Dispose();
        Assert.Equal(DataDirectoryLockStatus.Held, DataDirectoryLock.TryAcquire(dir, out var third, out _));
        third!.Dispose();
    }

    [Theory]
    [InlineData("")]
    [InlineData("/below")]
    public void A_directory_that_cannot_be_made_is_unavailable_not_in_use(string below)
    {
        // A plain file blocks the way: with "" it sits at the path itself, with "/below" it stands
        // where the parent directory would be.
        var file = Path.Combine(root, "a-file");
        File.WriteAllText(file, "in the way");
        Assert.Equal(DataDirectoryLockStatus.Unavailable, DataDirectoryLock.TryAcquire(file + below, out var held, out var problem));
        Assert.Null(held);
        Assert.NotEqual("", problem);
    }
}
