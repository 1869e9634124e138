using Korvalo.Engine;

namespace Korvalo.Engine.Tests.Platform;

/// <summary>The desktop's opener against stand-ins for xdg-open put first on the PATH.</summary>
[Collection(ProcessWide.Name)]
public class UrlOpenerTests
{
    [Theory]
    [InlineData(null)]           // no xdg-open at all
    [InlineData("exit 3")]       // xdg-open found no program for web addresses
    [InlineData("exit 4")]       // the program it chose failed
    public void A_failed_open_is_reported_for_the_address(string? opener)
    {
        var dir = Directory.CreateTempSubdirectory("korvalo-opener-").FullName;
        var path = Environment.GetEnvironmentVariable("PATH");
        const string url = "https://www.example.org/privacy/";
        try
        {
            if (opener is not null)
            {
                var script = Path.Combine(dir, "xdg-open");
                File.WriteAllText(script, $"#!/bin/sh\n{opener}\n");
                File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            // Only the stand-in's folder and the shell's: a real xdg-open must not be found.
            Environment.SetEnvironmentVariable("PATH", opener is null ? dir : $"{dir}:/bin:/usr/bin");
            Application.TakeUrlNotOpened(url);

            Application.DefaultUrlOpener(url);

            // The report comes when the opener process has ended, on a thread of its own.
            bool seen = Application.TakeUrlNotOpened(url);
            for (int i = 0; i < 500 && !seen; i++)
            {
                Thread.Sleep(10);
                seen = Application.TakeUrlNotOpened(url);
            }
            Assert.True(seen, "no report within 5 s");
            Assert.False(Application.TakeUrlNotOpened(url), "a report is taken once");
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            Directory.Delete(dir, true);
        }
    }
}
