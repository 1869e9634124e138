using System.Globalization;
using Korvalo.Engine;

namespace Korvalo.Desktop;

/// <summary>The desktop host's options. Null or false means "not given": the host uses its defaults.</summary>
public sealed record HostOptions
{
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;

    public static HostOptions Default { get; } = new();

    /// <summary>Directory for saved data instead of the platform default.</summary>
    public string? DataDir { get; init; }

    public int? Seed { get; init; }

    /// <summary>"en", "ja" or "zh".</summary>
    public string? Language { get; init; }

    /// <summary>The game's language code for <see cref="Language"/>: 10 English, 22 Japanese, 40 Chinese.</summary>
    public int? LanguageCode => Language switch
    {
        "en" => 10,
        "ja" => 22,
        "zh" => 40,
        _ => null,
    };

    /// <summary>The player's country as two capital letters, for the consent rules; null: the system locale's.</summary>
    public string? Region { get; init; }

    public int WindowWidth { get; init; } = DefaultWindowWidth;

    public int WindowHeight { get; init; } = DefaultWindowHeight;

    public bool Fullscreen { get; init; }

    public bool Headless { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>The testing shortcuts (Z, X) answer.</summary>
    public bool Debug { get; init; }

    /// <summary>Stop after this many matches.</summary>
    public int? Matches { get; init; }

    /// <summary>Stop after this many frames.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>"low", "middle" or "high": the rendering level for this run instead of the stored one.</summary>
    public string? Quality { get; init; }

    /// <summary>Print one JSON line of the run's frame figures at exit.</summary>
    public bool Stats { get; init; }

    /// <summary>No frame cap and no waiting for the display (to measure what a frame costs).</summary>
    public bool Uncapped { get; init; }

    /// <summary>Every window frame steps the game by 1/60 s, whatever time passed: runs of one build repeat.</summary>
    public bool FixedStep { get; init; }

    /// <summary>No sound at all (the mixer, if capturing, records silence).</summary>
    public bool Mute { get; init; }

    /// <summary>WAV file that receives everything the mixer produces during the session.</summary>
    public string? AudioCapturePath { get; init; }

    /// <summary>Directory to write every sound into, one WAV file each, before exiting.</summary>
    public string? DumpSoundsDir { get; init; }

    /// <summary>Directory for the scripted tour's screenshots, one PNG per screen.</summary>
    public string? GalleryDir { get; init; }

    /// <summary>Names for the tour, separated by '|': the player's nickname first, then the bots'.</summary>
    public string? GalleryNames { get; init; }

    /// <summary>"day", "evening" or "night": the arena's look for the whole tour; null: the one the play count gives.</summary>
    public string? GalleryLook { get; init; }

    /// <summary>Directory to write the desktop icons into (a hicolor tree), before exiting.</summary>
    public string? WriteIconsDir { get; init; }
}

public enum CommandLineOutcome
{
    /// <summary>Options parsed: run the host.</summary>
    Run,

    /// <summary>--help: print <see cref="CommandLineResult.Message"/> and exit 0.</summary>
    Help,

    /// <summary>--version: print <see cref="CommandLineResult.Message"/> (the name and version) and exit 0.</summary>
    Version,

    /// <summary>Bad arguments: print the one-line <see cref="CommandLineResult.Message"/> and exit 2.</summary>
    Error,
}

public sealed record CommandLineResult(CommandLineOutcome Outcome, HostOptions Options, string Message)
{
    public const int UsageErrorExitCode = 2;

    public int ExitCode => Outcome == CommandLineOutcome.Error ? UsageErrorExitCode : 0;
}

/// <summary>Parses the host's command line. Options take their value as "--opt value" or "--opt=value".</summary>
public static class CommandLine
{
    public const int MinWindowSide = 200;
    public const int MaxWindowSide = 8192;

    private const string Program = "Korvalo.Desktop";

