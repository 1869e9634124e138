/*
 * Checks the host from outside, by its exit status, its two output streams and the files a run
 * leaves behind. LaunchOn starts the process and StartOn adds draining and a one-minute limit;
 * Launch and Start are the same pair with the display inherited. RunningGameOn keeps a first game
 * alive for a second to collide with, and WavSamples decodes captures and dumped sounds. Tests
 * that need files use a GUID-named temporary path and remove it in a finally block, so that runs
 * do not meet each other's files or data directory lock.
 */
using System.Diagnostics;

namespace Korvalo.Desktop.Tests;

/// <summary>The executable as a user starts it, in a child process.</summary>
public class ProgramTests
{
    static Process Launch(params string[] args) => LaunchOn(null, args);

    /// <summary>
    /// A null display leaves the child the DISPLAY of this process; a string replaces it for the
    /// child alone. Both output streams are redirected, so the caller has to read them, or a
    /// talkative child blocks once a pipe is full.
    /// </summary>
    static Process LaunchOn(string? display, params string[] args)
    {
        // Redirection and a changed environment both require UseShellExecute to be off.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The host's assembly is passed to dotnet as its first argument. ArgumentList keeps each
        // entry a single argument, so paths with spaces need no quoting.
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        return Process.Start(psi)!;
    }

    static (int status, string stdout, string stderr) Start(params string[] args) => StartOn(null, args);

    static (int status, string stdout, string stderr) StartOn(string? display, params string[] args)
    {
        using var p = LaunchOn(display, args);
        // Both reads start before the wait. Waiting first could deadlock: the child would block on
        // a full pipe while this side waited for it to exit, and the run would end as a false
        // timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // The argument true takes the child's own child processes down too. Assert.Fail then
            // throws, so ExitCode below is read only from a process that has exited.
            p.Kill(true);
            Assert.Fail("the host did not exit within a minute");
        }
        // Result waits until each stream has been read to its end, so output written just before
        // the exit is included.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void A_window_without_a_display_exits_with_status_1_and_one_line()
    {
        const string display = "";
        var data = Path.Combine(Path.GetTempPath(), $"korvalo-nodisplay-{Guid.NewGuid():N}");
        try
        {
            // The window library would crash the process here; the host checks for a display first.
            var (status, _, stderr) = StartOn(display, "--frames", "3", "--data-dir", data);
            // Status 1 stands for a window that could not be opened; a bad command line or an
            // unusable data directory gives 2 in the tests below.
            Assert.Equal(1, status);
            Assert.Contains("could not open a window", stderr);
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, true); }
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--headless", "--gallery", "shots")]
    public void A_bad_command_line_exits_with_status_2_and_one_line(params string[] args)
    {
        var (status, _, stderr) = Start(args);
        Assert.Equal(2, status);
        // Trim removes the closing newline, which Split would otherwise turn into a second, empty
        // entry. A stack trace would span several lines and fail here.
        Assert.Single(stderr.Trim().Split('\n'));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/sub")]
    public void A_data_dir_that_is_a_file_stops_the_start_with_one_line(string below)
    {
        var file = Path.Combine(Path.GetTempPath(), $"korvalo-file-{Guid.NewGuid():N}");
        File.WriteAllText(file, "not a directory");
        try
        {
            // With "/sub" the path runs through an ordinary file, so no directory can be created
            // there.
            var (status, stdout, stderr) = Start("--headless", "--frames", "30", "--data-dir", file + below);
            Assert.Equal(2, status);
            Assert.Single(stderr.Trim().Split('\n'));
            Assert.Contains("--data-dir", stderr, StringComparison.Ordinal);
            Assert.Equal("", stdout);
            // The refused start must leave the file in the way as it was, neither replaced nor
            // overwritten.
            Assert.Equal("not a directory", File.ReadAllText(file));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Headless_frames_run_to_the_end_without_a_window()
    {
        var data = Path.Combine(Path.GetTempPath(), $"korvalo-headless-{Guid.NewGuid():N}");
        try
        {
            var (status, _, stderr) = Start("--headless", "--frames", "120", "--seed", "7", "--data-dir", data);
            // Passing stderr as the message makes a failure show what the child reported rather
            // than just its status.
            Assert.True(status == 0, stderr);
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, true); }
    }

    [Fact]
    public void An_autoplayed_game_ends_itself_after_the_requested_matches()
    {
        var data = Path.Combine(Path.GetTempPath(), $"korvalo-matches-{Guid.NewGuid():N}");
        try
        {
            // No --frames here: the match count has to end the run, and a game that does not stop
            // runs into the one-minute limit in StartOn.
            var (status, stdout, stderr) = Start("--headless", "--autoplay", "--matches", "2", "--seed", "3", "--data-dir", data);
            Assert.True(status == 0, stderr);
            // One JSON line per finished match, and nothing else on standard output.
            var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, lines.Length);
            // The first match reports the seed from the command line; the second is checked by its
            // number only.
            Assert.StartsWith("{\"match\":1,\"seed\":3,", lines[0]);
            Assert.StartsWith("{\"match\":2,", lines[1]);
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, true); }
    }

