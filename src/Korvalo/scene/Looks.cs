/// <summary>
/// The arena's looks as scene content: the sun, the water below the field, the day, evening and night colours
/// with each look's extra objects, and the two camera views with the follow rig's size ratio.
/// </summary>
public static class Looks
{
    /// <summary>
    /// How much the follow distance grows with the player's scale: at scale 2 the camera is 1.29 times as far as
    /// at scale 1, enough to keep a grown character and its ball in frame on a portrait screen.
    /// </summary>
    public const float RatioBySize = 0.4f;

    // The water lies between the field's underside and the dead area's top (-5), so a falling character is seen
    // to go under before it is out.
    public const float WaterLevel = -4.5f;
    const float WaterSize = 400f;

    // Backdrops stand beyond the far side of the largest field, where both views look.
    const float BackdropDistance = 160f;

    /// <summary>
    /// The title view: low and close, the standing character in the lower middle of the screen, under the title
    /// screen's buttons.
    /// </summary>
    public static CameraState.CameraSetting TitleView() => new()
    {
        position = new Vector3(0f, 4.6f, -9.8f),
        rotation = new Vector3(18f, 0f, 0f),
        FieldOfView = 45f,
    };

    /// <summary>
    /// The match view, centred on the origin where the player starts. 26 units away, the rig's 0.84 of it at
    /// scale 1 shows about 23 units of field top to bottom and 13 across a portrait screen.
    /// </summary>
    public static CameraState.CameraSetting MatchView() => new()
    {
        position = new Vector3(0f, 20f, -16.5f),
        rotation = new Vector3(50f, 0f, 0f),
        FieldOfView = 55f,
    };

    public static readonly LookColors DayColors = new(
        Sun: new Color(1f, 0.96f, 0.88f), Sea: new Color(0.16f, 0.43f, 0.66f), Ambient: new Color(0.62f, 0.68f, 0.78f),
        Sky: new Color(0.36f, 0.62f, 0.96f), Horizon: new Color(0.84f, 0.92f, 0.99f));

    // The evening and night lights are only lightly tinted and the night is dimmer: the sky, the sea and the
    // backdrops carry each look's colour, so a body colour keeps its hue (a strongly tinted light turned purple
    // magenta and green olive).
    public static readonly LookColors EveningColors = new(
        Sun: new Color(1f, 0.88f, 0.78f), Sea: new Color(0.28f, 0.22f, 0.41f), Ambient: new Color(0.56f, 0.52f, 0.55f),
        Sky: new Color(0.42f, 0.27f, 0.55f), Horizon: new Color(1f, 0.66f, 0.42f));

    public static readonly LookColors NightColors = new(
        Sun: new Color(0.7f, 0.72f, 0.8f), Sea: new Color(0.04f, 0.08f, 0.2f), Ambient: new Color(0.3f, 0.31f, 0.35f),
        Sky: new Color(0.02f, 0.03f, 0.11f), Horizon: new Color(0.12f, 0.17f, 0.34f));

    /// <summary>A look's colours; the sky fades from <c>Sky</c> overhead to <c>Horizon</c>, which the far sea
    /// fades into.</summary>
    public sealed record LookColors(Color Sun, Color Sea, Color Ambient, Color Sky, Color Horizon);

    // The far sea fades into the horizon's colour; the field, within about 45 units of either view, stays clear.
    const float FogStart = 50f;
    const float FogEnd = 175f;

    /// <summary>
    /// The camera on its rig: both on the one camera object, the rig off until the first count-down.
    /// </summary>
    public static CameraState SetUpCamera(Camera camera, BallHolderController player)
    {
        var go = camera.gameObject;
        var rig = go.GetComponent<CameraRig>() ?? go.AddComponent<CameraRig>();
        rig.ratioBySize = RatioBySize;
        var state = go.GetComponent<CameraState>() ?? go.AddComponent<CameraState>();
        state.camera = camera;
        state.cameraRig = rig;
        state.Player = player;
        state.InTitleSetting = TitleView();
        state.InGameSetting = MatchView();
        return state;
    }

    /// <summary>The sun, the water and the three looks under one object, with the lighting controller on it.</summary>
    public static LightingController Build(Transform? parent = null)
    {
        var root = new GameObject("Lighting", parent);

        var sunObject = new GameObject("Sun", root.transform);
        sunObject.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        var sun = sunObject.AddComponent<Light>();
        sun.shadows = LightShadows.Soft;
        RenderSettings.sun = sun;

        var waterMaterial = new Material(ShaderKind.Water, "Water");
        var water = Shape("Water", root.transform, PrimitiveType.Plane, waterMaterial, new Vector3(0f, WaterLevel, 0f), new Vector3(WaterSize / 10f, 1f, WaterSize / 10f));
        water.GetComponent<MeshRenderer>()!.castShadows = false;

        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = FogStart;
        RenderSettings.fogEndDistance = FogEnd;

        var controller = root.AddComponent<LightingController>();
        controller.Light = sun;
        controller.waterMaterial = waterMaterial;
        controller.Day = Setting(DayColors, DayExtras(root.transform));
        controller.Evening = Setting(EveningColors, EveningExtras(root.transform));
        controller.Night = Setting(NightColors, NightExtras(root.transform));
        return controller;
    }

    static LightingController.LightSetting Setting(LookColors colors, GameObject extras) => new()
    {
        SunColor = colors.Sun,
        SeaColor = colors.Sea,
        Ambient = colors.Ambient,
        Horizon = colors.Horizon,
        MiscObjecs = extras,
    };

