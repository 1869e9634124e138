/// <summary>
/// How a character shows what happens to it: on an accepted hit its whole body flashes, as strongly as the knock,
/// the impact burst plays and, when the camera follows it, the camera takes a small kick; when it falls into the
/// sea and is claimed by the rescue claw, its body sinks under the surface before the claw lifts it out. Only
/// looks: the body's physics and the match are untouched.
/// </summary>
public sealed class HitReaction : Component
{
    public const float FlashSeconds = 0.16f;
    /// <summary>How long the body takes to go under, and to come back up as the claw lifts (the lift starts after 0.3 s).</summary>
    public const float SinkSeconds = 0.3f;
    public const float RiseSeconds = 0.7f;

    BallHolderController? character;
    Action<Vector3>? onKnock;
    // Sized with the character (built for each match): its first knock in the match then allocates nothing.
    readonly List<MeshRenderer> renderers = new(16);
    float flashLeft, flashPeak;
    Transform? sinking;
    float sinkTime, sinkDepth;

    /// <summary>True while the flash of the last hit shows.</summary>
    public bool isFlashing => flashLeft > 0f;

    /// <summary>True while the body is drawn sunk under (or rising out of) the sea.</summary>
    public bool isSinking => sinking is not null;

    protected override void Awake()
    {
        character = GetComponent<BallHolderController>();
        if (character is null) return;
        var c = character;
        var knock = onKnock = OnKnock;
        c.OnJumping += knock;
        Disposable.Create(() => c.OnJumping -= knock).AddTo(this);
    }

    void OnKnock(Vector3 knock)
    {
        float force = knock.Length();
        float k = HitEffects.KnockScale(force);
        float scale = transform.localScale.X;
        HitEffects.Impact(transform.position + new Vector3(0f, 0.8f * scale, 0f), force);

        renderers.Clear();
        GetComponentsInChildren(renderers);
        flashPeak = 0.35f + 0.45f * Mathf.Clamp01((k - 0.6f) / 0.8f);
        flashLeft = FlashSeconds;
        ShowFlash();

        var rig = Camera.main?.GetComponent<CameraRig>();
        if (rig is not null && rig.Target == transform)
        {
            var along = new Vector3(knock.X, 0f, knock.Z);
            along = along.LengthSquared() > 1e-8f ? Vector3.Normalize(along) : Vector3.Zero;
            rig.Kick(along + new Vector3(0f, -0.4f, 0f), 0.2f + 0.3f * Mathf.Clamp01((k - 0.6f) / 0.8f));
        }
    }

    /// <summary>The body goes under the sea's surface, and comes back up with the claw's lift.</summary>
    public void SinkUntilLifted()
    {
        var body = GetComponentInChildren<Model>()?.transform ?? transform.Find(ActorTemplates.PlaceholderBodyName);
        if (body is null) return;
        if (sinking is not null && sinking != body) sinking.localPosition = Vector3.Zero;
        sinking = body;
        sinkTime = 0f;
        float water = PoolManager.HasInstance && float.IsFinite(PoolManager.Instance.waterLevel) ? PoolManager.Instance.waterLevel : transform.position.Y;
        sinkDepth = MathF.Max(0f, transform.position.Y - water) + ActorTemplates.CharacterHeight * transform.localScale.Y + 0.3f;
    }

    protected override void Update()
    {
        if (flashLeft > 0f)
        {
            flashLeft -= Time.deltaTime;
            ShowFlash();
        }
        if (sinking is not null)
        {
            if (sinking.isDestroyed) { sinking = null; return; }
            sinkTime += Time.deltaTime;
            float offset;
            if (sinkTime < SinkSeconds) offset = -sinkDepth * EaseFunctions.Evaluate(Ease.OutQuad, sinkTime / SinkSeconds);
            else if (sinkTime < SinkSeconds + RiseSeconds) offset = -sinkDepth * (1f - EaseFunctions.Evaluate(Ease.InOutQuad, (sinkTime - SinkSeconds) / RiseSeconds));
            else offset = 0f;
            sinking.localPosition = new Vector3(0f, offset, 0f);
            if (sinkTime >= SinkSeconds + RiseSeconds) sinking = null;
        }
    }

    void ShowFlash()
    {
        float t = Mathf.Clamp01(flashLeft / FlashSeconds);
        float v = flashPeak * t * t;
        var c = new Color(v, v, v * 0.95f, 1f);
        if (flashLeft <= 0f) c = Color.black;
        for (int i = 0; i < renderers.Count; i++)
            if (!renderers[i].isDestroyed) renderers[i].addedEmission = c;
    }
}
