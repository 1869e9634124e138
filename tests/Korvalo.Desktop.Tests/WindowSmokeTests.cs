/*
 * Runs DesktopHost on small scenes built in code and checks the picture it leaves behind. Most
 * tests hand a scene builder to RunAndCapture, which runs a fixed number of frames, has the host
 * write a PNG and loads it as a Shot; the test then counts pixels of a given colour inside regions
 * worked out from the scene's geometry. Two tests run the host directly, because they look at its
 * exit status, frame count or start-up state. Scenes and small components talk to the engine
 * through static state such as Time, Screen, RenderSettings and QualitySettings. Colours, images
 * and meshes are written with their namespace, since the engine and the window library share type
 * names.
 */
using System.Numerics;
using Korvalo.Engine;
using Raylib_cs;

namespace Korvalo.Desktop.Tests;

/// <summary>Opens the real window on the display (a virtual one under xvfb-run), draws frames and reads the
/// screenshot back. KORVALO_KEEP_SHOTS=DIR (test-only) keeps a copy of each screenshot in DIR, named after the
/// scene, to look at what a failing test saw.</summary>
public class WindowSmokeTests
{
    /// <summary>Pixels of a PNG, row 0 at the top (decoded by the window library, which needs no window for it).</summary>
    sealed class Shot
    {
        public readonly int width, height;
        readonly Raylib_cs.Color[] pixels;

        public Shot(string path)
        {
            var image = Raylib.LoadImage(path);
            try
            {
                // A file that cannot be read gives an empty image and no exception, so the width
                // is checked before the pixels are copied. Being inside the try, a failed check
                // still unloads the image.
                Assert.True(image.Width > 0, $"could not read {path}");
                width = image.Width;
                height = image.Height;
                pixels = new Raylib_cs.Color[width * height];
                // Copied row by row into managed memory, so the Shot stays usable after the image
                // is unloaded and the file deleted.
                for (int y = 0; y < height; y++)
                    for (int x = 0; x < width; x++) pixels[y * width + x] = Raylib.GetImageColor(image, x, y);
            }
            finally { Raylib.UnloadImage(image); }
        }

        /// <summary>
        /// Keep x within the width: only the flat index is checked against the array, so x = width
        /// on row 0 reads the first pixel of row 1.
        /// </summary>
        public Raylib_cs.Color this[int x, int y] => pixels[y * width + x];

        /// <summary>
        /// The region includes x0 and y0 and excludes x1 and y1, so 50 to 150 is 100 pixels and two
        /// halves that meet at w / 2 share none. A negative x1 or y1 means the far edge of the
        /// picture; zero is taken as it is.
        /// </summary>
        public int Count(Func<Raylib_cs.Color, bool> match, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
        {
            if (x1 < 0) x1 = width;
            if (y1 < 0) y1 = height;
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (match(this[x, y])) n++;
            return n;
        }

        /// <summary>
        /// The mean of the squares minus the square of the mean, over brightness from 0 to 255. A
        /// picture of one colour gives 0; half black and half white gives 32512.5 - 16256.25 =
        /// 16256.25.
        /// </summary>
        public double LuminanceVariance()
        {
            double sum = 0, sq = 0;
            foreach (var c in pixels)
            {
                double l = 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
                sum += l; sq += l * l;
            }
            double mean = sum / pixels.Length;
            return sq / pixels.Length - mean * mean;
        }
    }

