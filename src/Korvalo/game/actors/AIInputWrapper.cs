/// <summary>
/// A bot's steering input: owns one behaviour that, once per rendered frame, moves the stick and requests shots.
/// </summary>
public sealed class AIInputWrapper : ISnowBallInput
{
    public enum AiType
    {
        Random = 0,
        Stay = 1,
        RandomWalk = 2,
        AttackPlayer = 3,
    }

    /// <summary>Ground layer for the edge probes.</summary>
    public int layerMask;

    /// <summary>The current behaviour.</summary>
    public AIControllerRandomWalk? ai;

    /// <summary>The character this input steers (on the same scene object).</summary>
    public BallHolderController? character;

    /// <summary>
    /// The behaviour chosen when the wrapper starts. A choice made before that (the match rules ask while the bot
    /// is still hidden) is remembered here, so a lone bot really starts attacking; the scene may preset it
    /// (the autoplay player attacks).
    /// </summary>
    public AiType startType = AiType.Random;

    bool started;
    // Made with the bot (before its match runs), so a change mid-match allocates nothing.
    readonly AIControllerStay stay = new();
    readonly AIControllerRandomWalk walk = new();
    readonly AIControllerAttackPlayer attack = new();

    /// <summary>The stick; behaviours write it (length capped at 1).</summary>
    public new Vector3 Direction
    {
        get => base.Direction;
        set => base.Direction = value;
    }

    protected override void Start()
    {
        character = GetComponent<BallHolderController>();
        layerMask = LayerMask.GetMask("FieldCollider");
        started = true;
        ChangeAI(startType);
    }

    protected override void Update() => ai?.Update();

    /// <summary>Replaces the behaviour; Random picks RandomWalk or AttackPlayer.</summary>
    public void ChangeAI(AiType type)
    {
        if (!started) startType = type;
        if (type == AiType.Random) type = (AiType)Random.Range(2, 4);
        // One behaviour of each kind per bot, reset by Init: a change starts it afresh.
        switch (type)
        {
            case AiType.Stay: ai = stay; break;
            case AiType.RandomWalk: ai = walk; break;
            case AiType.AttackPlayer: ai = attack; break;
        }
        ai?.Init(this, character, layerMask);
    }
}
