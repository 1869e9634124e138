/*
 * Plays the skin screen through clicks, swipes and restarts in a booted match scene, and checks
 * its pages, colours, badges and what select and cancel leave behind. Each test boots its own
 * scene and disposes it on leaving; the helpers read the screen through static members, so they
 * work only after Boot. The usual path is Open, which goes to the title first, then a swipe that
 * must settle before the page is read, then select or cancel. A restart separates what was stored
 * from what only lived on the screen.
 */
using System.Numerics;
using Korvalo.Engine;
using Velmora.Storages;
using Velmora.User;
using static Korvalo.Tests.Game.Skins.SkinScreenScene;
using Catalogue = Velmora.User.SkinManager;

namespace Korvalo.Tests.Game.Skins;

/// <summary>
/// The tests lean on the order of the catalogue: Rover is page 0, Walker 1, Wheelie 2, Penguin 3
/// and Kart 7. Moving an entry shifts these pages and the palette colours they start with.
/// </summary>
public class SkinUITests
{
    static Vector3 PreviewPosition(string name) => Ui.skinDataList[PageOf(name)].skinUiInstance.transform.localPosition;

    [Theory]
    [InlineData(null, 0)]
    [InlineData("Walker", 1)]
    [InlineData("Kart", 7)]
    [InlineData("Hollow", 0)] // selected, but it has no model and so no page
    public void The_carousel_opens_on_the_page_of_the_selected_skin(string? selected, int page)
    {
        // Hollow takes catalogue index 2 but gets no page, so Kart sits at index 8 and must still
        // open as page 7.
        using var s = Boot(catalogue: skins => skins.Insert(2, new Skin { Obj = new SkinData { name = "Hollow" } }));
        s.ToTitle();
        if (selected is not null)
        {
            // The selection is made in the catalogue, not on the screen, so after the restart the
            // screen has to find the page by itself.
            Catalogue.Instance.SelectSkin(Characters.Skins.Single(k => k.Name == selected));
            s.Restart();
        }
        s.Open();

        Assert.Equal(page, Ui.currentIndex);
        Assert.Equal(page, Ui.scrollSnap.CurrentPage);
        Assert.Equal(page * Ui.scrollSnap.hPerPage, Ui.scrollSnap.horizontalNormalizedPosition, 3);
        Assert.DoesNotContain(s.Host.Log, l => l.StartsWith("[error]"));
    }

    static Rect Bounds(Transform t) => ((RectTransform)t).canvasQuad.bounds;

    /// <summary>
    /// Half a pixel of slack absorbs rounding: against an outer left edge at 100, an inner edge at
    /// 99.6 passes and one at 99.4 does not.
    /// </summary>
    static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.yMax <= outer.yMax + 0.5f;

    [Fact]
    public void The_page_on_screen_shows_its_whole_plate_and_a_new_skins_badge_inside_the_carousels_clip()
    {
        using var s = Boot();
        s.Open();
        var clip = Bounds(Ui.scrollSnap.viewport!);
        // Page 0 (the default, used from the first start) has no badge; Walker is new.
        for (int page = 0; page < 2; page++)
        {
            s.GoToPage(page);
            var entry = Ui.skinDataList[page];
            var plate = Bounds(entry.newSkinIcon.transform.parent!);
            Assert.True(Inside(plate, clip), $"page {page}: the plate {plate} is cut by the clip {clip}");
            Assert.Equal(page == 1, entry.newSkinIcon.activeInHierarchy);
            if (page == 1)
            {
                // At the top of its pulse.
                entry.newSkinIcon.transform.localScale = new Vector3(1.4f);
                // No frame runs between setting the scale and measuring, so the pulse cannot
                // replace the 1.4.
                var badge = Bounds(entry.newSkinIcon.transform);
                Assert.True(Inside(badge, clip) && Inside(badge, plate), $"the badge {badge} lies outside the clip {clip} or its page {plate}");
            }
        }
    }

    /// <summary>
    /// Gives all marked indexes in swatch order, not just the first, so that a mark left behind on
    /// the old colour or a missing mark fails the comparison.
    /// </summary>
    static int[] MarkedColors() => Enumerable.Range(0, Ui.ColorSelectorBase.childCount)
        .Where(i => Ui.ColorSelectorBase.GetChild(i).Find(SkinUI.SwatchMarkName)!.gameObject.activeSelf).ToArray();

    [Fact]
    public void The_chosen_colour_is_marked_and_the_mark_follows_a_click_and_the_stored_colour()
    {
        using var s = Boot();
        s.Open();
        // Rover on page 0 in its palette colour 0.
        Assert.Equal([0], MarkedColors());
        s.Click(s.ColorButton(6));
        Assert.Equal([6], MarkedColors());
        Assert.True(s.ColorButton(6).Cap!.transform.Find(SkinUI.SwatchTickName)!.gameObject.activeSelf);
        Assert.False(s.ColorButton(0).Cap!.transform.Find(SkinUI.SwatchTickName)!.gameObject.activeSelf);
        s.Click(Ui.SelectSkinButton);

        // After a restart the stored colour is the one marked.
        s.Restart();
        s.Open();
        Assert.Equal([6], MarkedColors());
    }