    static Shot RunAndCapture(Action<Scene> build, int frames = 12, int width = 540, int height = 960, RenderQuality? quality = null)
    {
        // A new name for each run, so runs never read or delete each other's picture.
        var path = Path.Combine(Path.GetTempPath(), $"korvalo-window-{Guid.NewGuid():N}.png");
        try
        {
            // The seed is fixed so that two runs of one scene can be compared pixel by pixel. A
            // null quality is passed on as it is, leaving the level to the host.
            var config = new HostConfig { frames = frames, screenshotPath = path, seed = 3, windowWidth = width, windowHeight = height, quality = quality };
            Assert.Equal(0, new DesktopHost(config, build).Run());
            Assert.True(File.Exists(path), "no screenshot was written");
            var keep = Environment.GetEnvironmentVariable("KORVALO_KEEP_SHOTS");
            // The copy is named after the builder method, and a later run with the same builder
            // overwrites it. The directory must already exist, or the copy throws and the test
            // fails.
            if (!string.IsNullOrEmpty(keep)) File.Copy(path, Path.Combine(keep, $"shot-{build.Method.Name}.png"), true);
            return new Shot(path);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// No colour can match two of these four tests: red needs blue below 110 where blue needs it
    /// above 120, red and green disagree on both of their channels, and snow needs all three above
    /// 200. The loose limits leave room for shading and smoothed edges.
    /// </summary>
    static bool Reddish(Raylib_cs.Color c) => c.R > 140 && c.G < 110 && c.B < 110;
    static bool Bluish(Raylib_cs.Color c) => c.B > 120 && c.R < 90 && c.B > c.G;
    static bool Greenish(Raylib_cs.Color c) => c.G > 140 && c.R < 110 && c.B < 110;
    static bool Snowy(Raylib_cs.Color c) => c.R > 200 && c.G > 200 && c.B > 200;

    [DisplayFact]
    public void The_demo_scene_shows_its_field_water_and_characters()
    {
        var shot = RunAndCapture(DemoScene.Build);
        Assert.Equal(540, shot.width);
        Assert.Equal(960, shot.height);
        Assert.True(shot.LuminanceVariance() > 200, $"the picture is nearly flat (variance {shot.LuminanceVariance():0})");
        int pixels = shot.width * shot.height;
        // Of 518400 pixels, water must cover more than 103680 and snow more than 51840. The
        // characters are small, so 50 pixels each are enough.
        Assert.True(shot.Count(Bluish) > pixels / 5, "too little water");
        Assert.True(shot.Count(Snowy) > pixels / 10, "too little of the snow field");
        Assert.True(shot.Count(Reddish) > 50, "the red character is missing");
        Assert.True(shot.Count(Greenish) > 50, "the green character is missing");
        // The UI over it: the blue START button low in the middle, the dark header at the top.
        Assert.True(shot.Count(c => c.B > 200 && c.R < 90 && c.G > 110 && c.G < 170, 150, 800, 390, 880) > 5000, "the START button is missing");
        Assert.True(shot.Count(c => c.R < 60 && c.G < 70 && c.B < 110, 40, 30, 500, 60) > 3000, "the header panel is missing");
    }

    static void WidgetScene(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Korvalo.Engine.Camera>();
        camera.backgroundColor = Korvalo.Engine.Color.black;
        cam.transform.position = new Vector3(0f, 0f, -10f);
        new GameObject("Sun").AddComponent<Light>().transform.rotation = Quaternion.Euler(30f, 20f, 0f);

        var canvas = UI.CreateCanvas("UI");
        var root = canvas.rectTransform;
        // With anchors and pivot all at zero, x and y give the distance from the parent's lower
        // left corner to the box's own. That makes pixel positions easy to work out: at half
        // scale, Red at (100, 100) sized 200 covers x 50 to 150 and, counted from the top, y 960 -
        // 150 = 810 to 910.
        Korvalo.Engine.Image Box(string name, RectTransform parent, float x, float y, float w, float h, Korvalo.Engine.Color color)
        {
            var image = UI.Create<Korvalo.Engine.Image>(name, parent);
            image.color = color;
            image.rectTransform.anchorMin = image.rectTransform.anchorMax = Vector2.Zero;
            image.rectTransform.pivot = Vector2.Zero;
            image.rectTransform.anchoredPosition = new Vector2(x, y);
            image.rectTransform.sizeDelta = new Vector2(w, h);
            return image;
        }
        Box("Red", root, 100, 100, 200, 200, new Korvalo.Engine.Color(1f, 0f, 0f));
        var clip = Box("Clip", root, 600, 100, 200, 200, new Korvalo.Engine.Color(0.3f, 0.3f, 0.3f));
        clip.gameObject.AddComponent<RectMask2D>();
        // Starts 100 units outside the clip box and ends 100 units beyond it on each side, so
        // without the mask it would cover four times the area that the test allows.
        Box("Clipped green", clip.rectTransform, -100, -100, 400, 400, new Korvalo.Engine.Color(0f, 1f, 0f));
        var half = Box("Half blue", root, 100, 600, 400, 100, new Korvalo.Engine.Color(0f, 0f, 1f));
        half.type = Korvalo.Engine.Image.Type.Filled;
        half.fillMethod = Korvalo.Engine.Image.FillMethod.Horizontal;
        // Half of 400 units is 200, or 100 pixels on the window, so only x 50 to 150 may be blue.
        half.fillAmount = 0.5f;
        var label = UI.Create<Korvalo.Engine.Text>("Label", root);
        label.text = "HELLO";
        label.fontSize = 120;
        label.color = Korvalo.Engine.Color.white;
        label.rectTransform.anchorMin = label.rectTransform.anchorMax = Vector2.Zero;
        label.rectTransform.pivot = Vector2.Zero;
        label.rectTransform.anchoredPosition = new Vector2(100, 1200);
        label.rectTransform.sizeDelta = new Vector2(800, 200);

        var cut = UI.Create<Korvalo.Engine.Text>("Truncated", root);
        cut.text = "AAA\nBBB\nCCC";
        cut.fontSize = 100;
        cut.color = Korvalo.Engine.Color.white;
        cut.rectTransform.anchorMin = cut.rectTransform.anchorMax = Vector2.Zero;
        cut.rectTransform.pivot = Vector2.Zero;
        cut.rectTransform.anchoredPosition = new Vector2(100, 1000);
        // A height of 130 holds one line at font size 100 but not two, which is what forces the
        // cut the test looks for.
        cut.rectTransform.sizeDelta = new Vector2(800, 130);

        var holder = UI.Create("Holder", root);
        holder.anchorMin = holder.anchorMax = Vector2.Zero;
        holder.anchoredPosition = new Vector2(800, 1600);
        var cube = new GameObject("Cube", holder);
        // The scale is in canvas units, so the cube is 150 units, or 75 pixels, along each edge.
        // Its material is unlit, which keeps the yellow the same on every face however the cube is
        // turned.
        cube.transform.localScale = new Vector3(150f, 150f, 150f);
        cube.transform.localRotation = Quaternion.Euler(20f, 30f, 0f);
        cube.AddComponent<MeshFilter>().sharedMesh = Korvalo.Engine.Mesh.GetPrimitive(PrimitiveType.Cube);
        cube.AddComponent<MeshRenderer>().sharedMaterial = new Korvalo.Engine.Material(ShaderKind.Unlit) { color = new Korvalo.Engine.Color(1f, 1f, 0f) };

        // Particles under the canvas: sizes in canvas units, placed by the canvas like the cube.
        var sparks = UI.Create("Sparks", root);
        sparks.anchorMin = sparks.anchorMax = Vector2.Zero;
        sparks.anchoredPosition = new Vector2(300, 1600);
        var system = new GameObject("Particles", sparks).AddComponent<ParticleSystem>();
        // Zero radius and zero speed keep the particles on one spot, and the 10 second lifetime
        // outlasts the few frames drawn. With no steady emission, only the burst produces any, so
        // the ink stays within 200 units, or 100 pixels.
        system.shape = ParticleShape.Sphere;
        system.shapeRadius = 0f;
        system.startSpeed = 0f;
        system.startSize = 200f;
        system.startLifetime = 10f;
        system.bursts = [new ParticleBurst(0f, 4)];
        system.emissionRate = 0f;
        system.startColor = new Korvalo.Engine.Color(1f, 0f, 1f);
    }

    static bool Magenta(Raylib_cs.Color c) => c.R > 120 && c.B > 120 && c.G < 60;

    /// <summary>Asks the game to quit on its fifth frame.</summary>
    sealed class Quitter : Component
    {
        protected override void Update()
        {
            if (Korvalo.Engine.Time.frameCount == 5) Application.Quit();
        }
    }

    [DisplayFact]
    public void A_quit_from_the_game_ends_the_loop_and_the_last_frame_is_still_captured()
    {
        var path = Path.Combine(Path.GetTempPath(), $"korvalo-quit-{Guid.NewGuid():N}.png");
        try
        {
            int frames = 0;
            // No frame limit is set here, so the run is meant to end through the quitter alone.
            var config = new HostConfig { screenshotPath = path, seed = 3 };
            int status = new DesktopHost(config, scene =>
            {
                MarkerScene(scene);
                new GameObject("quitter").AddComponent<Quitter>();
            }).Run();
            // The engine clock keeps its last value after Run returns. Reading 5 shows that the
            // frame which asked to quit was the last one and that none followed it.
            frames = Korvalo.Engine.Time.frameCount;
            Assert.Equal(0, status);
            Assert.Equal(5, frames);
            var shot = new Shot(path);
            Assert.True(shot.Count(Reddish) > 500, "the capture after the quit shows no scene");
        }
        finally { File.Delete(path); }
    }

    [DisplayFact]
    public void The_scene_is_built_knowing_the_window_size_and_measuring_with_the_window_fonts()
    {
        // The build runs while the window opens: what it reads of the host (the consent dialog picks its layout
        // by the screen's shape, labels measure themselves) must already be the window's.
        Vector2 seenSize = default;
        ITextMeasurer? seenMeasurer = null;
        float woken = 0f;
        var config = new HostConfig { frames = 3, seed = 3, windowWidth = 400, windowHeight = 700, audio = false };
        Assert.Equal(0, new DesktopHost(config, scene =>
        {
            seenSize = new Vector2(Screen.width, Screen.height);
            seenMeasurer = UI.TextMeasurer;
            // The callback is assigned only once AddComponent has returned, so the probe relies on
            // Awake running later than that; an Awake inside AddComponent would call a null
            // delegate.
            new GameObject("probe").AddComponent<SizeAtAwake>().seen = s => woken = s;
        }).Run());
        Assert.Equal(new Vector2(400, 700), seenSize);
        Assert.IsType<Korvalo.Desktop.Rendering.FontTextMeasurer>(seenMeasurer);
        // 400 / 700 is about 0.5714. The starting value of 0 would fail here, so this also proves
        // that Awake ran.
        Assert.Equal(400f / 700f, woken, 4);
        // The scene ran on this thread afterwards: its clock is the one read here.
        Assert.Equal(3, Korvalo.Engine.Time.frameCount);
    }

    sealed class SizeAtAwake : Component
    {
        public Action<float> seen = null!;
        protected override void Awake() => seen(Screen.width / (float)Screen.height);
    }

    static bool Yellowish(Raylib_cs.Color c) => c.R > 200 && c.G > 200 && c.B < 80;

    [DisplayFact]
    public void Widgets_land_where_the_canvas_puts_them_clipped_filled_and_scaled_to_the_window()
    {
        // 540 x 960 against the 1080 x 1920 reference: half a pixel per canvas unit, y measured from the bottom.
        var shot = RunAndCapture(WidgetScene, frames: 3);
        // Each widget is counted twice: in its own region, where all of its pixels must be, and
        // over the whole picture, where the same number proves that none landed elsewhere.
        Assert.Equal(100 * 100, shot.Count(Reddish, 50, 810, 150, 910));
        Assert.Equal(100 * 100, shot.Count(Reddish));

        Assert.Equal(100 * 100, shot.Count(Greenish, 300, 810, 400, 910));
        Assert.Equal(100 * 100, shot.Count(Greenish));

        // The box's lower edge is at 600 units and its upper edge at 700, so from the top it
        // covers y 610 to 660; the filled half is 100 pixels wide.
        Assert.Equal(100 * 50, shot.Count(Bluish, 50, 610, 150, 660));
        Assert.Equal(100 * 50, shot.Count(Bluish));

        Assert.True(shot.Count(Snowy, 50, 260, 450, 360) > 1000, "the label left too little ink");
        // Three lines in a box for one: the first shows, the others are cut at the box's edge.
        Assert.True(shot.Count(Snowy, 50, 395, 450, 460) > 500, "the truncated text's first line is missing");
        // The box ends at y = 460. The check starts two pixels lower and stops at 600, above the
        // blue bar, so any white in between is a line that should have been cut.
        Assert.Equal(0, shot.Count(Snowy, 50, 462, 450, 600));

        // The cube stands around canvas (800, 1600): pixels (400, 160); nothing of it drawn in the world.
        Assert.True(shot.Count(Yellowish, 330, 90, 470, 230) > 3000, "the cube under the canvas is missing");
        Assert.Equal(0, shot.Count(Yellowish, 0, 300, 540, 960));

        // The particles stand around canvas (300, 1600): pixels (150, 160), 100 pixels across at most.
        Assert.True(shot.Count(Magenta, 100, 110, 200, 210) > 1000, "the particles under the canvas are missing");
        // Together the two regions cover everything below y = 260 and right of x = 260, leaving
        // only the corner around the particles unchecked.
        Assert.Equal(0, shot.Count(Magenta, 0, 260, 540, 960));
        Assert.Equal(0, shot.Count(Magenta, 260, 0, 540, 960));
    }

    /// <summary>Moves the canvas cube away from the viewer every frame and hides it on every third, so each
    /// frame's cube lies behind the depth any earlier frame left.</summary>
    sealed class Receder : Component
    {
        public GameObject cube = null!;

        protected override void Update()
        {
            int f = Korvalo.Engine.Time.frameCount;
            // Hidden on frames 1, 4 and 7. The test runs 9 frames and captures the last, on which
            // the cube is shown at depth 3600; a run of 10 would end on a hidden frame and fail.
            cube.SetActive(f % 3 != 1);
            cube.transform.localPosition = new Vector3(0f, 0f, 400f * f);
        }
    }

    [DisplayTheory]
    [InlineData(RenderQuality.Low)]
    [InlineData(RenderQuality.Middle)]
    [InlineData(RenderQuality.High)]
    public void A_3D_object_under_the_canvas_shows_whatever_earlier_frames_drew_there(RenderQuality quality)
    {
        var shot = RunAndCapture(scene =>
        {
            MarkerScene(scene);
            var root = UI.CreateCanvas("UI").rectTransform;
            var holder = UI.Create("Holder", root);
            holder.anchorMin = holder.anchorMax = Vector2.Zero;
            holder.anchoredPosition = new Vector2(540, 960);
            var cube = new GameObject("Cube", holder);
            cube.transform.localScale = new Vector3(300f, 300f, 300f);
            cube.AddComponent<MeshFilter>().sharedMesh = Korvalo.Engine.Mesh.GetPrimitive(PrimitiveType.Cube);
            cube.AddComponent<MeshRenderer>().sharedMaterial = new Korvalo.Engine.Material(ShaderKind.Unlit) { color = new Korvalo.Engine.Color(1f, 1f, 0f) };
            new GameObject("Receder").AddComponent<Receder>().cube = cube;
        }, frames: 9, width: 540, height: 960, quality: quality);
        // The canvas's middle is the window's; the cube is 150 pixels across.
        Assert.True(shot.Count(Yellowish, 195, 405, 345, 555) > 150 * 150 * 9 / 10, "the cube under the canvas is hidden");
    }

    /// <summary>Changes the level as the settings screen does, one after another, ending on <see cref="last"/>.</summary>
    sealed class LevelCycler : Component
    {
        public RenderQuality last;

        protected override void Update()
        {
            int f = Korvalo.Engine.Time.frameCount;
            // Frames 1 to 6 go through the values 1, 2, 0, 1, 2, 0, so each level is used twice
            // before the tested one is set for frames 7 to 10.
            QualitySettings.level = f >= 7 ? last : (RenderQuality)(f % 3);
        }
    }

    [DisplayTheory]
    [InlineData(RenderQuality.Low)]
    [InlineData(RenderQuality.Middle)]
    [InlineData(RenderQuality.High)]
    public void A_level_picked_after_the_others_draws_what_it_draws_from_the_start(RenderQuality level)
    {
        // Each level draws with programs of its own: coming back to one must find it as it was.
        var steady = RunAndCapture(s => BlobScene(s, LightShadows.Soft), frames: 10, width: 400, height: 400, quality: level);
        var cycled = RunAndCapture(s =>
        {
            BlobScene(s, LightShadows.Soft);
            new GameObject("Cycler").AddComponent<LevelCycler>().last = level;
        }, frames: 10, width: 400, height: 400);
        // Both runs share scene, seed, size and frame count, so not one pixel may differ. Soft
        // shadows are on so that the shadow drawing is compared as well.
        int differ = 0;
        for (int y = 0; y < steady.height; y++)
            for (int x = 0; x < steady.width; x++)
                if (!steady[x, y].Equals(cycled[x, y])) differ++;
        Assert.Equal(0, differ);
    }

    static void MarkerScene(Scene scene)
    {
        // Camera at the origin looking along +Z; markers to its right (red), left (blue) and above (green).
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Korvalo.Engine.Camera>();
        camera.backgroundColor = Korvalo.Engine.Color.black;
        camera.fieldOfView = 60f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        sun.shadows = LightShadows.None;
        // All markers are 10 units ahead. With a 60 degree view the half height there is about 5.8
        // units, so in a 600 pixel square 3 units are about 156 pixels and each marker is about 78
        // pixels across.
        Marker(PrimitiveType.Cube, new Vector3(3f, 0f, 10f), new Korvalo.Engine.Color(1f, 0f, 0f));
        Marker(PrimitiveType.Sphere, new Vector3(-3f, 0f, 10f), new Korvalo.Engine.Color(0f, 0f, 1f));
        Marker(PrimitiveType.Cylinder, new Vector3(0f, 3f, 10f), new Korvalo.Engine.Color(0f, 1f, 0f));
    }

    static void Marker(PrimitiveType kind, Vector3 at, Korvalo.Engine.Color color)
    {
        var go = new GameObject(kind.ToString());
        go.transform.position = at;
        go.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        go.AddComponent<MeshFilter>().sharedMesh = Korvalo.Engine.Mesh.GetPrimitive(kind);
        // Unlit, so the colour on screen does not depend on the sun or on the quality level being
        // tested.
        go.AddComponent<MeshRenderer>().sharedMaterial = new Korvalo.Engine.Material(ShaderKind.Unlit) { color = color };
    }

    [DisplayTheory]
    [InlineData(null)]
    [InlineData(RenderQuality.Low)]
    [InlineData(RenderQuality.Middle)]
    [InlineData(RenderQuality.High)]
    public void What_is_right_of_the_camera_appears_on_the_right_and_up_appears_up(RenderQuality? quality)
    {
        // Every level draws the same picture in the same place, whatever its scale and samples.
        var shot = RunAndCapture(MarkerScene, frames: 3, width: 600, height: 600, quality: quality);
        int w = shot.width, h = shot.height;
        // Each marker is checked on both sides: enough pixels where it belongs and none in the
        // opposite half. A mirrored or upside-down picture fails both.
        Assert.True(shot.Count(Reddish, w / 2, 0, w, h) > 500, "red (camera's right) is not on the right");
        Assert.Equal(0, shot.Count(Reddish, 0, 0, w / 2, h));
        Assert.True(shot.Count(Bluish, 0, 0, w / 2, h) > 500, "blue (camera's left) is not on the left");
        Assert.Equal(0, shot.Count(Bluish, w / 2, 0, w, h));
        Assert.True(shot.Count(Greenish, 0, 0, w, h / 2) > 500, "green (above) is not in the upper half");
        Assert.Equal(0, shot.Count(Greenish, 0, h / 2, w, h));
    }

    /// <summary>A white ground on the walkable layer seen from above, and a ball on a body hovering over it.</summary>
    static void BlobScene(Scene scene, LightShadows sunShadows)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Korvalo.Engine.Camera>();
        camera.backgroundColor = Korvalo.Engine.Color.black;
        camera.fieldOfView = 60f;
        cam.transform.position = new Vector3(0f, 10f, 0f);
        cam.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        sun.shadows = sunShadows;
        RenderSettings.ambientLight = new Korvalo.Engine.Color(0.4f, 0.4f, 0.4f, 1f);

        var ground = new GameObject("Ground") { layer = LayerMask.NameToLayer("FieldCollider") };
        // The block is 1 unit thick, so placing it half a unit down puts its upper face at y = 0.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.transform.localScale = new Vector3(20f, 1f, 20f);
        ground.AddComponent<BoxCollider>();
        ground.AddComponent<MeshFilter>().sharedMesh = Korvalo.Engine.Mesh.GetPrimitive(PrimitiveType.Cube);
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Korvalo.Engine.Material(ShaderKind.Standard) { color = Korvalo.Engine.Color.white };

        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0f, 0.6f, 0f);
        // Kinematic, so the ball stays at its height and does not fall during the run.
        ball.AddComponent<Rigidbody>().isKinematic = true;
        ball.AddComponent<MeshFilter>().sharedMesh = Korvalo.Engine.Mesh.GetPrimitive(PrimitiveType.Sphere);
        ball.AddComponent<MeshRenderer>().sharedMaterial = new Korvalo.Engine.Material(ShaderKind.Standard) { color = new Korvalo.Engine.Color(1f, 0f, 0f) };
    }