    private static readonly (string Name, string? Value, string Help)[] Table =
    [
        ("--data-dir", "DIR", "keep saved data in DIR instead of the default data directory"),
        ("--seed", "N", "seed the game's random numbers with the integer N"),
        ("--lang", "en|ja|zh", "show texts in English, Japanese or Chinese (a language chosen on the settings screen wins)"),
        ("--region", "CC", "the player's country (two letters, such as DE) for the consent rules; default: the system locale's"),
        ("--window", "WxH", $"open a window W by H pixels ({MinWindowSide}..{MaxWindowSide} each; default {HostOptions.DefaultWindowWidth}x{HostOptions.DefaultWindowHeight})"),
        ("--fullscreen", null, "start in full screen"),
        ("--headless", null, "run without a window"),
        ("--autoplay", null, "let the computer play the player's character"),
        ("--debug", null, "turn on the testing shortcuts: Z starts the match during the countdown, X goes back to the title"),
        ("--matches", "N", "stop after N matches (N >= 1)"),
        ("--frames", "N", "stop after N frames (N >= 1)"),
        ("--screenshot", "FILE", "save a screenshot to FILE (PNG) before exiting (needs a window: not with --headless)"),
        ("--quality", "low|middle|high", "draw at this rendering level for this run (the stored choice stays)"),
        ("--stats", null, "print one JSON line of the run's frame figures at exit"),
        ("--uncapped", null, "no frame-rate cap and no vertical sync (for measuring)"),
        ("--fixed-step", null, "step the game 1/60 s per drawn frame, whatever the clock says, so that a run repeats (implied by --gallery)"),
        ("--mute", null, "play no sound"),
        ("--audio-capture", "FILE", "write all the sound of the session to FILE (WAV), with or without a sound card"),
        ("--dump-sounds", "DIR", "write every sound effect and music loop to DIR as WAV files and exit"),
        ("--gallery", "DIR", "visit every screen on a scripted tour, save one PNG of each to DIR and exit (needs a window; use with --autoplay)"),
        ("--gallery-names", "A|B|...", "with --gallery: type A as the player's nickname and give the bots the other names"),
        ("--gallery-look", "day|evening|night", "with --gallery: show the arena in this look on the whole tour"),
        ("--write-icons", "DIR", "write the desktop icons to DIR as a hicolor icon tree and exit"),
        ("--version", null, "print the version and exit"),
        ("--help", null, "show this help and exit"),
    ];

    public static string Usage { get; } = BuildUsage();

    /// <summary>What --version prints.</summary>
    public static string VersionLine { get; } = $"Korvalo {Application.version}\n";

    public static CommandLineResult Parse(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // --help anywhere wins, so that a user fixing a bad command line can always ask for it.
        foreach (var arg in args)
        {
            if (arg == "--help")
            {
                return new CommandLineResult(CommandLineOutcome.Help, HostOptions.Default, Usage);
            }
        }
        foreach (var arg in args)
        {
            if (arg == "--version")
            {
                return new CommandLineResult(CommandLineOutcome.Version, HostOptions.Default, VersionLine);
            }
        }

        var options = HostOptions.Default;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                return Fail(arg.Length > 1 && arg[0] == '-' && arg != "--"
                    ? $"unknown option {Quote(arg)}"
                    : $"unexpected argument {Quote(arg)}");
            }

            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (eq >= 0)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }

            int row = Array.FindIndex(Table, t => t.Name == name);
            if (row < 0)
            {
                return Fail($"unknown option {Quote(name)}");
            }
            if (!seen.Add(name))
            {
                return Fail($"{name} given more than once");
            }