    [Fact]
    public void A_skin_without_a_model_makes_no_page_and_pages_and_palette_colours_count_made_pages_only()
    {
        // Hollow stands between Rover and Walker, where counting catalogue entries instead of
        // pages would push Walker to page 2 and palette colour 2.
        using var s = Boot(catalogue: skins => skins.Insert(1, new Skin { Obj = new SkinData { name = "Hollow" } }));
        s.Open();

        var names = Ui.skinDataList.Select(e => e.skin.Name).ToList();
        Assert.DoesNotContain("Hollow", names);
        Assert.Equal(Characters.Skins.Count - 1, names.Count);
        Assert.Equal(names.Count, Ui.SkinSelectorBase.childCount);
        Assert.Equal(names.Count, Ui.scrollSnap.horizontalPages);
        // With n pages there are n - 1 steps between them, so five pages would give 0.25.
        Assert.Equal(1f / (names.Count - 1), Ui.scrollSnap.hPerPage);
        // Walker follows the hollow entry in the catalogue but is the second page: the second palette colour.
        Assert.Equal(1, PageOf("Walker"));
        Assert.Equal(Manager.Colors[1], ColorOf(Ui.skinDataList[1].skinUiInstance));
        // Previews stand before their page, rotated and scaled for the canvas, and cast no shadows.
        var preview = Ui.skinDataList[1].skinUiInstance;
        Assert.Equal(new Vector3(0, 0, -100), preview.transform.localPosition);
        Assert.Equal(new Vector3(180f), preview.transform.localScale);
        Assert.All(ComponentsBelow<Renderer>(preview), r => Assert.False(r.castShadows));
    }

    [Fact]
    public void Swiping_hides_the_colour_row_and_the_gauge_until_the_carousel_settles()
    {
        using var s = Boot();
        s.Open();
        var colours = Ui.ColorSelectorBase.gameObject;
        Assert.True(colours.activeSelf); // Rover takes colours

        // The pointer stays down after 0.7 of a page, so the hidden row is seen during the drag,
        // before any snapping starts.
        s.Swipe(0.7f, release: false);
        Assert.False(colours.activeSelf);
        Assert.False(Ui.achievementGauge!.gameObject.activeSelf);
        s.Release();
        // Letting go starts the snap, and the row must stay hidden until that ends on page 1.
        Assert.True(Ui.scrollSnap.isSnapping);
        Assert.False(colours.activeSelf);

        s.SettleCarousel();
        Assert.Equal(1, Ui.currentIndex);
        Assert.True(colours.activeSelf);
        Assert.True(Ui.SelectSkinButton.gameObject.activeSelf);

        // Penguin (page 3) takes no colour: the row stays hidden, the select button stays.
        s.GoToPage(3);
        Assert.Equal(3, Ui.currentIndex);
        Assert.False(colours.activeSelf);
        Assert.True(Ui.SelectSkinButton.gameObject.activeSelf);
        Assert.False(Ui.achievementGauge.gameObject.activeSelf);
    }

    [Fact]
    public void Select_gives_the_skin_and_colour_to_the_player_and_both_survive_a_restart()
    {
        using var s = Boot();
        s.Open();
s.Swipe(0.8f);
        s.SettleCarousel();
        Assert.Equal("Walker", Ui.skinDataList[Ui.currentIndex].skin.Name);
        s.Click(s.ColorButton(4));
        Assert.Equal(Manager.Colors[4], Ui.selectedColor);
        Assert.Equal(Manager.Colors[4], ColorOf(Ui.skinDataList[1].skinUiInstance));

        s.Click(Ui.SelectSkinButton);
        Assert.True(s.Is(StateManager.Title));
        Assert.Equal("Walker", s.PlayerModel.name);
        Assert.Equal(Manager.Colors[4], ColorOf(s.PlayerModel));
        // The state is Title at once, but the screen object stays until its closing has played;
        // half a second covers that.
        s.Host.RunSeconds(0.5f);
        Assert.False(Ui.gameObject.activeSelf);

        s.Restart();
        s.ToTitle();
        Assert.Equal("Walker", s.PlayerModel.name);
        Assert.Equal(Manager.Colors[4], ColorOf(s.PlayerModel));
        Assert.Equal("Walker", Catalogue.Instance.GetSelectedSkin("Character")!.Name);
        s.Open();
        Assert.Equal(1, Ui.currentIndex);
        Assert.Equal(Manager.Colors[4], ColorOf(Ui.skinDataList[1].skinUiInstance));
    }

