/*
 * Checks that DataFileWriter keeps the order of saves, merges neighbouring saves of one path,
 * reports failures and drains its queue on Flush and Dispose. Most tests hand it a Disk in place
 * of real writes: HoldNext shuts a gate, saves pile up behind the write stuck at it, release.Set
 * opens it, and Flush waits until the recorded writes can be compared. The last tests use real
 * files, once directly and once through PlayerPrefs and the end of a scene.
 */
using System.Text;
using Korvalo.Engine;

namespace Korvalo.Engine.Tests.Platform;

public class DataFileWriterTests
{
    /// <summary>A disk that records each write and can be held at its next write until released.</summary>
    sealed class Disk
    {
        public readonly List<string> writes = new();
        /// <summary>
        /// entered tells the test that a write has begun; release is the gate, open at first so
        /// that writes pass until HoldNext shuts it.
        /// </summary>
        public readonly ManualResetEventSlim entered = new(false), release = new(true);
        public string? failOn;

        public void Write(string path, ReadOnlySpan<byte> bytes)
        {
            var text = path + "=" + Encoding.UTF8.GetString(bytes);
            entered.Set();
            release.Wait();
            // Thrown before the text is recorded, so a failed write is absent from Writes.
            if (path == failOn) throw new IOException("disk says no: " + path);
            lock (writes) writes.Add(text);
        }

        /// <summary>Holds the next write once it has begun.</summary>
        public void HoldNext()
        {
            // Call this while no write is running, as after a Flush. Clearing entered makes the
            // next Wait see the coming write and not an earlier one. The gate stays shut for later
            // writes too, until the test sets release.
            release.Reset();
            entered.Reset();
        }

        /// <summary>
        /// A copy made under the lock Write takes, since writes are added from another thread than
        /// the test's.
        /// </summary>
        public string[] Writes { get { lock (writes) return writes.ToArray(); } }
    }

    static bool Save(DataFileWriter w, string path, string text, Action<Exception>? onFailure = null) =>
        w.Save(path, Encoding.UTF8.GetBytes(text), onFailure);

    [Fact]
    public void Files_are_written_in_the_order_saved_and_only_saves_that_follow_each_other_merge()
    {
        var disk = new Disk();
        using var w = new DataFileWriter(disk.Write);
        disk.HoldNext();
        Save(w, "a", "1");
        // Without this wait "a=1" might still be queued when the next saves arrive, and the
        // outcome would depend on timing.
        Assert.True(disk.entered.Wait(TimeSpan.FromSeconds(30)));
        // "a=1" is being written: a new save of a is a write of its own, the ones after it merge.
        Save(w, "b", "1");
        Save(w, "b", "2");
        Save(w, "a", "2");
        Save(w, "a", "3");
        Save(w, "c", "1");
        Save(w, "b", "3");
        disk.release.Set();
        w.Flush();

        // b=1 gives way to b=2 and a=2 to a=3, as each pair is adjacent. b=3 stays separate
        // because a and c were saved after b=2; merging it there would put it ahead of them. Seven
        // saves thus make five writes.
        Assert.Equal(["a=1", "b=2", "a=3", "c=1", "b=3"], disk.Writes);
        Assert.Equal(5, w.writesDone);
    }

    [Fact]
    public void More_saves_than_may_wait_still_all_arrive_in_order()
    {
        var disk = new Disk();
        using var w = new DataFileWriter(disk.Write);
        disk.HoldNext();
        int n = DataFileWriter.MaxPending * 3;
        // Runs on a task because a save may have to wait for room while the disk is held, and this
        // thread must stay free to open the gate.
        var saver = Task.Run(() =>
        {
            // Alternating names keep neighbours from merging, so all n saves must show up as
            // writes.
            for (int i = 0; i < n; i++) Save(w, i % 2 == 0 ? "even" : "odd", i.ToString());
        });
        Assert.True(disk.entered.Wait(TimeSpan.FromSeconds(30)));
        disk.release.Set();
        Assert.True(saver.Wait(TimeSpan.FromSeconds(60)));
        w.Flush();

        Assert.Equal(Enumerable.Range(0, n).Select(i => (i % 2 == 0 ? "even=" : "odd=") + i), disk.Writes);
    }

    [Fact]
    public void A_failed_write_is_reported_before_flush_returns_and_the_writes_after_it_go_on()
    {
        var disk = new Disk { failOn = "bad" };
        using var w = new DataFileWriter(disk.Write);
        var failures = new List<string>();
        Save(w, "bad", "x", e => failures.Add(e.Message));
        Save(w, "good", "y");
        w.Flush();

        // Read without a lock, which relies on the failure callback having run before Flush
        // returned.
        Assert.Equal(["disk says no: bad"], failures);
        Assert.Equal(["good=y"], disk.Writes);
    }

