/*
 * Checks the skin manager inside a running match: dressing the player, storing the choice, skins
 * for bots, wheel trails and the copy shown in the title viewer. The constructor boots a match
 * with three enemies and uses the extra callback to add the manager, its content, the viewer and
 * real trails. Tests step match.Host to let delayed work happen, and restart it to see what the
 * store brings back. Catalogue is an alias for the Velmora class that shares the name SkinManager
 * with the game's own.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.Tests.Game.Match;
using Velmora.Storages;
using Catalogue = Velmora.User.SkinManager;

namespace Korvalo.Tests.Game.Skins;

public class SkinManagerTests : IDisposable
{
    readonly MatchScene match;
    Transform viewer = null!;

    public SkinManagerTests()
    {
        match = MatchScene.Boot(enemies: 3, extra: () =>
        {
            var manager = new GameObject("SkinManager").AddComponent<SkinManager>();
            global::Skins.Install(manager);
            manager.PlayerState = PlayerStateController.Instance;
            viewer = new GameObject("TitleSkinViewer").transform;
            manager.TitleSkinViewer = viewer;
            // Looks Instance up at each call instead of capturing the manager, so the link does
            // not hold on to one that a restart has replaced.
            MatchLinks.GetRandomSkin = static () => SkinManager.Instance.GetRandomSkin();
            // Real trails, which have a width.
            PoolManager.Instance.wheelTrailTemplate = ActorTemplates.WheelTrailTemplate();
        });
    }

    public void Dispose() => match.Dispose();

    /// <summary>
    /// Within this class the bare name Skins means this property, so the content class has to be
    /// written global::Skins.
    /// </summary>
    static SkinManager Skins => SkinManager.Instance;
    static Velmora.User.SkinGroup Characters => Catalogue.Instance.GetSkinGroup("Character")!;
    static Velmora.User.Skin Entry(string name) => Characters.Skins.Single(s => s.Name == name);

    Model PlayerModel => match.Player.GetComponentInChildren<Model>()!;

    /// <summary>
    /// Reads the material in slot 0 of the renderer, so the check does not rely on the model's own
    /// GetColor.
    /// </summary>
    static Color ColorOf(Model m) => m.GetComponent<Renderer>()!.GetMaterial(0)!.color;

    [Fact]
    public void First_start_dresses_the_player_in_the_first_entry_with_its_own_colour_and_pops_a_copy_in_after_0_3_s()
    {
        match.Host.Step();
        var model = PlayerModel;
        Assert.Equal("Rover", model.name);
        Assert.Same(match.Player, model.controller);
        Assert.Equal(global::Skins.Palette[0], model.GetColor());
        Assert.Equal(Vector3.Zero, model.transform.localPosition);

        // One step and 0.25 s stay short of the 0.3 s delay; the next 0.1 s passes it.
        match.Host.RunSeconds(0.25f);
        Assert.Equal(0, viewer.childCount);
        match.Host.RunSeconds(0.1f);
        Assert.Equal(1, viewer.childCount);
        Assert.Equal("Rover", viewer.GetChild(0).name);
    }

    [Fact]
    public void The_chosen_skin_and_colour_come_back_after_a_restart()
    {
        match.Host.Step();
        var walker = Entry("Walker");
        var model = Skins.GetSkin(Array.FindIndex(Skins.SkinTemplates, t => t.name == "Walker"), 3);
        Skins.ChangeSkin(model, global::Skins.Palette[3]);
        // ChangeSkin puts the model on the player, while SelectSkin takes the catalogue entry and
        // records the choice. The restart depends on this second call.
        Skins.SelectSkin(walker, global::Skins.Palette[3]);
        match.Host.Step();

        match.Host.Restart();
        match.Host.Step();
        Assert.Equal("Walker", PlayerModel.name);
        Assert.Equal(global::Skins.Palette[3], ColorOf(PlayerModel));
        // A default model that was put on first and then replaced may be destroyed, but must not
        // stay on the player as a second live one.
        Assert.Single(match.Player.transform.Children(), t => t.GetComponent<Model>() is not null && !t.isDestroyed);
    }

    [Fact]
    public void A_locked_skin_is_refused_but_its_colour_is_still_stored()
    {
        match.Host.Step();
        Skins.SelectSkin(Entry("champion"), global::Skins.Palette[5]);
        match.Host.Restart();
        match.Host.Step();
        // The refused skin leaves the first entry in place, yet its body wears palette colour 5,
        // so skin and colour are stored independently.
        Assert.Equal("Rover", PlayerModel.name);
        Assert.Equal(global::Skins.Palette[5], ColorOf(PlayerModel));
        Assert.True(KeyValueStore.Get(SkinManager.StoreName).HasKey(SkinManager.SelectedColorKey));
    }

    [Fact]
    public void A_skin_without_a_colourable_body_ignores_colours_and_reports_its_first_material()
    {
        match.Host.Step();
        var penguin = Skins.GetSkin(Array.FindIndex(Skins.SkinTemplates, t => t.name == "Penguin"), 0);
        var first = penguin.GetComponent<Renderer>()!.sharedMaterials[0]!.color;
        penguin.SetColor(Color.red);
        Assert.Equal(first, penguin.GetColor());
        Assert.All(penguin.GetComponent<Renderer>()!.sharedMaterials, m => Assert.NotEqual(Color.red, m!.color));

        // Colouring one instance leaves the others of the same template alone.
        var a = Skins.GetSkin(0, 1);
        var b = Skins.GetSkin(0, 2);
        // Both colours are read after both instances exist; a shared material would show palette
        // colour 2 twice.
        Assert.Equal((global::Skins.Palette[1], global::Skins.Palette[2]), (a.GetColor(), b.GetColor()));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(6, 0)]
    [InlineData(7, 1)]
    [InlineData(-1, 5)]
    public void Palette_indices_wrap_around(int index, int expected)
    {
        match.Host.Step();
        // Cutting the palette to six colours fixes the expected indices: 6 wraps to 0, 7 to 1, and
        // -1 to 5, where a plain C# remainder would leave -1.
        Skins.Colors = global::Skins.Palette[..6];
        Assert.Equal(Skins.Colors[expected], Skins.GetColorByIndex(index));
    }

    [Fact]
    public void Bots_get_a_random_template_and_then_an_independent_random_palette_colour()
    {
        match.Host.Step();
        var seen = new HashSet<(string, Color)>();
        for (int i = 0; i < 40; i++)
        {
            // Replaying the same draws shows the order: template index first, colour index second.
            Korvalo.Engine.Random.InitState(100 + i);
            int skinIndex = Korvalo.Engine.Random.Range(0, Skins.SkinTemplates.Length);
            int colorIndex = Korvalo.Engine.Random.Range(0, Skins.Colors.Length);
            // The same seed again rewinds the generator, so GetRandomSkin gets the two numbers
            // just drawn. Swapping its draws or adding one in front breaks the comparison.
            Korvalo.Engine.Random.InitState(100 + i);
            var bot = Skins.GetRandomSkin();
            Assert.Equal(Skins.SkinTemplates[skinIndex].name, bot.name);
            // A model without a body slot ignores the palette, so there only the name can be
            // compared.
            if (bot.bodyMaterialIndex >= 0) Assert.Equal(Skins.Colors[colorIndex], bot.GetColor());
            seen.Add((bot.name, bot.GetColor()));
        }
        // The seeds are fixed, so this count comes out the same in each run.
        Assert.True(seen.Count > 20, $"only {seen.Count} different bots in 40");

        match.ToCountDown();
        Assert.All(match.Rules.ActiveEnemies, e => Assert.Same(e, e.GetComponentInChildren<Model>(true)!.controller));
    }

    [Fact]
    public void Trails_attach_at_the_count_down_are_cast_off_on_a_hit_and_let_go_at_death()
    {
        match.ToCountDown();
        var model = PlayerModel;
        // A snapshot is needed because the hit below changes what model.trails holds.
        var first = model.trails.ToList();
        Assert.Equal(model.trailAnchors.Count, first.Count);
        Assert.All(first, t => Assert.Contains(t.target!, model.trailAnchors));
        Assert.All(first, t => Assert.Equal(0.1f, t.startWidth, 4));

        match.Host.RunSeconds(0.7f);
        StateManager.Instance.ShiftTo(StateManager.Game);
        match.Host.Step();
        var bot = match.Rules.ActiveEnemies[0];
        match.Player.OnHitBySnowBall(Vector3.UnitX * 100f, 5f, bot);

        // A hit cuts the current trails loose and gives the anchors a fresh set. The old ones have
        // no target any more but stay active for now, and none of them may turn up in the new set.
        Assert.All(first, t => Assert.Null(t.target));
        Assert.All(first, t => Assert.True(t.gameObject.activeSelf));
        var second = model.trails.ToList();
        Assert.Equal(first.Count, second.Count);
        Assert.Empty(second.Intersect(first));
        Assert.All(second, t => Assert.Contains(t.target!, model.trailAnchors));

        match.Drop(match.Player);
        Assert.True(match.Player.isDead);
        Assert.Empty(model.trails);
        Assert.All(second, t => Assert.Null(t.target));
        // Both sets must have gone inactive by now, those cast off by the hit and those let go at
        // death.
        match.Host.RunSeconds(6.2f);
        Assert.All(first.Concat(second), t => Assert.False(t.gameObject.activeSelf));
    }

    [Fact]
    public void A_kill_sets_the_trail_width_by_the_killers_scale_and_a_destroyed_model_lets_its_trails_go()
    {
        match.ToGame();
        var model = PlayerModel;
        match.Player.transform.localScale = Vector3.One * 2f;
        var victim = match.Rules.ActiveEnemies[0];
        // The hit names the player as its source, so the fall that follows counts as the player's
        // kill. The push vector is zero because only that credit matters here.
        victim.OnHitBySnowBall(Vector3.Zero, 5f, match.Player);
        match.Drop(victim);
        // The width follows the scale: 0.1 at scale 1, as in the test above, and 0.2 at scale 2.
        Assert.All(model.trails, t => Assert.Equal(0.2f, t.startWidth, 4));

        // Copied before the skin change, since the trails have to be examined after their model is
        // destroyed.
        var trails = model.trails.ToList();
        Skins.ChangeSkin(Skins.GetSkin(1, 0), Color.white);
        match.Host.Step();
        Assert.True(model.isDestroyed);
        Assert.All(trails, t => Assert.Null(t.target));
    }

    [Fact]
    public void A_later_change_shrinks_the_old_copy_first_and_quick_changes_leave_one_copy()
    {
        // Two seconds let the first copy appear in full, so the next change finds an old copy it
        // has to shrink.
        match.Host.RunSeconds(2f);
        Assert.Equal(1, viewer.childCount);
        var old = viewer.GetChild(0);

        Skins.ChangeSkin(Skins.GetSkin(1, 2), global::Skins.Palette[2]);
        // The old copy lasts about 0.3 s after the change: it is shrinking at 0.15 s, still exists
        // at 0.25 s and is destroyed by 0.35 s.
        match.Host.RunSeconds(0.15f);
        Assert.InRange(viewer.localScale.X, 0.01f, 0.99f);
        Assert.Equal(viewer.localScale.X, viewer.localScale.Y, 4);
        match.Host.RunSeconds(0.1f);
        Assert.False(old.isDestroyed);
        match.Host.RunSeconds(0.1f);
        Assert.True(old.isDestroyed);
        match.Host.Step();
        // The new copy is looked up as the last child, so the check holds even if the destroyed
        // one is still listed before it.
        Assert.Equal("Walker", viewer.GetChild(viewer.childCount - 1).name);
        Assert.Equal(global::Skins.Palette[2], viewer.GetChild(viewer.childCount - 1).GetComponent<Model>()!.GetColor());
        match.Host.RunSeconds(1.4f);
        Assert.Equal(Vector3.One, viewer.localScale);

        // Three changes in quick succession: one copy, of the last choice.
        for (int i = 2; i < 5; i++)
        {
            Skins.ChangeSkin(Skins.GetSkin(i, 0), Color.white);
            match.Host.RunSeconds(0.05f);
        }
        // The changes came 0.05 s apart, each before the previous swap could finish. Only template
        // 4, the last chosen, may be left once everything has settled.
        match.Host.RunSeconds(2f);
        Assert.Equal(1, viewer.childCount);
        Assert.Equal(Skins.SkinTemplates[4].name, viewer.GetChild(0).name);
        Assert.Equal(Vector3.One, viewer.localScale);
    }
}

static class TransformExtensions
{
    /// <summary>
    /// Yields the children lazily in index order and reads childCount again each time, so removing
    /// a child during the walk can skip another.
    /// </summary>
    public static IEnumerable<Transform> Children(this Transform t)
    {
        for (int i = 0; i < t.childCount; i++) yield return t.GetChild(i);
    }
}
