using static Korvalo.Engine.Widgets;

/// <summary>
/// The in-match overlays as scene content: one canvas with the name tags and edge arrows (templates), the kill
/// counter and plus pop-up, the Ready and Go banners with the finger hint, and the victory header; the
/// confetti rides in front of the camera. Sizes are canvas units of the 1080 × 1920 layout.
/// </summary>
public static class Overlays
{
    /// <summary>Draw order of the overlay canvas among the screens' canvases.</summary>
    public const int SortingOrder = 10;

    static readonly Color ink = new(0.12f, 0.13f, 0.18f);
    static readonly Color banner = new(1f, 0.98f, 0.92f);
    static readonly Color accent = new(1f, 0.8f, 0.25f);
    static readonly Color ribbon = new(0.9f, 0.28f, 0.3f);
    static readonly Color inkEdge = ink.WithAlpha(0.8f);

    /// <summary>What <see cref="Build"/> made.</summary>
    public sealed class Parts
    {
        public required Canvas Canvas { get; init; }
        public required InGameUI InGame { get; init; }
        public required CountDownUI CountDown { get; init; }
        public required SuccessUI Success { get; init; }
    }

    public static Parts Build(Camera camera, BallHolderController player)
    {
        var canvas = UI.CreateCanvas("Overlay", SortingOrder);
        var root = canvas.rectTransform;
        return new Parts
        {
            Canvas = canvas,
            InGame = BuildInGame(root, camera, player),
            CountDown = BuildCountDown(root),
            Success = BuildSuccess(root, camera),
        };
    }