            string? valueName = Table[row].Value;
            if (valueName is null)
            {
                if (value is not null)
                {
                    return Fail($"{name} takes no value");
                }
            }
            else if (value is null)
            {
                // A following option is not a value: "--data-dir --seed 3" lacks the directory.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return Fail($"{name} needs a value {valueName}");
                }
                value = args[++i];
            }

            string? error = Apply(name, value, ref options);
            if (error is not null)
            {
                return Fail(error);
            }
        }
        return new CommandLineResult(CommandLineOutcome.Run, options, "");
    }

    private static string? Apply(string name, string? value, ref HostOptions options)
    {
        switch (name)
        {
            case "--data-dir":
                if (string.IsNullOrWhiteSpace(value))
                {
                    return "--data-dir needs a directory";
                }
                if (DataDirProblem(value) is { } problem)
                {
                    return $"--data-dir {Quote(value)} {problem}";
                }
                options = options with { DataDir = value };
                return null;
            case "--seed":
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                {
                    return $"--seed needs an integer from {int.MinValue} to {int.MaxValue}, got {Quote(value)}";
                }
                options = options with { Seed = seed };
                return null;
            case "--lang":
                string lang = (value ?? "").ToLowerInvariant();
                if (lang is not ("en" or "ja" or "zh"))
                {
                    return $"--lang must be en, ja or zh, got {Quote(value)}";
                }
                options = options with { Language = lang };
                return null;
            case "--region":
                if (ConsentRegion.Normalize(value) is not { } region)
                {
                    return $"--region needs a two-letter country code such as DE, got {Quote(value)}";
                }
                options = options with { Region = region };
                return null;
            case "--window":
                if (!TryParseWindow(value, out int w, out int h))
                {
                    return $"--window needs WxH with whole numbers, such as 540x960, got {Quote(value)}";
                }
                if (w < MinWindowSide || h < MinWindowSide || w > MaxWindowSide || h > MaxWindowSide)
                {
                    return $"--window sides must be from {MinWindowSide} to {MaxWindowSide} pixels, got {Quote(value)}";
                }
                options = options with { WindowWidth = w, WindowHeight = h };
                return null;
            case "--fullscreen":
                options = options with { Fullscreen = true };
                return null;
            case "--headless":
                options = options with { Headless = true };
                return null;
            case "--autoplay":
                options = options with { Autoplay = true };
                return null;
            case "--debug":
                options = options with { Debug = true };
                return null;
            case "--matches":
                if (!TryParseCount(value, out int matches))
                {
                    return $"--matches needs a whole number of at least 1, got {Quote(value)}";
                }
                options = options with { Matches = matches };
                return null;
            case "--frames":
                if (!TryParseCount(value, out int frames))
                {
                    return $"--frames needs a whole number of at least 1, got {Quote(value)}";
                }
                options = options with { Frames = frames };
                return null;
            case "--screenshot":
                if (string.IsNullOrWhiteSpace(value))
                {
                    return "--screenshot needs a file name";
                }
                options = options with { ScreenshotPath = value };
                return null;
            case "--quality":
                string quality = (value ?? "").ToLowerInvariant();
                if (quality is not ("low" or "middle" or "high"))
                {
                    return $"--quality must be low, middle or high, got {Quote(value)}";
                }
                options = options with { Quality = quality };
                return null;
            case "--stats":
                options = options with { Stats = true };
                return null;
            case "--uncapped":
                options = options with { Uncapped = true };
                return null;
            case "--fixed-step":
                options = options with { FixedStep = true };
                return null;
            case "--mute":
                options = options with { Mute = true };
                return null;
            case "--audio-capture":
                if (string.IsNullOrWhiteSpace(value))
                {
                    return "--audio-capture needs a file name";
                }
                options = options with { AudioCapturePath = value };
                return null;
            case "--dump-sounds":
                if (string.IsNullOrWhiteSpace(value))
                {
                    return "--dump-sounds needs a directory";
                }
                options = options with { DumpSoundsDir = value };
                return null;
            case "--gallery":
                if (string.IsNullOrWhiteSpace(value))
                {
                    return "--gallery needs a directory";
                }
                options = options with { GalleryDir = value };
                return null;
            case "--gallery-names":
                if (string.IsNullOrWhiteSpace(value))
                {
                    return "--gallery-names needs names separated by '|'";
                }
                options = options with { GalleryNames = value };
                return null;
            case "--gallery-look":
                string look = (value ?? "").ToLowerInvariant();
                if (look is not ("day" or "evening" or "night"))
                {
                    return $"--gallery-look must be day, evening or night, got {Quote(value)}";
                }
                options = options with { GalleryLook = look };
                return null;
            case "--write-icons":
                if (string.IsNullOrWhiteSpace(value))
                {
                    return "--write-icons needs a directory";
                }
                options = options with { WriteIconsDir = value };
                return null;
            default:
                return $"unknown option {Quote(name)}";
        }
    }

    /// <summary>
    /// Why a data directory cannot be used, or null: the path or its nearest existing ancestor must be a
    /// directory (a missing directory is made at start-up). Checked here so that a file given by mistake stops
    /// the start with one line instead of a game that cannot save.
    /// </summary>
    private static string? DataDirProblem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "is not a valid path";
        }
        for (string? p = full; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (Directory.Exists(p))
            {
                return null;
            }
            // A file, or a link to nothing: nothing can be made at or below it.
            var entry = new FileInfo(p);
            if (entry.Exists || entry.LinkTarget is not null)
            {
                return ReferenceEquals(p, full) ? "is a file, not a directory" : $"lies under the file {Quote(p)}";
            }
        }
        return null;
    }

    private static bool TryParseCount(string? value, out int count) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out count) && count >= 1;

    private static bool TryParseWindow(string? value, out int width, out int height)
    {
        width = height = 0;
        if (value is null)
        {
            return false;
        }
        int x = value.IndexOfAny(['x', 'X']);
        // Digits only on both sides: no signs, spaces or a third part.
        return x > 0
            && int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height);
    }

    /// <summary>Echoes a bad value on the one error line: control characters shown as '?', long values cut.</summary>
    private static string Quote(string? value)
    {
        const int MaxShown = 60;
        var chars = (value ?? "").ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]))
            {
                chars[i] = '?';
            }
        }
        string shown = new(chars);
        return shown.Length > MaxShown ? $"'{shown[..MaxShown]}...'" : $"'{shown}'";
    }

    private static CommandLineResult Fail(string message) =>
        new(CommandLineOutcome.Error, HostOptions.Default, $"{Program}: {message} (see --help)");

    private static string BuildUsage()
    {
        var lines = new List<string> { $"Usage: {Program} [options]" };
        int width = 0;
        foreach (var (name, value, _) in Table)
        {
            width = Math.Max(width, name.Length + (value is null ? 0 : value.Length + 1));
        }
        foreach (var (name, value, help) in Table)
        {
            string left = value is null ? name : $"{name} {value}";
            lines.Add($"  {left.PadRight(width)}  {help}");
        }
        return string.Join('\n', lines) + "\n";
    }
}
