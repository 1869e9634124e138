using Korvalo.Engine;

namespace Korvalo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var config = FromEnvironment(new HostConfig { seed = Environment.TickCount });
        // The game's scene hookup: replace the demo with the game's composition root when it exists.
        Action<Scene> buildScene = DemoBuilder();
        return new DesktopHost(config, buildScene).Run();
    }

    /// <summary>Switches for measuring: KORVALO_TIMING=1 prints frame timing (=uncapped also lifts the 60 fps
    /// cap), KORVALO_SHADOWS=0 and KORVALO_MSAA=0 turn those off.</summary>
    internal static HostConfig FromEnvironment(HostConfig config)
    {
        var timing = Environment.GetEnvironmentVariable("KORVALO_TIMING");
        return config with
        {
            timing = timing is "1" or "uncapped",
            uncapped = timing == "uncapped",
            shadows = Environment.GetEnvironmentVariable("KORVALO_SHADOWS") != "0",
            msaa = Environment.GetEnvironmentVariable("KORVALO_MSAA") != "0",
        };
    }

    /// <summary>The demo, or KORVALO_DEMO_BALLS=N rolling spheres for a load test.</summary>
    static Action<Scene> DemoBuilder()
    {
        var balls = Environment.GetEnvironmentVariable("KORVALO_DEMO_BALLS");
        if (int.TryParse(balls, out int n) && n > 0) return scene => DemoScene.Build(scene, DemoScene.DefaultCharacters, n);
        return DemoScene.Build;
    }
}