    static InGameUI BuildInGame(RectTransform canvas, Camera camera, BallHolderController player)
    {
        var layer = UI.Create("InGameUI", canvas).Stretch();
        var ui = layer.gameObject.AddComponent<InGameUI>();
        ui.player = player;
        ui.Camera = camera;
        ui.nameAnchorTemplate = NameAnchorTemplate();
        ui.directionGuideTemplate = DirectionGuideTemplate();

        var counter = Label("KillCount", layer, default, default, 64, TextAnchor.UpperLeft, banner, text: "打败:0", outline: inkEdge,
            horizontalOverflow: HorizontalWrapMode.Overflow);
        // Pinned by its top-left corner, so the left-aligned count starts inside the screen whatever its length.
        counter.Rect().pivot = new Vector2(0f, 1f);
        Place(counter.Rect(), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(420f, 90f));
        ui.killCountText = counter;

        var popUp = Label("ScaleUp", layer, default, default, 110, TextAnchor.MiddleCenter, accent, text: "+1", outline: inkEdge,
            horizontalOverflow: HorizontalWrapMode.Overflow);
        Place(popUp.Rect(), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 420f), new Vector2(400f, 160f));
        popUp.gameObject.SetActive(false);
        ui.scaleUpText = popUp;
        return ui;
    }

    // A tag: the name over a small rank icon, centred on the point the tag is placed at.
    static Prefab<NameAnchor> NameAnchorTemplate() => new("NameAnchor", static () =>
    {
        var rect = UI.Create("NameAnchor");
        rect.sizeDelta = new Vector2(360f, 120f);
        var tag = rect.gameObject.AddComponent<NameAnchor>();
        var icon = UI.Create<Image>("RankIcon", rect);
        Place(icon.Rect(), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(56f, 56f));
        icon.raycastTarget = false;
        tag.rankIcon = icon;
        var name = Label("Name", rect, default, default, 40, TextAnchor.MiddleCenter, banner, outline: inkEdge,
            horizontalOverflow: HorizontalWrapMode.Overflow);
        Place(name.Rect(), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(360f, 56f));
        tag.text = name;
        return rect.gameObject;
    });

    // An arrow: an arrowhead turned toward the opponent about its tip, and the name upright beside it.
    static Prefab<DirectionGuide> DirectionGuideTemplate() => new("DirectionGuide", static () =>
    {
        var rect = UI.Create("DirectionGuide");
        rect.sizeDelta = Vector2.Zero;
        var guide = rect.gameObject.AddComponent<DirectionGuide>();
        var mark = UI.Create<Image>("Arrow", rect);
        mark.sprite = ScreenArt.EdgeArrow;
        mark.raycastTarget = false;
        // Pivot at the arrowhead's tip: the tip sits on the screen edge and the head turns about it.
        mark.Rect().pivot = new Vector2(0.5f, 1f);
        Place(mark.Rect(), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56f, 60f));
        guide.arrowMark = mark.Rect();
        var name = Label("Name", rect, default, default, 40, TextAnchor.MiddleCenter, Color.white, outline: inkEdge,
            horizontalOverflow: HorizontalWrapMode.Overflow);
        Place(name.Rect(), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360f, 56f));
        guide.nameText = name;
        return rect.gameObject;
    });

    static CountDownUI BuildCountDown(RectTransform canvas)
    {
        var layer = UI.Create("CountDownUI", canvas).Stretch();
        var ui = layer.gameObject.AddComponent<CountDownUI>();

        var ready = Banner("Ready", layer, 170, readyRibbon);
        ui.ReadyText = ready.transform.parent;
        ui.textReady = ready;
        var go = Banner("Go", layer, 210, goRibbon);
        ui.GoText = go.transform.parent!.gameObject;
        ui.textGo = go;

        ui.TutorialViewer = FingerHint(layer);
        return ui;
    }

    static readonly Color readyRibbon = new(0.16f, 0.5f, 0.92f);
    static readonly Color goRibbon = new(0.98f, 0.5f, 0.16f);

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
        Panel("Shadow", root, ink.WithAlpha(0.35f), 70f, new Vector2(0.5f, 0.5f), new Vector2(0f, -16f), new Vector2(780f, 250f));
        Panel("Ribbon", root, colour, 70f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(780f, 250f));
        Panel("Edge", root, Color.Lerp(colour, Color.white, 0.45f), 58f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(744f, 214f));
        Panel("Face", root, colour, 52f, new Vector2(0.5f, 0.5f), new Vector2(0f, -3f), new Vector2(728f, 196f));
        Panel("Shine", root, Color.white.WithAlpha(0.16f), 40f, new Vector2(0.5f, 0.5f), new Vector2(0f, 52f), new Vector2(680f, 70f));
        var text = Label(name + "Text", root, default, default, fontSize, TextAnchor.MiddleCenter, banner, outline: ink,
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
        var caption = Label("Caption", hint, default, default, 48, TextAnchor.MiddleCenter, banner, text: "◀ ▶", outline: inkEdge,
            horizontalOverflow: HorizontalWrapMode.Overflow);
        Place(caption.Rect(), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, -50f), new Vector2(600f, 70f));
        return hint.gameObject;
    }

    static SuccessUI BuildSuccess(RectTransform canvas, Camera camera)
    {
        var layer = UI.Create("SuccessUI", canvas).Stretch();
        var ui = layer.gameObject.AddComponent<SuccessUI>();

        var header = UI.Create("Header", layer);
        Place(header, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 420f), new Vector2(900f, 320f));
        var group = header.gameObject.AddComponent<CanvasGroup>();
        var band = UI.Create<Image>("Ribbon", header);
        band.color = ribbon;
        band.cornerRadius = 40f;
        band.raycastTarget = false;
        Place(band.Rect(), new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 90f), new Vector2(0f, 180f));
        var title = Label("Victory", band.Rect(), default, default, 130, TextAnchor.MiddleCenter, banner,
            outline: inkEdge, horizontalOverflow: HorizontalWrapMode.Overflow);
        LocalizedText.Set(title, "success.victory");
        title.Rect().Stretch();
        title.fontStyle = FontStyle.Bold;
        var crown = Label("Crown", header, default, default, 150, TextAnchor.MiddleCenter, accent, text: "♛", outline: inkEdge,
            horizontalOverflow: HorizontalWrapMode.Overflow);
        Place(crown.Rect(), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(300f, 160f));
        ui.HeaderCanvasGroup = group;
        ui.HeaderTransform = header;

        ui.Confetti = Confetti(camera.transform);
        return ui;
    }

    // Confetti falls in front of the frozen camera: a wide burst above the view that drifts down for 3 s.
    static ParticleSystem Confetti(Transform camera)
    {
        var go = new GameObject("Confetti", camera);
        go.transform.localPosition = new Vector3(0f, 5f, 12f);
        go.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        var confetti = go.AddComponent<ParticleSystem>();
        confetti.playOnAwake = false;
        confetti.loop = false;
        confetti.duration = 1.5f;
        confetti.emissionRate = 80f;
        confetti.bursts = [new ParticleBurst(0f, 60)];
        confetti.maxParticles = 300;
        confetti.shape = ParticleShape.Cone;
        confetti.shapeRadius = 6f;
        confetti.shapeAngle = 35f;
        confetti.startSpeed = new ParticleRange(1f, 3f);
        confetti.startLifetime = new ParticleRange(2.5f, 3.5f);
        confetti.startSize = new ParticleRange(0.15f, 0.3f);
        confetti.startColor = accent;
        confetti.endColor = ribbon.WithAlpha(0.6f);
        confetti.gravityModifier = 0.15f;
        confetti.simulationSpace = ParticleSimulationSpace.World;
        return confetti;
    }

    static void Place(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
    }

    static RectTransform Rect(this Component c) => (RectTransform)c.transform;
}