    [DisplayFact]
    public void At_low_quality_a_body_over_the_ground_casts_a_soft_round_shadow()
    {
        static double RingLuminance(Shot shot)
        {
            // Just outside the ball's outline (about 37 px across from up here), inside the blob.
            int cx = shot.width / 2, cy = shot.height / 2;
            double sum = 0;
            int n = 0;
            for (int y = 0; y < shot.height; y++)
                for (int x = 0; x < shot.width; x++)
                {
                    double d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                    // The ball's edge is about 18.5 pixels from the centre, so starting at 20
                    // keeps its red out of the average. The ring from 20 to 24 holds some 550
                    // pixels in a 400 by 400 picture; a picture too small to reach it would leave
                    // n at zero.
                    if (d < 20 || d > 24) continue;
                    var c = shot[x, y];
                    sum += 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
                    n++;
                }
            return sum / n;
        }

        var lit = RunAndCapture(s => BlobScene(s, LightShadows.None), frames: 3, width: 400, height: 400, quality: RenderQuality.Low);
        var shaded = RunAndCapture(s => BlobScene(s, LightShadows.Soft), frames: 3, width: 400, height: 400, quality: RenderQuality.Low);

        // The two runs differ only in the sun's shadow setting, so darkening around the ball must
        // come from the shadow. The margin of 8, on a scale of 255, keeps tiny differences from
        // passing.
        Assert.True(RingLuminance(shaded) < RingLuminance(lit) - 8,
            $"no darker ground around the ball: {RingLuminance(shaded):0} with the blob against {RingLuminance(lit):0} without");
    }

