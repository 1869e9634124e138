/*
 * Assembles a complete 3D scene in code, with its field mesh and widget textures computed on the
 * spot, to exercise rendering, particles, trails and UI together. Build creates the camera and sun
 * first, then water, field, ice block, characters and snow burst, and finally the optional canvas.
 * Shape, Label and Place are the shared helpers that create and position the parts. After that two
 * components carry the motion: Orbit moves each character by the frame time, and UiAnimator
 * derives the widget state from the running clock. Both have their fields filled in right after
 * they are added, so their callbacks must not run before that.
 */
using System.Numerics;
using Korvalo.Engine;

namespace Korvalo.Desktop.Tests;

/// <summary>
/// A fixture scene for the window smoke test, independent of the game: a floating octagonal field over water, a
/// sun with shadows, characters made of primitives circling with wheel trails and snowballs, an ice block that
/// lets light through, a burst of snow every second and a half, and a UI header and START button over it.
/// </summary>
public static class DemoScene
{
    public const int DefaultCharacters = 10;

    /// <summary>
    /// Indexed modulo its length, so the ten default characters get ten different colours and an
    /// eleventh would reuse the first.
    /// </summary>
    static readonly Color[] palette =
    [
        new(0.95f, 0.3f, 0.3f), new(0.3f, 0.6f, 0.95f), new(0.35f, 0.85f, 0.4f), new(0.98f, 0.8f, 0.2f),
        new(0.75f, 0.4f, 0.9f), new(1f, 0.55f, 0.2f), new(0.2f, 0.85f, 0.85f), new(0.95f, 0.45f, 0.7f),
        new(0.6f, 0.45f, 0.3f), new(0.5f, 0.5f, 0.55f),
    ];

    /// <summary>Builds the demo into the running scene (call inside <see cref="Scene.Build"/>).</summary>
    public static void Build(Scene scene) => Build(scene, characters: DefaultCharacters);

    /// <summary>
    /// A count of 0 gives a scene without characters, since the loop that divides by the count
    /// never runs. Passing false for ui leaves out the canvas and its animator.
    /// </summary>
    public static void Build(Scene scene, int characters, bool ui = true)
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.backgroundColor = new Color(0.55f, 0.75f, 0.95f);
        camera.farClipPlane = 400f;
        // From 21 up and 19 back, the line to the origin falls at about 48 degrees, so the 47
        // degree pitch below keeps the field centre near the middle of the view. Change position
        // and pitch together.
        cameraObject.transform.position = new Vector3(0f, 21f, -19f);
        cameraObject.transform.rotation = Quaternion.Euler(47f, 0f, 0f);

        var sunObject = new GameObject("Sun");
        sunObject.transform.rotation = Quaternion.Euler(48f, 60f, 0f);
        var sun = sunObject.AddComponent<Light>();
        sun.color = new Color(1f, 0.96f, 0.88f);
        sun.intensity = 0.7f;
        sun.shadows = LightShadows.Soft;
        sun.shadowStrength = 0.8f;
        RenderSettings.sun = sun;
        RenderSettings.ambientLight = new Color(0.36f, 0.4f, 0.48f);

        var waterMaterial = new Material(ShaderKind.Water, "Water");
        waterMaterial.SetColor(Material.SunColorName, new Color(1f, 0.95f, 0.8f));
        waterMaterial.SetColor(Material.MainColorName, new Color(0.12f, 0.42f, 0.68f));
        var water = Shape("Water", PrimitiveType.Plane, waterMaterial, null);
        water.transform.position = new Vector3(0f, -3.2f, 0f);
        water.transform.localScale = new Vector3(40f, 1f, 40f);
        // Shape adds a MeshRenderer to what it returns, so the result cannot be null here.
        var waterRenderer = water.GetComponent<MeshRenderer>()!;
        waterRenderer.castShadows = false;
        // BuildField depends on this: it keeps the slab out of the shadow pass because the water
        // shows no shadows. Turning this on alone would leave the slab's shadow missing.
        waterRenderer.receiveShadows = false;

        BuildField();

