/*
 * Checks how DataFile reads, names temporary files, cleans them up and replaces files, using real
 * files in a temporary directory made for each test case. Make puts an ordinary or awkward thing
 * at a path, and the tests then look at the returned status, the bytes and what is left in the
 * directory. PlayerPrefsTests uses Make and Kind as well, so a change to what a kind creates
 * reaches those tests too.
 */
using System.Diagnostics;
using Korvalo.Engine;

namespace Korvalo.Engine.Tests.Platform;

public class DataFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "korvalo-datafile-" + Guid.NewGuid().ToString("N"));

    public DataFileTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public enum Kind { Regular, Empty, Missing, Directory, Pipe, Huge, Device }

    /// <summary>Puts a thing of that kind at a path; false when this system cannot make it.</summary>
    internal static bool Make(Kind kind, string path)
    {
        switch (kind)
        {
            // Seven bytes, as WriteAllText adds no byte order mark; the Regular row of the read
            // test expects that length.
            case Kind.Regular: File.WriteAllText(path, "{\"a\":1}"); return true;
            case Kind.Empty: File.WriteAllBytes(path, []); return true;
            // Nothing to create, yet true: the absent file is the case wanted, and false would
            // make the caller skip it.
            case Kind.Missing: return true;
            case Kind.Directory: Directory.CreateDirectory(path); return true;
            case Kind.Pipe: return MakePipe(path);
            case Kind.Huge:
                // 1.2 GB that takes no room: a sparse file.
                using (var f = new FileStream(path, FileMode.Create)) f.SetLength(1_200_000_000);
                return true;
            // Takes Device, the one kind without a case of its own; a new kind needs its case
            // above or it becomes a link to /dev/zero.
            default:
                if (!File.Exists("/dev/zero")) return false;
                File.CreateSymbolicLink(path, "/dev/zero");
                return true;
        }
    }

    internal static bool MakePipe(string path)
    {
        // Relies on the mkfifo program, so Windows answers false and the callers leave the case
        // out.
        if (OperatingSystem.IsWindows()) return false;
        var psi = new ProcessStartInfo("mkfifo") { UseShellExecute = false };
        psi.ArgumentList.Add(path);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    [Theory]
    [InlineData(Kind.Regular, DataFileStatus.Read, 7)]
    [InlineData(Kind.Empty, DataFileStatus.Read, 0)]
    [InlineData(Kind.Missing, DataFileStatus.Missing, 0)]
    [InlineData(Kind.Directory, DataFileStatus.Unreadable, 0)]
    [InlineData(Kind.Pipe, DataFileStatus.Unreadable, 0)]
    [InlineData(Kind.Huge, DataFileStatus.Unreadable, 0)]
    // A device of endless zeros reads as the empty file it says it is, not forever.
    [InlineData(Kind.Device, DataFileStatus.Read, 0)]
    public void Only_a_regular_file_of_a_sane_size_is_read_and_nothing_blocks(Kind kind, DataFileStatus expected, int length)
    {
        var path = Path.Combine(dir, "prefs.json");
        // Where the kind cannot be made, the case ends here and counts as passed.
        if (!Make(kind, path)) return;

        // A read that blocks (a pipe without a writer) fails here instead of hanging the run.
        var read = Task.Run(() => (DataFile.Read(path, out var bytes, out var problem), bytes, problem));
        Assert.True(read.Wait(TimeSpan.FromSeconds(30)), "the read blocked");
        var (status, bytes, problem) = read.Result;

        Assert.Equal(expected, status);
        Assert.Equal(length, bytes.Length);
        // A problem text comes with Unreadable and with no other status: a missing file is an
        // ordinary answer, not a problem.
        Assert.Equal(status == DataFileStatus.Unreadable, problem.Length > 0);
    }

    [Fact]
    public void Every_write_gets_its_own_hidden_temporary_name_and_only_those_are_removed()
    {
        var store = Path.Combine(dir, "DefaultKVS");
        // Only the names are asked for here; the test itself creates a file under a, while b stays
        // a name.
        var a = DataFile.TemporaryPath(store);
        var b = DataFile.TemporaryPath(store);
        Assert.NotEqual(a, b);
        Assert.Equal(dir, Path.GetDirectoryName(a));
        Assert.StartsWith(".DefaultKVS.", Path.GetFileName(a));
        Assert.EndsWith(".tmp", a);

        File.WriteAllText(store, "kept");
        File.WriteAllText(a, "half a write");
        File.WriteAllText(Path.Combine(dir, ".DefaultKVS.tmp"), "left by an older build");
        File.WriteAllText(Path.Combine(dir, "notes.tmp"), "not ours: no leading dot");

        // The two are a and ".DefaultKVS.tmp", both with a leading dot and the .tmp ending.
        // "notes.tmp" lacks the dot and the store lacks the ending, so both stay.
        Assert.Equal(2, DataFile.RemoveTemporaryFiles(dir));
        Assert.Equal(["DefaultKVS", "notes.tmp"], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(Kind.Missing, 0)]
    [InlineData(Kind.Regular, 5000)]
    [InlineData(Kind.Empty, 0)]
    [InlineData(Kind.Missing, 70_000)]
    public void A_write_replaces_whatever_file_was_there_with_exactly_its_bytes_and_leaves_nothing_else(Kind before, int length)
    {
        var path = Path.Combine(dir, "störe ü");
        Assert.True(Make(before, path));
        var bytes = new byte[length];
        // Seeded with the length, so each case writes the same bytes on each run.
        new System.Random(length).NextBytes(bytes);

        DataFile.WriteAtomically(path, bytes);
        // The second write is half as long, 2500 bytes after 5000, so a tail of the first left in
        // place would show in the comparison. With length 0 both writes are empty and the file
        // must still exist.
        DataFile.WriteAtomically(path, bytes.AsSpan(0, length / 2));

        Assert.Equal(bytes.AsSpan(0, length / 2).ToArray(), File.ReadAllBytes(path));
        // Lists directories and hidden files too, so a temporary file left behind would be found.
        Assert.Equal([Path.GetFileName(path)], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("no such directory/store")]
    [InlineData("a directory")]
    public void A_write_that_cannot_happen_throws_and_leaves_no_temporary_file(string name)
    {
        Directory.CreateDirectory(Path.Combine(dir, "a directory"));
        var path = Path.Combine(dir, name);

        // One case has no parent directory, the other has a directory where the file should go.
        // Both must surface as IOException or a type derived from it.
        Assert.ThrowsAny<IOException>(() => DataFile.WriteAtomically(path, "x"u8));

        Assert.Equal(["a directory"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(dir, "a directory")));
    }
}