    /// <summary>One mesh of two cubes: part 0 (blue) left of the view's middle, part 1 (red) on the middle, posed
    /// to the right by <paramref name="shift"/>; with a sun shadow so the shadow pass draws it too.</summary>
    static void PosedScene(Scene scene, float shift)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Korvalo.Engine.Camera>();
        camera.backgroundColor = Korvalo.Engine.Color.black;
        camera.fieldOfView = 60f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        sun.shadows = LightShadows.Soft;

        var cube = Korvalo.Engine.Mesh.GetPrimitive(PrimitiveType.Cube);
        var p = cube.vertices;
        var n = cube.normals;
        var t = cube.triangles;
        var positions = new Vector3[p.Length * 2];
        var normals = new Vector3[p.Length * 2];
        var parts = new byte[p.Length * 2];
        for (int i = 0; i < p.Length; i++)
        {
            // The first half of the arrays is the cube moved 3 units left, and its part numbers
            // stay at the default 0. The second half is the same cube left in the middle and
            // marked as part 1.
            positions[i] = p[i] * 1.5f + new Vector3(-3f, 0f, 0f);
            positions[p.Length + i] = p[i] * 1.5f;
            normals[i] = normals[p.Length + i] = n[i];
            parts[p.Length + i] = 1;
        }
        var mesh = new Korvalo.Engine.Mesh("posed");
        mesh.vertices = positions;
        mesh.normals = normals;
        mesh.vertexParts = parts;
        mesh.SetTriangles(t, 0);
        // The second cube's vertices come after the first cube's, so its indices are raised by
        // that count; without this, both lists would draw the left cube.
        mesh.SetTriangles(t.Select(i => i + p.Length).ToArray(), 1);