        // The alpha of 0.45 goes with the transparent render mode, and the block casts no shadow
        // so that sunlight reaches the snow beneath it.
        var ice = new Material(ShaderKind.Standard, "Ice") { renderMode = MaterialRenderMode.Transparent, color = new Color(0.7f, 0.9f, 1f, 0.45f) };
        var block = Shape("Ice block", PrimitiveType.Cube, ice, null);
        block.transform.position = new Vector3(0f, 1f, 0f);
        block.transform.localScale = new Vector3(2f, 2f, 2f);
        block.GetComponent<MeshRenderer>()!.castShadows = false;

        for (int i = 0; i < characters; i++) BuildCharacter(i, characters);

        var burst = new GameObject("Snow burst");
        burst.transform.position = new Vector3(0f, 2.2f, 0f);
        var ps = burst.AddComponent<ParticleSystem>();
        ps.duration = 1.5f;
        ps.loop = true;
        // With no steady emission, the particles come only from the burst of 40 at the start of
        // each 1.5 second loop. The longest lifetime is 1.3 seconds, so one burst is gone before
        // the next begins and the limit of 64 is not reached.
        ps.emissionRate = 0f;
        ps.bursts = [new ParticleBurst(0f, 40)];
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.3f;
        ps.startSpeed = new ParticleRange(3f, 6f);
        ps.startLifetime = new ParticleRange(0.8f, 1.3f);
        ps.startSize = new ParticleRange(0.25f, 0.5f);
        ps.endSizeMultiplier = 0.3f;
        ps.startColor = Color.white;
        ps.endColor = new Color(1f, 1f, 1f, 0f);
        ps.gravityModifier = 0.8f;
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.maxParticles = 64;

