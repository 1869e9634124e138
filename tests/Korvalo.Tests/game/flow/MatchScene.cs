using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Tests.Game.Match;

/// <summary>
/// A small match scene for the match-rule, AI, feedback and field tests: the state machine, the pools, the field manager with the given fields, the match rules with the real bot template and a player
/// with its feedback component. Steps the states by hand (no screens).
/// </summary>
internal sealed class MatchScene : IDisposable
{
    public GameHost Host { get; }
    public GameRuleController Rules => GameRuleController.Instance;
    public FieldManager Fields => FieldManager.Instance;
    public BallHolderController Player => Rules.Player;
    public static StateManager States => StateManager.Instance;

    /// <summary>A point inside the dead area of every fixture field.</summary>
    public static readonly Vector3 DeadSpot = new(0f, -7f, 0f);

    MatchScene(GameHost host) => Host = host;

    /// <param name="fields">Builds the fields (under a parent); the real three stages when null.</param>
    /// <param name="extra">More content, built after everything else.</param>
    public static MatchScene Boot(int enemies = 3, int seed = 1, Func<Transform, Field[]>? fields = null,
        float timeOfOnePlay = 60f, Action<BallHolderController>? player = null, Action? extra = null)
    {
        var host = new GameHost(_ =>
        {
            new GameObject("StateManager").AddComponent<StateManager>();

            ActorTemplates.CreatePoolManager(enemies + 1);

            var world = new GameObject("World");
            var manager = world.AddComponent<FieldManager>();
            manager.timeOfOnePlay = timeOfOnePlay;
            manager.stages = fields is null ? Stages.Build(world.transform) : fields(world.transform);

            var rulesObject = new GameObject("Rules");
            var rules = rulesObject.AddComponent<GameRuleController>();
            BotTemplates.Configure(rules);
            rules.enemyNum = enemies;
            var me = ActorTemplates.CreateCharacter("Player");
            me.gameObject.AddComponent<PlayerStateController>();
            rules.player = me;
            player?.Invoke(me);
            extra?.Invoke();
        }, seed);
        return new MatchScene(host);
    }

    public void Dispose() => Host.Dispose();

    // ---- walking the states ----

    public void ToTitle() => Host.RunUntil(() => States.NowStateIs(StateManager.Title), 5f, "Title");

    /// <summary>Title, Matching (bots created), CountDown (bots placed).</summary>
    public void ToCountDown()
    {
        ToTitle();
        States.ShiftTo(StateManager.Matching);
        Host.Step();
        States.ShiftTo(StateManager.CountDown);
        Host.Step();
    }

    /// <summary>Up to Game, with everyone standing and holding a first snowball.</summary>
    public void ToGame()
    {
        ToCountDown();
        Host.RunSeconds(0.7f);
        States.ShiftTo(StateManager.Game);
        Host.Step();
    }

    public bool Is(StateManager.State s) => States.NowStateIs(s);

    /// <summary>Drops a character into the dead area and steps until the contact is handled.</summary>
    public void Drop(BallHolderController c)
    {
        bool wasDead = c.isDead;
        int lives = c.LifeCount;
        c.transform.position = DeadSpot;
        Host.RunUntil(() => c.isDead != wasDead || c.LifeCount != lives || c.IsRescued, 2f, $"{c.name} handled by the dead area");
    }

    public AIInputWrapper.AiType? AiOf(BallHolderController c) => c.GetComponent<AIInputWrapper>()?.ai switch
    {
        AIControllerStay => AIInputWrapper.AiType.Stay,
        AIControllerAttackPlayer => AIInputWrapper.AiType.AttackPlayer,
        AIControllerRandomWalk => AIInputWrapper.AiType.RandomWalk,
        _ => null,
    };
}
