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

    // Unique to this process (a killed process's leftovers never clash with a live one's name) and counted up per
    // write within it.
    static readonly ulong processTag = BitConverter.ToUInt64(Guid.NewGuid().ToByteArray(), 0);
    static long writeCount;
    [ThreadStatic] static char[]? nameBuffer;

    /// <summary>
    /// A temporary name beside <paramref name="path"/> for one write: hidden (leading dot), never a store's name
    /// (suffix), and unique to this write, so concurrent writers each rename their own whole file into place.
    /// </summary>
    public static string TemporaryPath(string path) => new(TemporaryName(path));

    // The temporary name in a buffer of this thread that its next call reuses.
    static ReadOnlySpan<char> TemporaryName(string path)
    {
        var dir = Path.GetDirectoryName(path.AsSpan());
        var name = Path.GetFileName(path.AsSpan());
        ulong count = (ulong)Interlocked.Increment(ref writeCount);
        bool separator = dir.Length > 0 && !Path.EndsInDirectorySeparator(dir);
        int length = dir.Length + (separator ? 1 : 0) + 1 + name.Length + 1 + 32 + TempSuffix.Length;
        var buffer = nameBuffer;
        if (buffer is null || buffer.Length < length) nameBuffer = buffer = new char[Math.Max(length, 256)];
        var span = buffer.AsSpan();
        int at = 0;
        dir.CopyTo(span);
        at += dir.Length;
        if (separator) span[at++] = Path.DirectorySeparatorChar;
        span[at++] = '.';
        name.CopyTo(span[at..]);
        at += name.Length;
        span[at++] = '.';
        processTag.TryFormat(span[at..], out int n, "x16");
        at += n;
        count.TryFormat(span[at..], out n, "x16");
        at += n;
        TempSuffix.CopyTo(span[at..]);
        at += TempSuffix.Length;
        return span[..at];
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="bytes"/> atomically: a temporary file of
    /// this write beside it, flushed to the disk, then renamed over it, so a crash leaves the old or the new file.
    /// Throws on failure, after deleting the temporary file. Allocates nothing on Unix (the game saves in a match).
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (UnixFiles.Available) UnixFiles.WriteAtomically(path, bytes);
        else WriteAtomicallyManaged(path, bytes);
    }

    // The host's choice: kept when a new scene boots.
    sealed class Mode
    {
        public bool background;
    }

    // The scene's writer, made on its first save and ended with the scene.
    sealed class SceneWriter
    {
        public DataFileWriter? writer;
    }

    /// <summary>
    /// When on (the game's host turns it on), <see cref="Save"/> hands the bytes to the scene's
    /// <see cref="DataFileWriter"/> instead of writing them on the caller's thread.
    /// </summary>
    public static bool backgroundWrites
    {
        get => EngineContext.Current.host.Get<Mode>().background;
        set => EngineContext.Current.host.Get<Mode>().background = value;
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> atomically, now or (with <see cref="backgroundWrites"/>) on
    /// the scene's writer thread, in the order of the saves. True when written or queued; false when a write on
    /// this thread failed. <paramref name="onFailure"/> is called with the exception of a failed write, on the
    /// thread that wrote.
    /// </summary>
    public static bool Save(string path, ReadOnlySpan<byte> bytes, Action<Exception> onFailure)
    {
        if (backgroundWrites && Writer() is { } writer && writer.Save(path, bytes, onFailure)) return true;
        try
        {
            WriteAtomically(path, bytes);
            return true;
        }
        catch (Exception e)
        {
            onFailure(e);
            return false;
        }
    }

    /// <summary>Waits until the scene's queued saves are on the disk (before reading or deleting a data file).</summary>
    public static void FlushWrites() => EngineContext.Local<SceneWriter>().writer?.Flush();

    /// <summary>Writes what the scene queued and stops its writer (the scene's end does this); a later save starts another.</summary>
    public static void EndWrites()
    {
        var slot = EngineContext.Local<SceneWriter>();
        DataFileWriter? w;
        lock (slot)
        {
            w = slot.writer;
            slot.writer = null;
        }
        w?.Dispose();
    }

    static DataFileWriter? Writer()
    {
        var context = EngineContext.Current;
        var slot = context.Get<SceneWriter>();
        if (slot.writer is { } w) return w;
        lock (slot)
        {
            if (slot.writer is null)
            {
                slot.writer = w = new DataFileWriter();
                context.OnEnd(w.Dispose);
            }
            return slot.writer;
        }
    }

    static void WriteAtomicallyManaged(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = TemporaryPath(path);
        try
        {
            using (var handle = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                // The rename must not reach the disk before the data it points to.
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    // The C library's file calls on the names' UTF-8 bytes: the runtime's own take strings and a handle object
    // per file, so every write would allocate a name and a handle.
    static unsafe class UnixFiles
    {
        static readonly delegate* unmanaged<byte*, uint, int> creat = (delegate* unmanaged<byte*, uint, int>)Export("creat");
        static readonly delegate* unmanaged<int, byte*, nuint, nint> write = (delegate* unmanaged<int, byte*, nuint, nint>)Export("write");
        static readonly delegate* unmanaged<int, int> fsync = (delegate* unmanaged<int, int>)Export("fsync");
        static readonly delegate* unmanaged<int, int> close = (delegate* unmanaged<int, int>)Export("close");
        static readonly delegate* unmanaged<byte*, byte*, int> rename = (delegate* unmanaged<byte*, byte*, int>)Export("rename");
        static readonly delegate* unmanaged<byte*, int> unlink = (delegate* unmanaged<byte*, int>)Export("unlink");

        internal static readonly bool Available = !OperatingSystem.IsWindows()
            && creat != null && write != null && fsync != null && close != null && rename != null && unlink != null;

        const uint CreateMode = 0x1B6; // 0666, less the umask: what the runtime creates files with
        const int EINTR = 4;

        [ThreadStatic] static byte[]? names;

        static void* Export(string name) =>
            !OperatingSystem.IsWindows() && NativeLibrary.TryGetExport(NativeLibrary.GetMainProgramHandle(), name, out var address)
                ? (void*)address
                : null;

        internal static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
        {
            if (path.Contains('\0')) throw new ArgumentException("a path holds no NUL character", nameof(path));
            var tmpName = TemporaryName(path);
            var utf8 = System.Text.Encoding.UTF8;
            int capacity = utf8.GetMaxByteCount(path.Length) + utf8.GetMaxByteCount(tmpName.Length) + 2;
            var buffer = names;
            if (buffer is null || buffer.Length < capacity) names = buffer = new byte[Math.Max(capacity, 512)];
            int at = utf8.GetBytes(path, buffer);
            buffer[at++] = 0;
            int tmpAt = at;
            at += utf8.GetBytes(tmpName, buffer.AsSpan(at));
            buffer[at] = 0;
            fixed (byte* names = buffer)
            fixed (byte* data = bytes)
            {
                byte* target = names, tmp = names + tmpAt;
                int fd = creat(tmp, CreateMode);
                if (fd < 0) throw Failure("cannot create", tmpName);
                bool written = false;
                try
                {
                    for (nuint done = 0, length = (nuint)bytes.Length; done < length;)
                    {
                        nint n = write(fd, data + done, length - done);
                        if (n < 0)
                        {
                            if (Marshal.GetLastSystemError() == EINTR) continue;
                            throw Failure("cannot write", tmpName);
                        }
                        done += (nuint)n;
                    }
                    // The rename must not reach the disk before the data it points to.
                    if (fsync(fd) != 0) throw Failure("cannot flush", tmpName);
                    written = true;
                }
                finally
                {
                    int closed = close(fd);
                    if (!written) unlink(tmp);
                    else if (closed != 0)
                    {
                        var failure = Failure("cannot close", tmpName);
                        unlink(tmp);
                        throw failure;
                    }
                }
                if (rename(tmp, target) != 0)
                {
                    var failure = Failure("cannot rename", tmpName);
                    unlink(tmp);
                    throw failure;
                }
            }
        }

        static IOException Failure(string what, ReadOnlySpan<char> name)
        {
            int errno = Marshal.GetLastSystemError();
            var message = $"{what} {name}: {Marshal.GetPInvokeErrorMessage(errno)}";
            return errno == ENOENT ? new DirectoryNotFoundException(message) : new IOException(message);
        }
    }

    /// <summary>
    /// Deletes what writes that never finished (the process was killed) left in <paramref name="directory"/>.
    /// Only for a process that holds the directory's lock: another writer's file in flight would go too.
    /// Returns how many were deleted.
    /// </summary>
    public static int RemoveTemporaryFiles(string directory)
    {
        // Our own writes in flight are not leftovers.
        FlushWrites();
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
