/*
 * Pins down how CommandLine.Parse turns an argument array into an outcome, an exit code, a message
 * and a HostOptions, and how ConsentRegion finds a country in locale variables. Tables of
 * arguments feed the theories, which compare whole results, so an option that disturbs another one
 * shows up. The cases also fix the order of precedence: help beats version, and both beat errors
 * elsewhere on the line. The data directory test builds a small temp tree, and the version test
 * reads the repository's VERSION file, so it must run from somewhere below the solution folder.
 */
namespace Korvalo.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Each expected value sets only what the arguments change, and the rest keeps its default. The
    /// cases also fix the normal forms: language, quality and look come out in lower case, the
    /// region in upper case, and the window separator may be x or X. Only the first '=' splits name
    /// from value, so --data-dir=/tmp/a=b gives /tmp/a=b.
    /// </summary>
    public static TheoryData<string[], HostOptions> GoodArguments => new()
    {
        { [], HostOptions.Default },
        { ["--data-dir", "/tmp/k v"], new HostOptions { DataDir = "/tmp/k v" } },
        { ["--data-dir=/tmp/a=b"], new HostOptions { DataDir = "/tmp/a=b" } },
        { ["--seed", "42"], new HostOptions { Seed = 42 } },
        { ["--seed", "-7"], new HostOptions { Seed = -7 } },
        { ["--seed=0"], new HostOptions { Seed = 0 } },
        { ["--seed", "2147483647"], new HostOptions { Seed = int.MaxValue } },
        { ["--lang", "ja"], new HostOptions { Language = "ja" } },
        { ["--lang=ZH"], new HostOptions { Language = "zh" } },
        { ["--region", "de"], new HostOptions { Region = "DE" } },
        { ["--window", "200x200"], new HostOptions { WindowWidth = 200, WindowHeight = 200 } },
        { ["--window=8192X4320"], new HostOptions { WindowWidth = 8192, WindowHeight = 4320 } },
        { ["--fullscreen", "--headless", "--autoplay"], new HostOptions { Fullscreen = true, Headless = true, Autoplay = true } },
        { ["--debug"], new HostOptions { Debug = true } },
        { ["--matches", "3", "--frames=600"], new HostOptions { Matches = 3, Frames = 600 } },
        { ["--screenshot", "out/shot.png"], new HostOptions { ScreenshotPath = "out/shot.png" } },
        { ["--quality", "MIDDLE", "--stats", "--uncapped", "--fixed-step"], new HostOptions { Quality = "middle", Stats = true, Uncapped = true, FixedStep = true } },
        { ["--quality=low"], new HostOptions { Quality = "low" } },
        { ["--mute", "--audio-capture", "s.wav"], new HostOptions { Mute = true, AudioCapturePath = "s.wav" } },
        { ["--dump-sounds=out/sounds"], new HostOptions { DumpSoundsDir = "out/sounds" } },
        { ["--gallery", "shots", "--autoplay", "--gallery-names", "Zoë|Ana"], new HostOptions { GalleryDir = "shots", Autoplay = true, GalleryNames = "Zoë|Ana" } },
        { ["--gallery-look", "Night"], new HostOptions { GalleryLook = "night" } },
        { ["--write-icons=out/hicolor"], new HostOptions { WriteIconsDir = "out/hicolor" } },
        {
            ["--headless", "--autoplay", "--seed", "5", "--matches", "2", "--lang", "en", "--data-dir", "d"],
            new HostOptions { Headless = true, Autoplay = true, Seed = 5, Matches = 2, Language = "en", DataDir = "d" }
        },
    };

    [Theory]
    [MemberData(nameof(GoodArguments))]
    public void Good_arguments_parse_into_options(string[] args, HostOptions expected)
    {
        var result = CommandLine.Parse(args);

        Assert.Equal(CommandLineOutcome.Run, result.Outcome);
        // Compares by value over the whole options object, so an option that also changed an
        // unrelated setting would fail here.
        Assert.Equal(expected, result.Options);
        Assert.Equal(0, result.ExitCode);
    }

    /// <summary>
    /// The expected text comes first because a params array has to be the last parameter. Some
    /// neighbouring cases mark a boundary: --data-dir followed by --headless counts as a missing
    /// value, although --seed accepts -7 as one. The seed 99999999999 is made of digits but does
    /// not fit an int. A count refuses "+5", which a plain int.Parse would accept, and 199 and 8193
    /// lie one step outside the window range.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--speed'", "--speed", "3")]
    [InlineData("unknown option '-seed'", "-seed", "3")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("unexpected argument '--'", "--")]
    [InlineData("--seed needs a value", "--seed")]
    [InlineData("--data-dir needs a value", "--data-dir", "--headless")]
    [InlineData("--data-dir needs a directory", "--data-dir=")]
    [InlineData("--screenshot needs a file name", "--screenshot", "")]
    [InlineData("--gallery needs a directory", "--gallery=")]
    [InlineData("--write-icons needs a value", "--write-icons")]
    [InlineData("--gallery-look must be day, evening or night", "--gallery-look", "dusk")]
    [InlineData("--seed needs an integer", "--seed", "abc")]
    [InlineData("--seed needs an integer", "--seed", "1.5")]
    [InlineData("--seed needs an integer", "--seed", "99999999999")]
    [InlineData("--lang must be en, ja or zh", "--lang", "ko")]
    [InlineData("--lang must be en, ja or zh", "--lang=")]
    [InlineData("--region needs a two-letter country code", "--region", "DEU")]
    [InlineData("--region needs a two-letter country code", "--region", "1A")]
    [InlineData("--window needs WxH", "--window", "540")]
    [InlineData("--window needs WxH", "--window", "x960")]
    [InlineData("--window needs WxH", "--window", "540x")]
    [InlineData("--window needs WxH", "--window", "540x960x2")]
    [InlineData("--window needs WxH", "--window", "-540x960")]
    [InlineData("--window needs WxH", "--window", "540 x 960")]
    [InlineData("--window sides must be from 200 to 8192", "--window", "199x960")]
    [InlineData("--window sides must be from 200 to 8192", "--window", "540x8193")]
    [InlineData("--window sides must be from 200 to 8192", "--window=0x0")]
    [InlineData("--matches needs a whole number of at least 1", "--matches", "0")]
    [InlineData("--matches needs a whole number of at least 1", "--matches", "-1")]
    [InlineData("--frames needs a whole number of at least 1", "--frames", "+5")]
    [InlineData("--frames needs a whole number of at least 1", "--frames", "ten")]
    [InlineData("--fullscreen takes no value", "--fullscreen=yes")]
    [InlineData("--quality must be low, middle or high", "--quality", "ultra")]
    [InlineData("--stats takes no value", "--stats=1")]
    [InlineData("--mute takes no value", "--mute=1")]
    [InlineData("--audio-capture needs a file name", "--audio-capture", " ")]
    [InlineData("--dump-sounds needs a value", "--dump-sounds")]
    [InlineData("--seed given more than once", "--seed", "1", "--seed", "2")]
    public void Bad_arguments_give_a_one_line_error_and_exit_status_2(string expected, params string[] args)
    {
        var result = CommandLine.Parse(args);

        Assert.Equal(CommandLineOutcome.Error, result.Outcome);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(expected, result.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', result.Message);
        // After an error the caller gets the defaults, not the options parsed before the bad one.
        Assert.Equal(HostOptions.Default, result.Options);
    }

    /// <summary>
    /// The path is relative to a temp root that holds a file, a directory and a dangling link. A
    /// null problem means the path must be accepted, which includes paths that do not exist yet, as
    /// long as no file stands in the way.
    /// </summary>
    [Theory]
    [InlineData("file", "is a file, not a directory")]
    [InlineData("file/sub", "lies under the file")]
    [InlineData("file/sub/deeper", "lies under the file")]
    [InlineData("dangling", "is a file, not a directory")]       // a link to nothing
    [InlineData("dangling/sub", "lies under the file")]
    [InlineData("dir", null)]
    [InlineData("dir/new/newer", null)]                           // made at start-up
    [InlineData("missing", null)]
    public void Data_dir_must_be_a_directory_or_a_place_where_one_can_be_made(string under, string? problem)
    {
        var root = Directory.CreateTempSubdirectory("korvalo-datadir-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, "file"), "x");
            Directory.CreateDirectory(Path.Combine(root, "dir"));
            // The target is never created, so the link exists while what it points to does not.
            // Creating a link can need extra rights on Windows.
            File.CreateSymbolicLink(Path.Combine(root, "dangling"), Path.Combine(root, "nowhere"));
            var path = Path.Combine(root, under);

            var result = CommandLine.Parse(["--data-dir", path]);

            if (problem is null)
            {
                Assert.Equal(CommandLineOutcome.Run, result.Outcome);
                Assert.Equal(path, result.Options.DataDir);
                // Leaving early still runs the finally block, so the temp tree is removed for
                // accepted paths too.
                return;
            }
            Assert.Equal(CommandLineOutcome.Error, result.Outcome);
            Assert.Equal(2, result.ExitCode);
            Assert.Contains(problem, result.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', result.Message);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_bad_value_is_echoed_on_one_line_even_with_control_characters()
    {
        // The value is 207 characters long, so a message under 160 proves that the echo is
        // shortened as well as stripped of the newline and the escape character.
        var result = CommandLine.Parse(["--lang", "e\nn\u001b[2J" + new string('x', 200)]);

        Assert.Equal(CommandLineOutcome.Error, result.Outcome);
        Assert.DoesNotContain('\n', result.Message);
        Assert.DoesNotContain('\u001b', result.Message);
        Assert.True(result.Message.Length < 160, result.Message);
    }

    /// <summary>
    /// Help must win even when the parser meets a bad value (--seed x) or an unknown option
    /// (--bogus) first, and the exit code is then 0 rather than 2.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("--seed", "x", "--help")]
    [InlineData("--frames", "3", "--bogus", "--help")]
    public void Help_anywhere_gives_usage_with_one_line_per_option(params string[] args)
    {
        var result = CommandLine.Parse(args);

        Assert.Equal(CommandLineOutcome.Help, result.Outcome);
        Assert.Equal(0, result.ExitCode);
        string[] options =
        [
            "--data-dir DIR", "--seed N", "--lang en|ja|zh", "--region CC", "--window WxH", "--fullscreen", "--headless",
            "--autoplay", "--debug", "--matches N", "--frames N", "--screenshot FILE", "--quality low|middle|high", "--stats",
            "--uncapped", "--fixed-step", "--mute", "--audio-capture FILE", "--dump-sounds DIR", "--gallery DIR", "--gallery-names A|B|...", "--gallery-look day|evening|night",
            "--write-icons DIR",
            "--version", "--help",
        ];
        // Without the trim, the final newline would yield an empty last entry and upset the count
        // below.
        var lines = result.Message.TrimEnd('\n').Split('\n');
        Assert.StartsWith("Usage:", lines[0], StringComparison.Ordinal);
        Assert.Equal(options.Length, lines.Length - 1);
        for (int i = 0; i < options.Length; i++)
        {
            // The trailing space makes the match end at the end of the option's syntax, so "--seed
            // N" would not pass for a line that starts with "--seed NUMBER".
            Assert.StartsWith("  " + options[i] + " ", lines[i + 1], StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Like help, a version request overrides an invalid value earlier on the line.
    /// </summary>
    [Theory]
    [InlineData("--version")]
    [InlineData("--headless", "--version")]
    [InlineData("--seed", "x", "--version")]
    public void Version_anywhere_prints_the_version_the_VERSION_file_holds(params string[] args)
    {
        var result = CommandLine.Parse(args);

        Assert.Equal(CommandLineOutcome.Version, result.Outcome);
        Assert.Equal(0, result.ExitCode);
        // The comparison is exact, so the message must end in one newline and carry nothing else.
        Assert.Equal($"Korvalo {RepositoryVersion()}\n", result.Message);
    }

    [Fact]
    public void Help_wins_over_version()
    {
        Assert.Equal(CommandLineOutcome.Help, CommandLine.Parse(["--version", "--help"]).Outcome);
    }

    /// <summary>
    /// Walks up from the directory of the test assembly until a folder holds both VERSION and
    /// Korvalo.sln. Asking for the solution file as well keeps an unrelated VERSION file on the way
    /// up from being taken. Trim drops a line break at the end of the file.
    /// </summary>
    static string RepositoryVersion()
    {
        // Parent is null at the file system root, which ends the walk and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "VERSION");
            if (File.Exists(file) && File.Exists(Path.Combine(dir.FullName, "Korvalo.sln"))) return File.ReadAllText(file).Trim();
        }
        throw new InvalidOperationException("no VERSION file above the test assembly");
    }

    [Theory]
    [InlineData("en", 10)]
    [InlineData("ja", 22)]
    [InlineData("zh", 40)]
    public void Language_maps_to_the_game_language_code(string lang, int code)
    {
        // Reads the code from parsed options, so a case fails if either the parser or the mapping
        // changes.
        Assert.Equal(code, CommandLine.Parse(["--lang", lang]).Options.LanguageCode);
    }

    [Theory]
    [InlineData("de_DE.UTF-8", null, "DE", true)]
    [InlineData("en_US.UTF-8", null, "US", false)]
    [InlineData("C.UTF-8", null, null, false)]
    [InlineData("sv_SE@euro", null, "SE", true)]
    [InlineData("en_GB.UTF-8", "ja_JP.UTF-8", "JP", false)]
    [InlineData(null, null, null, false)]
    public void Region_comes_from_the_first_locale_variable_set(string? lang, string? lcAll, string? country, bool sensitive)
    {
        // The lookup is passed in as a function, so the test does not depend on the environment of
        // the machine. Names other than these two read as unset.
        var found = ConsentRegion.FromLocale(name => name switch { "LANG" => lang, "LC_ALL" => lcAll, _ => null });

        Assert.Equal(country, found);
        // A null country is a valid argument here and counts as not sensitive.
        Assert.Equal(sensitive, ConsentRegion.IsSensitive(found));
    }
}
