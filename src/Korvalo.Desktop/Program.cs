using Korvalo.Engine;
using R3;

namespace Korvalo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The release script asks the built game for its desktop icons: one drawing for the window and the menu.
        if (Environment.GetEnvironmentVariable("KORVALO_WRITE_ICONS") is { Length: > 0 } iconDir) return AppIcon.WriteHicolorTree(iconDir);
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
        if (options.Headless && options.ScreenshotPath is not null)
        {
            Console.Error.WriteLine("Korvalo.Desktop: --screenshot needs a window and cannot go with --headless (see --help)");
            return CommandLineResult.UsageErrorExitCode;
        }

        if (options.DataDir is not null) Application.SetPersistentDataPath(options.DataDir);
        if (options.Language is { } lang) Application.SetSystemLanguage(ToSystemLanguage(lang));

        int seed = options.Seed ?? Environment.TickCount;
        var config = FromEnvironment(new HostConfig
        {
            windowWidth = options.WindowWidth,
            windowHeight = options.WindowHeight,
            fullscreen = options.Fullscreen,
            headless = options.Headless,
            frames = options.Frames,
            screenshotPath = options.ScreenshotPath,
            seed = seed,
        });
        return new DesktopHost(config, SceneBuilder(options, seed)).Run();
    }

    /// <summary>
    /// The scene the window shows: the game. With --autoplay each finished match is printed as one JSON line on
    /// standard output; --matches N quits at the title once N matches have finished. KORVALO_SCENE=demo (or
    /// KORVALO_DEMO_BALLS=N, N rolling spheres) shows the renderer's demo instead.
    /// </summary>
    static Action<Scene> SceneBuilder(HostOptions options, int seed)
    {
        var balls = Environment.GetEnvironmentVariable("KORVALO_DEMO_BALLS");
        if (int.TryParse(balls, out int n) && n > 0) return scene => DemoScene.Build(scene, DemoScene.DefaultCharacters, n);
        if (Environment.GetEnvironmentVariable("KORVALO_SCENE") == "demo") return DemoScene.Build;
        return scene =>
        {
            var built = GameScene.Build(scene, new GameScene.Options
            {
                Autoplay = options.Autoplay,
                Headless = options.Headless,
                Seed = seed,
                SensitiveRegion = ConsentRegion.IsSensitive(options.Region ?? ConsentRegion.FromLocale(Environment.GetEnvironmentVariable)),
            });
            if (options.Autoplay) built.Reporter.OnMatchFinished += static record => Console.Out.WriteLine(record.ToJson());
            if (Environment.GetEnvironmentVariable("KORVALO_GALLERY") is { Length: > 0 } gallery)
            {
                // The tour presses the buttons itself; the player's character still plays by the bots' AI.
                StateManager.Instance.GetComponent<StandInScreens>()!.pressStart = false;
                new GameObject("Gallery tour").AddComponent<GalleryTour>().directory = Path.GetFullPath(gallery);
            }
            if (Environment.GetEnvironmentVariable("KORVALO_TIMING") is "1" or "uncapped")
                new GameObject("Timing marks").AddComponent<TimingMarks>();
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
            });
    }

    /// <summary>With timing on: tells the host when the title first starts, and prints where a match begins and
    /// ends with the gen-0 collection count, so that a reader can pick the timing lines of the match.</summary>
    sealed class TimingMarks : Component
    {
        protected override void Start()
        {
            StateManager.Title.OnStart.Subscribe(static _ => DesktopHost.NoteTitleStarted());
            StateManager.Game.OnStart.Subscribe(static _ => Mark("match start"));
            StateManager.LosePlayer.OnStart.Subscribe(static _ => Mark("match end"));
            StateManager.Success.OnStart.Subscribe(static _ => Mark("match end"));
        }

        static void Mark(string what) =>
            Console.Out.WriteLine($"timing: {what}, gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}");
    }

    static SystemLanguage ToSystemLanguage(string code) => code switch
    {
        "ja" => SystemLanguage.Japanese,
        "zh" => SystemLanguage.ChineseSimplified,
        _ => SystemLanguage.English,
    };

    /// <summary>Switches for measuring: KORVALO_TIMING=1 prints frame timing (=uncapped also lifts the 60 fps
    /// cap), KORVALO_SHADOWS=0 and KORVALO_MSAA=0 turn those off, KORVALO_SHADOW_SIZE=N fixes the shadow map side.</summary>
    internal static HostConfig FromEnvironment(HostConfig config)
    {
        var timing = Environment.GetEnvironmentVariable("KORVALO_TIMING");
        return config with
        {
            timing = timing is "1" or "uncapped",
            uncapped = timing == "uncapped",
            shadows = Environment.GetEnvironmentVariable("KORVALO_SHADOWS") != "0",
            msaa = Environment.GetEnvironmentVariable("KORVALO_MSAA") != "0",
            shadowResolution = int.TryParse(Environment.GetEnvironmentVariable("KORVALO_SHADOW_SIZE"), out int side) && side is >= 256 and <= 8192 ? side : 0,
        };
    }
}
