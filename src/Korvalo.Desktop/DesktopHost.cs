using System.Diagnostics;
using Korvalo.Desktop.Rendering;
using Korvalo.Engine;
using Raylib_cs;

namespace Korvalo.Desktop;

/// <summary>How the host runs: window, frame limit, screenshot and drawing switches.</summary>
internal sealed record HostConfig
{
    public int windowWidth { get; init; } = 540;
    public int windowHeight { get; init; } = 960;
    public bool fullscreen { get; init; }
    /// <summary>No window: fixed 1/60 s frames as fast as they run.</summary>
    public bool headless { get; init; }
    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? frames { get; init; }
    /// <summary>PNG of the last frame, written before exit.</summary>
    public string? screenshotPath { get; init; }
    public int seed { get; init; }
    /// <summary>The rendering level for this run; null: the game's (stored) level.</summary>
    public RenderQuality? quality { get; init; }
    /// <summary>With no stored level, measure the first title frames and pick one (the game stores it).</summary>
    public bool pickQuality { get; init; }
    /// <summary>Print one JSON line of frame figures at exit.</summary>
    public bool stats { get; init; }
    /// <summary>Lift the frame-rate cap and vertical sync (to measure what a frame costs).</summary>
    public bool uncapped { get; init; }
    /// <summary>In a window too, every frame steps the game by 1/60 s and the game's clock follows the frames,
    /// so that two runs of one build draw the same pixels (the gallery).</summary>
    public bool fixedStep { get; init; }
    /// <summary>The stand-in ad network's clock when it runs on the frames: moved on before each frame.</summary>
    public Velmora.Ads.SteppedDemoAdClock? adClock { get; init; }
    /// <summary>No sound card and silence from the mixer.</summary>
    public bool mute { get; init; }
    /// <summary>WAV file of everything the mixer produced.</summary>
    public string? audioCapturePath { get; init; }
    /// <summary>Make sounds and open the sound card; the test host's window smoke test runs without.</summary>
    public bool audio { get; init; } = true;
}

/// <summary>
/// The desktop shell around the engine loop: opens the window, feeds input, runs one scene frame per window
/// frame with the drawing as its draw step, and closes everything in order (library resources before the window).
/// </summary>
internal sealed class DesktopHost
{
    const int DefaultFrameRate = 60;
    const float FixedFrame = 1f / 60f;

    readonly HostConfig config;
    readonly Action<Scene> buildScene;
    readonly Action drawFrame;
    readonly InputFeed input = new();
    readonly FrameStats frameStats;
    readonly HostAudio audio;
    SceneRenderer? renderer;
    UiRenderer? ui;
    SceneTarget? target;
    bool overlayOn;
    RenderQuality? overrideQuality;
    RenderQuality overrideSeenLevel;
    QualityProbe? probe;
    int renderWidth, renderHeight;
    int appliedFrameRate = -2;
    bool captureThisFrame;
    bool captured;
    static string? requestedCapture;
    FullscreenToggle? fullscreen;
    static bool titleStarted;
    static bool matchRunning;
    bool titleReported;
    // The wall clock at start and the frames since: what the game's clock says in a fixed-step run.
    DateTime clockOrigin;
    long originTicks;
    long steppedFrames;
    // When the window opened and the scene was built, for the --stats line.
    long windowOpenStamp, sceneBuiltStamp;

    /// <summary>The title state has started: the next presented frame is the first title frame.</summary>
    public static void NoteTitleStarted() => titleStarted = true;

    /// <summary>A match starts or ends (the --stats figures are taken over matches).</summary>
    public static void NoteMatch(bool running) => matchRunning = running;

    /// <summary>The running window's full-screen switch (null without a window).</summary>
    internal static FullscreenToggle? Fullscreen { get; private set; }

    /// <summary>Writes a PNG of the next drawn frame (the screen gallery asks for one per screen).</summary>
    public static void RequestCapture(string path) => requestedCapture = path;

    public DesktopHost(HostConfig config, Action<Scene> buildScene)
    {
        this.config = config;
        this.buildScene = buildScene;
        drawFrame = DrawFrame;
        frameStats = new FrameStats(config.stats);
        overrideQuality = config.quality;
        titleStarted = matchRunning = false;
        audio = new HostAudio(config);
    }

