/*
 * Builds the victory display in two separate places: a header under the given canvas, and a
 * particle system parented to the camera. Build hands both to the SuccessUI component it returns,
 * which holds the references for driving them. Because the confetti is not a child of the layer,
 * hiding or destroying the layer leaves it alone.
 */
using static Korvalo.Engine.Widgets;
using static ScreenKit;
using static ScreenPalette.MatchColors;

/// <summary>The victory: the header with its ribbon and crown, and the confetti in front of the camera.</summary>
public static class SuccessOverlay
{
    public static SuccessUI Build(RectTransform canvas, Camera camera)
    {
        var layer = UI.Create("SuccessUI", canvas).Stretch();
        var ui = layer.gameObject.AddComponent<SuccessUI>();

        var header = UI.Create("Header", layer);
        Place(header, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 420f), new Vector2(900f, 320f));
        // Covers ribbon, title and crown together, so one alpha value fades the whole header.
        var group = header.gameObject.AddComponent<CanvasGroup>();
        var band = UI.Create<Image>("Ribbon", header);
        band.color = Ribbon;
        band.cornerRadius = 40f;
        band.raycastTarget = false;
        // Spans the header's full width along its bottom edge: 180 high and centred 90 up, it
        // fills 0 to 180 of the 320.
        Place(band.Rect(), new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 90f), new Vector2(0f, 180f));
        var title = Label("Victory", band.Rect(), default, default, 130, TextAnchor.MiddleCenter, Paper,
            outline: InkEdge, horizontalOverflow: HorizontalWrapMode.Overflow);
        LocalizedText.Set(title, "success.victory");
        // Replaces the empty default rectangle given to Label, so the text centres on the whole
        // ribbon.
        title.Rect().Stretch();
        title.fontStyle = FontStyle.Bold;
        var crown = Label("Crown", header, default, default, 150, TextAnchor.MiddleCenter, Accent, text: "♛", outline: InkEdge,
            horizontalOverflow: HorizontalWrapMode.Overflow);
        // Centred 60 below the header's top, it spans 180 to 340 and so stands on the ribbon's
        // upper edge.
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
        // Nothing is emitted until the system is played.
        confetti.playOnAwake = false;
        confetti.loop = false;
        confetti.duration = 1.5f;
        confetti.emissionRate = 80f;
        confetti.bursts = [new ParticleBurst(0f, 60)];
        // One run emits about 60 + 80 × 1.5 = 180 pieces, so this cap does not cut it short.
        confetti.maxParticles = 300;
        confetti.shape = ParticleShape.Cone;
        confetti.shapeRadius = 6f;
        confetti.shapeAngle = 35f;
        confetti.startSpeed = new ParticleRange(1f, 3f);
        confetti.startLifetime = new ParticleRange(2.5f, 3.5f);
        confetti.startSize = new ParticleRange(0.15f, 0.3f);
        confetti.startColor = Accent;
        confetti.endColor = Ribbon.WithAlpha(0.6f);
        confetti.gravityModifier = 0.15f;
        confetti.simulationSpace = ParticleSimulationSpace.World;
        return confetti;
    }
}
