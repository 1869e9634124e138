/*
 * Runs the autoplayed game over data directories that cannot be written and checks that play goes
 * on while the files stay whole. Each test prepares its directory, takes a snapshot where files
 * exist, and hands the host to one shared check that plays matches and looks for reported write
 * failures. The read-only and full-disk cases start from a copy of the played template, so the
 * fixture stays unchanged for the others. They depend on the rights of the user running them:
 * where the condition cannot be set up, they write a "not run" line and return without failing.
 */
using System.Diagnostics;
using Korvalo.Engine;
using Korvalo.TestSupport;
using Xunit.Abstractions;

namespace Korvalo.Tests.Robustness;

/// <summary>
/// Data directories the game cannot write: a path the system refuses, a read-only directory holding earlier
/// progress, a full disk. The game boots and plays, reports the failed writes, keeps its progress in memory and
/// throws nothing; a full disk that frees up gets everything written at the next save.
/// </summary>
public class BrokenDirectoryTests(PlayedData played, ITestOutputHelper output) : IClassFixture<PlayedData>
{
    /// <summary>Boots over a directory that <see cref="GameHost"/> itself could not create: booted elsewhere first, then restarted there.</summary>
    static GameHost BootOver(string dataDirectory, int seed = 11)
    {
        // The order matters: the path is changed only after the first boot, and the restart then
        // makes the game start over on the refused directory.
        var host = GameHost.ForGame(seed, autoplay: true);
        Application.SetPersistentDataPath(dataDirectory);
        host.Restart();
        return host;
    }

    /// <summary>
    /// Counts both kinds of report, the one for object stores and the one for preferences, since
    /// either may fail first.
    /// </summary>
    int WriteFailures(GameHost host) => host.Log.Count(l => l.StartsWith("[error] Fail to save object for key:") || l.StartsWith("[error] preferences not saved:"));

    /// <summary>Plays matches and checks that each one counts in memory and nothing reached the player as a fault.</summary>
    void PlaysAndKeepsProgressInMemory(GameHost host, int playCountBefore, int matches = 2)
    {
        host.RunUntil(Robust.AtTitle, 10f, "title");
        Assert.Equal(playCountBefore, ScoreManager.Instance.PlayCount);
        // Taken after the boot, so the later comparison measures only what these matches earned.
        int exp = ScoreManager.Instance.Exp;
        for (int i = 1; i <= matches; i++)
        {
            Robust.PlayMatch(host);
            Assert.Equal(playCountBefore + i, ScoreManager.Instance.PlayCount);
        }
        Assert.True(ScoreManager.Instance.Exp > exp, "no experience kept in memory");
        Robust.AssertNoFaults(host);
        // Also guards the test itself: with no failed write reported, the directory was writable
        // after all and the checks above would prove little.
        Assert.True(WriteFailures(host) > 0, "no failed write was reported");
        output.WriteLine($"{matches} matches: {WriteFailures(host)} failed writes reported, {host.Log.Count} log lines");
    }

    /// <summary>
    /// These are labels, not paths; the test builds a fresh path for each.
    /// </summary>
    public static TheoryData<string> RefusedPaths() => new() { "under a regular file", "inside /proc" };

    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public void A_data_directory_the_system_refuses_leaves_the_game_playing_on_what_it_keeps_in_memory(string kind)
    {
        var root = Robust.NewDirectory();
        try
        {
            string dataDirectory;
            // The proc file system lets nobody create directories in it, so this path is refused
            // even to root.
            if (kind == "inside /proc") dataDirectory = "/proc/korvalo-" + Guid.NewGuid().ToString("N") + "/data";
            else
            {
                // A path below a regular file can never become a directory, whatever the user's
                // rights are.
                var file = Path.Combine(root, "a-file");
                File.WriteAllText(file, "not a directory");
                dataDirectory = Path.Combine(file, "data");
            }
            using var host = BootOver(dataDirectory);
            // Nothing can be read from such a path, so the count starts at zero.
            PlaysAndKeepsProgressInMemory(host, playCountBefore: 0);
            Assert.Contains(host.Log, l => l.StartsWith("[warn] preferences: no data directory, keeping them in memory"));
        }
        finally { Robust.TryDelete(root); }
    }

