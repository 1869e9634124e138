using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Korvalo.Engine;

/// <summary>What <see cref="DataFile.Read"/> found.</summary>
public enum DataFileStatus
{
    /// <summary>The bytes of a regular file.</summary>
    Read,
    /// <summary>Nothing at the path.</summary>
    Missing,
    /// <summary>Something that is not a readable regular file of a sane size; the problem says what.</summary>
    Unreadable,
}

/// <summary>
/// Reads and replaces the game's files in the data directory, which other programs and people can write too.
/// A read takes only a regular file no larger than <see cref="MaxBytes"/>: a named pipe or a device would block
/// or never end, a huge file would exhaust memory. A write goes through a temporary file of its own, so two
/// writers never rename each other's half-written files into place.
/// </summary>
public static class DataFile
{
    /// <summary>
    /// Far above any file the game writes (a few kilobytes; preferences kept from another program may hold tens of
    /// megabytes), and far below what the process can hold.
    /// </summary>
    public const int MaxBytes = 128 * 1024 * 1024;

    const string TempSuffix = ".tmp";

    /// <summary>Reads a whole regular file of at most <paramref name="maxBytes"/> bytes; never blocks on a pipe, never throws.</summary>
    public static DataFileStatus Read(string path, out byte[] bytes, out string problem, int maxBytes = MaxBytes)
    {
        bytes = [];
        problem = "";
        try
        {
            if (Directory.Exists(path))
            {
                problem = "it is a directory";
                return DataFileStatus.Unreadable;
            }
            if (!File.Exists(path)) return DataFileStatus.Missing;
            using var handle = OpenForReading(path);
            using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            // Only a regular file can seek: a pipe, a socket or a terminal cannot.
            if (!stream.CanSeek)
            {
                problem = "it is not a regular file";
                return DataFileStatus.Unreadable;
            }
            long length = stream.Length;
            if (length > maxBytes)
            {
                problem = $"it is larger than {maxBytes} bytes ({length} bytes)";
                return DataFileStatus.Unreadable;
            }
            var buffer = new byte[length];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = stream.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
            }
            // A file cut short while it was read gives what it held.
            if (read < buffer.Length) Array.Resize(ref buffer, read);
            bytes = buffer;
            return DataFileStatus.Read;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return DataFileStatus.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or OutOfMemoryException)
        {
            problem = e.Message;
            return DataFileStatus.Unreadable;
        }
    }

    // On Unix the file is opened without blocking: .NET's own open of a named pipe waits for a writer forever.
    static unsafe SafeFileHandle OpenForReading(string path)
    {
        int nonBlock = OperatingSystem.IsLinux() ? LinuxNonBlock
            : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? BsdNonBlock
            : 0;
        var open = nonBlock == 0 ? null : OpenFunction();
        // Windows keeps no pipes among files; the plain open serves there.
        if (open == null) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        int fd, errno;
        var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* p = name)
        {
            Marshal.SetLastSystemError(0);
            fd = open(p, ReadOnly | nonBlock | (OperatingSystem.IsLinux() ? LinuxCloseOnExec : 0));
            errno = Marshal.GetLastSystemError();
        }
        if (fd < 0)
        {
            var message = Marshal.GetPInvokeErrorMessage(errno);
            if (errno == ENOENT) throw new FileNotFoundException(message, path);
            throw new IOException(message);
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    const int ReadOnly = 0;
    const int LinuxNonBlock = 0x800;
    const int LinuxCloseOnExec = 0x80000;
    const int BsdNonBlock = 0x4;
    const int ENOENT = 2;

    static readonly unsafe delegate* unmanaged<byte*, int, int> openFunction = LookUpOpen();

    static unsafe delegate* unmanaged<byte*, int, int> OpenFunction() => openFunction;

    // The C library's open(), found among what the process has loaded (its file name differs between systems).
    static unsafe delegate* unmanaged<byte*, int, int> LookUpOpen() =>
        !OperatingSystem.IsWindows() && NativeLibrary.TryGetExport(NativeLibrary.GetMainProgramHandle(), "open", out var address)
            ? (delegate* unmanaged<byte*, int, int>)address
            : null;

    /// <summary>
    /// A temporary name beside <paramref name="path"/> for one write: hidden (leading dot), never a store's name
    /// (suffix), and unique to this write, so concurrent writers each rename their own whole file into place.
    /// </summary>
    public static string TemporaryPath(string path) =>
        Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + TempSuffix);

    /// <summary>
    /// Deletes what writes that never finished (the process was killed) left in <paramref name="directory"/>.
    /// Only for a process that holds the directory's lock: another writer's file in flight would go too.
    /// Returns how many were deleted.
    /// </summary>
    public static int RemoveTemporaryFiles(string directory)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(directory)) return 0;
            foreach (var file in Directory.EnumerateFiles(directory, "." + "*" + TempSuffix))
            {
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return removed;
    }
}