        var go = new GameObject("Posed");
        go.transform.position = new Vector3(0f, 0f, 10f);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterials =
        [
            new Korvalo.Engine.Material(ShaderKind.Unlit) { color = new Korvalo.Engine.Color(0f, 0f, 1f) },
            new Korvalo.Engine.Material(ShaderKind.Unlit) { color = new Korvalo.Engine.Color(1f, 0f, 0f) },
        ];
        // One matrix for each part number. The left factor is applied first, so the cube turns
        // about its own middle and then moves to x = shift. The other way round, a shift of 3
        // would swing around the mesh's origin and end near x = 2.87, at another depth.
        renderer.partPoses = [Matrix4x4.Identity, Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(shift, 0f, 0f)];
    }

    [DisplayTheory]
    [InlineData(3f)]
    [InlineData(0f)]
    public void A_part_of_a_mesh_is_drawn_where_its_pose_puts_it_and_the_rest_where_the_mesh_has_it(float shift)
    {
        var shot = RunAndCapture(s => PosedScene(s, shift), frames: 3, width: 600, height: 600, quality: RenderQuality.High);
        int w = shot.width, h = shot.height;
        // The still part stays left of the middle, whatever the other's pose.
        Assert.True(shot.Count(Bluish, 0, 0, w / 2, h) > 500, "the still part is missing");
        Assert.Equal(0, shot.Count(Bluish, w / 2, 0, w, h));
        // At about 52 pixels per unit the turned cube reaches some 50 pixels either side of its
        // middle. Unshifted it fills this 80 pixel band and stops well short of x = 450; shifted
        // by 3 it is centred near 456, clear of the band.
        int inMiddle = shot.Count(Reddish, w / 2 - 40, 0, w / 2 + 40, h);
        int farRight = shot.Count(Reddish, w * 3 / 4, 0, w, h);
        if (shift > 0f)
        {
            Assert.Equal(0, inMiddle);
            Assert.True(farRight > 500, "the posed part is not where its pose puts it");
        }
        else
        {
            Assert.True(inMiddle > 500, "the posed part left its place");
            Assert.Equal(0, farRight);
        }
    }