    [Fact]
    public void A_read_only_data_directory_is_read_played_on_and_left_untouched()
    {
        var dir = played.Copy();
        var mount = Robust.NewDirectory();
        bool mounted = false;
        try
        {
            // chmod stops every user but root; as root a read-only bind mount does the same.
            if (!IsRoot) MakeReadOnly(dir, true);
            else if (Run("mount", "--bind", dir, mount) && Run("mount", "-o", "remount,ro,bind", mount)) mounted = true;
            // As root the same files are seen through the read-only mount, while the copy beneath
            // stays writable.
            var dataDirectory = mounted ? mount : dir;
            // Tests the real effect instead of relying on the steps above; on Windows, for one,
            // the mode change does nothing. The cleanup below still runs on this return.
            if (CanWrite(dataDirectory))
            {
                output.WriteLine("not run: neither chmod nor a read-only mount stops writes here");
                return;
            }
            var before = Robust.Snapshot(dataDirectory);

            // The block disposes the host before the second snapshot, so a write made while
            // shutting down would be noticed too. Expecting the template's match count shows that
            // the old progress was read.
            using (var host = GameHost.ForGame(11, dataDirectory, autoplay: true))
                PlaysAndKeepsProgressInMemory(host, playCountBefore: played.PlayCount);

            var after = Robust.Snapshot(dataDirectory);
            // Comparing the names first catches files that were added, such as leftover temporary
            // ones, as well as files that vanished.
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), name + " changed");
        }
        finally
        {
            // Unmounting comes before the deletes, which would otherwise run into the read-only
            // view of the copy. The write permission is restored for the same reason: entries
            // cannot be removed from a directory without it.
            if (mounted) Run("umount", mount);
            if (!IsRoot) MakeReadOnly(dir, false);
            Robust.TryDelete(mount);
            Robust.TryDelete(dir);
        }
    }

    [Fact]
    public void On_a_full_disk_every_file_keeps_its_last_whole_version_and_the_next_save_after_space_frees_writes_all()
    {
        var mount = Robust.NewDirectory();
        // A small file system of its own can be filled quickly without touching the real disk.
        // Mounting needs root, so other users stop at the first condition.
        if (!IsRoot || !Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", mount))
        {
            output.WriteLine("not run: no tmpfs can be mounted here");
            Robust.TryDelete(mount);
            return;
        }
        try
        {
            var dataDirectory = Path.Combine(mount, "data");
            // The data is copied before the filler takes the remaining space, and both lie on the
            // same mount so that they compete for it.
            Robust.CopyDirectory(played.Template, dataDirectory);
            var filler = Path.Combine(mount, "filler");
            FillDisk(filler);
            var before = Robust.Snapshot(dataDirectory);

            using (var host = GameHost.ForGame(11, dataDirectory, autoplay: true))
            {
                PlaysAndKeepsProgressInMemory(host, playCountBefore: played.PlayCount);

                // Nothing torn, nothing half-written left beside the files.
                var full = Robust.Snapshot(dataDirectory);
                Assert.Equal(before.Keys.Order(), full.Keys.Order());
                foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(full[name]), name + " changed on a full disk");

                // Space again: the next match's saves write what memory holds.
                File.Delete(filler);
                Robust.PlayMatch(host);
                Robust.AssertNoFaults(host);
            }

            // Checked after the host is disposed, when it can write no more.
            Robust.AssertFilesValid(dataDirectory);
            using var again = GameHost.ForGame(12, dataDirectory);
            again.RunUntil(Robust.AtTitle, 10f, "title");
            // Two matches on the full disk plus one after space was freed: with one match in the
            // template, the count read back is 4. The first two can only come from memory saved
            // late.
            Assert.Equal(played.PlayCount + 3, ScoreManager.Instance.PlayCount);
            // The && binds tighter than the ||, so every warning fails the check, and every error
            // except those starting with "[error] system.out".
            Assert.DoesNotContain(again.Log, l => l.StartsWith("[warn]") || l.StartsWith("[error]") && !l.StartsWith("[error] system.out"));
        }
        finally
        {
            // The second host is disposed on leaving the try block, before this runs; files still
            // open on the mount could keep it from being released.
            Run("umount", mount);
            Robust.TryDelete(mount);
        }
    }

    static bool IsRoot => Environment.UserName == "root";

    /// <summary>
    /// Writes a real file because permission bits do not stop root. The probe is deleted again, so
    /// it does not show up in a later snapshot.
    /// </summary>
    static bool CanWrite(string dir)
    {
        var probe = Path.Combine(dir, ".probe");
        try
        {
            File.WriteAllText(probe, "x");
            File.Delete(probe);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    static void MakeReadOnly(string dir, bool readOnly)
    {
        if (OperatingSystem.IsWindows()) return;
        // The directory itself is included, since its own write bit decides whether entries can be
        // added or removed.
        foreach (var entry in Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Append(dir))
        {
            bool isDir = Directory.Exists(entry);
            var mode = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
            // Directories need the execute bit to be entered. Read-only thus gives 444 for files
            // and 555 for directories, and restoring gives 644 and 755.
            if (isDir) mode |= UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            if (!readOnly) mode |= UnixFileMode.UserWrite;
            File.SetUnixFileMode(entry, mode);
        }
    }

    /// <summary>Writes until the file system says it is full.</summary>
    static void FillDisk(string path)
    {
        var block = new byte[4096];
        // A buffer size of 1 turns off the stream's own buffering, so each write reaches the file
        // system and fails there once the space is gone.
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        try
        {
            while (true)
            {
                stream.Write(block);
                stream.Flush();
            }
        }
        catch (IOException) { }
        // The last partial block may still sit in the cache; one byte at a time takes what is left.
        try
        {
            while (true)
            {
                stream.WriteByte(0);
                stream.Flush();
            }
        }
        catch (IOException) { }
    }

    /// <summary>
    /// True only when the program ran and exited with 0. A program that is not installed counts as
    /// false, which lets callers skip a test instead of failing it.
    /// </summary>
    static bool Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // Each argument is passed on its own, so paths containing spaces need no quoting.
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
