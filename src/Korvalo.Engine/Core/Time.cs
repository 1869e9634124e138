namespace Korvalo.Engine;

/// <summary>Game time, advanced only by the engine loop (never by the wall clock).</summary>
public static class Time
{
    internal static double gameTime, fixedGameTime, unscaledGameTime;
    internal static float frameDelta, unscaledFrameDelta;
    internal static bool inFixedStep;

    /// <summary>Seconds of game time of this frame; inside FixedUpdate and physics callbacks the fixed step.</summary>
    public static float deltaTime => inFixedStep ? fixedDeltaTime : frameDelta;

    /// <summary>Real seconds of this frame, not capped and not scaled.</summary>
    public static float unscaledDeltaTime => unscaledFrameDelta;

    /// <summary>Length of one physics step.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest game-time step a frame may take, so a stall cannot make physics explode.</summary>
    public static float maximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Most physics steps run in one frame; time beyond them is dropped.</summary>
    public static int maximumFixedStepsPerFrame { get; set; } = 5;

    public static float timeScale { get; set; } = 1f;

    /// <summary>
    /// The game stands still: game time, physics, routines, game-time tweens and the reactive timers stop, and
    /// only components marked <see cref="RunWhilePausedAttribute"/> are updated (a pause menu). Input, pointer
    /// events, real-time tweens and drawing go on. Clearing it resumes exactly where the game stopped.
    /// </summary>
    public static bool paused { get; set; }

    /// <summary>The pause as it stood when this frame began (what the loop obeys): a change made during a frame
    /// takes effect from the next one, so that no frame runs half paused.</summary>
    internal static bool framePaused;

    /// <summary>Game time since start-up; inside FixedUpdate the time of the fixed step.</summary>
    public static float time => (float)(inFixedStep ? fixedGameTime : gameTime);
    public static double timeAsDouble => inFixedStep ? fixedGameTime : gameTime;
    public static float fixedTime => (float)fixedGameTime;

    /// <summary>Seconds since start-up, not affected by time scaling.</summary>
    public static float unscaledTime => (float)unscaledGameTime;
    public static double unscaledTimeAsDouble => unscaledGameTime;

    /// <summary>Frames started since start-up (1 during the first frame).</summary>
    public static int frameCount { get; internal set; }

    internal static void Reset()
    {
        gameTime = fixedGameTime = unscaledGameTime = 0;
        frameDelta = unscaledFrameDelta = 0;
        inFixedStep = false;
        frameCount = 0;
        timeScale = 1f;
        paused = framePaused = false;
        fixedDeltaTime = 0.02f;
    }
}
