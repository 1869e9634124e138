/// <summary>
/// The AttackPlayer behaviour: flees from a nearby player while its snowball is small, heads for the player and
/// throws once the snowball is big.
/// </summary>
public class AIControllerAttackPlayer : AIControllerRandomWalk
{
    /// <summary>
    /// Runs from the base Update when the interval is up, just before ThoughtShooting; without a
    /// ball or target it wanders like the base.
    /// </summary>
    protected override void UpdateAiStatus()
    {
        var ball = character?.heldBall;
        var target = Target();
        if (ball is null || target is null || character is null)
        {
            base.UpdateAiStatus();
            return;
        }
        // The threshold is redrawn at each decision: below 1.5 the bot always flees, from 2.5 up
        // it always attacks, and at 2 either is equally likely.
        if (ball.Size < Random.Range(1.5f, 2.5f))
        {
            UpdateIntervalTime = Random.Range(1f, 2.5f);
            var away = character.transform.position - target.transform.position;
            if (away.Length() >= 3f)
            {
                // Draws a new interval too, replacing the one set above.
                base.UpdateAiStatus();
                return;
            }
            float wx = Random.Range(-0.3f, 0.3f);
            float wz = Random.Range(-0.3f, 0.3f);
            // The offset is not normalised, so the noise bends the heading more at close range:
            // 0.3 sideways is about 6° at distance 3 but 31° at 0.5.
            input.Direction = away + new Vector3(wx, 0f, wz);
            return;
        }
        UpdateIntervalTime = Random.Range(0.1f, 0.7f);
        var toward = target.transform.position - character.transform.position;
        // Flattened before normalising, so a height difference does not shorten the stick.
        toward.Y = 0f;
        input.Direction = toward.normalized;
    }

    protected override void ThoughtShooting()
    {
        var ball = character?.heldBall;
        var target = Target();
        if (character is null || ball is null) return;
        if (ball.Size < Random.Range(1.5f, 2.5f)) return;
        if (target is not null)
        {
            var toTarget = (target.transform.position - character.transform.position).normalized;
            // 0.95 means within about 18° of the facing, height difference included.
            if (Vector3.Dot(toTarget, character.transform.forward) > 0.95f) character.Shoot();
        }
        // Replaces the short interval UpdateAiStatus just set, whether or not a shot was made.
        UpdateIntervalTime = Random.Range(1f, 2.5f);
    }

    /// <summary>
    /// The character to attack: the player, or, when this behaviour steers the player itself (autoplay), the
    /// nearest bot still in play.
    /// </summary>
    protected BallHolderController? Target()
    {
        if (!GameRuleController.HasInstance) return null;
        var rules = GameRuleController.Instance;
        var player = rules.Player;
        if (player is null) return null;
        // A null character also returns here, so it is set below.
        if (character != player) return player;
        BallHolderController? nearest = null;
        float best = float.MaxValue;
        var bots = rules.ActiveEnemies;
        var here = character.transform.position;
        for (int i = 0; i < bots.Count; i++)
        {
            var bot = bots[i];
            if (bot.isDead || !bot.gameObject.activeInHierarchy) continue;
            float d = Vector3.DistanceSquared(bot.transform.position, here);
            if (d < best) { best = d; nearest = bot; }
        }
        return nearest;
    }
}
