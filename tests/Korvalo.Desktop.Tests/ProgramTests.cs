using System.Diagnostics;

namespace Korvalo.Desktop.Tests;

/// <summary>The executable as a user starts it, in a child process.</summary>
public class ProgramTests
{
    static (int status, string stdout, string stderr) Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["KORVALO_TIMING"] = "";
        using var p = Process.Start(psi)!;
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

    [DisplayFact]
    public void The_window_writes_the_requested_screenshot_at_the_requested_size()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"korvalo-cli-{Guid.NewGuid():N}", "shot.png");
        try
        {
            var (status, _, stderr) = Start("--window", "300x400", "--frames", "5", "--screenshot", shot);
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
