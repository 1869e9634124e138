/*
 * Drives a field through whole matches in a booted scene and checks how it rotates between plays,
 * loses pieces, shrinks and recovers. Boot builds flat fixture stages and picks the mode through
 * MatchLinks.EnableBreakField: true drops pieces one by one, false narrows the whole field. A test
 * then moves the match to a state with ToTitle, ToCountDown or ToGame and advances time through
 * m.Host, so the expected numbers follow from timeOfOnePlay and the count of pieces. The field is
 * read through Current, which needs a match to have begun. The last two tests boot the stages of
 * the game instead of fixtures.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.Tests.Game.Match;

namespace Korvalo.Tests.Game.Arena;

public class FieldTests
{
    /// <summary>
    /// The tint a piece blinks to. Red and alpha lie above 1, so a colour clamped to 1 on its way
    /// to the material would not pass Near.
    /// </summary>
    static readonly Color warn = new(1.5f, 0.5f, 0.5f, 2f);

    /// <summary>
    /// Builds the given number of stages, each with child 0 as ground and pieces - 1 children that
    /// may break. There is a single enemy, so dropping it wins the match.
    /// </summary>
    static MatchScene Boot(int pieces, bool breaking, float timeOfOnePlay = 60f, int stages = 1)
    {
        var m = MatchScene.Boot(enemies: 1, fields: p =>
        {
            var list = new Field[stages];
            for (int i = 0; i < stages; i++) list[i] = FieldFixtures.Flat(p, pieces: pieces, name: "Stage" + i);
            return list;
        }, timeOfOnePlay: timeOfOnePlay);
        // Set once the scene is up but before a test leaves this state, so the mode is in place
        // when the match picks its field.
        MatchLinks.EnableBreakField = () => breaking;
        return m;
    }

    /// <summary>
    /// Null at the title, as the rotation test asserts, so call it only after the match has reached
    /// Matching.
    /// </summary>
    static Field Current(MatchScene m) => m.Fields.currentField!;

    static Color Tint(Transform piece, int material = 0) => piece.GetComponent<MeshRenderer>()!.GetMaterial(material)!.color;

    /// <summary>
    /// Three stages, so the expected index is the play count modulo 3 brought into 0 to 2: 5 gives
    /// 2, and -1 gives 2 where C#'s own % would give -1. For int.MinValue the remainder is -2,
    /// which becomes 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(5, 2)]
    [InlineData(6, 0)]
    // A count from a damaged file or one that wrapped: the rotation goes on, never out of the list.
    [InlineData(-1, 2)]
    [InlineData(-5, 1)]
    [InlineData(int.MinValue, 1)]
    [InlineData(int.MaxValue, 1)]
    public void Fields_rotate_by_play_count(int playCount, int expected)
    {
        using var m = Boot(pieces: 1, breaking: false, stages: 3);
        MatchLinks.PlayCount = () => playCount;
        m.ToTitle();
        Assert.Null(m.Fields.currentField);
        Assert.All(m.Fields.stages, s => Assert.False(s.gameObject.activeSelf));
        MatchScene.States.ShiftTo(StateManager.Matching);
        Assert.Same(m.Fields.stages[expected], m.Fields.currentField);
        for (int i = 0; i < 3; i++) Assert.Equal(i == expected, m.Fields.stages[i].gameObject.activeSelf);
    }

    [Fact]
    public void Pieces_are_the_children_from_the_last_down_to_child_1()
    {
        // Four children leave three that may break, listed from child 3 down to child 1. The play
        // time of 60 s shared among three gives the step of 20 s, while breakRoutines has four
        // slots, one for each child.
        using var m = Boot(pieces: 4, breaking: true);
        m.ToCountDown();
        var field = Current(m);
        var parent = field.BreakablePartParent;
        Assert.Equal(new[] { parent.GetChild(3), parent.GetChild(2), parent.GetChild(1) }, field.BreakableParts);
        Assert.Equal(4, field.breakRoutines.Length);
        Assert.Equal(20f, field.breakPerTime, 4);
    }

    [Fact]
    public void In_break_mode_each_piece_blinks_then_falls_on_its_own_step_and_the_first_two_children_stay()
    {
        using var m = Boot(pieces: 4, breaking: true);
        m.ToGame();
        var field = Current(m);
        var child = new Transform[4];
        for (int i = 0; i < 4; i++) child[i] = field.BreakablePartParent.GetChild(i);

        // Stops just short of the first step at 20 s. The piece must not have moved yet and its
        // routine slot must be empty.
        m.Host.RunSeconds(19.9f);
        Assert.Equal(Vector3.Zero, child[3].localPosition);
        Assert.Null(field.breakRoutines[0]);
        // The 0.2 s is only slack to find the frame in which the routine starts. The piece sinks
        // by 0.01 in that same frame, before it blinks.
        m.Host.RunUntil(() => field.breakRoutines[0] is not null, 0.2f);
        Assert.Equal(-0.01f, child[3].position.Y, 4);

        // Red and grey twice, 0.6 s each way, both materials (each tween ends on the frame the next one starts).
        m.Host.RunSeconds(0.6f);
        Assert.True(Near(warn, Tint(child[3], 0)) && Near(warn, Tint(child[3], 1)), Tint(child[3]).ToString());
        m.Host.RunSeconds(0.6f);
        Assert.True(Near(Color.white, Tint(child[3])));
        m.Host.RunSeconds(0.6f);
        Assert.True(Near(warn, Tint(child[3])));
        m.Host.RunSeconds(0.6f);
        Assert.True(Near(Color.white, Tint(child[3])));
        // After four tweens, 2.4 s in all, the slot is empty again although the piece has yet to
        // fall. An empty slot therefore does not mean that the piece has come to rest.
        Assert.Null(field.breakRoutines[0]);
        m.Host.RunSeconds(4.1f);
        Assert.Equal(-20f, child[3].position.Y, 3);

        // The 26.4 s already run are 19.9 + 2.4 + 4.1, so this waits for the second step at 40 s.
        m.Host.RunUntil(() => field.breakRoutines[1] is not null, 40f - 26.4f);
        Assert.InRange(field.timer, 39.99f, 40.05f);
        // Runs to about 70 s, beyond the 60 s of play. Child 1 is in BreakableParts and still
        // stays, so currentIndex stops at 2 and not at 3.
        m.Host.RunSeconds(30f);
        Assert.Equal(-20f, child[2].position.Y, 3);
        Assert.Equal(Vector3.Zero, child[1].localPosition);
        Assert.Equal(Vector3.Zero, child[0].localPosition);
        Assert.Equal(2, field.currentIndex);
        Assert.Equal(Vector3.One, field.transform.localScale);
    }

    [Fact]
    public void A_field_with_only_child_0_never_breaks()
    {
        using var m = Boot(pieces: 1, breaking: true);
        m.ToGame();
        var field = Current(m);
        Assert.Empty(field.BreakableParts);
        // Goes past the full 60 s of play, so a break coming due at any step would show. The log
        // is checked as well, since an empty list of parts must not raise errors either.
        m.Host.RunSeconds(70f);
        Assert.Equal(Vector3.Zero, field.BreakablePartParent.GetChild(0).localPosition);
        Assert.DoesNotContain(m.Host.Log, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void In_shrink_mode_the_field_narrows_to_a_quarter_in_three_quarters_of_the_time_and_stays()
    {
        using var m = Boot(pieces: 3, breaking: false);
        m.ToGame();
        var field = Current(m);
        // The scale loses 1/60 a second: 1 - 22.5/60 = 0.625 here, and 0.25 at 45 s, which the
        // next run just passes.
        m.Host.RunSeconds(22.5f);
        Assert.Equal(0.625f, field.transform.localScale.X, 2);
        m.Host.RunSeconds(22.6f);
        var s = field.transform.localScale;
        Assert.InRange(s.X, 0.24f, 0.2501f);
        // Width and depth shrink together while the height stays 1, so the ground keeps its
        // thickness.
        Assert.Equal(s.X, s.Z);
        Assert.Equal(1f, s.Y);
        m.Host.RunSeconds(10f);
        Assert.Equal(s, field.transform.localScale);
        Assert.All(field.BreakableParts, p => Assert.Equal(Vector3.Zero, p.localPosition));
    }

    [Fact]
    public void The_field_keeps_still_outside_the_match_states_and_goes_on_after_a_defeat()
    {
        using var m = Boot(pieces: 3, breaking: false);
        m.ToCountDown();
        var field = Current(m);
        // Time spent in the count-down must not count towards the shrinking.
        m.Host.RunSeconds(2f);
        Assert.Equal(Vector3.One, field.transform.localScale);
        MatchScene.States.ShiftTo(StateManager.Game);
        m.Host.RunSeconds(1f);
        m.Drop(m.Player);
        float x = field.transform.localScale.X;
        m.Host.RunSeconds(3f); // LosePlayer, then Result
        Assert.True(m.Is(StateManager.Result));
        // Three more seconds take 3/60 = 0.05 off the scale. Asking for 0.04 leaves room for a few
        // frames.
        Assert.True(field.transform.localScale.X < x - 0.04f);
    }

    [Fact]
    public void Victory_freezes_the_field()
    {
        using var m = Boot(pieces: 3, breaking: false);
        m.ToGame();
        m.Host.RunSeconds(1f);
        // The only enemy falls, which brings Success at once. Unlike after a defeat, the scale
        // must then stay exactly as it is.
        m.Drop(m.Rules.ActiveEnemies[0]);
        Assert.True(m.Is(StateManager.Success));
        var s = Current(m).transform.localScale;
        m.Host.RunSeconds(2f);
        Assert.Equal(s, Current(m).transform.localScale);
    }

    [Fact]
    public void A_new_match_puts_a_broken_field_back_whole_even_with_a_piece_still_falling()
    {
        using var m = Boot(pieces: 4, breaking: true, timeOfOnePlay: 3f);
        m.ToGame();
        var field = Current(m);
        var child3 = field.BreakablePartParent.GetChild(3);
        var child2 = field.BreakablePartParent.GetChild(2);
        // Child 3 breaks at 1 s and falls from 3.4 s; child 2 breaks at 2 s and is blinking at 3.5 s.
        m.Host.RunSeconds(3.5f);
        // The blink alone lowers a piece by 0.01, so a height below -0.02 proves that the fall has
        // begun.
        Assert.True(child3.position.Y < -0.02f);
        m.Drop(m.Player);
        m.Host.RunSeconds(1.1f);
        MatchScene.States.ShiftTo(StateManager.Back);
        MatchScene.States.ShiftTo(StateManager.Matching);
        // With one stage the rotation comes back to the same field, so this match has to repair
        // what the last one broke.
        Assert.Same(field, Current(m));
        Assert.Equal(Vector3.One, field.transform.localScale);
        Assert.Equal(0f, field.timer);
        Assert.Equal(0, field.currentIndex);
        Assert.All(field.breakRoutines, r => Assert.Null(r));
        // A fall left running from the old match would move its piece within these seconds, and a
        // blink left running would tint it. The checks at once after the shift would miss both.
        m.Host.RunSeconds(5f);
        foreach (var p in new[] { child3, child2 })
        {
            Assert.Equal(Vector3.Zero, p.localPosition);
            Assert.Equal(Quaternion.Identity, p.localRotation);
            Assert.Equal(Color.white, Tint(p, 0));
            Assert.Equal(Color.white, Tint(p, 1));
        }
    }

    [Fact]
    public void Each_real_stage_has_spawn_points_pieces_with_two_materials_ground_only_on_the_pieces_and_a_dead_area()
    {
        using var m = MatchScene.Boot(enemies: 1);
        int ground = LayerMask.NameToLayer("FieldCollider");
        Assert.Equal(3, m.Fields.stages.Length);
        foreach (var stage in m.Fields.stages)
        {
            Assert.True(stage.SpawnPoints.Length >= 6);
            Assert.True(stage.BreakablePartParent.childCount >= 10);
            var colliders = new List<Collider>();
            stage.gameObject.GetComponentsInChildren(colliders, includeInactive: true);
            foreach (var c in colliders)
            {
                if (c.isTrigger) { Assert.Equal("DeadArea", c.tag); continue; }
                Assert.Equal(ground, c.gameObject.layer);
                // A ground collider sits on a child of a piece, so it goes down with the piece and
                // leaves a real hole.
                Assert.Same(stage.BreakablePartParent, c.transform.parent!.parent);
            }
            Assert.Single(colliders, c => c.isTrigger);
            for (int i = 0; i < stage.BreakablePartParent.childCount; i++)
            {
                var piece = stage.BreakablePartParent.GetChild(i);
                Assert.Equal(Vector3.Zero, piece.localPosition);
                // The blink tints materials 0 and 1, so a piece needs both.
                Assert.Equal(2, piece.GetComponent<MeshRenderer>()!.materialCount);
            }
        }
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(200f)]
    public void A_real_stage_shrunk_to_a_quarter_still_catches_a_character_knocked_far_off_it(float distance)
    {
        // The dead area shrinks with its field. Knocked off by a big ball, or hit again in the air, and steered on
        // by its AI as it fell, a bot missed the narrowed area and fell for ever: the match could not end while the
        // player lived.
        using var m = MatchScene.Boot(enemies: 1);
        m.ToGame();
        var field = Current(m).transform;
        field.localScale = new Vector3(0.25f, 1f, 0.25f);
        var bot = m.Rules.ActiveEnemies[0];
        // Far out on two axes: a distance of 200 puts the bot 200 aside and 100 along, about 224
        // from the centre.
        bot.transform.position = field.position + new Vector3(distance, 10f, distance * 0.5f);
        m.Host.RunUntil(() => bot.isDead, 10f, "the bot caught by the dead area");
    }

    /// <summary>
    /// Adds up the differences of the four channels, since a tween read at a frame boundary may be
    /// slightly off its end value.
    /// </summary>
    static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) + MathF.Abs(a.a - b.a) < 0.02f;
}
