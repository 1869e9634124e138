using Korvalo.Engine;
using R3;

namespace Korvalo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        switch (parsed.Outcome)
        {
            case CommandLineOutcome.Help:
            case CommandLineOutcome.Version:
                Console.Out.Write(parsed.Message);
                return 0;
            case CommandLineOutcome.Error:
                Console.Error.WriteLine(parsed.Message);
                return parsed.ExitCode;
        }
        var options = parsed.Options;
        if (options.Headless && (options.ScreenshotPath is not null || options.GalleryDir is not null))
        {
            var option = options.ScreenshotPath is not null ? "--screenshot" : "--gallery";
            Console.Error.WriteLine($"Korvalo.Desktop: {option} needs a window and cannot go with --headless (see --help)");
            return CommandLineResult.UsageErrorExitCode;
        }

        // The release script asks the built game for its desktop icons: one drawing for the window and the menu.
        if (options.WriteIconsDir is { } iconDir) return AppIcon.WriteHicolorTree(iconDir);

        if (options.DumpSoundsDir is { } dumpDir) return SoundDump.Write(dumpDir, Console.Out, Console.Error);

        if (options.DataDir is not null) Application.SetPersistentDataPath(options.DataDir);
        if (options.Language is { } lang) Application.SetSystemLanguage(ToSystemLanguage(lang));

        int seed = options.Seed ?? Environment.TickCount;
        RenderQuality? quality = options.Quality is { } q && Rendering.QualityProfile.TryParse(q, out var level) ? level : null;
        // The tour's shots are compared between runs: it never runs on the wall clock.
        bool fixedStep = options.FixedStep || options.GalleryDir is not null;
        // Autoplayed ads answer at once on the frame; a player's keep their waits, counted in frames.
        var adClock = fixedStep && !options.Autoplay && !options.Headless ? new Velmora.Ads.SteppedDemoAdClock() : null;
        var config = new HostConfig
        {
            windowWidth = options.WindowWidth,
            windowHeight = options.WindowHeight,
            fullscreen = options.Fullscreen,
            headless = options.Headless,
            frames = options.Frames,
            screenshotPath = options.ScreenshotPath,
            seed = seed,
            quality = quality,
            // Timing frames picks a level by the machine's speed: not in a run that must repeat.
            pickQuality = quality is null && !fixedStep,
            stats = options.Stats,
            uncapped = options.Uncapped,
            mute = options.Mute,
            audioCapturePath = options.AudioCapturePath,
            fixedStep = fixedStep,
            adClock = adClock,
        };
        // One game per data directory, held until the game ends.
        using var dataLock = SingleInstance.Take(config, out bool refused);
        if (refused) return CommandLineResult.UsageErrorExitCode;
        // Saves are written on a thread of their own: the frame the player falls on does not wait for the disk.
        // The scene's end writes what is left, before the data directory's lock is let go.
        DataFile.backgroundWrites = true;
        return new DesktopHost(config, SceneBuilder(options, seed, fixedStep, adClock)).Run();
    }

    /// <summary>
    /// The scene the window shows: the game. With --autoplay each finished match is printed as one JSON line on
    /// standard output; --matches N quits at the title once N matches have finished; --gallery DIR adds the
    /// screenshot tour.
    /// </summary>
    static Action<Scene> SceneBuilder(HostOptions options, int seed, bool fixedStep, Velmora.Ads.SteppedDemoAdClock? adClock)
    {
        return scene =>
        {
            var built = GameScene.Build(scene, new GameScene.Options
            {
                Autoplay = options.Autoplay,
                DebugShortcuts = options.Debug,
                Headless = options.Headless,
                Seed = seed,
                // The stand-in network's thread answers whenever it gets to it; a run that repeats wants the answers on the frame.
                AdNetwork = !fixedStep || options.Headless ? null
                    : adClock is not null ? new Velmora.Ads.DemoAdNetworkSettings { clock = adClock }
                    : Velmora.Ads.DemoAdNetworkSettings.Deterministic(),
                SensitiveRegion = ConsentRegion.IsSensitive(options.Region ?? ConsentRegion.FromLocale(Environment.GetEnvironmentVariable)),
            });
            if (options.Autoplay) built.Reporter.OnMatchFinished += static record => Console.Out.WriteLine(record.ToJson());
            if (options.GalleryDir is { } gallery)
            {
                // The tour presses the buttons itself; the player's character still plays by the bots' AI.
                StateManager.Instance.GetComponent<AutoplayPresser>()!.pressStart = false;
                var tour = new GameObject("Gallery tour").AddComponent<GalleryTour>();
                tour.directory = Path.GetFullPath(gallery);
                tour.look = options.GalleryLook;
                if (options.GalleryNames is { } names)
                    tour.names = names.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            }
            new GameObject("Match marks").AddComponent<MatchMarks>();
            if (options.Matches is { } matches)
            {
                var limit = new GameObject("Match limit").AddComponent<MatchLimit>();
                limit.reporter = built.Reporter;
                limit.limit = matches;
            }
        };
    }

    /// <summary>Quits when the title comes back after the last of <see cref="limit"/> finished matches.</summary>
    sealed class MatchLimit : Component
    {
        public MatchReporter reporter = null!;
        public int limit;

        protected override void Start() =>
            StateManager.Title.OnStart.Subscribe(this, static (_, self) =>
            {
                if (self.reporter.finishedMatches >= self.limit) Application.Quit();
            }).AddTo(this);
    }

    /// <summary>Tells the host when the title first shows and when a match runs (its frame figures are taken
    /// over matches: from "Go" to the player's fall or the win).</summary>
    sealed class MatchMarks : Component
    {
        protected override void Start()
        {
            StateManager.Title.OnStart.Subscribe(this, static (_, _) => DesktopHost.NoteTitleStarted()).AddTo(this);
            StateManager.Game.OnStart.Subscribe(this, static (_, _) => DesktopHost.NoteMatch(true)).AddTo(this);
            StateManager.LosePlayer.OnStart.Subscribe(this, static (_, _) => DesktopHost.NoteMatch(false)).AddTo(this);
            StateManager.Success.OnStart.Subscribe(this, static (_, _) => DesktopHost.NoteMatch(false)).AddTo(this);
        }
    }

    static SystemLanguage ToSystemLanguage(string code) => code switch
    {
        "ja" => SystemLanguage.Japanese,
        "zh" => SystemLanguage.ChineseSimplified,
        _ => SystemLanguage.English,
    };
}
