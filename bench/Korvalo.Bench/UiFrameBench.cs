using System.Diagnostics;
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;
using static Korvalo.Bench.BenchArgs;

namespace Korvalo.Bench;

/// <summary>
/// The UI's per-frame work on a screen the size of the result screen: two canvases with about 190 widgets
/// (panels, labels with outlines, buttons, a masked scroll list of 30 rows, 3D models in slots). Each frame the
/// pointer sweeps across the screen, pressing and dragging the list now and then. Times pointer processing and
/// the host's draw-list walk separately (a focused name field keeps its caret in the list), and counts managed allocation per frame over the measured frames
/// (whole frames through Scene.Frame, with the draw list collected in the draw step).
/// </summary>
public sealed class UiFrameBench : IScenario
{
    public string Name => "ui";
    public string Description => "UI pointer processing and draw list over ~190 widgets [--frames N] [--warmup N]";

    const float Dt = 1f / 60f;
    static InputField? nameField;

    public int Run(string[] args)
    {
        int frames = Option(args, "--frames", 20000);
        int warmup = Option(args, "--warmup", 2000);

        using var host = new GameHost();
        int widgets = Build();
        var items = new List<UIDrawItem>(512);
        var events = host.Scene.pointer;

        var process = new double[frames];
        var collect = new double[frames];
        double tick = 1e6 / Stopwatch.Frequency;
        for (int i = -warmup; i < frames; i++)
        {
            Script(i);
            Input.Sample();
            long t0 = Stopwatch.GetTimestamp();
            events.Process();
            long t1 = Stopwatch.GetTimestamp();
            Engine.UI.CollectDrawList(items);
            long t2 = Stopwatch.GetTimestamp();
            if (i >= 0) { process[i] = (t1 - t0) * tick; collect[i] = (t2 - t1) * tick; }
        }

        // Whole frames (input, hooks, LateUpdate of the scroll view, draw list) for allocation.
        Action draw = () => Engine.UI.CollectDrawList(items);
        for (int i = 0; i < warmup; i++) { Script(i); host.Scene.Frame(Dt, draw); }
        int gc0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) { Script(i); host.Scene.Frame(Dt, draw); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int gcs = GC.CollectionCount(0) - gc0;

        Console.WriteLine($"ui: {widgets} widgets, {items.Count} draw items, {frames} frames after {warmup} warm-up frames");
        Console.WriteLine($"  pointer processing  median {Stats.Median(process),7:F2} µs   P99 {Stats.Percentile(process, 0.99),7:F2} µs");
        Console.WriteLine($"  draw list           median {Stats.Median(collect),7:F2} µs   P99 {Stats.Percentile(collect, 0.99),7:F2} µs");
        Console.WriteLine($"  whole frames        {allocated / (double)frames:F2} B/frame allocated, {gcs} gen-0 collections");
        BenchJson.Line("ui", ("widgets", widgets), ("pointerMedianUs", Stats.Median(process)), ("drawListMedianUs", Stats.Median(collect)),
            ("bytesPerFrame", allocated / (double)frames), ("gen0", gcs));
        return 0;
    }

    /// <summary>Sweeps the pointer in a figure of eight; every 120 frames presses for 40 frames, dragging the list.</summary>
    static void Script(int frame)
    {
        float t = frame * Dt;
        var p = new Vector2(540 + 480 * MathF.Sin(t * 0.7f), 960 + 900 * MathF.Sin(t * 1.4f));
        int phase = ((frame % 120) + 120) % 120;
        if (phase == 0) Input.QueuePointerDown(new Vector2(540, 700));
        else if (phase < 40) Input.QueuePointerMove(new Vector2(540, 700 + phase * 6));
        else if (phase == 40) Input.QueuePointerUp(new Vector2(540, 940));
        else Input.QueuePointerMove(p);
        // The press on the list took the focus from the field: give it back, so the caret is drawn again.
        if (phase == 41) EventSystem.SetSelected(nameField);
    }

    static int Build()
    {
        int n = 0;
        var canvas = Engine.UI.CreateCanvas("screen");
        var popup = Engine.UI.CreateCanvas("popup", sortingOrder: 10);
        Engine.UI.Create("dim", popup.transform).Stretch().gameObject.AddComponent<Image>().raycastTarget = false;
        n++;

        var header = Engine.UI.Create("header", canvas.transform);
        header.anchorMin = new Vector2(0, 1); header.anchorMax = Vector2.One; header.pivot = new Vector2(0.5f, 1);
        header.sizeDelta = new Vector2(0, 300);
        header.gameObject.AddComponent<Image>().cornerRadius = 24;
        n++;
        for (int i = 0; i < 8; i++)
        {
            var label = Label($"header {i}", header, new Vector2(-400 + i * 110, -150));
            label.gameObject.AddComponent<Outline>();
            n++;
        }

        var list = Engine.UI.Create("list", canvas.transform);
        list.sizeDelta = new Vector2(900, 1000);
        list.gameObject.AddComponent<Image>();
        list.gameObject.AddComponent<RectMask2D>();
        var scroll = list.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = Engine.UI.Create("content", list);
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(900, 30 * 110);
        scroll.content = content;
        n += 2;
        for (int i = 0; i < 30; i++)
        {
            var row = Engine.UI.Create($"row {i}", content);
            row.anchorMin = row.anchorMax = new Vector2(0.5f, 1);
            row.anchoredPosition = new Vector2(0, -55 - i * 110);
            row.sizeDelta = new Vector2(880, 100);
            row.gameObject.AddComponent<Image>();
            Label("place", row, new Vector2(-380, 0));
            Label("name", row, new Vector2(-100, 0));
            Label("exp", row, new Vector2(300, 0));
            var icon = Engine.UI.Create("icon", row);
            icon.anchoredPosition = new Vector2(-250, 0);
            icon.sizeDelta = new Vector2(80, 80);
            icon.gameObject.AddComponent<Image>().preserveAspect = true;
            n += 5;
        }

        for (int i = 0; i < 12; i++)
        {
            var button = Engine.UI.Create($"button {i}", canvas.transform);
            button.anchorMin = button.anchorMax = new Vector2(0.5f, 0);
            button.anchoredPosition = new Vector2(-450 + (i % 4) * 300, 120 + (i / 4) * 130);
            button.sizeDelta = new Vector2(260, 110);
            button.gameObject.AddComponent<Image>().cornerRadius = 20;
            button.gameObject.AddComponent<Button>().onClick.AddListener(static () => { });
            Label("label", button, Vector2.Zero);
            var slot = new GameObject("model", button);
            slot.transform.localScale = new Vector3(40, 40, 40);
            n += 2;
        }
        // A focused name field: its caret is measured and drawn every frame.
        var fieldRect = Engine.UI.Create("name field", canvas.transform);
        fieldRect.anchoredPosition = new Vector2(0, 650);
        fieldRect.sizeDelta = new Vector2(600, 90);
        fieldRect.gameObject.AddComponent<Image>();
        var field = fieldRect.gameObject.AddComponent<InputField>();
        field.textComponent = Label("text", fieldRect, Vector2.Zero);
        field.text = "Snow你好😀e\u0301";
        field.caretBlinkRate = 0f;
        EventSystem.SetSelected(field);
        nameField = field;
        n += 2;
        return n;
    }

    static Text Label(string name, RectTransform parent, Vector2 at)
    {
        var rt = Engine.UI.Create(name, parent);
        rt.anchoredPosition = at;
        rt.sizeDelta = new Vector2(100, 40);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = name;
        t.resizeTextForBestFit = true;
        return t;
    }
}
