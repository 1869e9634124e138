/// <summary>
/// The bots: their template (a character steered by an AI wrapper), how many join a match, and their
/// nicknames. Also the autoplay switch, which gives the player's character the bots' AI as its input.
/// </summary>
public static class BotTemplates
{
    /// <summary>Bots per match: with the player, ten characters, a full match of the phone game.</summary>
    public const int EnemyNum = 9;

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

    // The bot is the shared character of the actor templates (its look, body and claw) with the AI as its input;
    // a body colour from the palette tells the bots apart until skins dress them.
    static GameObject BuildEnemy()
    {
        var character = ActorTemplates.CreateCharacter("Enemy", null, bodyColors[Random.Range(0, bodyColors.Length)]);
        character.input = character.gameObject.AddComponent<AIInputWrapper>();
        return character.gameObject;
    }
}
