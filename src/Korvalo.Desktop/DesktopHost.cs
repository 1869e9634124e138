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
    public bool shadows { get; init; } = true;
    /// <summary>Shadow map side; 0 picks it from the window size.</summary>
    public int shadowResolution { get; init; }
    public bool msaa { get; init; } = true;
    /// <summary>Print a timing line every 120 frames.</summary>
    public bool timing { get; init; }
    /// <summary>Lift the frame-rate cap (to measure what a frame costs).</summary>
    public bool uncapped { get; init; }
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
    readonly FrameTiming? timing;
    SceneRenderer? renderer;
    UiRenderer? ui;
    int renderWidth, renderHeight;
    int appliedFrameRate = -2;
    bool captureThisFrame;
    bool captured;
    static string? requestedCapture;
    FullscreenToggle? fullscreen;
    static bool titleStarted;
    bool titleReported;

    /// <summary>The title state has started: with timing on, the next presented frame prints the start-up figure.</summary>
    public static void NoteTitleStarted() => titleStarted = true;

    /// <summary>The running window's full-screen switch (null without a window).</summary>
    internal static FullscreenToggle? Fullscreen { get; private set; }

    /// <summary>Writes a PNG of the next drawn frame (the screen gallery asks for one per screen).</summary>
    public static void RequestCapture(string path) => requestedCapture = path;

    public DesktopHost(HostConfig config, Action<Scene> buildScene)
    {
        this.config = config;
        this.buildScene = buildScene;
        drawFrame = DrawFrame;
        if (config.timing) timing = new FrameTiming(Console.Out);
    }

    /// <summary>Runs until the window closes, the game quits or the frame limit is reached; returns the exit status.</summary>
    public int Run() => config.headless ? RunHeadless() : RunWindowed();

    int RunHeadless()
    {
        Screen.SetSize(config.windowWidth, config.windowHeight);
        using var scene = Boot();
        int limit = config.frames ?? int.MaxValue;
        for (int i = 0; i < limit && !Application.quitRequested; i++)
        {
            timing?.FrameBegin();
            scene.Frame(FixedFrame);
            timing?.FrameEnd();
        }
        return 0;
    }

    int RunWindowed()
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        // Uncapped means measuring what a frame costs: no waiting for the display either.
        if (!config.uncapped) flags |= ConfigFlags.VSyncHint;
        if (config.msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(config.windowWidth, config.windowHeight, "Korvalo");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Korvalo.Desktop: could not open a window (is a display available?)");
            return 1;
        }
        Scene? scene = null;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            AppIcon.SetOnWindow();
            input.rawButtons = RawButtons.TryOpen();
            Raylib.SetWindowMinSize(200, 200);
            Fullscreen = fullscreen = new FullscreenToggle(config.windowWidth, config.windowHeight);
            if (config.fullscreen) fullscreen.Set(true);
            renderer = new SceneRenderer(config.shadowResolution) { shadowsEnabled = config.shadows };
            ui = new UiRenderer();
            if (timing is not null) timing.details = () => $"{renderer.lastFrame}, {ui.itemCount} ui items";
            UpdateScreenSize();
            scene = Boot();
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
            input.rawButtons?.Dispose();
            input.rawButtons = null;
            ui?.Dispose();
            ui = null;
            renderer?.Dispose();
            renderer = null;
            Fullscreen = fullscreen = null;
            Raylib.CloseWindow();
            scene?.Dispose();
        }
    }

    Scene Boot()
    {
        var scene = Scene.Boot(config.seed);
        scene.Build(() => buildScene(scene));
        return scene;
    }

    void Loop(Scene scene)
    {
        long last = Stopwatch.GetTimestamp();
        int frame = 0;
        int limit = config.frames ?? int.MaxValue;
        while (!Raylib.WindowShouldClose() && !Application.quitRequested && frame < limit)
        {
            timing?.FrameBegin();
            ApplyFrameRate();
            UpdateScreenSize();
            input.Feed(renderWidth, renderHeight);
            fullscreen!.Update();
            // Borderless full screen keeps the desktop's video mode (a portrait window size is no monitor mode).
            if (input.fullscreenPressed) fullscreen.Toggle();
            if (input.backPressed && Application.backButtonLeavesApp) Application.Quit();

            long now = Stopwatch.GetTimestamp();
            float dt = frame == 0 ? FixedFrame : (float)((now - last) / (double)Stopwatch.Frequency);
            last = now;
            frame++;
            captureThisFrame = config.screenshotPath is not null && frame == limit;
            scene.Frame(dt, drawFrame);
            timing?.FrameEnd();
        }
    }

    void DrawFrame()
    {
        timing?.DrawBegin();
        Raylib.BeginDrawing();
        ui!.Prepare();
        renderer!.Draw(renderWidth, renderHeight);
        ui.Draw(renderWidth, renderHeight, renderer);
        if (captureThisFrame) Capture(config.screenshotPath!);
        if (requestedCapture is { } requested)
        {
            requestedCapture = null;
            Capture(requested);
        }
        timing?.PresentBegin();
        Raylib.EndDrawing();
        timing?.DrawEnd();
        if (timing is not null && titleStarted && !titleReported) ReportFirstTitleFrame();
    }

    /// <summary>Once: process start to the first presented frame that shows the title.</summary>
    void ReportFirstTitleFrame()
    {
        titleReported = true;
        double ms = (Clock.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.Out.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"timing: first title frame presented {ms:0} ms after process start, frame {Time.frameCount}"));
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