    [Fact]
    public void Dispose_writes_what_is_queued_and_refuses_later_saves()
    {
        var disk = new Disk();
        var w = new DataFileWriter(disk.Write);
        disk.HoldNext();
        Save(w, "a", "1");
        Save(w, "b", "1");
        // The gate must open before Dispose, which writes out the queue and would otherwise wait
        // on the held disk.
        disk.release.Set();
        w.Dispose();

        Assert.Equal(["a=1", "b=1"], disk.Writes);
        Assert.False(Save(w, "a", "2"));
    }

    [Fact]
    public void Saves_land_on_the_disk_as_whole_files_with_no_temporary_file_left()
    {
        var dir = Path.Combine(Path.GetTempPath(), "korvalo-writer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Declared inside the try so that the writer is disposed before the finally block
            // deletes its directory.
            using var w = new DataFileWriter();
            string a = Path.Combine(dir, "a"), b = Path.Combine(dir, "b");
            var bytes = new byte[3000];
            for (int i = 0; i < 100; i++)
            {
                // The one buffer is refilled for each save, so a queued save must hold its own
                // copy of the bytes.
                bytes.AsSpan().Fill((byte)('a' + i % 26));
                w.Save(i % 2 == 0 ? a : b, bytes.AsSpan(0, 1000 + i * 20), null);
            }
            w.Flush();

            // The last save of each file wins: i = 98 gives a 2960 bytes of 'u', i = 99 gives b
            // 2980 bytes of 'v'.
            Assert.Equal(Enumerable.Repeat((byte)('a' + 98 % 26), 1000 + 98 * 20), File.ReadAllBytes(a));
            Assert.Equal(Enumerable.Repeat((byte)('a' + 99 % 26), 1000 + 99 * 20), File.ReadAllBytes(b));
            Assert.Equal(["a", "b"], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_save_allocates_nothing_once_the_pool_holds_as_many_as_may_wait()
    {
        var disk = new Disk();
        using var w = new DataFileWriter(disk.Write);
        var bytes = new byte[3000];
        // The pool at its largest: every entry that may wait made once.
        disk.HoldNext();
        for (int i = 0; i < DataFileWriter.MaxPending; i++) w.Save(i % 2 == 0 ? "a" : "b", bytes, null);
        disk.release.Set();
        w.Flush();

        // Measured with the disk held, so no save waits for the writer: a wait on a monitor may allocate inside
        // the runtime, which is not what this checks.
        disk.HoldNext();
        w.Save("a", bytes, null);
        Assert.True(disk.entered.Wait(TimeSpan.FromSeconds(30)));
        // Counts this thread alone, so the strings Disk builds on the writer's thread do not enter
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Starts at 1 because the save held at the disk was the first. It ends on "b" as long as
        // MaxPending is even, which is what lets the saves below merge.
        for (int i = 1; i < DataFileWriter.MaxPending; i++) w.Save(i % 2 == 0 ? "a" : "b", bytes, null);
        for (int i = 0; i < 200; i++) w.Save("b", bytes, null); // merged into the newest entry
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        disk.release.Set();
        w.Flush();

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void With_background_writes_a_save_is_read_back_and_the_preferences_reach_the_disk_by_the_scene_end()
    {
        var dir = Path.Combine(Path.GetTempPath(), "korvalo-writer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        bool old = DataFile.backgroundWrites;
        try
        {
            Application.SetPersistentDataPath(dir);
            DataFile.backgroundWrites = true;
            var scene = Scene.Boot(1);
            // Drops preferences held in memory from before, so that the next access looks in the
            // new directory.
            PlayerPrefs.Unload();
            PlayerPrefs.SetInt("n", 7);
            PlayerPrefs.Save();
            // A reread in the same scene waits for the write first.
            PlayerPrefs.Unload();
            Assert.Equal(7, PlayerPrefs.GetInt("n"));
            PlayerPrefs.SetInt("n", 8);
            PlayerPrefs.Save();
            // Nothing flushes explicitly after the second save: disposing the scene has to wait
            // for the write, as the file is read straight afterwards.
            scene.Dispose();

            Assert.Equal("{\"n\":\"8\"}", File.ReadAllText(Path.Combine(dir, "prefs.json")));
        }
        finally
        {
            // The flag, the data path and the loaded preferences are shared by the process, so
            // they are put back even when an assertion fails.
            DataFile.backgroundWrites = old;
            Application.SetPersistentDataPath(null);
            PlayerPrefs.Unload();
            Directory.Delete(dir, recursive: true);
        }
    }
}
