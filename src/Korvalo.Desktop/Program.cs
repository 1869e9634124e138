using Korvalo.Engine;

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
        // --matches counts finished matches, which needs the game's own flow: parsed, not acted on yet.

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
    /// The scene the window shows. The game's scene is still a skeleton with nothing to draw, so the demo stays the
    /// default until it is; KORVALO_SCENE=game boots the game instead (then --autoplay reaches it).
    /// </summary>
    static Action<Scene> SceneBuilder(HostOptions options)
    {
        if (Environment.GetEnvironmentVariable("KORVALO_SCENE") == "game")
            return scene => GameScene.Build(scene, new GameScene.Options { Autoplay = options.Autoplay });
        var balls = Environment.GetEnvironmentVariable("KORVALO_DEMO_BALLS");
        if (int.TryParse(balls, out int n) && n > 0) return scene => DemoScene.Build(scene, DemoScene.DefaultCharacters, n);
        return DemoScene.Build;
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
