/// <summary>
/// Shows the player's grace (the seconds after "Go" when snowballs cannot knock it): a soft translucent bubble
/// around the character that breathes gently, fades out over its last second, and brightens when a ball bursts on
/// it. Only looks: it asks the rules whether the grace holds and changes nothing in the match.
/// </summary>
public sealed class GraceBubble : Component
{
    /// <summary>The bubble's last second fades out, so the grace's end can be seen coming.</summary>
    public const float FadeSeconds = 1f;
    const float PingSeconds = 0.35f;
    const float BaseAlpha = 0.3f;
    // Saturated enough to read against white snow; a little glow keeps its shaded side from going grey.
    static readonly Color Tint = new(0.3f, 0.68f, 1f, BaseAlpha);
    static readonly Color Glow = new(0.05f, 0.14f, 0.22f, 1f);
    static readonly Color RingTint = new(0.35f, 0.75f, 1f, 0.4f);

    BallHolderController? character;
    MeshRenderer? shell, ring;
    Material? paint, ringPaint;
    float pingLeft;

    /// <summary>The bubble's radius in the character's own units (its shape encloses the body and wheels).</summary>
    public const float Radius = 1.05f;

    /// <summary>True while the bubble is drawn.</summary>
    public bool isShowing => shell is not null && shell.enabled;

    protected override void Awake()
    {
        character = GetComponent<BallHolderController>();
        var go = new GameObject("GraceBubble", transform);
        go.transform.localPosition = new Vector3(0f, ActorTemplates.CharacterHeight * 0.5f, 0f);
        go.transform.localScale = Vector3.One * (2f * Radius);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Sphere);
        paint = new Material(ShaderKind.Standard, "grace") { renderMode = MaterialRenderMode.Transparent, color = Tint, emissionColor = Glow };
        shell = go.AddComponent<MeshRenderer>();
        shell.sharedMaterial = paint;
        shell.castShadows = false;
        shell.receiveShadows = false;
        shell.enabled = false;

        // A soft disc on the snow under it: the bubble's footprint, what reads first from the camera above.
        var disc = new GameObject("GraceRing", transform);
        disc.transform.localPosition = new Vector3(0f, 0.03f, 0f);
        disc.transform.localScale = new Vector3(2f * Radius, 0.01f, 2f * Radius);
        disc.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cylinder);
        ringPaint = new Material(ShaderKind.Unlit, "grace ring") { renderMode = MaterialRenderMode.Transparent, color = RingTint };
        ring = disc.AddComponent<MeshRenderer>();
        ring.sharedMaterial = ringPaint;
        ring.castShadows = false;
        ring.receiveShadows = false;
        ring.enabled = false;
    }

    /// <summary>A ball burst on the bubble: it lights up for a moment.</summary>
    public void Ping() => pingLeft = PingSeconds;

    /// <summary>Where a ball coming along <paramref name="shot"/> meets the bubble, in the world.</summary>
    public Vector3 SurfacePoint(Vector3 shot)
    {
        var flat = new Vector3(shot.X, 0f, shot.Z);
        flat = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.Zero;
        float scale = transform.localScale.X;
        return transform.position + new Vector3(0f, ActorTemplates.CharacterHeight * 0.5f * scale, 0f) - flat * (Radius * scale);
    }

    protected override void Update()
    {
        if (shell is null || paint is null || ring is null || ringPaint is null) return;
        float left = GraceLeft();
        bool show = left > 0f;
        if (shell.enabled != show) shell.enabled = show;
        if (ring.enabled != show) ring.enabled = show;
        if (!show) { pingLeft = 0f; return; }
        if (pingLeft > 0f) pingLeft -= Time.deltaTime;
        float ping = Mathf.Clamp01(pingLeft / PingSeconds);
        // A slow breath in strength and size, so it reads as a field rather than a glass ball.
        float breath = 0.5f + 0.5f * MathF.Sin(Time.time * 5.2f);
        float fade = Mathf.Clamp01(left / FadeSeconds);
        float a = (BaseAlpha * (0.8f + 0.35f * breath) + 0.3f * ping * ping) * fade;
        paint.color = new Color(Tint.r, Tint.g, Tint.b, a);
        float glow = (1f + 0.4f * breath + 2.2f * ping) * fade;
        paint.emissionColor = new Color(Glow.r * glow, Glow.g * glow, Glow.b * glow, 1f);
        shell.transform.localScale = Vector3.One * (2f * Radius * (1f + 0.025f * breath + 0.06f * ping));
        ringPaint.color = new Color(RingTint.r, RingTint.g, RingTint.b, (RingTint.a * (0.85f + 0.3f * breath) + 0.3f * ping * ping) * fade);
    }

    // Seconds of grace left for this character (0 when it has none: at Normal, after it ends, or once it is out).
    float GraceLeft()
    {
        if (character is null || character.isDead || !GameRuleController.HasInstance) return 0f;
        return GameRuleController.Instance.GraceLeft(character);
    }
}
