namespace Korvalo.Engine;

/// <summary>Game time, advanced only by the engine loop (never by the wall clock).</summary>
public static class Time
{
    /// <summary>One scene's clock (see <see cref="EngineContext"/>).</summary>
    internal sealed class State
    {
        public double gameTime, fixedGameTime, unscaledGameTime;
        public float frameDelta, unscaledFrameDelta;
        public bool inFixedStep;
        public float fixedDeltaTime = 0.02f;
        public float maximumDeltaTime = 0.1f;
        public int maximumFixedStepsPerFrame = 5;
        public float timeScale = 1f;
        public bool paused;
        // The pause as it stood when this frame began (what the loop obeys): a change made during a frame
        // takes effect from the next one, so that no frame runs half paused.
        public bool framePaused;
        public int frameCount;

        public float deltaTime => inFixedStep ? fixedDeltaTime : frameDelta;
    }

    static State S => EngineContext.Current.time;

    /// <summary>Seconds of game time of this frame; inside FixedUpdate and physics callbacks the fixed step.</summary>
    public static float deltaTime => S.deltaTime;

    /// <summary>Real seconds of this frame, not capped and not scaled.</summary>
    public static float unscaledDeltaTime => S.unscaledFrameDelta;

    /// <summary>Length of one physics step.</summary>
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }

    /// <summary>Longest game-time step a frame may take, so a stall cannot make physics explode.</summary>
    public static float maximumDeltaTime { get => S.maximumDeltaTime; set => S.maximumDeltaTime = value; }

    /// <summary>Most physics steps run in one frame; time beyond them is dropped.</summary>
    public static int maximumFixedStepsPerFrame { get => S.maximumFixedStepsPerFrame; set => S.maximumFixedStepsPerFrame = value; }

    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }

    /// <summary>
    /// The game stands still: game time, physics, routines, game-time tweens and the reactive timers stop, and
    /// only components marked <see cref="RunWhilePausedAttribute"/> are updated (a pause menu). Input, pointer
    /// events, real-time tweens and drawing go on. Clearing it resumes exactly where the game stopped.
    /// </summary>
    public static bool paused { get => S.paused; set => S.paused = value; }

    /// <summary>The pause as it stood when this frame began.</summary>
    internal static bool framePaused => S.framePaused;

    internal static double gameTime => S.gameTime;
    internal static double unscaledGameTime => S.unscaledGameTime;

    /// <summary>Game time since start-up; inside FixedUpdate the time of the fixed step.</summary>
    public static float time
    {
        get { var s = S; return (float)(s.inFixedStep ? s.fixedGameTime : s.gameTime); }
    }

    public static double timeAsDouble
    {
        get { var s = S; return s.inFixedStep ? s.fixedGameTime : s.gameTime; }
    }

    public static float fixedTime => (float)S.fixedGameTime;

    /// <summary>Seconds since start-up, not affected by time scaling.</summary>
    public static float unscaledTime => (float)S.unscaledGameTime;
    public static double unscaledTimeAsDouble => S.unscaledGameTime;

    /// <summary>Frames started since start-up (1 during the first frame).</summary>
    public static int frameCount => S.frameCount;
}