    /// <summary>Runs until the window closes, the game quits or the frame limit is reached; returns the exit status.</summary>
    public int Run() => config.headless ? RunHeadless() : RunWindowed();

    int RunHeadless()
    {
        Screen.SetSize(config.windowWidth, config.windowHeight);
        // No window, no sound card; a capture still gets every sound from the first frame on.
        audio.MakeSounds(waitForThem: true);
        using var scene = Boot();
        scene.drawsNothing = true;
        try
        {
            audio.Attach(device: false);
            int limit = config.frames ?? int.MaxValue;
            for (int i = 0; i < limit && !Application.quitRequested; i++)
            {
                frameStats.inMatch = matchRunning;
                frameStats.FrameBegin();
                scene.Frame(FixedFrame);
                frameStats.FrameEnd();
            }
            if (config.stats) Console.Out.WriteLine(frameStats.ToJson("none", config.windowWidth, config.windowHeight));
            return 0;
        }
        finally { audio.Dispose(); }
    }

    int RunWindowed()
    {
        // Readied on another core ahead of the build, which starts once the window is asked for.
        _ = Task.Run(GameScene.Prepare);
        // No multisampling on the window itself: the level that wants it draws into a multisampled target, and
        // the others pay nothing for it.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        // Uncapped means measuring what a frame costs: no waiting for the display either.
        if (!config.uncapped) flags |= ConfigFlags.VSyncHint;
        // The sounds are made on another core while the window opens and the scene builds.
        audio.MakeSounds(waitForThem: false);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        PinGl();
        if (!DisplayProbe.Available())
        {
            Console.Error.WriteLine("Korvalo.Desktop: could not open a window: no display (DISPLAY is not set)");
            return 1;
        }
        if (config.fixedStep) FollowFrames();
        // The text measurer is in place before the scene builds: labels may be measured while it does.
        ui = new UiRenderer();
        // The scene touches no window resource: it builds on another core while the window and its GL context
        // open, seeing the window's size from the options (the consent dialog picks its layout by it). A
        // full-screen start builds once the window has the screen's size, as the build may depend on it.
        Task<Scene>? booting = null;
        if (!config.fullscreen)
        {
            Screen.SetSize(config.windowWidth, config.windowHeight);
            booting = Task.Run(Boot);
        }
        // The icon is painted on other cores too.
        var icon = Task.Run(AppIcon.WindowImages);
        Raylib.InitWindow(config.windowWidth, config.windowHeight, "Korvalo");
        windowOpenStamp = Stopwatch.GetTimestamp();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Korvalo.Desktop: could not open a window (is a display available?)");
            Dispose(Join(booting));
            ui.Dispose();
            ui = null;
            if (config.fixedStep) Clock.Set(null);
            return 1;
        }
        Scene? scene = null;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            AppIcon.SetOnWindow(icon.Result);
            input.rawButtons = RawButtons.TryOpen();
            Raylib.SetWindowMinSize(200, 200);
            Application.ClipboardWriter = static text => Raylib.SetClipboardText(text);
            Fullscreen = fullscreen = new FullscreenToggle(config.windowWidth, config.windowHeight);
            if (config.fullscreen) fullscreen.Set(true);
            renderer = new SceneRenderer();
            target = new SceneTarget();
            if (booting is not null) WarmUp();
            // The build may read the screen's size: it changes to the window's only once the build is done.
            scene = Join(booting);
            UpdateScreenSize();
            scene ??= Boot();
            audio.Attach(device: true);
            if (config.pickQuality && overrideQuality is null && !QualitySettings.chosen) probe = new QualityProbe();
            Loop(scene);
            if (config.screenshotPath is not null && !captured)
            {
                // The loop ended on a close or quit request: draw the final state once more to capture it.
                captureThisFrame = true;
                DrawFrame();
            }
            return 0;
        }
        finally
        {
            audio.Dispose();
            input.rawButtons?.Dispose();
            input.rawButtons = null;
            if (config.stats) Console.Out.WriteLine(frameStats.ToJson(QualityProfile.Name(CurrentLevel()), renderWidth, renderHeight));
            target?.Dispose();
            target = null;
            ui?.Dispose();
            ui = null;
            renderer?.Dispose();
            renderer = null;
            Fullscreen = fullscreen = null;
            Application.ClipboardWriter = null;
            Raylib.CloseWindow();
            // A build still running when the set-up failed before taking it is waited for and ended too.
            Dispose(scene ?? Abandon(booting));
            if (config.fixedStep) Clock.Set(null);
        }
    }

    /// <summary>Dates the game reads (ad intervals, consent timing) move with the stepped frames, not the wall.</summary>
    void FollowFrames()
    {
        clockOrigin = Clock.Now;
        originTicks = Stopwatch.GetTimestamp();
        steppedFrames = 0;
        Clock.Set(() => clockOrigin.AddSeconds(steppedFrames * (double)FixedFrame));
    }

    DateTime RealNow() => config.fixedStep ? clockOrigin + Stopwatch.GetElapsedTime(originTicks) : Clock.Now;

    static bool glPinned;

    /// <summary>
    /// The window library unloads the system's GL library when its window closes and loads it again for the next
    /// window. A process that opens many windows one after another (the window tests) keeps it loaded instead, so
    /// that no window starts while the library is half unloaded and nothing holds a pointer into an old copy.
    /// </summary>
    static void PinGl()
    {
        if (glPinned || !OperatingSystem.IsLinux()) return;
        glPinned = System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out _);
    }

    /// <summary>
    /// While the scene builds: one empty frame through the off-screen target of the level a first start draws
    /// (the stored level is known only once the scene is built), so that the first title frame does not also pay
    /// for making the target, that level's shader programs and the driver's first clear and resolve (70-110 ms on
    /// the software renderer).
    /// </summary>
    void WarmUp()
    {
        var profile = QualityProfile.For(overrideQuality ?? QualitySettings.level);
        renderer!.UsePrograms(profile);
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        if ((profile.renderScale < 1f || profile.samples > 1) && w > 0 && h > 0
            && target!.Ensure(w, h, profile.renderScale, profile.samples))
        {
            target.Begin();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            target.EndAndPresent(clearDepth: true);
        }
        Raylib.EndDrawing();
    }

    /// <summary>The scene built on another thread, made current on this one (null when none was started).</summary>
    static Scene? Join(Task<Scene>? booting)
    {
        if (booting is null) return null;
        var scene = booting.GetAwaiter().GetResult();
        scene.Context.MakeCurrent();
        return scene;
    }

    /// <summary>The scene of a build nobody took, once it is done (null when it failed: the failure that left it
    /// is the one reported).</summary>
    static Scene? Abandon(Task<Scene>? booting)
    {
        if (booting is null) return null;
        try { booting.Wait(); }
        catch (AggregateException) { return null; }
        return booting.Result;
    }

    static void Dispose(Scene? scene)
    {
        if (scene is null) return;
        // Its objects' clean-ups reach their scene through the current context.
        scene.Context.MakeCurrent();
        scene.Dispose();
    }

    Scene Boot()
    {
        var scene = Scene.Boot(config.seed);
        scene.Build(() => buildScene(scene));
        sceneBuiltStamp = Stopwatch.GetTimestamp();
        return scene;
    }

    void Loop(Scene scene)
    {
        long last = Stopwatch.GetTimestamp();
        int frame = 0;
        int toggledAtFrame = -1000;
        int limit = config.frames ?? int.MaxValue;
        while (!Raylib.WindowShouldClose() && !Application.quitRequested && frame < limit)
        {
            frameStats.inMatch = matchRunning;
            frameStats.FrameBegin();
            ApplyFrameRate();
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) overlayOn = !overlayOn;
            UpdateScreenSize();
            input.Feed(renderWidth, renderHeight);
            fullscreen!.Update();
            // Borderless full screen keeps the desktop's video mode (a portrait window size is no monitor mode).
            if (input.fullscreenPressed) { fullscreen.Toggle(); toggledAtFrame = frame; }
            // Esc reaches the game as a key: it pauses a match or asks before quitting. A focus blink while the
            // window changes mode (half a second) is no leaving the window.
            bool settling = frame - toggledAtFrame < 30;
            Application.SetFocus(settling || (Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized()));
            // The sounds are made only once the quality probe has timed its frames: the synthesis takes every core.
            audio.Update(settling || Raylib.IsWindowFocused(), Raylib.IsWindowMinimized(), holdSynthesis: probe is not null);

            long now = Stopwatch.GetTimestamp();
            float dt = frame == 0 || config.fixedStep ? FixedFrame : (float)((now - last) / (double)Stopwatch.Frequency);
            last = now;
            frame++;
            steppedFrames = frame;
            config.adClock?.Advance(dt);
            captureThisFrame = config.screenshotPath is not null && frame == limit;
            scene.Frame(dt, drawFrame);
            frameStats.FrameEnd();
            if (probe is not null && titleReported && probe.Step(frameStats))
            {
                probe = null;
                if (!config.uncapped) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                appliedFrameRate = -2;
            }
        }
    }

    /// <summary>The level drawn now: the command line's for this run until the player picks another on the
    /// settings screen, else the game's.</summary>
    RenderQuality CurrentLevel()
    {
        if (overrideQuality is { } forced)
        {
            if (overrideSeenLevel != QualitySettings.level && titleReported)
            {
                overrideQuality = null;
                return QualitySettings.level;
            }
            overrideSeenLevel = QualitySettings.level;
            return forced;
        }
        return QualitySettings.level;
    }

    /// <summary>
    /// One drawn frame. The 3D scene goes into the off-screen target at the level's scale; below full size it is
    /// scaled onto the window and the UI drawn over it at full resolution; at full size (multisampled) the UI is
    /// drawn into the target too and the whole frame resolved onto the window.
    /// </summary>
    void DrawFrame()
    {
        frameStats.DrawBegin();
        var level = CurrentLevel();
        var profile = QualityProfile.For(level);
        renderer!.profile = profile;
        Raylib.BeginDrawing();
        ui!.Prepare(renderer);
        bool offscreen = (profile.renderScale < 1f || profile.samples > 1)
            && target!.Ensure(renderWidth, renderHeight, profile.renderScale, profile.samples);
        if (!offscreen)
        {
            renderer.Draw(renderWidth, renderHeight);
            ui.Draw(renderWidth, renderHeight, renderer);
        }
        else if (target!.width < renderWidth || target.height < renderHeight)
        {
            renderer.Draw(target.width, target.height, target);
            target.EndAndPresent(clearDepth: ui.drawsObjects3D);
            ui.Draw(renderWidth, renderHeight, renderer);
        }
        else
        {
            renderer.Draw(target.width, target.height, target);
            ui.Draw(renderWidth, renderHeight, renderer);
            // Nothing depth-tested is drawn onto the window after the resolve.
            target.EndAndPresent(clearDepth: false);
        }
        if (overlayOn) frameStats.DrawOverlay(renderer.lastFrame, QualityProfile.Name(level), offscreen ? target!.width / (float)renderWidth : 1f, renderHeight);
        if (captureThisFrame) Capture(config.screenshotPath!);
        if (requestedCapture is { } requested)
        {
            requestedCapture = null;
            Capture(requested);
        }
        Raylib.EndDrawing();
        frameStats.DrawEnd();
        if (titleStarted && !titleReported)
        {
            titleReported = true;
            long now = Stopwatch.GetTimestamp();
            frameStats.firstTitleFrameMs = (RealNow() - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            if (windowOpenStamp != 0) frameStats.windowOpenMs = frameStats.firstTitleFrameMs - Stopwatch.GetElapsedTime(windowOpenStamp, now).TotalMilliseconds;
            if (sceneBuiltStamp != 0) frameStats.sceneBuiltMs = frameStats.firstTitleFrameMs - Stopwatch.GetElapsedTime(sceneBuiltStamp, now).TotalMilliseconds;
            // Printed as it happens too, so that a launcher can time the wait from outside.
            if (config.stats)
                Console.Out.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"stats: first title frame presented {frameStats.firstTitleFrameMs:0} ms after process start"));
        }
    }

    void Capture(string path)
    {
        captureThisFrame = false;
        captured = true;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok) Console.Error.WriteLine($"Korvalo.Desktop: could not write the screenshot {full}");
    }

    void ApplyFrameRate()
    {
        int want = config.uncapped ? 0 : Application.targetFrameRate > 0 ? Application.targetFrameRate : DefaultFrameRate;
        if (want == appliedFrameRate) return;
        Raylib.SetTargetFPS(want);
        appliedFrameRate = want;
    }

    void UpdateScreenSize()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0 || (w == renderWidth && h == renderHeight)) return;
        renderWidth = w;
        renderHeight = h;
        Screen.SetSize(w, h);
    }
}
