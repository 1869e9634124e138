namespace Korvalo.Engine;

/// <summary>What <see cref="DataDirectoryLock.TryAcquire"/> found.</summary>
public enum DataDirectoryLockStatus
{
    /// <summary>This process holds the directory until the lock is disposed.</summary>
    Held,
    /// <summary>Another running game holds it.</summary>
    InUse,
    /// <summary>No lock can be taken there (the directory cannot be made, is read-only, …); the problem says why.</summary>
    Unavailable,
}

/// <summary>
/// One running game per data directory: two processes writing the same files would each replace what the other
/// just wrote. The lock is an exclusive lock on the file ".lock" in the directory, held open for the life of
/// the process; the system lets it go when the process ends, however it ends, so a crash leaves no stale lock.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = ".lock";

    readonly FileStream stream;

    DataDirectoryLock(FileStream stream, string directory)
    {
        this.stream = stream;
        Directory = directory;
    }

    /// <summary>The directory held.</summary>
    public string Directory { get; }

    public static DataDirectoryLockStatus TryAcquire(string directory, out DataDirectoryLock? held, out string problem)
    {
        held = null;
        problem = "";
        string path;
        try
        {
            System.IO.Directory.CreateDirectory(directory);
            path = Path.Combine(directory, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return DataDirectoryLockStatus.Unavailable;
        }
        try
        {
            // FileShare.None takes an exclusive lock on the open file, refused at once while anyone else holds one.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataDirectoryLock(stream, directory);
            return DataDirectoryLockStatus.Held;
        }
        catch (IOException e)
        {
            // The same refusal comes for a read-only or full disk; a reader's shared lock tells them apart: it is
            // refused only while someone holds the exclusive one.
            if (HeldByAnother(path)) return DataDirectoryLockStatus.InUse;
            problem = e.Message;
            return DataDirectoryLockStatus.Unavailable;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return DataDirectoryLockStatus.Unavailable;
        }
    }

    static bool HeldByAnother(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose() => stream.Dispose();
}