        if (ui) BuildUi();
    }

    /// <summary>Widgets of every kind the game uses: a rounded panel with outlined and shadowed text in Latin and
    /// CJK, a radial timer, a filled bar, a nine-sliced button, a focused input field, a clipped list and a 3D
    /// figure standing in the canvas.</summary>
    static void BuildUi()
    {
        var canvas = UI.CreateCanvas("Demo UI");
        var root = canvas.rectTransform;

        var panel = UI.Create<Image>("Header", root);
        panel.color = new Color(0.08f, 0.12f, 0.25f, 0.72f);
        panel.cornerRadius = 48f;
        Place(panel.rectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(-80f, 250f));

        var title = Label("Title", panel.rectTransform, "Korvalo", 110, TextAnchor.UpperCenter, Color.white);
        title.fontStyle = FontStyle.Bold;
        title.gameObject.AddComponent<Outline>().effectDistance = new Vector2(5f, 5f);
        Place(title.rectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(0f, 140f));
        var subtitle = Label("Subtitle", panel.rectTransform, "雪玉バトル · 雪球大战 · Snowball arena", 44, TextAnchor.LowerCenter, new Color(1f, 0.85f, 0.35f));
        subtitle.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(3f, -3f);
        Place(subtitle.rectTransform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(-40f, 70f));

        // A white disc with a soft edge, tinted later by the image colour. The centre is 31.5
        // because the pixels run from 0 to 63. Alpha is 31.5 - d, clamped: 1 up to a distance of
        // 30.5, 0.5 at 31 and 0 from 31.5 on, which smooths the rim over one pixel.
        var disc = new Texture2D(64, 64, "Disc");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f));
                disc.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(31.5f - d, 0f, 1f)));
            }
        disc.Apply();
        var ring = UI.Create<Image>("Timer", root);
        ring.sprite = new Sprite(disc);
        ring.type = Image.Type.Filled;
        ring.fillMethod = Image.FillMethod.Radial360;
        ring.fillOrigin = (int)Image.Origin360.Top;
        ring.color = new Color(1f, 0.45f, 0.3f, 0.95f);
        Place(ring.rectTransform, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-60f, -330f), new Vector2(150f, 150f));

        var gradient = new Texture2D(64, 4, "Bar");
        // Dividing by 63 rather than 64 lets the last column reach the end colour exactly.
        for (int x = 0; x < 64; x++)
            for (int y = 0; y < 4; y++) gradient.SetPixel(x, y, Color.Lerp(new Color(0.3f, 0.9f, 1f), new Color(0.4f, 1f, 0.45f), x / 63f));
        gradient.Apply();
        var track = UI.Create<Image>("Bar track", root);
        track.color = new Color(0f, 0f, 0f, 0.45f);
        track.cornerRadius = 20f;
        Place(track.rectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 420f), new Vector2(820f, 60f));
        var bar = UI.Create<Image>("Bar", track.rectTransform);
        bar.sprite = new Sprite(gradient);
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        bar.rectTransform.Stretch();
        // A negative size on a stretched rectangle shrinks it: the bar becomes 804 by 44 inside
        // the 820 by 60 track, which stays visible as a rim.
        bar.rectTransform.sizeDelta = new Vector2(-16f, -16f);

        var frame = new Texture2D(32, 32, "Button") { smooth = true };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // Measures how far the pixel lies outside the core square from 11.5 to 20.5, which
                // makes the corners round. Pixel (16, 16) has distance 0 and is blue, (3, 16) has
                // 8.5 and is part of the white rim, and the corner (0, 0) has about 16.3 and is
                // clear.
                float dx = MathF.Max(0f, MathF.Max(11.5f - x, x - 20.5f)), dy = MathF.Max(0f, MathF.Max(11.5f - y, y - 20.5f));
                float d = MathF.Sqrt(dx * dx + dy * dy);
                var c = d > 11.5f ? Color.clear : d > 8f ? new Color(1f, 1f, 1f, 1f) : new Color(0.2f, 0.55f, 0.95f, 1f);
                frame.SetPixel(x, y, c);
            }
        frame.Apply();
        var button = UI.Create<Image>("Start", root);
        // The border of 12 covers the curved corners completely. Columns and rows 12 to 19 have no
        // corner distance of their own, so the middle slices can stretch to 560 by 170 without
        // bending the outline.
        button.sprite = new Sprite(frame) { border = (12f, 12f, 12f, 12f) };
        button.type = Image.Type.Sliced;
        Place(button.rectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(560f, 170f));
        var start = Label("Label", button.rectTransform, "START", 80, TextAnchor.MiddleCenter, Color.white);
        start.fontStyle = FontStyle.Bold;
        start.rectTransform.Stretch();

        var fieldBack = UI.Create<Image>("Nickname", root);
        fieldBack.color = new Color(1f, 1f, 1f, 0.9f);
        fieldBack.cornerRadius = 16f;
        Place(fieldBack.rectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 520f), new Vector2(640f, 100f));
        var field = fieldBack.gameObject.AddComponent<InputField>();
        var fieldText = Label("Text", fieldBack.rectTransform, "", 52, TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.15f));
        fieldText.horizontalOverflow = HorizontalWrapMode.Overflow;
        fieldText.rectTransform.Stretch();
        fieldText.rectTransform.sizeDelta = new Vector2(-40f, 0f);
        field.textComponent = fieldText;
        field.text = "Player 1";
        field.caretBlinkRate = 0f;
        field.caretWidth = 5f;

        var list = UI.Create<Image>("Scores", root);
        list.color = new Color(0.05f, 0.08f, 0.18f, 0.6f);
        // The mask has something to cut: the list is 260 high, while six rows of size 46 need at
        // least 276. The overflow modes below keep the text itself from wrapping or dropping rows
        // first.
        list.gameObject.AddComponent<RectMask2D>();
        Place(list.rectTransform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -330f), new Vector2(430f, 260f));
        var rows = Label("Rows", list.rectTransform, "1. Ada  12\n2. 雪子  9\n3. Bo  7\n4. Lin  5\n5. Kai  3\n6. Mo  1", 46, TextAnchor.UpperLeft, Color.white);
        rows.horizontalOverflow = HorizontalWrapMode.Overflow;
        rows.verticalOverflow = VerticalWrapMode.Overflow;
        Place(rows.rectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(20f, -12f), new Vector2(-40f, 420f));

        var stage = UI.Create("Preview", root);
        Place(stage, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(-150f, 620f), new Vector2(200f, 200f));
        var figure = new GameObject("Figure", stage);
        figure.transform.localPosition = new Vector3(0f, 30f, -50f);
        // Brings parts modelled in world units up to canvas scale: the head's offset of 0.95
        // becomes 85.5 canvas units.
        figure.transform.localScale = new Vector3(90f, 90f, 90f);
        var bodyMaterial = new Material(ShaderKind.Standard, "Preview body") { color = new Color(0.95f, 0.35f, 0.35f) };
        var body = Shape("Body", PrimitiveType.Sphere, bodyMaterial, figure.transform);
        body.transform.localScale = new Vector3(1.1f, 1.1f, 1.1f);
        var head = Shape("Head", PrimitiveType.Sphere, bodyMaterial, figure.transform);
        head.transform.localPosition = new Vector3(0f, 0.95f, 0f);
        head.transform.localScale = new Vector3(0.75f, 0.75f, 0.75f);
        var hat = Shape("Hat", PrimitiveType.Cone, new Material(ShaderKind.Standard, "Preview hat") { color = new Color(0.15f, 0.15f, 0.2f) }, figure.transform);
        hat.transform.localPosition = new Vector3(0f, 1.55f, 0f);
        hat.transform.localScale = new Vector3(0.55f, 0.6f, 0.55f);

        // The component's Start uses field and its Update uses the other three, so these
        // assignments must be finished before the engine first calls either.
        var animator = root.gameObject.AddComponent<UiAnimator>();
        animator.ring = ring;
        animator.bar = bar;
        animator.figure = figure.transform;
        animator.field = field;
    }

    /// <summary>
    /// Creates a text widget that ignores the pointer, so a label lying over a button does not
    /// catch the clicks meant for it. The caller still has to position it, with Place or Stretch.
    /// </summary>
    static Korvalo.Engine.Text Label(string name, RectTransform parent, string text, int size, TextAnchor anchor, Color color)
    {
        var label = UI.Create<Korvalo.Engine.Text>(name, parent);
        label.text = text;
        label.fontSize = size;
        label.alignment = anchor;
        label.color = color;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>
    /// Sets the whole layout of a rectangle at once. Where the two anchors coincide on an axis,
    /// size is the plain length; where they differ, it is added to the span between them. The
    /// header spans the full width with a size of -80 and a centred pivot, which leaves 40 units
    /// free on either side, and its y of -40 puts its top edge 40 below the top of the canvas.
    /// </summary>
    static void Place(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = pivot;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
    }

    /// <summary>Keeps the demo's widgets moving: the timer sweeps, the bar fills, the figure turns.</summary>
    sealed class UiAnimator : Component
    {
        /// <summary>
        /// BuildUi fills these in after adding the component; until then they are null despite
        /// their types.
        /// </summary>
        public Image ring = null!, bar = null!;
        public Transform figure = null!;
        public InputField field = null!;

        protected override void Start() => field.ActivateInputField();

        protected override void Update()
        {
            float t = Time.time;
            // Sweeps from 0.15 up to just under 1 in five seconds, then jumps back. At t = 2.5 the
            // fill is 0.15 + 0.85 * 0.5 = 0.575.
            ring.fillAmount = 0.15f + 0.85f * (t * 0.2f % 1f);
            // Swings between 0.15 and 0.95 about every seven seconds, so it stays within the valid
            // range of 0 to 1.
            bar.fillAmount = 0.55f + 0.4f * MathF.Sin(t * 0.9f);
            figure.localRotation = Quaternion.Euler(0f, t * 60f, 0f);
        }
    }

    /// <summary>An octagonal slab made as a mesh of its own: snow on top (material 0), ice on the sides (material 1).</summary>
    static void BuildField()
    {
        // The top is a fan around a centre vertex, and the rim has vertices of its own. Sharing
        // corners between them would force one normal on both surfaces and blur the hard edge.
        const int sides = 8;
        const float radius = 9f, thickness = 1.2f;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var top = new List<int>();
        var rim = new List<int>();
        v.Add(Vector3.Zero); n.Add(Vector3.UnitY);
        for (int i = 0; i < sides; i++)
        {
            // The half step puts the corners at 22.5, 67.5 degrees and so on, so that flat sides
            // rather than corners face the x and z axes.
            float a = MathF.Tau * (i + 0.5f) / sides;
            v.Add(new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius));
            n.Add(Vector3.UnitY);
        }
        for (int i = 0; i < sides; i++)
        {
            // Clockwise seen from above: the front faces up.
            top.Add(0); top.Add(1 + (i + 1) % sides); top.Add(1 + i);
        }
        for (int i = 0; i < sides; i++)
        {
            // These are the angles of corners i and i + 1 from the loop above, so the rim meets
            // the top without a gap.
            float a0 = MathF.Tau * (i + 0.5f) / sides, a1 = MathF.Tau * (i + 1.5f) / sides;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius);
            var down = new Vector3(0f, -thickness, 0f);
            // The middle of a side points straight away from the centre, so its direction serves
            // as the flat normal for the four vertices.
            var outward = Vector3.Normalize((p0 + p1) * 0.5f);
            // Index of the first vertex of this side: 9 for the first side, after the centre and
            // eight corners, then 13, 17 and so on.
            int s = v.Count;
            // The rim reaches down 60 percent of the thickness, which is 0.72 below the top.
            v.Add(p0); v.Add(p1); v.Add(p1 + down * 0.6f); v.Add(p0 + down * 0.6f);
            for (int k = 0; k < 4; k++) n.Add(outward);
            rim.Add(s); rim.Add(s + 1); rim.Add(s + 2);
            rim.Add(s); rim.Add(s + 2); rim.Add(s + 3);
        }
        var mesh = new Mesh("Field");
        mesh.vertices = v.ToArray();
        mesh.normals = n.ToArray();
        mesh.SetTriangles(top.ToArray(), 0);
        // The submesh number selects the entry of sharedMaterials below, so the two orders must
        // match.
        mesh.SetTriangles(rim.ToArray(), 1);

        var field = new GameObject("Field");
        field.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = field.AddComponent<MeshRenderer>();
        // Its shadow could only fall on the water, which takes none: keep it out of the shadow pass.
        r.castShadows = false;
        r.sharedMaterials =
        [
            new Material(ShaderKind.Standard, "Snow") { color = new Color(0.9f, 0.94f, 1f) },
            new Material(ShaderKind.Standard, "Ice rim") { color = new Color(0.55f, 0.78f, 0.92f) },
        ];
        // The slab underneath, a plain scaled cylinder.
        var under = Shape("Field base", PrimitiveType.Cylinder, new Material(ShaderKind.Standard, "Rock") { color = new Color(0.45f, 0.5f, 0.58f) }, field.transform);
        under.transform.localPosition = new Vector3(0f, -1.6f, 0f);
        under.transform.localScale = new Vector3(radius * 1.75f, 0.9f, radius * 1.75f);
        under.GetComponent<MeshRenderer>()!.receiveShadows = false;
    }

    /// <summary>
    /// Builds one character as a root that Orbit moves, with the parts as children at fixed local
    /// offsets. The index runs from 0 to count - 1, and count must be above 0 because it is used as
    /// a divisor.
    /// </summary>
    static void BuildCharacter(int index, int count)
    {
        var color = palette[index % palette.Length];
        var body = new Material(ShaderKind.Standard, "Body") { color = color };
        var dark = new Material(ShaderKind.Standard, "Wheel") { color = new Color(0.15f, 0.15f, 0.18f) };
        var white = new Material(ShaderKind.Standard, "Snow") { color = new Color(0.97f, 0.98f, 1f) };

        var root = new GameObject($"Character {index}");
        var orbit = root.AddComponent<Orbit>();
        // Multiplying by 7 scatters neighbours over different lanes. With 10 characters the radii
        // run from 2.8 to 6.85 in steps of 0.45, inside the field radius of 9. The lanes are
        // distinct only while count is not a multiple of 7.
        orbit.radius = 2.8f + 4.5f * ((index * 7) % count) / count;
        // Even and odd characters circle in opposite directions. The speeds are 0.35 or 0.45
        // radians per second for even ones and -0.40 or -0.50 for odd ones.
        orbit.speed = (index % 2 == 0 ? 1f : -1f) * (0.35f + 0.05f * (index % 4));
        orbit.angle = MathF.Tau * index / count;
        orbit.height = 0.55f;

        var torso = Shape("Body", PrimitiveType.Capsule, body, root.transform);
        torso.transform.localPosition = new Vector3(0f, 0.55f, 0f);
        torso.transform.localScale = new Vector3(0.8f, 0.45f, 0.8f);
        var head = Shape("Head", PrimitiveType.Sphere, body, root.transform);
        head.transform.localPosition = new Vector3(0f, 1.25f, 0f);
        head.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
        var hat = Shape("Hat", PrimitiveType.Cone, dark, root.transform);
        hat.transform.localPosition = new Vector3(0f, 1.7f, 0f);
        hat.transform.localScale = new Vector3(0.45f, 0.5f, 0.45f);
        // Runs twice, with side -1 and 1, to mirror the wheel and its trail about the body.
        for (int side = -1; side <= 1; side += 2)
        {
            var wheel = Shape("Wheel", PrimitiveType.Cylinder, dark, root.transform);
            wheel.transform.localPosition = new Vector3(0.42f * side, 0.05f, 0f);
            // Tips the upright cylinder over so that its axis lies across the character, like an
            // axle.
            wheel.transform.localRotation = Quaternion.Euler(0f, 0f, 90f);
            wheel.transform.localScale = new Vector3(0.35f, 0.06f, 0.35f);
            // The trail gets an object of its own beside the wheel, which keeps it clear of the
            // wheel's rotation and uneven scale.
            var anchor = new GameObject("Trail anchor", root.transform);
            anchor.transform.localPosition = new Vector3(0.42f * side, -0.1f, 0f);
            var trail = anchor.AddComponent<TrailRenderer>();
            trail.time = 1.2f;
            trail.startWidth = 0.16f;
            trail.endWidth = 0.02f;
            trail.startColor = new Color(0.85f, 0.9f, 1f, 0.9f);
            trail.endColor = new Color(0.85f, 0.9f, 1f, 0f);
            trail.minVertexDistance = 0.15f;
        }
        var ball = Shape("Snowball", PrimitiveType.Sphere, white, root.transform);
        // Local +z is the direction Orbit turns towards the path, so the ball stays ahead of the
        // character.
        ball.transform.localPosition = new Vector3(0f, 0.05f, 0.9f);
        ball.transform.localScale = new Vector3(0.7f, 0.7f, 0.7f);
    }

    /// <summary>
    /// Creates an object that draws a primitive mesh with the given material. With a null parent it
    /// stands at the top level; otherwise the caller's local offsets are relative to the parent.
    /// </summary>
    static GameObject Shape(string name, PrimitiveType kind, Material material, Transform? parent)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(kind);
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>Circles the field centre, facing along its path.</summary>
    sealed class Orbit : Component
    {
        /// <summary>
        /// BuildCharacter sets these four. The angle, in radians, is the starting point and also
        /// the running state that Update advances.
        /// </summary>
        public float radius, speed, angle, height;

        protected override void Update()
        {
            // Scaling by the frame time makes the speed radians per second, whatever the frame
            // rate.
            angle += speed * Time.deltaTime;
            var p = new Vector3(MathF.Cos(angle) * radius, height, MathF.Sin(angle) * radius);
            // The direction of travel is the derivative of the position, reversed for a negative
            // speed. At angle 0 the character is at (radius, height, 0) and faces +z, or -z when
            // it runs backwards. A speed of 0 counts as positive, because a sign of 0 would leave
            // LookRotation with a zero vector.
            var tangent = new Vector3(-MathF.Sin(angle), 0f, MathF.Cos(angle)) * MathF.Sign(speed == 0f ? 1f : speed);
            transform.position = p;
            transform.rotation = Quaternion.LookRotation(tangent, Vector3.UnitY);
        }
    }
}
