using System.Diagnostics;

namespace Korvalo.Desktop.Tests;

/// <summary>The executable as a user starts it, in a child process.</summary>
public class ProgramTests
{
    static Process Launch(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["KORVALO_TIMING"] = "";
        return Process.Start(psi)!;
    }

    static (int status, string stdout, string stderr) Start(params string[] args)
    {
        using var p = Launch(args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            Assert.Fail("the host did not exit within a minute");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "x.png")]
    public void A_bad_command_line_exits_with_status_2_and_one_line(params string[] args)
    {
        var (status, _, stderr) = Start(args);
        Assert.Equal(2, status);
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
            var (status, stdout, stderr) = Start("--headless", "--frames", "30", "--data-dir", file + below);
            Assert.Equal(2, status);
            Assert.Single(stderr.Trim().Split('\n'));
            Assert.Contains("--data-dir", stderr, StringComparison.Ordinal);
            Assert.Equal("", stdout);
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
            var (status, stdout, stderr) = Start("--headless", "--autoplay", "--matches", "2", "--seed", "3", "--data-dir", data);
            Assert.True(status == 0, stderr);
            // One JSON line per finished match, and nothing else on standard output.
            var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, lines.Length);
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
        first.OutputDataReceived += (_, _) => { };
        first.ErrorDataReceived += (_, _) => { };
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        // Polled with a bound. The lock is taken before the game boots, and the boot writes the preferences (the
        // install date); probing the lock itself could take it from under the starting game.
        for (int i = 0; i < 1200 && !first.HasExited; i++)
        {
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
        if (!headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var data = Path.Combine(Path.GetTempPath(), $"korvalo-twice-{Guid.NewGuid():N}");
        var shot = Path.Combine(data + "-shot", "message.png");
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
        var shot = Path.Combine(Path.GetTempPath(), $"korvalo-cli-{Guid.NewGuid():N}", "shot.png");
        try
        {
            // A data directory of its own: a game already running on the usual one would refuse this start.
            var (status, _, stderr) = Start("--window", "300x400", "--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(Path.GetDirectoryName(shot)!, "data"));
            Assert.True(status == 0, stderr);
            var bytes = File.ReadAllBytes(shot);
            // PNG signature, then the IHDR width and height (big-endian).
            Assert.Equal(0x89, bytes[0]);
            Assert.Equal(300, (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19]);
            Assert.Equal(400, (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23]);
        }
        finally { Directory.Delete(Path.GetDirectoryName(shot)!, true); }
    }
}
