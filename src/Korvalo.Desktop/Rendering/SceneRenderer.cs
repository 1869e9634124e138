using System.Numerics;
using Korvalo.Engine;
using Raylib_cs;
using EngineCamera = Korvalo.Engine.Camera;
using EngineMaterial = Korvalo.Engine.Material;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using Mesh = Korvalo.Engine.Mesh;
using RlShader = Raylib_cs.Shader;

namespace Korvalo.Desktop.Rendering;

/// <summary>Counts of one frame's drawing.</summary>
internal struct RenderStats
{
    public int draws, triangles, culled, shadowDraws, shadowTriangles, trailQuads, particles, blobs;

    public override readonly string ToString() =>
        $"{draws} draws {triangles} tris ({culled} renderers out of view), shadow {shadowDraws} draws {shadowTriangles} tris, {blobs} blob shadows, {trailQuads} trail quads, {particles} particles";
}

/// <summary>
/// Draws the 3D scene of the main camera: the sun's shadow map, then opaque meshes, the water, transparent
/// meshes back to front, trails and particles. Call between BeginDrawing and EndDrawing. Nothing here allocates
/// per frame once the scene's meshes are uploaded.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Shadow map side for large windows. Below <see cref="LargeWindowSide"/> pixels the map is half
    /// that: 1024 texels over the field are still finer than the screen's pixels there, and on a software
    /// renderer the 2048 map cost about 6 ms a frame at 540 x 960 against about 3.5 ms for 1024.</summary>
    public const int LargeShadowResolution = 2048;
    public const int SmallShadowResolution = 1024;
    public const int LargeWindowSide = 1280;
    const int ShadowSlot = 10;
    const float NearestClip = 0.01f;
    /// <summary>Depth tolerance of the shadow test in world units along the light (with the normal offset, what
    /// keeps lit surfaces from shadowing themselves).</summary>
    const float ShadowBiasWorld = 0.02f;
    /// <summary>Curved shapes narrower than this on screen (pixels) are drawn with the coarse mesh: triangle
    /// setup runs on one thread in a software renderer and dominated the frame with many small spheres.</summary>
    const float LowDetailPixels = 48f;
    /// <summary>Curved shapes wider than this on screen get the fine mesh, so a grown snowball stays round.</summary>
    const float HighDetailPixels = 160f;

    struct Lit
    {
        public int tint, surface, sunDirection, sunColor, ambient, shadowMode, shadowStrength, shadowTexel, shadowBias,
            shadowMap, lightViewProjection, normalOffset, fogOn, fogColor, fogRange, viewPosition, time;
    }

    struct Water
    {
        public int tint, waterSun, time, sunDirection, sunColor, ambient, fogOn, fogColor, fogRange, viewPosition;
    }

    /// <summary>Where a posed shader takes the moving parts' poses, and whose it was last sent.</summary>
    struct PoseUniforms
    {
        public int pose;
        public MeshRenderer? sentFor;
        public int sentIn;
    }

    struct Pending
    {
        public MeshRenderer renderer;
        public Mesh mesh;
        public int part;
        public EngineMaterial material;
        public float distance;
    }

    /// <summary>The lit, posed and water programs built for one set of shader features (one per level in use,
    /// built when the level is first drawn).</summary>
    sealed class Programs
    {
        public readonly ShaderCode.Features features;
        public readonly RlShader lit, posed, water;
        public RlMaterial litMaterial, posedMaterial, waterMaterial;
        public readonly Lit litAt, posedAt;
        public readonly Water waterAt;
        public readonly int poseAt;

        public Programs(ShaderCode.Features features)
        {
            this.features = features;
            var litSource = features.Lit;
            lit = Raylib.LoadShaderFromMemory(ShaderCode.LitVertex, litSource);
            posed = Raylib.LoadShaderFromMemory(ShaderCode.PosedLitVertex, litSource);
            water = Raylib.LoadShaderFromMemory(ShaderCode.LitVertex, features.Water);
            BindStandardLocations(lit);
            BindStandardLocations(posed);
            BindStandardLocations(water);
            litAt = LitLocations(lit);
            posedAt = LitLocations(posed);
            waterAt = new Water
            {
                tint = Loc(water, "tint"), waterSun = Loc(water, "waterSun"), time = Loc(water, "waterTime"),
                sunDirection = Loc(water, "sunDirection"), sunColor = Loc(water, "sunColor"),
                ambient = Loc(water, "ambientColor"), fogOn = Loc(water, "fogOn"),
                fogColor = Loc(water, "fogColor"), fogRange = Loc(water, "fogRange"),
                viewPosition = Loc(water, "viewPosition"),
            };
            poseAt = Loc(posed, "partPose");
            litMaterial = MakeMaterial(lit);
            posedMaterial = MakeMaterial(posed);
            waterMaterial = MakeMaterial(water);
            if (features.shadows != LightShadows.None)
            {
                Raylib.SetShaderValue(lit, litAt.shadowMap, ShadowSlot, ShaderUniformDataType.Int);
                Raylib.SetShaderValue(posed, posedAt.shadowMap, ShadowSlot, ShaderUniformDataType.Int);
            }
        }

        public void Unload()
        {
            // Each material owns its shader: unloading the material unloads the shader with it.
            Raylib.UnloadMaterial(litMaterial);
            Raylib.UnloadMaterial(posedMaterial);
            Raylib.UnloadMaterial(waterMaterial);
        }
    }

    readonly List<Programs> built = new();
    Programs? programs;

    readonly GpuMeshes meshes = new();
    readonly RlShader depthShader, posedDepthShader;
    RlShader litShader, waterShader, posedShader;
    RlMaterial litMaterial, waterMaterial, depthMaterial, posedMaterial, posedDepthMaterial;
    // Meshes with moving parts draw with the posed variants, which take the same uniforms.
    Lit lit, posedLit;
    Water water;
    PoseUniforms litPose, depthPose;
    readonly Vector4[] poseRows = new Vector4[MeshRenderer.MaxParts * 3];
    // Bumped by every pass, so poses that moved since are sent again.
    int poseSerial;
    readonly int fixedShadowResolution;
    int shadowResolution;
    RenderTexture2D shadowTarget;
    readonly Raylib_cs.Texture2D particleTexture;
    readonly EffectDrawer effects;
    readonly BlobShadows blobs;

    /// <summary>What the UI draws in canvas space this frame (marked by the UI renderer before <see cref="Draw"/>).</summary>
    public CanvasObjects canvasObjects { get; } = new();

    Pending[] transparent = new Pending[64];
    int transparentCount;
    Pending[] waters = new Pending[4];
    int waterCount;
    static readonly Comparison<Pending> farthestFirst = static (a, b) => b.distance.CompareTo(a.distance);

    Matrix4x4 view, projection, lightView, lightProjection;
    int frame;
    RenderStats stats;

    /// <summary>What the last frame drew (for the timing line).</summary>
    public RenderStats lastFrame => stats;
    Vector3 eye;
    // Screen pixels per world unit at distance 1 (perspective) or at any distance (orthographic).
    float pixelsPerUnit;
    bool orthographicView;
    Quaternion cameraRotation;
    float fieldOfView, orthographicSize, aspect, nearClip, farClip;
    Frustum frustum;
    readonly List<MeshRenderer> casters = new();

    /// <summary>The host's switch for sun shadows (a light's own setting can only turn them off).</summary>
    public bool shadowsEnabled { get; set; } = true;

    public bool hasShadowMap => shadowTarget.Id != 0;

    /// <summary>The shadow map's side in texels (0 before the first frame or when there is none).</summary>
    public int shadowMapSize => shadowTarget.Id != 0 ? shadowResolution : 0;

    public static int ShadowResolutionFor(int width, int height) =>
        Math.Max(width, height) > LargeWindowSide ? LargeShadowResolution : SmallShadowResolution;

    void EnsureShadowTarget(int width, int height)
    {
        int want = fixedShadowResolution > 0 ? fixedShadowResolution
            : profile.shadowResolution > 0 ? profile.shadowResolution : ShadowResolutionFor(width, height);
        if (want == shadowResolution) return;
        if (shadowTarget.Id != 0) Rlgl.UnloadFramebuffer(shadowTarget.Id);
        shadowResolution = want;
        shadowTarget = CreateShadowTarget(want);
    }

    /// <param name="shadowResolution">Side of the shadow map; 0 picks it from the window size.</param>
    public SceneRenderer(int shadowResolution = 0)
    {
        fixedShadowResolution = shadowResolution;
        depthShader = Raylib.LoadShaderFromMemory(ShaderCode.DepthVertex, ShaderCode.DepthFragment);
        posedDepthShader = Raylib.LoadShaderFromMemory(ShaderCode.PosedDepthVertex, ShaderCode.DepthFragment);
        BindStandardLocations(depthShader);
        BindStandardLocations(posedDepthShader);
        depthPose = new PoseUniforms { pose = Loc(posedDepthShader, "partPose") };
        posedDepthMaterial = MakeMaterial(posedDepthShader);
        depthMaterial = MakeMaterial(depthShader);

        var img = Raylib.GenImageGradientRadial(64, 64, 0f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        particleTexture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(particleTexture, TextureFilter.Bilinear);
        effects = new EffectDrawer(particleTexture, canvasObjects);
        blobs = new BlobShadows(particleTexture, canvasObjects);
    }

    static int Loc(RlShader s, string name) => Raylib.GetShaderLocation(s, name);

    static Lit LitLocations(RlShader shader) => new()
    {
        tint = Loc(shader, "tint"), surface = Loc(shader, "surface"),
        sunDirection = Loc(shader, "sunDirection"), sunColor = Loc(shader, "sunColor"),
        ambient = Loc(shader, "ambientColor"), shadowMode = Loc(shader, "shadowMode"),
        shadowStrength = Loc(shader, "shadowStrength"), shadowTexel = Loc(shader, "shadowTexel"),
        shadowBias = Loc(shader, "shadowBias"),
        shadowMap = Loc(shader, "shadowMap"), lightViewProjection = Loc(shader, "lightViewProjection"),
        normalOffset = Loc(shader, "normalOffset"), fogOn = Loc(shader, "fogOn"),
        fogColor = Loc(shader, "fogColor"), fogRange = Loc(shader, "fogRange"),
        viewPosition = Loc(shader, "viewPosition"), time = Loc(shader, "time"),
    };

    /// <summary>Draws with the programs of the level's features from here on (built on first use; the host builds
    /// the expected level's while the scene builds).</summary>
    public void UsePrograms(in QualityProfile level)
    {
        // Surface detail (snow drifts, foam break-up, wave crests) is fill-rate work: the high level only.
        var features = new ShaderCode.Features(level.level == RenderQuality.High, level.shadows);
        if (programs is not null && programs.features == features) return;
        programs = null;
        foreach (var p in built)
            if (p.features == features) programs = p;
        if (programs is null) built.Add(programs = new Programs(features));
        litShader = programs.lit;
        posedShader = programs.posed;
        waterShader = programs.water;
        litMaterial = programs.litMaterial;
        posedMaterial = programs.posedMaterial;
        waterMaterial = programs.waterMaterial;
        lit = programs.litAt;
        posedLit = programs.posedAt;
        water = programs.waterAt;
        litPose = new PoseUniforms { pose = programs.poseAt };
    }

    static void BindStandardLocations(RlShader s)
    {
        s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(s, "matModel");
        s.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(s, "matNormal");
    }

    static RlMaterial MakeMaterial(RlShader shader)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = shader;
        return m;
    }

    static RenderTexture2D CreateShadowTarget(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return default;
        Rlgl.EnableFramebuffer(target.Id);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        target.Texture = new Raylib_cs.Texture2D { Width = size, Height = size };
        target.Depth = new Raylib_cs.Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1 };
        Rlgl.FramebufferAttach(target.Id, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(target.Id);
            Korvalo.Engine.Debug.LogWarning("shadow map framebuffer is incomplete: drawing without shadows");
            return default;
        }
        return target;
    }

    /// <summary>The level being drawn (shadows, blob shadows, effect density).</summary>
    public QualityProfile profile { get; set; } = QualityProfile.High;

    /// <summary>Clears to the camera's background and draws the scene as the main camera sees it, into
    /// <paramref name="target"/> (begun here, after the shadow pass) or, without one, onto the window.</summary>
    public void Draw(int width, int height, SceneTarget? target = null)
    {
        var cam = EngineCamera.main;
        if (cam is null)
        {
            target?.Begin();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        meshes.BeginFrame();
        UsePrograms(profile);
        poseSerial++;
        frame = Korvalo.Engine.Time.frameCount;
        stats = default;
        var ct = cam.transform;
        eye = ct.position;
        var camRotation = ct.rotation;
        view = ViewMath.View(eye, camRotation);
        float aspect = height > 0 ? width / (float)height : 1f;
        float near = MathF.Max(cam.nearClipPlane, NearestClip);
        float far = MathF.Max(cam.farClipPlane, near + 0.01f);
        projection = cam.orthographic
            ? ViewMath.Orthographic(cam.orthographicSize * aspect, cam.orthographicSize, near, far)
            : ViewMath.Perspective(cam.fieldOfView, aspect, near, far);
        orthographicView = cam.orthographic;
        cameraRotation = camRotation;
        fieldOfView = cam.fieldOfView;
        orthographicSize = cam.orthographicSize;
        this.aspect = aspect;
        nearClip = near;
        farClip = far;
        frustum = new Frustum(view * projection);
        pixelsPerUnit = cam.orthographic
            ? height * 0.5f / MathF.Max(cam.orthographicSize, 1e-4f)
            : height * 0.5f / MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);

        var sun = Light.active;
        int shadowMode = 0;
        bool mapped = shadowsEnabled && profile.shadows != LightShadows.None;
        if (mapped) EnsureShadowTarget(width, height);
        if (sun is not null && mapped && hasShadowMap && sun.shadows != LightShadows.None && sun.shadowStrength > 0f)
            shadowMode = RenderShadowMap(sun) ? (sun.shadows == LightShadows.Hard || profile.shadows == LightShadows.Hard ? 1 : 2) : 0;

        target?.Begin();
        Raylib.ClearBackground(Convert.ToLibrary(cam.backgroundColor));
        SetFrameUniforms(sun, shadowMode);
        Begin3D(view, projection);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // the mirrored view turns front faces clockwise: cull the library's front
        if (shadowMode != 0)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(shadowTarget.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
        }

        DrawOpaque();
        if (profile.blobShadows && sun is not null && sun.shadows != LightShadows.None && sun.shadowStrength > 0f)
            blobs.Draw(frame, sun.shadowStrength, ref stats);
        for (int i = 0; i < waterCount; i++) DrawPart(waters[i]);
        DrawTransparent();
        effects.stride = profile.effectStride;
        effects.Draw(eye, camRotation, ref stats);

        if (shadowMode != 0)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.SetCullFace(1);
        End3D();
        Array.Clear(transparent, 0, transparentCount);
        Array.Clear(waters, 0, waterCount);
    }

    bool RenderShadowMap(Light sun)
    {
        var list = RenderView.meshRenderers;
        bool anyReceiver = false;
        Bounds receivers = default;
        for (int i = 0; i < list.Length; i++)
        {
            var r = list[i];
            if (!r.receiveShadows || canvasObjects.Contains(r, frame) || r.drawnMesh is null) continue;
            var mat = r.SlotMaterial(0);
            if (mat is null || mat.shader == ShaderKind.Water) continue;
            var b = r.bounds;
            if (anyReceiver) receivers.Encapsulate(b); else receivers = b;
            anyReceiver = true;
        }
        if (!anyReceiver) return false;
        Span<Vector3> volume = stackalloc Vector3[8];
        ShadowFit.ViewVolume(eye, cameraRotation, orthographicView, fieldOfView, orthographicSize, aspect, nearClip,
            MathF.Min(farClip, ShadowFit.ShadowDistance), volume);
        if (!ShadowFit.Begin(sun.direction, receivers, volume, out var fit)) return false;

        casters.Clear();
        for (int i = 0; i < list.Length; i++)
        {
            var r = list[i];
            if (!r.castShadows || canvasObjects.Contains(r, frame) || r.drawnMesh is null || !CastsFromAnySlot(r)) continue;
            if (fit.Catches(r.bounds)) casters.Add(r);
        }
        if (!fit.Finish(shadowResolution, out lightView, out lightProjection)) return false;

        Raylib.BeginTextureMode(shadowTarget);
        Rlgl.ClearScreenBuffers();
        Begin3D(lightView, lightProjection);
        // Both faces go into the map: open shapes (quads, planes) must cast too. The normal offset and the small
        // depth bias in the lit shader keep surfaces from shadowing themselves.
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < casters.Count; i++)
        {
            var r = casters[i];
            var mesh = r.drawnMesh!;
            var drawn = mesh.primitive is { } kind ? Mesh.GetPrimitiveLowDetail(kind) : mesh.lowDetailVersion ?? mesh;
            var entry = meshes.Get(drawn);
            var world = ViewMath.ToLibrary(r.transform.localToWorldMatrix);
            bool posed = UsePoses(posedDepthShader, ref depthPose, r, drawn);
            int slots = r.materialCount;
            for (int s = 0; s < slots; s++)
            {
                var mat = r.SlotMaterial(s);
                if (mat is null || mat.renderMode != MaterialRenderMode.Opaque || mat.shader == ShaderKind.Water) continue;
                int part = Math.Min(s, entry.parts.Length - 1);
                if (part < 0 || entry.parts[part].VertexCount == 0) continue;
                Raylib.DrawMesh(entry.parts[part], posed ? posedDepthMaterial : depthMaterial, world);
                stats.shadowDraws++;
                stats.shadowTriangles += entry.parts[part].TriangleCount;
            }
        }
        End3D();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        return true;
    }

    static bool CastsFromAnySlot(MeshRenderer r)
    {
        for (int s = 0; s < r.materialCount; s++)
        {
            var mat = r.SlotMaterial(s);
            if (mat is not null && mat.renderMode == MaterialRenderMode.Opaque && mat.shader != ShaderKind.Water) return true;
        }
        return false;
    }

    void SetFrameUniforms(Light? sun, int shadowMode)
    {
        var dir = sun is null ? -Vector3.UnitY : sun.direction;
        var sunRgb = sun is null ? Vector3.Zero : Convert.Rgb(sun.color) * sun.intensity;
        var ambient = Convert.Rgb(RenderSettings.ambientLight);
        int fogOn = RenderSettings.fog ? 1 : 0;
        var fogColor = Convert.Rgb(RenderSettings.fogColor);
        var fogRange = new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance);

        for (int program = 0; program < 2; program++)
        {
            var shader = program == 0 ? litShader : posedShader;
            var l = program == 0 ? lit : posedLit;
            Raylib.SetShaderValue(shader, l.sunDirection, dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, l.sunColor, sunRgb, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, l.ambient, ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, l.shadowMode, shadowMode, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(shader, l.shadowStrength, sun?.shadowStrength ?? 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, l.fogOn, fogOn, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(shader, l.fogColor, fogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, l.fogRange, fogRange, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(shader, l.viewPosition, eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, l.time, Korvalo.Engine.Time.unscaledTime, ShaderUniformDataType.Float);
            if (shadowMode != 0)
            {
                Raylib.SetShaderValueMatrix(shader, l.lightViewProjection, ViewMath.ToLibrary(lightView * lightProjection));
                float half = 1f / lightProjection.M11;
                Raylib.SetShaderValue(shader, l.shadowTexel, 1f / shadowResolution, ShaderUniformDataType.Float);
                // About one and a half texels along the normal: enough against acne without detaching shadows.
                Raylib.SetShaderValue(shader, l.normalOffset, 3f * half / shadowResolution, ShaderUniformDataType.Float);
                // A fixed distance along the light, whatever depth range the fit chose.
                float depthRange = 2f / -lightProjection.M33;
                Raylib.SetShaderValue(shader, l.shadowBias, ShadowBiasWorld / depthRange, ShaderUniformDataType.Float);
            }
        }

        Raylib.SetShaderValue(waterShader, water.sunDirection, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(waterShader, water.sunColor, sunRgb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(waterShader, water.ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(waterShader, water.time, Korvalo.Engine.Time.unscaledTime, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(waterShader, water.fogOn, fogOn, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(waterShader, water.fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(waterShader, water.fogRange, fogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(waterShader, water.viewPosition, eye, ShaderUniformDataType.Vec3);
    }

    void DrawOpaque()
    {
        var list = RenderView.meshRenderers;
        transparentCount = 0;
        waterCount = 0;
        for (int i = 0; i < list.Length; i++)
        {
            var r = list[i];
            if (canvasObjects.Contains(r, frame)) continue;
            var mesh = r.drawnMesh;
            if (mesh is null) continue;
            int slots = r.materialCount;
            if (slots == 0) continue;
            var b = r.bounds;
            if (!frustum.Intersects(b))
            {
                stats.culled++;
                continue;
            }
            mesh = DetailFor(mesh, b);
            var entry = meshes.Get(mesh);
            int parts = entry.parts.Length;
            if (parts == 0) continue;
            for (int s = 0; s < slots; s++)
            {
                var mat = r.SlotMaterial(s);
                if (mat is null) continue;
                int part = Math.Min(s, parts - 1);
                if (entry.parts[part].VertexCount == 0) continue;
                var item = new Pending { renderer = r, mesh = mesh, part = part, material = mat };
                if (mat.renderMode == MaterialRenderMode.Transparent)
                {
                    item.distance = Vector3.DistanceSquared(b.center, eye);
                    Add(ref transparent, ref transparentCount, item);
                }
                else if (mat.shader == ShaderKind.Water) Add(ref waters, ref waterCount, item);
                else DrawPart(item);
            }
        }
    }

    /// <summary>The coarse version of a curved built-in shape when it covers few pixels, the fine one when it
    /// covers many.</summary>
    Mesh DetailFor(Mesh mesh, in Bounds b)
    {
        if (mesh.primitive is null && mesh.lowDetailVersion is null && mesh.highDetailVersion is null) return mesh;
        float diameter = 2f * b.extents.Length() * pixelsPerUnit;
        if (!orthographicView) diameter /= MathF.Max(Vector3.Distance(b.center, eye), 1e-3f);
        if (mesh.primitive is not { } kind)
            return diameter < LowDetailPixels ? mesh.lowDetailVersion ?? mesh
                : diameter > HighDetailPixels ? mesh.highDetailVersion ?? mesh : mesh;
        return diameter < LowDetailPixels ? Mesh.GetPrimitiveLowDetail(kind)
            : diameter > HighDetailPixels ? Mesh.GetPrimitiveHighDetail(kind) : mesh;
    }

    static void Add(ref Pending[] items, ref int count, in Pending item)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }

    void DrawTransparent()
    {
        if (transparentCount == 0) return;
        transparent.AsSpan(0, transparentCount).Sort(farthestFirst);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < transparentCount; i++) DrawPart(transparent[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    void DrawPart(in Pending item) => DrawPart(item, item.renderer.transform.localToWorldMatrix, 1f);

    void DrawPart(in Pending item, in Matrix4x4 model, float alpha)
    {
        var entry = meshes.Get(item.mesh);
        var part = entry.parts[item.part];
        var world = ViewMath.ToLibrary(model);
        var mat = item.material;
        if (mat.shader == ShaderKind.Water)
        {
            Raylib.SetShaderValue(waterShader, water.tint, Convert.ToVector(mat.color) * new Vector4(1, 1, 1, alpha), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(waterShader, water.waterSun, Convert.ToVector(mat.GetColor(EngineMaterial.SunColorName)), ShaderUniformDataType.Vec4);
            Raylib.DrawMesh(part, waterMaterial, world);
            stats.draws++;
            stats.triangles += part.TriangleCount;
            return;
        }
        bool posed = UsePoses(posedShader, ref litPose, item.renderer, item.mesh);
        var shader = posed ? posedShader : litShader;
        var l = posed ? posedLit : lit;
        int kind = (int)mat.GetFloat(EngineMaterial.SurfaceName);
        int flags = (item.renderer.receiveShadows ? 1 : 0) | (mat.shader == ShaderKind.Unlit ? 2 : 0) | (kind & 3) << 2;
        var e = mat.emissionColor;
        var added = item.renderer.addedEmission;
        e = new Korvalo.Engine.Color(e.r + added.r, e.g + added.g, e.b + added.b, e.a);
        Raylib.SetShaderValue(shader, l.tint, Convert.ToVector(mat.color) * new Vector4(1, 1, 1, alpha), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, l.surface, new Vector4(e.r, e.g, e.b, flags), ShaderUniformDataType.Vec4);
        Raylib.DrawMesh(part, posed ? posedMaterial : litMaterial, world);
        stats.draws++;
        stats.triangles += part.TriangleCount;
    }

    /// <summary>Whether the renderer's mesh has moving parts to draw by pose; if so, sends the poses to the posed
    /// shader (once per renderer and pass: its slots are drawn one after another).</summary>
    bool UsePoses(RlShader shader, ref PoseUniforms uniforms, MeshRenderer renderer, Mesh mesh)
    {
        var poses = mesh.hasParts ? renderer.partPoses : null;
        if (poses is null) return false;
        if (ReferenceEquals(uniforms.sentFor, renderer) && uniforms.sentIn == poseSerial) return true;
        int count = Math.Min(poses.Length, MeshRenderer.MaxParts);
        for (int i = 0; i < MeshRenderer.MaxParts; i++)
        {
            var m = i < count ? poses[i] : Matrix4x4.Identity;
            poseRows[3 * i] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            poseRows[3 * i + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            poseRows[3 * i + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        }
        fixed (Vector4* rows = poseRows) Raylib.SetShaderValueV(shader, uniforms.pose, rows, ShaderUniformDataType.Vec4, poseRows.Length);
        uniforms.sentFor = renderer;
        uniforms.sentIn = poseSerial;
        return true;
    }

    /// <summary>
    /// Draws 3D objects that live under a canvas, in canvas units (x right, y up, z into the screen) with an
    /// orthographic view of the whole canvas, lit by the sun without shadows or fog, then their trails and
    /// particles. Their depth is squeezed into the nearest thousandth of the depth range, so they show over the
    /// world without clearing its depth.
    /// </summary>
    public void DrawInCanvas(List<MeshRenderer> renderers, List<TrailRenderer> trails, List<ParticleSystem> systems,
        in Matrix4x4 canvasInverse, float canvasWidth, float canvasHeight, float alpha)
    {
        if (renderers.Count + trails.Count + systems.Count == 0 || canvasWidth <= 0f || canvasHeight <= 0f) return;
        const float depth = 10000f, squeeze = 1e-3f;
        var canvasView = ViewMath.View(new Vector3(canvasWidth * 0.5f, canvasHeight * 0.5f, -depth), Quaternion.Identity);
        var canvasProjection = ViewMath.Orthographic(canvasWidth * 0.5f, canvasHeight * 0.5f, 0f, 2f * depth);
        canvasProjection.M33 *= squeeze;
        canvasProjection.M43 = canvasProjection.M43 * squeeze + (squeeze - 1f);

        poseSerial++;
        UsePrograms(profile);
        Raylib.SetShaderValue(litShader, lit.shadowMode, 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(litShader, lit.fogOn, 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(posedShader, posedLit.shadowMode, 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(posedShader, posedLit.fogOn, 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(waterShader, water.fogOn, 0, ShaderUniformDataType.Int);
        Begin3D(canvasView, canvasProjection);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        // Opaque first, then what blends.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                var mesh = r.drawnMesh;
                if (mesh is null) continue;
                var entry = meshes.Get(mesh);
                int parts = entry.parts.Length;
                if (parts == 0) continue;
                var world = r.transform.localToWorldMatrix * canvasInverse;
                for (int s = 0; s < r.materialCount; s++)
                {
                    var mat = r.SlotMaterial(s);
                    if (mat is null) continue;
                    bool blends = mat.renderMode == MaterialRenderMode.Transparent || alpha < 1f;
                    if (blends != (pass == 1)) continue;
                    int part = Math.Min(s, parts - 1);
                    if (entry.parts[part].VertexCount == 0) continue;
                    if (pass == 1) Rlgl.DisableDepthMask();
                    DrawPart(new Pending { renderer = r, mesh = mesh, part = part, material = mat }, world, alpha);
                    if (pass == 1)
                    {
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.EnableDepthMask();
                    }
                }
            }
        }
        Rlgl.SetCullFace(1);
        effects.DrawInCanvas(trails, systems, canvasInverse, alpha, ref stats);
        End3D();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>What BeginMode3D does, with our own matrices.</summary>
    static void Begin3D(in Matrix4x4 viewMatrix, in Matrix4x4 projectionMatrix)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(ViewMath.ToLibrary(projectionMatrix));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(ViewMath.ToLibrary(viewMatrix));
        Rlgl.EnableDepthTest();
    }

    static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    public void Dispose()
    {
        meshes.Dispose();
        if (shadowTarget.Id != 0) Rlgl.UnloadFramebuffer(shadowTarget.Id);
        shadowTarget = default;
        Raylib.UnloadTexture(particleTexture);
        // Each material owns its shader: unloading the material unloads the shader with it.
        foreach (var p in built) p.Unload();
        built.Clear();
        programs = null;
        Raylib.UnloadMaterial(depthMaterial);
        Raylib.UnloadMaterial(posedDepthMaterial);
    }
}
