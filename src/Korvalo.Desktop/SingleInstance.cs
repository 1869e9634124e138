using Korvalo.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Korvalo.Desktop;

/// <summary>
/// One game per data directory: the start takes the directory's lock for the life of the process. A second game
/// on the same directory says so in one line (and, with a window, in a small window until it is closed) and
/// stops. Holding the lock, the game clears what killed writes left behind.
/// </summary>
internal static class SingleInstance
{
    /// <summary>The lock of the data directory, or null; <paramref name="refused"/> when another game holds it.</summary>
    public static DataDirectoryLock? Take(HostConfig config, out bool refused)
    {
        refused = false;
        string dir;
        try
        {
            dir = Application.persistentDataPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The game keeps its data in memory then; nothing to share, nothing to lock.
            return null;
        }
        switch (DataDirectoryLock.TryAcquire(dir, out var held, out var problem))
        {
            case DataDirectoryLockStatus.Held:
                PlayerPrefs.RemoveTemporaryFiles();
                DataFile.RemoveTemporaryFiles(Path.Combine(dir, Velmora.Storages.ObjectStorage.DefaultDirName));
                return held;
            case DataDirectoryLockStatus.InUse:
                refused = true;
                var message = $"Korvalo.Desktop: the data directory {dir} is in use by another running Korvalo; close that one first, or give this one another --data-dir";
                Console.Error.WriteLine(message);
                if (!config.headless)
                    ShowInWindow(config, ["Korvalo is already running.", "", $"The data directory {dir} is in use by another running Korvalo: close that one first, or give this one another --data-dir.", "", "Press any key to close."]);
                return null;
            default:
                // A read-only or full disk: the game runs and reports its failed writes as ever.
                Console.Error.WriteLine($"Korvalo.Desktop: the data directory {dir} cannot be locked ({problem}); playing on without the lock");
                return null;
        }
    }

    const int FontSize = 20;
    const int Margin = 24;

    /// <summary>The message in a window of the game's size, until it is closed, a key or button is pressed, or a minute (or --frames) passes.</summary>
    static void ShowInWindow(HostConfig config, string[] paragraphs)
    {
        if (!DisplayProbe.Available()) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(config.windowWidth, config.windowHeight, "Korvalo");
        if (!Raylib.IsWindowReady()) return;
        try
        {
            Raylib.SetTargetFPS(30);
            var lines = new List<string>();
            foreach (var paragraph in paragraphs)
                if (paragraph.Length == 0) lines.Add("");
                else lines.AddRange(Wrap(paragraph, config.windowWidth - 2 * Margin));
            int limit = config.frames ?? 30 * 60;
            for (int frame = 0; frame < limit && !Raylib.WindowShouldClose(); frame++)
            {
                if (frame > 0 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))) break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(24, 38, 56, 255));
                int y = Math.Max(Margin, (Raylib.GetScreenHeight() - lines.Count * (FontSize + 8)) / 2);
                foreach (var line in lines)
                {
                    Raylib.DrawText(line, Margin, y, FontSize, Color.RayWhite);
                    y += FontSize + 8;
                }
                if (config.screenshotPath is { } shot && frame == limit - 1) Screenshot(shot);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    static void Screenshot(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        if (!Raylib.ExportImage(image, full)) Console.Error.WriteLine($"Korvalo.Desktop: could not write the screenshot {full}");
        Raylib.UnloadImage(image);
    }

    // Greedy word wrap by the default font's measure; a word longer than the line (a long path) is cut at the width.
    static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (Raylib.MeasureText(candidate, FontSize) <= width) { line = candidate; continue; }
            if (line.Length > 0) lines.Add(line);
            line = word;
            while (line.Length > 1 && Raylib.MeasureText(line, FontSize) > width)
            {
                int cut = line.Length - 1;
                while (cut > 1 && Raylib.MeasureText(line[..cut], FontSize) > width) cut--;
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
