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

        var config = FromEnvironment(new HostConfig
        {
            windowWidth = options.WindowWidth,
            windowHeight = options.WindowHeight,
            fullscreen = options.Fullscreen,
            headless = options.Headless,
            frames = options.Frames,
            screenshotPath = options.ScreenshotPath,
            seed = options.Seed ?? Environment.TickCount,
        });
        return new DesktopHost(config, SceneBuilder(options)).Run();
    }

    /// <summary>
    /// The scene the window shows. The game's title screen is not built yet (a player could not start a match),
    /// so the demo stays the default; --autoplay or KORVALO_SCENE=game boot the game, and --matches N then ends
    /// the run after N finished matches.
    /// </summary>
    static Action<Scene> SceneBuilder(HostOptions options)
    {
        if (options.Autoplay || Environment.GetEnvironmentVariable("KORVALO_SCENE") == "game")
        {
            return scene =>
            {
                GameScene.Build(scene, new GameScene.Options { Autoplay = options.Autoplay, Headless = options.Headless });
                if (options.Matches is { } matches) new GameObject("Match counter").AddComponent<MatchCounter>().limit = matches;
            };
        }
        var balls = Environment.GetEnvironmentVariable("KORVALO_DEMO_BALLS");
        if (int.TryParse(balls, out int n) && n > 0) return scene => DemoScene.Build(scene, DemoScene.DefaultCharacters, n);
        return DemoScene.Build;
    }

    /// <summary>Quits once the game has finished <see cref="limit"/> matches (each ends in the state Back).</summary>
    sealed class MatchCounter : Component
    {
        public int limit;
        int finished;

        protected override void Start() =>
            StateManager.Back.OnStart.Subscribe(_ =>
            {
                if (++finished >= limit) Application.Quit();
            });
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
