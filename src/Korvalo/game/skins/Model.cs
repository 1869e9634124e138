/// <summary>
/// The visible body of a character: body colour on one material slot of the renderer on this object, wheel
/// trails at the anchor points, and the wiring to the character's events. The character owns it (it is its
/// child) from attachment until the next skin change or the character's end.
/// </summary>
public sealed class Model : Component, ISkinModel
{
    // A trail let go of stays visible this long before it goes back to its pool.
    const float CastOffSeconds = 6f;
    // Point lifetime of the trails once the character is back on the ground.
    const float LandedTrailTime = 5f;

    /// <summary>Points (wheels, feet) where trails attach.</summary>
    public List<Transform> trailAnchors = new();

    /// <summary>Trail start width per unit of character scale.</summary>
    public float trailWidth = 0.1f;

    /// <summary>Material slot that carries the body colour; negative: no colourable body.</summary>
    public int bodyMaterialIndex;

    public BallHolderController? controller;

    /// <summary>Trails currently attached.</summary>
    public List<TrailForPool> trails = new();

    /// <summary>The wheels, feet and squash of this model, if it has them.</summary>
    public SkinMotion? motion;

    /// <summary>The count-down subscription.</summary>
    public IDisposable? rxEvent;

    Renderer? bodyRenderer;
    Action<Vector3>? onJumping;
    Action? onLanding;
    Action? onDead;
    Action<int>? onKillPlayer;

    Renderer? BodyRenderer => bodyRenderer is { isDestroyed: false } ? bodyRenderer : bodyRenderer = GetComponent<Renderer>();

    public void SetColor(Color color)
    {
        if (bodyMaterialIndex < 0) return;
        var material = BodyRenderer?.GetMaterial(bodyMaterialIndex);
        if (material is not null) material.color = color;
    }

    public Color GetColor()
    {
        var r = BodyRenderer;
        if (r is null || r.materialCount == 0) return Color.black;
        // An index beyond the slots is read like a model without a colourable body.
        var body = bodyMaterialIndex >= 0 && bodyMaterialIndex < r.materialCount ? r.sharedMaterials[bodyMaterialIndex] : null;
        return (body ?? r.sharedMaterial)?.color ?? Color.black;
    }

    /// <summary>Attaches the model to a character, keeping the template's local placement, and follows its events.</summary>
    public void RegisterController(BallHolderController character)
    {
        ArgumentNullException.ThrowIfNull(character);
        Detach();
        controller = character;
        transform.SetParent(character.transform, false);
        // The character template carries a stand-in look for characters without a skin; a model replaces it.
        character.transform.Find(ActorTemplates.PlaceholderBodyName)?.gameObject.SetActive(false);

        onJumping ??= OnJumping;
        onLanding ??= OnLanding;
        onDead ??= returnAllTrail;
        onKillPlayer ??= OnKillPlayer;
        character.OnJumping += onJumping;
        character.OnLanding += onLanding;
        character.OnDead += onDead;
        character.OnKillPlayer += onKillPlayer;

        rxEvent = StateManager.CountDown.OnStart.Subscribe(this, static (_, model) => model.SetTrail()).AddTo(this);
    }

    /// <summary>Attaches a fresh trail at every anchor.</summary>
    public void SetTrail()
    {
        // Trails still attached from before (none normally) are let go first, so no anchor carries two.
        returnAllTrail();
        if (!PoolManager.HasInstance) return;
        var pool = PoolManager.Instance.wheelTrailPool;
        float width = trailWidth * CharacterScale;
        for (int i = 0; i < trailAnchors.Count; i++)
        {
            var anchor = trailAnchors[i];
            if (anchor is null || anchor.isDestroyed) continue;
            var trail = pool.Rent();
            trail.transform.position = anchor.position;
            trail.Init(0f, anchor, pool);
            trail.startWidth = width;
            trails.Add(trail);
        }
    }

    void OnJumping(Vector3 blowDir)
    {
        CastOffTrail(blowDir);
        if (motion is { isDestroyed: false } m) m.Hit(blowDir.Length());
    }

    void OnLanding()
    {
        ReactiveTrail();
        if (motion is { isDestroyed: false } m) m.Land();
    }

    /// <summary>On a hit: the trails are let go where they are and fresh ones attached.</summary>
    public void CastOffTrail(Vector3 blowDir)
    {
        for (int i = 0; i < trails.Count; i++)
            if (IsAttached(trails[i])) trails[i].CastOffTrail(CastOffSeconds);
        trails.Clear();
        SetTrail();
    }

    /// <summary>On landing: the trails draw again.</summary>
    public void ReactiveTrail()
    {
        for (int i = 0; i < trails.Count; i++)
            if (IsAttached(trails[i])) trails[i].time = LandedTrailTime;
    }

    /// <summary>Lets every attached trail go; each returns to its pool on its own.</summary>
    public void returnAllTrail()
    {
        for (int i = 0; i < trails.Count; i++)
            if (IsAttached(trails[i])) trails[i].CastOffTrail(CastOffSeconds);
        trails.Clear();
    }

    void OnKillPlayer(int victimKillCount)
    {
        float width = trailWidth * CharacterScale;
        for (int i = 0; i < trails.Count; i++)
            if (IsAttached(trails[i])) trails[i].startWidth = width;
    }

    float CharacterScale => controller is { isDestroyed: false } c ? c.transform.localScale.X : 1f;

    // Trails go back to their pool by themselves at the end of a result; one that did, or that another model has
    // rented since, is no longer this model's to touch.
    bool IsAttached(TrailForPool trail) =>
        trail is { isDestroyed: false } && trail.gameObject.activeSelf && trail.target is not null && trailAnchors.Contains(trail.target);

    void Detach()
    {
        var c = controller;
        if (c is not null)
        {
            c.OnJumping -= onJumping;
            c.OnLanding -= onLanding;
            c.OnDead -= onDead;
            c.OnKillPlayer -= onKillPlayer;
        }
        controller = null;
        rxEvent?.Dispose();
        rxEvent = null;
    }

    protected override void OnDestroy()
    {
        Detach();
        returnAllTrail();
    }
}
