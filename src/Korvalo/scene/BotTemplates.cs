/// <summary>
/// The bots: their template (a character steered by an AI wrapper), how many join a match, and their
/// nicknames. Also the autoplay switch, which gives the player's character the bots' AI as its input.
/// </summary>
public static class BotTemplates
{
    /// <summary>Bots per match: with the player, ten characters, a full match of the phone game.</summary>
    public const int EnemyNum = 9;

    /// <summary>
    /// Distance per physics step at full stick, before the snowball factor (1.25 with a fresh ball, 2 empty-handed):
    /// about 6 units a second with a ball, so a character crosses a 28-unit field in 4 to 5 seconds.
    /// </summary>
    public const float MoveSensitivity = 0.1f;

    /// <summary>Share of the turn toward the stick taken per step: a quarter turn in about a quarter second.</summary>
    public const float RotateSensitivity = 0.15f;

    public const float DefScale = 1f;

    /// <summary>
    /// Air drag of a character's body. A hit by a fresh snowball (size 0.6) throws a character about 6 units,
    /// one of size 1.5 about 12 and a full-grown one off any field: hits decide falls without every touch
    /// being fatal. Measured with headless autoplay matches.
    /// </summary>
    public const float BodyDrag = 3f;

    // Capsule of the character's body, with its feet at the object's origin (the ground check casts from there).
    const float bodyRadius = 0.45f;
    const float bodyHeight = 1.3f;

    static readonly Color[] bodyColors =
    [
        new(0.93f, 0.33f, 0.31f, 1f), new(0.99f, 0.66f, 0.2f, 1f), new(0.35f, 0.72f, 0.4f, 1f), new(0.3f, 0.55f, 0.9f, 1f),
        new(0.62f, 0.42f, 0.85f, 1f), new(0.95f, 0.5f, 0.7f, 1f), new(0.3f, 0.78f, 0.78f, 1f), new(0.55f, 0.45f, 0.35f, 1f),
    ];

    /// <summary>The bot template: a character whose input is an <see cref="AIInputWrapper"/>.</summary>
    public static readonly Prefab<BallHolderController> Enemy = new("Enemy", BuildEnemy);

    /// <summary>Sets the match rules' scene values: the bot count, the template and the nickname table.</summary>
    public static void Configure(GameRuleController rules)
    {
        rules.enemyNum = EnemyNum;
        rules.EnemyTemplate = Enemy;
        GameRuleController.nameList = (string[])Nicknames.List.Clone();
    }

    /// <summary>
    /// Autoplay: the player's character is steered by the bots' AI instead of the swipe stick. Everything else
    /// about the player stays as it is. Its AI attacks the nearest bot.
    /// </summary>
    public static AIInputWrapper UseAutoplay(BallHolderController player)
    {
        var wrapper = player.GetComponent<AIInputWrapper>() ?? player.gameObject.AddComponent<AIInputWrapper>();
        wrapper.startType = AIInputWrapper.AiType.AttackPlayer;
        player.input = wrapper;
        return wrapper;
    }

    static GameObject BuildEnemy()
    {
        var character = BuildCharacter("Enemy", bodyColors[Random.Range(0, bodyColors.Length)]);
        character.input = character.gameObject.AddComponent<AIInputWrapper>();
        return character.gameObject;
    }

    /// <summary>
    /// A character made of primitives: an upright body that physics cannot tip over, a trigger around it for the
    /// pushes between characters, the snowball's hold point in front and a rescue claw above.
    /// </summary>
    public static BallHolderController BuildCharacter(string name, Color color, Transform? parent = null)
    {
        var go = new GameObject(name, parent) { tag = "Player" };
        var body = go.AddComponent<Rigidbody>();
        body.mass = 1f;
        body.drag = BodyDrag;
        body.constraints = RigidbodyConstraints.FreezeRotation;

        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = bodyRadius;
        capsule.height = bodyHeight;
        capsule.center = new Vector3(0f, bodyHeight * 0.5f, 0f);
        var near = go.AddComponent<SphereCollider>();
        near.radius = bodyRadius + 0.15f;
        near.center = new Vector3(0f, bodyHeight * 0.5f, 0f);
        near.isTrigger = true;

        var look = MatchShapes.Mat(name + " body", color);
        MatchShapes.Primitive("Body", go.transform, PrimitiveType.Capsule, look,
            new Vector3(0f, bodyHeight * 0.5f, 0f), new Vector3(bodyRadius * 2f, bodyHeight * 0.5f, bodyRadius * 2f));
        MatchShapes.Primitive("Nose", go.transform, PrimitiveType.Sphere, MatchShapes.Mat(name + " nose", MatchShapes.Shade(color, 0.6f)),
            new Vector3(0f, bodyHeight * 0.75f, bodyRadius), new Vector3(0.22f));

        var hold = new GameObject("SnowBallHoldPos", go.transform);
        hold.transform.localPosition = new Vector3(0f, 0.5f, 1.2f);

        var character = go.AddComponent<BallHolderController>();
        character.snowBallHoldPos = hold.transform;
        character.MoveSensitivity = MoveSensitivity;
        character.RotateSensitivity = RotateSensitivity;
        character.DefScale = DefScale;
        character.RescueObject = ClawAndCrown.BuildRescueArm(go.transform);
        return character;
    }
}