    [Fact]
    public void Selecting_a_skin_that_takes_no_colour_keeps_the_stored_colour_also_right_after_a_restart()
    {
        using var s = Boot();
        s.Open();
        s.GoToPage(3); // Penguin; the colour of the last colourable page shown (Wheelie's) is the one stored
        s.Click(Ui.SelectSkinButton);
        Assert.Equal("Penguin", s.PlayerModel.name);
        // Reads the store itself: the screen's selectedColor could be right while nothing, or
        // something else, was written.
        Color Stored() => KeyValueStore.Get(SkinManager.StoreName).Get<Color>(SkinManager.SelectedColorKey);
        // On the way from page 0 to 3 the palette colours 0, 1 and 2 come up in turn; Penguin adds
        // none, so colour 2 remains to be stored.
        Assert.Equal(Manager.Colors[2], Stored());

        // The screen now opens on Penguin, which shows no colour: selecting it again keeps the stored one.
        s.Restart();
        s.Open();
        Assert.Equal(3, Ui.currentIndex);
        s.Click(Ui.SelectSkinButton);
        Assert.Equal(Manager.Colors[2], Stored());
    }

    [Fact]
    public void Cancel_changes_nothing_and_the_next_opening_starts_from_the_selection_again()
    {
        using var s = Boot();
        s.Open();
        var before = (s.PlayerModel.name, ColorOf(s.PlayerModel));
        s.GoToPage(2);
        s.Click(s.ColorButton(2));

        s.Click(CancelButton);
        Assert.True(s.Is(StateManager.Title));
        s.Host.RunSeconds(0.5f);
        Assert.Equal(before, (s.PlayerModel.name, ColorOf(s.PlayerModel)));
        // The missing key shows that cancel wrote no colour at all, which comparing a colour value
        // could not tell.
        Assert.False(KeyValueStore.Get(SkinManager.StoreName).HasKey(SkinManager.SelectedColorKey));
        Assert.Equal("Rover", Catalogue.Instance.GetSelectedSkin("Character")!.Name);
        Assert.False(Characters.Skins.Single(k => k.Name == "Wheelie").IsUsed);

        s.Open();
        // Page 0 comes from the selected Rover, not from page 2, where the carousel was left.
        Assert.Equal(0, Ui.currentIndex);
        Assert.True(Ui.ColorSelectorBase.gameObject.activeSelf);
    }

    [Fact]
    public void Opening_again_while_the_screen_is_still_closing_leaves_it_open()
    {
        using var s = Boot();
        s.Open();
        s.Click(CancelButton);
        // Three frames in, the closing is still running when the screen is asked to open again.
        s.Host.Step(3);
        States.ShiftTo(StateManager.SkinUI);
        // Long enough for the interrupted closing to have ended, so if it still switched the
        // screen off at its end, that would show here.
        s.Host.RunSeconds(0.6f);
        Assert.True(Ui.gameObject.activeSelf);
        Assert.Equal(1f, Ui.wrap.localScale.Y, 3);
    }

    [Fact]
    public void The_badge_follows_IsNew_and_the_title_badge_follows_the_pages()
    {
        using var s = Boot();
        s.ToTitle();
        // Looks the page up by name on each call; an unknown name gives index -1 and the list
        // access throws.
        var badge = (string name) => Ui.skinDataList[PageOf(name)].newSkinIcon;
        Assert.False(badge("Rover").activeSelf);   // the first entry counts as used
        Assert.True(badge("Walker").activeSelf);   // a default entry never selected is new
        Assert.False(badge("champion").activeSelf); // locked: not new
        Assert.True(Ui.HasUnusedSkin);
        Assert.NotNull(badge("Walker").GetComponent<NotificationIconMover>());

        // Select every default skin once: nothing is new any more.
        foreach (var skin in Characters.Skins.Where(k => k.IsDefault())) Catalogue.Instance.SelectSkin(skin);
        Assert.False(Ui.HasUnusedSkin);
        s.Open();
        s.Click(CancelButton);
        Assert.All(Ui.skinDataList, e => Assert.False(e.newSkinIcon.activeSelf));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_catalogue_of_fewer_than_two_pages_opens_swipes_and_settles_on_page_0(int keep)
    {
        // Replaces entries rather than removing them, so the catalogue keeps its length while the
        // screen gets one page or none.
        using var s = Boot(catalogue: skins =>
        {
            // Only the first entry (or none) keeps its model.
            for (int i = keep; i < skins.Count; i++) skins[i] = new Skin { Obj = new SkinData { name = "Hollow" + i } };
        });
        s.Open();
        Assert.Equal(keep, Ui.skinDataList.Count);
        // With one page the step 1 / (n - 1) would divide by zero, so the carousel must report 0
        // instead; with none the formula would give -1.
        Assert.Equal(0f, Ui.scrollSnap.hPerPage);
        s.Swipe(0.8f);
        s.SettleCarousel();
        Assert.Equal(0, Ui.currentIndex);
        Assert.True(float.IsFinite(Ui.scrollSnap.horizontalNormalizedPosition));
        Assert.Equal(keep == 1, Ui.SelectSkinButton.gameObject.activeSelf);
        // With no page the button is hidden, so the click on its place must not close the screen.
        s.Click(Ui.SelectSkinButton);
        Assert.Equal(keep == 1, s.Is(StateManager.Title));
        // (With no model at all the player cannot be dressed, which the skin manager reports; the screen copes.)
        Assert.DoesNotContain(s.Host.Log, l => l.StartsWith("[error]") && (l.Contains("SkinUI") || l.Contains("ScrollSnap")));
    }
}
