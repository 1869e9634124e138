using System.Numerics;
using Korvalo.Engine;
using Korvalo.Tests.Game.Match;
using Velmora.Storages;

namespace Korvalo.Tests.Game.Progress;

/// <summary>
/// A match scene with the score manager, and matches of a chosen outcome played through the real rules: the
/// player's kills are hits followed by falls, eliminations are falls into the dead area.
/// </summary>
internal sealed class ScoreScene : IDisposable
{
    public MatchScene Match { get; }
    public static ScoreManager Score => ScoreManager.Instance;
    public BallHolderController Player => Match.Player;
    public GameRuleController Rules => Match.Rules;
    static StateManager States => StateManager.Instance;

    ScoreScene(MatchScene match) => Match = match;

    public static ScoreScene Boot(int enemies = 3)
    {
        BallHolderController? me = null;
        var m = MatchScene.Boot(enemies, player: p => me = p, extra: () =>
        {
            var score = new GameObject("ScoreManager").AddComponent<ScoreManager>();
            score.player = me;
        });
        return new ScoreScene(m);
    }

    /// <summary>A new start over the same data directory; the first frames run.</summary>
    public void Restart()
    {
        Match.Host.Restart();
        Match.ToTitle();
    }

    /// <summary>Writes stored progress and restarts, so the score manager loads it.</summary>
    public void StartWith(params (string key, int value)[] stored)
    {
        var store = KeyValueStore.Get(ScoreManager.StoreName);
        foreach (var (key, value) in stored) store.Set(key, value);
        Restart();
    }

    /// <summary>Title to Game, the player holding <paramref name="lifeSavers"/> life savers.</summary>
    public void ToGame(int lifeSavers = 0)
    {
        Match.ToCountDown();
        Player.LifeCount = lifeSavers;
        Match.Host.RunSeconds(0.7f);
        States.ShiftTo(StateManager.Game);
        Match.Host.Step();
    }

    /// <summary>The player hits a bot and the bot falls: one kill for the player.</summary>
    public void Kill(BallHolderController bot)
    {
        bot.OnHitBySnowBall(Vector3.Zero, 10f, Player);
        Match.Drop(bot);
    }

    /// <summary>
    /// Plays a match to its result: the player kills <paramref name="kills"/> bots, then the match ends at
    /// <paramref name="placing"/> (1: every bot falls; otherwise enough bots fall for the player to be next).
    /// </summary>
    public void PlayToResult(int placing, int kills, int lifeSavers = 0)
    {
        ToGame(lifeSavers);
        int everyone = Rules.PlayerNum;
        int before = placing == 1 ? everyone - 1 : everyone - placing;
        if (kills > before) throw new ArgumentException("more kills than bots falling before the end");
        for (int i = 0; i < before; i++)
        {
            var bot = Rules.ActiveEnemies[0];
            if (i < kills) Kill(bot);
            else Match.Drop(bot);
        }
        if (placing == 1)
        {
            Assert.True(Match.Is(StateManager.Success));
            States.ShiftTo(StateManager.Result);
            Match.Host.Step();
        }
        else
        {
            // Rescues first, until the player falls for good.
            while (!Player.isDead)
            {
                Match.Drop(Player);
                if (Player.IsRescued) Match.Host.RunUntil(() => !Player.IsRescued, 5f, "rescue over");
            }
            Match.Host.RunUntil(() => Match.Is(StateManager.Result), 3f, "Result");
        }
    }

    /// <summary>Result to Back, and on to the title.</summary>
    public void Leave()
    {
        States.ShiftTo(StateManager.Back);
        Match.Host.Step();
    }

    public void Dispose() => Match.Dispose();
}