    /// <summary>
    /// A game left running on <paramref name="data"/> (headless, far more frames than the test needs), returned once
    /// it holds the directory's lock; the caller kills it.
    /// </summary>
    static Process RunningGameOn(string data)
    {
        var first = Launch("--headless", "--frames", "100000000", "--seed", "1", "--data-dir", data);
        // The output is read and thrown away. Without handlers and the Begin calls nobody would
        // drain the pipes, and a game running this long could stall on a full one.
        first.OutputDataReceived += (_, _) => { };
        first.ErrorDataReceived += (_, _) => { };
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        // Polled with a bound. The lock is taken before the game boots, and the boot writes the preferences (the
        // install date); probing the lock itself could take it from under the starting game.
        for (int i = 0; i < 1200 && !first.HasExited; i++)
        {
            // 1200 tries of 50 ms give the game about a minute to get here; if it exits early, the
            // loop ends at once and the method throws.
            if (File.Exists(Path.Combine(data, "prefs.json"))) return first;
            Thread.Sleep(50);
        }
        first.Kill(true);
        throw new Xunit.Sdk.XunitException("the first game never took the data directory");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_game_on_the_same_data_directory_says_so_in_one_line_and_exits_with_status_2(bool headless)
    {
        // The headless row needs no display, so the check sits here and concerns the window row
        // alone.
        if (!headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var data = Path.Combine(Path.GetTempPath(), $"korvalo-twice-{Guid.NewGuid():N}");
        // The screenshot lies beside the data directory, not in it: its folder is deleted after
        // the collision, while the data directory is kept for the restart at the end.
        var shot = Path.Combine(data + "-shot", "message.png");
        // Disposing a Process releases the handle but does not stop the program, hence the
        // explicit Kill in the finally block.
        using var first = RunningGameOn(data);
        try
        {
            var (status, stdout, stderr) = headless
                ? Start("--headless", "--frames", "30", "--data-dir", data)
                : Start("--frames", "3", "--screenshot", shot, "--data-dir", data);
            Assert.Equal(2, status);
            Assert.Equal("", stdout);
            var line = Assert.Single(stderr.Trim().Split('\n'));
            Assert.Contains("in use by another running Korvalo", line);
            Assert.Contains(data, line);
            // The window version shows the message before it closes.
            if (!headless) Assert.True(File.Exists(shot), "no window was drawn");
            Assert.False(first.HasExited, "the first game stopped");
        }
        finally
        {
            // Kill only asks for the end. Without the wait, the start below could find the lock
            // still held by the dying process and be refused with status 2.
            first.Kill(true);
            first.WaitForExit();
            if (Directory.Exists(data + "-shot")) Directory.Delete(data + "-shot", true);
        }

        // The lock went with the process that was killed: the next game starts as usual.
        try
        {
            var (status, _, stderr) = Start("--headless", "--frames", "30", "--data-dir", data);
            Assert.True(status == 0, stderr);
        }
        finally { Directory.Delete(data, true); }
    }

    [DisplayFact]
    public void The_window_writes_the_requested_screenshot_at_the_requested_size()
    {
        // Nothing here creates this folder; the child has to. The data directory is nested in it,
        // so one delete removes both.
        var shot = Path.Combine(Path.GetTempPath(), $"korvalo-cli-{Guid.NewGuid():N}", "shot.png");
        try
        {
            // A data directory of its own: a game already running on the usual one would refuse this start.
            var (status, _, stderr) = Start("--window", "300x400", "--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(Path.GetDirectoryName(shot)!, "data"));
            Assert.True(status == 0, stderr);
            var bytes = File.ReadAllBytes(shot);
            // PNG signature, then the IHDR width and height (big-endian).
            Assert.Equal(0x89, bytes[0]);
            // The width starts at byte 16, after 8 bytes of signature, 4 of chunk length and 4 of
            // chunk type. 300 is stored as 0, 0, 1, 44, since 256 + 44 = 300.
            Assert.Equal(300, (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19]);
            Assert.Equal(400, (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23]);
        }
        finally { Directory.Delete(Path.GetDirectoryName(shot)!, true); }
    }

    [DisplayFact]
    public void Two_fixed_step_runs_of_one_seed_draw_the_same_pixels_however_fast_each_runs()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"korvalo-fixed-{Guid.NewGuid():N}");
        try
        {
            // Side by side, uncapped: each gets whatever share of the machine it gets, so their frame times differ.
            string[] Args(string name) =>
            [
                "--window", "300x400", "--frames", "300", "--fixed-step", "--uncapped", "--mute", "--autoplay", "--seed", "5",
                "--quality", "low", "--region", "US", "--screenshot", Path.Combine(dir, name + ".png"), "--data-dir", Path.Combine(dir, name),
            ];
            // Select is lazy, so ToArray is what starts both tasks before the first Result is
            // awaited; without it the runs would follow one another. Each has its own data
            // directory, as a shared one would get the second refused.
            var runs = new[] { "a", "b" }.Select(name => Task.Run(() => Start(Args(name)))).ToArray();
            foreach (var run in runs) Assert.True(run.Result.status == 0, run.Result.stderr);
            // Both files come from the same encoder, so equal pixels give equal bytes and no
            // decoding is needed.
            Assert.Equal(File.ReadAllBytes(Path.Combine(dir, "a.png")), File.ReadAllBytes(Path.Combine(dir, "b.png")));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>The data part of a 16-bit WAV file written by the host, as samples.</summary>
    static short[] WavSamples(string path, out int channels)
    {
        // Relies on a plain 44-byte header: channel count at offset 22, data length at 40, samples
        // from 44 on. An extra chunk, or a length not matching the file, fails the length check.
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        channels = BitConverter.ToInt16(bytes, 22);
        int length = BitConverter.ToInt32(bytes, 40);
        Assert.Equal(bytes.Length - 44, length);
        // The length is in bytes, two to a sample, and BlockCopy counts in bytes as well. Channels
        // stay interleaved, so callers divide by the channel count to get a duration.
        var samples = new short[length / 2];
        Buffer.BlockCopy(bytes, 44, samples, 0, length);
        return samples;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_headless_session_is_captured_whole_and_silent_when_muted(bool mute)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"korvalo-capture-{Guid.NewGuid():N}");
        var wav = Path.Combine(dir, "session.wav");
        try
        {
            string[] args = ["--headless", "--frames", "240", "--seed", "7", "--data-dir", dir, "--audio-capture", wav];
            var (status, _, stderr) = Start(mute ? [.. args, "--mute"] : args);
            Assert.True(status == 0, stderr);
            var samples = WavSamples(wav, out int channels);
            // With two interleaved channels, half the sample count is the length in time steps:
            // 240 / 60 × 44100 = 176400, and up to two fewer are accepted.
            Assert.Equal(2, channels);
            // 240 frames of 1/60 s: four seconds.
            Assert.InRange(samples.Length / 2, 4 * 44100 - 2, 4 * 44100);
            // The cast to int matters: Math.Abs on the short -32768 throws an overflow. The upper
            // bound used below is 32767 × 10^(-1/20), about 29204.
            int loudest = samples.Max(v => Math.Abs((int)v));
            // The title music fades in within the first seconds.
            if (mute) Assert.True(loudest < 40, $"muted, yet a peak of {loudest}");
            else Assert.InRange(loudest, 1000, 29204); // up to -1 dBFS
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void Dump_sounds_writes_every_sound_as_a_wav_file_and_exits()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"korvalo-dump-{Guid.NewGuid():N}");
        try
        {
            var (status, stdout, stderr) = Start("--dump-sounds", dir);
            Assert.True(status == 0, stderr);
            var files = Directory.GetFiles(dir, "*.wav").Select(Path.GetFileName).Order().ToArray();
            // The expected count comes from the enum, so a new SoundCue that is not dumped fails
            // here without the test being edited.
            Assert.Equal(Enum.GetValues<SoundCue>().Length, files.Length);
            Assert.Contains("roll.wav", files);
            Assert.Contains("match-music-layer.wav", files);
            // Standard output carries one line for each file written.
            Assert.Equal(files.Length, stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
            foreach (var f in files)
            {
                var samples = WavSamples(Path.Combine(dir, f!), out int channels);
                Assert.Equal(1, channels);
                // A file with only a header, or a mere click of sound, does not pass; the file's
                // name is the failure message.
                Assert.True(samples.Length > 1000, f);
            }
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [DisplayFact]
    public void A_window_without_a_sound_card_plays_silently_and_says_so_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"korvalo-nocard-{Guid.NewGuid():N}");
        try
        {
            var (status, stdout, stderr) = Start("--window", "300x400", "--frames", "30", "--data-dir", dir, "--audio-capture", Path.Combine(dir, "s.wav"));
            Assert.True(status == 0, stderr);
            // This machine has no sound card: one info line, no error, and the capture still runs.
            var audioLines = (stdout + "\n" + stderr).Split('\n').Where(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase) || l.Contains("ALSA")).ToArray();
            Assert.True(audioLines.Length <= 1, string.Join("\n", audioLines));
            Assert.DoesNotContain("[error]", stderr);
            // 44 bytes is the header alone, so anything longer means samples were captured.
            Assert.True(new FileInfo(Path.Combine(dir, "s.wav")).Length > 44);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
