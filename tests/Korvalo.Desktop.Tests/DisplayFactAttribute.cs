namespace Korvalo.Desktop.Tests;

/// <summary>A test that opens a real window: skipped, with the reason, when no display is available.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Skip = "No DISPLAY: run under xvfb-run -a -s \"-screen 0 1280x1024x24\" to open a window.";
        }
    }
}

/// <summary>A table of cases that opens a window: skipped without a display, as <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Skip = "No DISPLAY: run under xvfb-run -a -s \"-screen 0 1280x1024x24\" to open a window.";
        }
    }
}
