/*
 * Tests of what the player sees and feels around a match: vibrations, the name and placement, the
 * rescue claw and the winner's crown. Each boots a whole match scene, shifts its states and drops
 * characters off the field to bring about deaths, rescues and victories. Vibrations go through one
 * static manager, which the Service helper replaces, and are counted in the static Haptics.count.
 * A test tells which kind was fired by switching the other kinds off.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.Tests.Game.Match;
using Velmora.Storages;
using V = VibrationManager.VibrationType;

namespace Korvalo.Tests.Game.Actors;

public class FeedbackTests
{
    /// <summary>
    /// Installs a fresh manager with the named switches off and sets the overall setting. The names
    /// are looked up as public fields by reflection, so a renamed or misspelled switch ends in an
    /// exception and not in a test that quietly passes. SetEnable also saves the setting, so the
    /// tests call this after booting the scene.
    /// </summary>
    static VibrationManager Service(bool enable = true, params string[] off)
    {
        var v = new VibrationManager();
        foreach (var name in off) typeof(VibrationManager).GetField(name)!.SetValue(v, false);
        VibrationManager.Provide(v);
        VibrationManager.Instance.SetEnable(enable);
        return VibrationManager.Instance;
    }

    /// <summary>
    /// Each row gives the kind, the switches turned off and whether it should fire. DeviceVibrate
    /// has no switch of its own and fires with all seven off, while the numbers 8 and −1 name no
    /// kind handled here and must be turned down without an exception.
    /// </summary>
    public static TheoryData<V, string[], bool> SwitchCases => new()
    {
        { V.SelectionChange, [], true },
        { V.SelectionChange, ["selectionChange"], false },
        { V.ImpactLight, ["impactLight"], false },
        { V.ImpactLight, ["impactMedium", "impactHeavy"], true },
        { V.ImpactMedium, ["impactMedium"], false },
        { V.ImpactHeavy, ["impactHeavy"], false },
        // The three notifications share one switch: any of theirs on lets all three through.
        { V.NotificationFailure, ["notificationFailure"], true },
        { V.NotificationSuccess, ["notificationSuccess", "notificationWarning"], true },
        { V.NotificationWarning, ["notificationSuccess", "notificationWarning", "notificationFailure"], false },
        { V.DeviceVibrate, ["selectionChange", "impactLight", "impactMedium", "impactHeavy", "notificationSuccess", "notificationWarning", "notificationFailure"], true },
        { (V)8, [], false },
        { (V)(-1), [], false },
    };

    [Theory]
    [MemberData(nameof(SwitchCases))]
    public void A_vibration_fires_when_its_switch_allows_it(V type, string[] off, bool fires)
    {
        using var m = MatchScene.Boot(enemies: 1);
        var service = Service(true, off);
        int before = Haptics.count;
        // The return value and the counter must agree: true goes with exactly one vibration, false
        // with none.
        Assert.Equal(fires, service.Vibrate(type));
        Assert.Equal(before + (fires ? 1 : 0), Haptics.count);
    }

    [Theory]
    [InlineData(V.DeviceVibrate)]
    [InlineData(V.ImpactHeavy)]
    [InlineData(V.NotificationFailure)]
    public void With_the_setting_off_nothing_vibrates(V type)
    {
        using var m = MatchScene.Boot(enemies: 1);
        // All switches are left as they are here, so it is the setting that stops them, even
        // DeviceVibrate, which no switch can stop.
        var service = Service(false);
        Assert.False(service.Vibrate(type));
        Assert.Equal(0, Haptics.count);
    }

    [Fact]
    public void The_setting_is_kept_in_its_encrypted_entry_and_read_back_at_the_next_start()
    {
        using var m = MatchScene.Boot(enemies: 1);
        // With nothing saved yet, the default decides.
        VibrationManager.Provide(new VibrationManager { enableDefault = true });
        Assert.True(VibrationManager.Instance.Enable);
        VibrationManager.Instance.SetEnable(false);
        // The fallback "missing" tells an entry that was never written from one that holds "0".
        Assert.Equal("0", IOUtility.EncryptedPrefs.LoadEncryptedString("Vibration", "missing"));
        m.Host.Restart();
        // The default is true again, so the false read below can come only from the saved entry.
        VibrationManager.Provide(new VibrationManager { enableDefault = true });
        Assert.False(VibrationManager.Instance.Enable);
    }

    /// <summary>
    /// The kind changes somewhere between 1500 and 1600 and again between 3000 and 3100. For
    /// comparison, a size 1 ball thrown level pushes with (1500, 1050, 0), about 1831 long, and so
    /// counts as medium.
    /// </summary>
    public static TheoryData<float, string> HitCases => new()
    {
        { 1400f, "impactLight" },
        { 1500f, "impactLight" },
        { 1600f, "impactMedium" },
        { 3000f, "impactMedium" },
        { 3100f, "impactHeavy" },
    };

    [Theory]
    [MemberData(nameof(HitCases))]
    public void A_hit_on_the_player_vibrates_by_the_strength_of_its_push(float force, string expected)
    {
        using var m = MatchScene.Boot(enemies: 1);
        m.ToGame();
        var kinds = new[] { "impactLight", "impactMedium", "impactHeavy" };
        // Only the expected kind is switched on: the hit vibrates only if it chose that kind.
        Service(true, kinds.Where(k => k != expected).ToArray());
        var bot = m.Rules.ActiveEnemies[0];
        // Normalising first makes the length of the push equal to the force in the data, whatever
        // the slope.
        var dir = Vector3.Normalize(new Vector3(1f, 0.7f, 0f)) * force;
        m.Player.OnHitBySnowBall(dir, 1f, bot);
        Assert.Equal(1, Haptics.count);
    }

    [Fact]
    public void The_players_own_hits_and_death_vibrate_but_a_bots_do_not()
    {
        // Two enemies, so that dropping one of them does not yet end the match.
        using var m = MatchScene.Boot(enemies: 2);
        m.ToGame();
        // Light and medium are off, so a count that rises for the player's own hit shows that it
        // uses neither of them.
        Service(true, "impactLight", "impactMedium", "notificationFailure");
        var bot = m.Rules.ActiveEnemies[0];
        // The same two events from a bot come first and must leave the counter at 0.
        bot.HitSnowballToEnemy();
        m.Drop(bot);
        Assert.Equal(0, Haptics.count);
        m.Player.HitSnowballToEnemy();
        Assert.Equal(1, Haptics.count);
        // The death notification goes through although its own switch is off (a sibling's is on).
        m.Drop(m.Player);
        Assert.Equal(2, Haptics.count);
        // A snowball-on-snowball contact is a light one, switched off here.
        m.Player.HitSnowballToSnowball();
        Assert.Equal(2, Haptics.count);
    }

    [Fact]
    public void The_player_gets_a_name_once_and_the_rank_at_every_matching()
    {
        using var m = MatchScene.Boot(enemies: 1);
        // Stands in for the source of the rank, so that 7 can be recognised on the player once
        // matching begins.
        MatchLinks.PlayerRank = () => 7;
        m.ToTitle();
        Assert.True(m.Player.GetComponent<Rigidbody>()!.isKinematic);
        MatchScene.States.ShiftTo(StateManager.Matching);
        var name = m.Player.PlayerName;
        // The number is 1 to 999 without leading zeros.
        Assert.Matches(@"^Player [1-9][0-9]{0,2}$", name);
        Assert.Equal(7, m.Player.Rank);
        Assert.Equal(0, m.Player.LifeCount);
    }

    [Fact]
    public void At_the_countdown_the_player_is_placed_at_the_origin_with_a_first_snowball_and_after_the_result_its_life_is_gone()
    {
        using var m = MatchScene.Boot(enemies: 1);
        m.ToTitle();
        // A name that is already set must survive matching; one is made up only for a player
        // without a name.
        m.Player.PlayerName = "Mia";
        m.Player.LifeCount = 1;
        MatchScene.States.ShiftTo(StateManager.Matching);
        Assert.Equal("Mia", m.Player.PlayerName);
        MatchScene.States.ShiftTo(StateManager.CountDown);
        Assert.Same(m.Rules.transform, m.Player.transform.parent);
        Assert.False(m.Player.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(Vector3.Zero, m.Player.transform.position);
        Assert.Equal(135f, m.Player.transform.eulerAngles.Y, 2);
        // The first ball takes half a second to arrive, and its size is the 0.6 of a first ball.
        m.Host.RunSeconds(0.6f);
        Assert.Equal(0.6f, m.Player.heldBall!.Size, 3);

        MatchScene.States.ShiftTo(StateManager.Game);
        m.Host.Step();
        // The only enemy falls, which wins the match.
        m.Drop(m.Rules.ActiveEnemies[0]);
        // The victory banner would shift to Result after 3 s.
        MatchScene.States.ShiftTo(StateManager.Result);
        // The life lasts through the result and is cleared on the way back, so it cannot be
        // carried into the next match.
        Assert.Equal(1, m.Player.LifeCount);
        MatchScene.States.ShiftTo(StateManager.Back);
        Assert.Equal(0, m.Player.LifeCount);
        Assert.True(m.Player.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(Vector3.Zero, m.Player.transform.position);
    }

    [Fact]
    public void The_player_moves_only_during_the_match()
    {
        // Autoplay supplies the steering, so the player has a reason to move and it is the state
        // that holds it still.
        using var m = MatchScene.Boot(enemies: 1, player: p => BotTemplates.UseAutoplay(p));
        m.ToCountDown();
        m.Host.RunSeconds(2f);
        // Height is left out, so settling on the floor does not count as moving.
        Assert.True(Flat(m.Player.transform.position).Length() < 0.05f);
        MatchScene.States.ShiftTo(StateManager.Game);
        m.Host.RunUntil(() => Flat(m.Player.transform.position).Length() > 1f, 5f, "the autoplay player moves");
    }

    [Fact]
    public void The_claw_drops_within_a_tenth_grips_carries_the_player_back_and_flies_off_and_a_second_fall_is_fatal()
    {
        using var m = MatchScene.Boot(enemies: 2);
        m.ToGame();
        var player = m.Player;
        var arm = player.RescueObject!;
        Assert.False(arm.gameObject.activeSelf);
        player.LifeCount = 1;
        int deaths = 0;
        player.OnDead += () => deaths++;
        m.Drop(player);

        Assert.Equal(0, player.LifeCount);
        Assert.True(arm.gameObject.activeSelf);
        // The claw starts 10 above the player with its arms open at 40° to either side and comes
        // down to 2 in a tenth of a second.
        Assert.Equal(10f, arm.transform.localPosition.Y, 3);
        Assert.Equal(40f, Roll(arm.arm1!), 1);
        Assert.Equal(-40f, Roll(arm.arm2!), 1);
        m.Host.RunSeconds(0.1f);
        Assert.Equal(2f, arm.transform.localPosition.Y, 3);
        // The grip closes the arms to 20°, and it may follow the descent by one step.
        m.Host.Step();
        Assert.Equal(20f, Roll(arm.arm1!), 1);
        Assert.Equal(-20f, Roll(arm.arm2!), 1);
        Assert.True(player.GetComponent<Rigidbody>()!.isKinematic);

        // The tenth and the one step already run are taken off, so this ends 2.3 s after the fall,
        // the moment the player is let go.
        m.Host.RunSeconds(2.3f - 0.1f - 1f / 60f);
        // The tolerance is tight because the player is checked right at release, before it has
        // fallen any distance.
        Assert.True(Vector3.Distance(new Vector3(0f, 4f, 0f), player.transform.position) < 0.01f, player.transform.position.ToString());
        Assert.False(player.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(40f, Roll(arm.arm1!), 1);
        Assert.True(arm.gameObject.activeSelf);
        // The claw flies off after letting go and must be hidden within about a second.
        m.Host.RunSeconds(1.05f);
        Assert.False(arm.gameObject.activeSelf);
        Assert.Equal(0, deaths);
        // A fall paid for with a life must not end the match.
        Assert.True(m.Is(StateManager.Game));

        m.Drop(player);
        Assert.Equal(1, deaths);
        Assert.True(player.isDead);
    }

    [Fact]
    public void A_second_rescue_soon_after_the_first_keeps_its_claw()
    {
        using var m = MatchScene.Boot(enemies: 2);
        m.ToGame();
        var player = m.Player;
        var arm = player.RescueObject!;
        player.LifeCount = 2;
        m.Drop(player);
        // Ends at the release, when the claw is still on its way out.
        m.Host.RunUntil(() => !player.IsRescued, 3f);
        m.Host.RunSeconds(0.3f);
        // The claw is flying off when the player falls in again.
        Assert.True(arm.gameObject.activeSelf);
        m.Drop(player);
        // Longer than the first claw's flight would have taken, so if its ending still hid the
        // claw, that would show here. The second rescue is itself still going on, with the claw at
        // its gripping height of 2.
        m.Host.RunSeconds(1.2f);
        Assert.True(arm.gameObject.activeSelf);
        Assert.Equal(2f, arm.transform.localPosition.Y, 3);
    }

    [Fact]
    public void The_crown_pops_up_and_spins_over_the_winner_and_is_gone_after_the_way_back()
    {
        CrownMover crown = null!;
        using var m = MatchScene.Boot(enemies: 1, player: p => crown = CrownTemplate.Build(p.transform));
        m.ToGame();
        Assert.False(crown.gameObject.activeSelf);
        m.Drop(m.Rules.ActiveEnemies[0]);
        Assert.True(crown.gameObject.activeSelf);
        // It is shown at scale 0 and grows from there, so the pop-up starts from nothing.
        Assert.Equal(0f, crown.transform.localScale.X);
        float yaw = crown.transform.localEulerAngles.Y;
        m.Host.RunSeconds(1f);
        Assert.Equal(1f, crown.transform.localScale.X, 3);
        // Adding 360 before the remainder keeps the difference positive across the wrap: from 300°
        // to 30° gives (30 − 300 + 360) % 360 = 90.
        float turned = (crown.transform.localEulerAngles.Y - yaw + 360f) % 360f;
        Assert.InRange(turned, 88f, 92f);
        MatchScene.States.ShiftTo(StateManager.Result);
        m.Host.RunSeconds(1f);
        turned = (crown.transform.localEulerAngles.Y - yaw + 360f) % 360f;
        // The spin is about 90° a second and goes on through the result without starting over, so
        // two seconds make 180°.
        Assert.InRange(turned, 178f, 182f);
        MatchScene.States.ShiftTo(StateManager.Back);
        Assert.False(crown.gameObject.activeSelf);
    }

    [Fact]
    public void No_crown_after_a_defeat()
    {
        CrownMover crown = null!;
        using var m = MatchScene.Boot(enemies: 1, player: p => crown = CrownTemplate.Build(p.transform));
        m.ToGame();
        m.Drop(m.Player);
        // Long enough for the defeat to move on to the result, so the crown is looked for in the
        // same state in which a winner still has it.
        m.Host.RunSeconds(1.5f);
        Assert.True(m.Is(StateManager.Result));
        Assert.False(crown.gameObject.activeSelf);
    }

    /// <summary>
    /// Euler angles come back as 0 to 360, so the arm turned the other way reads 320; this maps it
    /// to −40 and leaves angles up to 180 as they are.
    /// </summary>
    static float Roll(Transform t)
    {
        float z = t.localEulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }

    /// <summary>
    /// Drops the height, so that distances are measured along the ground.
    /// </summary>
    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
