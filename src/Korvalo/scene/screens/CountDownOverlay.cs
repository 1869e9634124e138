using static Korvalo.Engine.Widgets;
using static ScreenKit;
using static ScreenPalette.MatchColors;

/// <summary>The count-down: the Ready and Go banners and the steering hint.</summary>
public static class CountDownOverlay
{
    public static CountDownUI Build(RectTransform canvas)
    {
        var layer = UI.Create("CountDownUI", canvas).Stretch();
        var ui = layer.gameObject.AddComponent<CountDownUI>();

        var ready = Banner("Ready", layer, 170, ReadyRibbon);
        ui.ReadyText = ready.transform.parent;
        ui.textReady = ready;
        var go = Banner("Go", layer, 210, GoRibbon);
        ui.GoText = go.transform.parent!.gameObject;
        ui.textGo = go;

        ui.TutorialViewer = FingerHint(layer);
        return ui;
    }

    // A banner: a ribbon across the upper middle of the screen carrying one big word. Folded tails stick out
    // behind both ends, a soft shadow lies under it, and a pale inner line and a highlight give it an edge.
    // The word's parent is the whole banner, which the count-down scales in.
    static Text Banner(string name, RectTransform layer, int fontSize, Color colour)
    {
        var root = UI.Create(name + "Banner", layer);
        Place(root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 350f), new Vector2(780f, 250f));
        var fold = MatchShapes.Shade(colour, 0.62f);
        Panel("TailLeft", root, fold, 36f, new Vector2(0f, 0.5f), new Vector2(-20f, -30f), new Vector2(130f, 170f));
        Panel("TailRight", root, fold, 36f, new Vector2(1f, 0.5f), new Vector2(20f, -30f), new Vector2(130f, 170f));
        Panel("Shadow", root, Ink.WithAlpha(0.35f), 70f, new Vector2(0.5f, 0.5f), new Vector2(0f, -16f), new Vector2(780f, 250f));
        Panel("Ribbon", root, colour, 70f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(780f, 250f));
        Panel("Edge", root, Color.Lerp(colour, Color.white, 0.45f), 58f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(744f, 214f));
        Panel("Face", root, colour, 52f, new Vector2(0.5f, 0.5f), new Vector2(0f, -3f), new Vector2(728f, 196f));
        Panel("Shine", root, Color.white.WithAlpha(0.16f), 40f, new Vector2(0.5f, 0.5f), new Vector2(0f, 52f), new Vector2(680f, 70f));
        var text = Label(name + "Text", root, default, default, fontSize, TextAnchor.MiddleCenter, Paper, outline: Ink,
            horizontalOverflow: HorizontalWrapMode.Overflow);
        text.Rect().Stretch();
        text.fontStyle = FontStyle.Bold;
        return text;
    }

    static void Panel(string name, RectTransform parent, Color colour, float radius, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var image = UI.Create<Image>(name, parent);
        image.color = colour;
        image.cornerRadius = radius;
        image.raycastTarget = false;
        Place(image.Rect(), anchor, anchor, position, size);
    }

    // The steering hint: a fingertip tracing its figure eight over a stick's base, low on the screen.
    static GameObject FingerHint(RectTransform layer)
    {
        var hint = UI.Create("TutorialViewer", layer);
        Place(hint, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 480f), new Vector2(600f, 300f));
        var pad = UI.Create<Image>("Pad", hint);
        pad.color = Color.white.WithAlpha(0.18f);
        pad.cornerRadius = 150f;
        pad.raycastTarget = false;
        pad.Rect().Stretch();
        var finger = UI.Create<Image>("Finger", hint);
        finger.color = Color.white.WithAlpha(0.9f);
        finger.cornerRadius = 45f;
        finger.raycastTarget = false;
        finger.Rect().sizeDelta = new Vector2(90f, 90f);
        var movement = hint.gameObject.AddComponent<TutorialMovement>();
        movement.Finger = finger.Rect();
        var caption = Label("Caption", hint, default, default, 48, TextAnchor.MiddleCenter, Paper, text: "◀ ▶", outline: InkEdge,
            horizontalOverflow: HorizontalWrapMode.Overflow);
        Place(caption.Rect(), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, -50f), new Vector2(600f, 70f));
        return hint.gameObject;
    }
}