    // Day: a pale sky and a few slow clouds.
    static GameObject DayExtras(Transform parent)
    {
        var root = Extras("DayExtras", parent, DayColors, Color.Lerp(DayColors.Sky, DayColors.Horizon, 0.55f));
        var cloud = Unlit("cloud", new Color(1f, 1f, 1f));
        (float x, float y, float z, float s)[] clouds =
        [
            (-60f, 38f, 120f, 26f), (-18f, 50f, 140f, 34f), (30f, 34f, 110f, 22f), (70f, 46f, 135f, 30f), (5f, 26f, 95f, 16f),
        ];
        foreach (var (x, y, z, s) in clouds)
        {
            Shape("Cloud", root.transform, PrimitiveType.Sphere, cloud, new Vector3(x, y, z), new Vector3(s, s * 0.35f, s * 0.5f));
            Shape("Cloud", root.transform, PrimitiveType.Sphere, cloud, new Vector3(x + s * 0.35f, y + s * 0.1f, z - 1f), new Vector3(s * 0.6f, s * 0.3f, s * 0.4f));
        }
        return root;
    }

    // Evening: a violet sky fading to orange at the horizon, and a low, large sun with a halo.
    static GameObject EveningExtras(Transform parent)
    {
        var root = Extras("EveningExtras", parent, EveningColors, new Color(0.95f, 0.45f, 0.42f));
        var halo = Unlit("sunset halo", new Color(1f, 0.74f, 0.48f));
        Shape("SunsetHalo", root.transform, PrimitiveType.Sphere, halo, new Vector3(-30f, 8f, BackdropDistance - 8f), new Vector3(44f, 30f, 2f));
        var disc = Unlit("sunset sun", new Color(1f, 0.9f, 0.6f));
        Shape("SettingSun", root.transform, PrimitiveType.Sphere, disc, new Vector3(-30f, 8f, BackdropDistance - 12f), new Vector3(24f));
        return root;
    }

    // Night: a dark sky, a moon and a scatter of stars placed by a fixed pattern, the same every launch.
    static GameObject NightExtras(Transform parent)
    {
        var root = Extras("NightExtras", parent, NightColors, new Color(0.06f, 0.08f, 0.22f));
        var star = Unlit("star", new Color(1f, 1f, 0.92f));
        const int stars = 90;
        for (int i = 0; i < stars; i++)
        {
            // Golden-angle spiral over the backdrop, squeezed into its upper part.
            float t = (i + 0.5f) / stars;
            float angle = i * 2.39996323f;
            float radius = MathF.Sqrt(t);
            float x = MathF.Cos(angle) * radius * 260f;
            float y = 30f + (MathF.Sin(angle) * radius * 0.5f + 0.5f) * 150f;
            float size = 0.8f + (i % 3) * 0.5f;
            Shape("Star", root.transform, PrimitiveType.Sphere, star, new Vector3(x, y, BackdropDistance - 2f), new Vector3(size));
        }
        var moon = Unlit("moon", new Color(0.95f, 0.95f, 0.85f));
        Shape("Moon", root.transform, PrimitiveType.Sphere, moon, new Vector3(40f, 70f, BackdropDistance - 6f), new Vector3(16f));
        return root;
    }

    // The look's own sky: a backdrop far beyond the field, facing the camera, fading from the horizon's colour
    // at the sea through a middle band to the sky's colour overhead.
    static GameObject Extras(string name, Transform parent, LookColors colors, Color middle)
    {
        var root = new GameObject(name, parent);
        var sky = new GameObject("Sky", root.transform);
        sky.transform.localPosition = new Vector3(0f, 0f, BackdropDistance);
        sky.AddComponent<MeshFilter>().sharedMesh = SkyMesh(name + " sky", colors.Horizon, middle, colors.Sky);
        var renderer = sky.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = Unlit(name + " sky", Color.white);
        renderer.castShadows = false;
        renderer.receiveShadows = false;
        root.SetActive(false);
        return root;
    }

    /// <summary>A wide vertical sheet in rows of colour (y from below the sea to high above), both faces drawn.</summary>
    static Mesh SkyMesh(string name, Color horizon, Color middle, Color top)
    {
        (float y, Color c)[] rows =
        [
            (WaterLevel - 6f, horizon), (WaterLevel + 1f, horizon), (8f, Color.Lerp(horizon, middle, 0.6f)),
            (22f, middle), (45f, Color.Lerp(middle, top, 0.6f)), (90f, top), (280f, top),
        ];
        const float halfWidth = 500f;
        var vertices = new Vector3[rows.Length * 2];
        var normals = new Vector3[vertices.Length];
        var vertexColors = new Color[vertices.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            vertices[2 * i] = new Vector3(-halfWidth, rows[i].y, 0f);
            vertices[2 * i + 1] = new Vector3(halfWidth, rows[i].y, 0f);
            normals[2 * i] = normals[2 * i + 1] = -Vector3.UnitZ;
            vertexColors[2 * i] = vertexColors[2 * i + 1] = rows[i].c;
        }
        var triangles = new List<int>();
        for (int i = 0; i + 1 < rows.Length; i++)
        {
            int a = 2 * i, b = a + 1, c = a + 2, d = a + 3;
            triangles.AddRange([a, c, b, b, c, d, a, b, c, b, d, c]);
        }
        var mesh = new Mesh(name) { vertices = vertices, normals = normals, colors = vertexColors };
        mesh.SetTriangles(triangles.ToArray(), 0);
        return mesh;
    }

    static Material Unlit(string name, Color color) => new(ShaderKind.Unlit, name) { color = color };

    static GameObject Shape(string name, Transform parent, PrimitiveType kind, Material material, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(kind);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        renderer.castShadows = false;
        return go;
    }
}