    /// <summary>Every skin in colour, walking forward in a row of eight under a camera that goes with them, so
    /// their moving parts are caught mid-step (KORVALO_KEEP_SHOTS keeps the sheet).</summary>
    static void SkinSheetScene(Scene scene)
    {
        var rig = new GameObject("Treadmill");
        // Camera and models all hang from this rig, so they travel together: the models really
        // move through the world yet stay in their places in the picture.
        rig.AddComponent<Carry>().velocity = new Vector3(0f, 0f, 3.5f);
        var cam = new GameObject("Main Camera", rig.transform) { tag = "MainCamera" };
        var camera = cam.AddComponent<Korvalo.Engine.Camera>();
        camera.backgroundColor = new Korvalo.Engine.Color(0.78f, 0.86f, 0.94f);
        camera.orthographic = true;
        camera.orthographicSize = SheetHalfHeight;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 60f;
        var view = Quaternion.Euler(SheetPitch, SheetYaw, 0f);
        cam.transform.localRotation = view;
        // Backs the camera 20 units away from the rig's origin along its own line of sight, so the
        // origin is in the middle of the picture and within the 0.1 to 60 clip range.
        cam.transform.localPosition = view * new Vector3(0f, 0f, -20f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(50f, 150f, 0f);
        sun.shadows = LightShadows.None;
        RenderSettings.ambientLight = new Korvalo.Engine.Color(0.45f, 0.47f, 0.52f, 1f);

        // Placed along the camera's right and up, so each sits in its own cell of the picture.
        var right = view * Vector3.UnitX;
        var up = view * Vector3.UnitY;
        var content = global::Skins.Build();
        for (int i = 0; i < content.Data.Count; i++)
        {
            var model = Component.Instantiate(content.Data[i].SkinTemplate!, rig.transform);
            int row = i / 8, column = i % 8;
            // Subtracting 3.5 centres the eight columns, from -5.075 to 5.075. Rows 0, 1 and 2 put
            // the model's origin at 1.45, -0.75 and -2.95, which is 0.35 above the bottom of each
            // cell.
            model.transform.localPosition = right * (SheetColumn * (column - 3.5f)) + up * (SheetRow * (1 - row) - 0.75f);
        }
    }

    /// <summary>
    /// Scene and test both work from these values, so a change moves the models and the checked
    /// cells together. Three rows of 2.2 fill the visible height of 6.6 exactly, and eight columns
    /// of 1.45 take 11.6 of the 11.73 units visible at 1280 by 720.
    /// </summary>
    const float SheetPitch = 20f, SheetYaw = 145f, SheetColumn = 1.45f, SheetRow = 2.2f, SheetHalfHeight = 3.3f;

    sealed class Carry : Component
    {
        public Vector3 velocity;

        protected override void Update() => transform.position += velocity * Korvalo.Engine.Time.deltaTime;
    }

    [DisplayFact]
    public void Every_skin_draws_in_colour_while_its_parts_move()
    {
        var shot = RunAndCapture(SkinSheetScene, frames: 40, width: 1280, height: 720, quality: RenderQuality.High);
        // The camera's background colour turned into bytes: 0.78, 0.86 and 0.94 times 255 are
        // about 199, 219 and 240. Seven steps either way still count as background.
        static bool Background(Raylib_cs.Color c) => Math.Abs(c.R - 199) < 8 && Math.Abs(c.G - 219) < 8 && Math.Abs(c.B - 240) < 8;
        float pixels = shot.height / (2f * SheetHalfHeight);
        // Expects at least 23 skins, in rows of 8, 8 and 7; with fewer, the first empty cell
        // fails. The grid has room for one more before a fourth row would fall below the picture.
        for (int i = 0; i < 23; i++)
        {
            int row = i / 8, column = i % 8;
            // At 720 / 6.6, or about 109 pixels per unit, column 0 runs from x = 7 to 165, and
            // each row is about 240 pixels tall.
            int x0 = (int)(shot.width / 2f + SheetColumn * (column - 4f) * pixels), x1 = x0 + (int)(SheetColumn * pixels);
            int y0 = (int)(shot.height / 2f - SheetRow * (1.5f - row) * pixels), y1 = y0 + (int)(SheetRow * pixels);
            // Whatever is not background counts as drawn. The limit of 2000 is about a twentieth
            // of a cell's 38000 pixels, so an empty cell fails while a slim skin passes.
            int drawn = (x1 - x0) * (y1 - y0) - shot.Count(Background, x0, y0, x1, y1);
            Assert.True(drawn > 2000, $"skin {i} is missing from its place ({drawn} pixels)");
        }
    }
}
