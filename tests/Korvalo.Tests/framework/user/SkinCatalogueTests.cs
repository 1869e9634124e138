/*
 * Checks the skin catalogue: which entry of a group is selected, which ones count as used or new,
 * and what is stored. Each test boots a GameHost whose start-up callback builds and provides a new
 * catalogue; host.Restart runs that again, so what a test sees afterwards comes from storage or
 * from the defaults. The two locks belong to the test instance and keep their state over a
 * restart. Get and Flags look up entries in the current catalogue by full name, such as
 * "Character/Rover".
 */
using Korvalo.Engine;
using Korvalo.TestSupport;
using Velmora.Storages;
using Velmora.User;
using CatalogueManager = Velmora.User.SkinManager;

namespace Korvalo.Tests.User;

public class SkinCatalogueTests : IDisposable
{
    sealed class Asset(string name) : ISkinAsset
    {
        public string name { get; } = name;
    }

    /// <summary>
    /// The unlocked state can be set from a test, so an achievement can be gained and also lost
    /// again, without an achievement manager.
    /// </summary>
    sealed class Lock(string description) : ISkinAchievement
    {
        public bool IsUnlocked { get; set; }
        public string GetDescription() => description;
    }

    // The achievements live for the process, like the catalogue asset's links do.
    readonly Lock gold = new("Achieve gold rank.");
    readonly Lock champion = new("Get the first place");
    readonly GameHost host;

    /// <summary>
    /// Field initialisers run before the constructor body, so both locks exist when the host's
    /// callback calls Provide.
    /// </summary>
    public SkinCatalogueTests() => host = new GameHost(_ => Provide());

    public void Dispose() => host.Dispose();

    // Each boot reads the asset afresh, as a new process does.
    void Provide()
    {
        // The Skin objects are new on each boot. An entry fetched before a restart belongs to the
        // old catalogue and must be looked up again to see the current flags.
        var catalogue = new CatalogueManager();
        // Three of the five entries have no lock, which is where the ratio 3/5 in the group test
        // comes from. The order matters too, since the first entry is the default.
        catalogue.skinGroups.Add(Group("Character",
            Entry("Rover"), Entry("Walker"), Entry("Crown", gold), Entry("Trophy", champion), Entry("Sled")));
        catalogue.skinGroups.Add(Group("Hat", Entry("Cap"), Entry("Beanie")));
        catalogue.skinGroups.Add(Group("Empty"));
        CatalogueManager.Provide(catalogue);
    }

    static SkinGroup Group(string part, params Skin[] skins) => new() { Part = part, Skins = skins.ToList() };

    static Skin Entry(string name, ISkinAchievement? achievement = null) => new() { Obj = new Asset(name), Achievement = achievement };

    /// <summary>
    /// Read from Instance on each use and not kept in a field, because a restart provides another
    /// catalogue.
    /// </summary>
    static CatalogueManager Catalogue => CatalogueManager.Instance;

    /// <summary>
    /// The part before the slash finds the group. Single makes a missing or doubled full name fail
    /// the test here and not later as a wrong flag.
    /// </summary>
    static Skin Get(string fullName) =>
        Catalogue.GetSkinGroup(Skin.GetPart(fullName))!.Skins.Single(s => s.FullName == fullName);

    /// <summary>
    /// The names come out in catalogue order, not in the order of selection, and the expected
    /// arrays rely on that.
    /// </summary>
    static string[] Flags(string part, Func<Skin, bool> flag) =>
        Catalogue.GetSkinGroup(part)!.Skins.Where(flag).Select(s => s.FullName).ToArray();

    [Fact]
    public void First_start_selects_and_uses_the_first_entry_of_each_group_and_stores_nothing()
    {
        Assert.Equal(["Character/Rover"], Flags("Character", s => s.IsSelected));
        Assert.Equal(["Character/Rover"], Flags("Character", s => s.IsUsed));
        Assert.Equal(["Hat/Cap"], Flags("Hat", s => s.IsSelected));
        Assert.False(Get("Character/Rover").IsNew());
        // An entry is new when it is available and not yet used: Rover is in use by default, and
        // Crown and Trophy are left out because they are locked.
        Assert.Equal(["Character/Walker", "Character/Sled"], Flags("Character", s => s.IsNew()));
        Assert.Equal("Character/Rover", Catalogue.GetSelectedSkin("Character")!.FullName);
        Assert.Null(Catalogue.GetSelectedSkin("Nothing"));
        // A group that exists but has no entries answers null, just like an unknown group.
        Assert.Null(Catalogue.GetSelectedSkin("Empty"));
        Assert.False(IOUtility.EncryptedPrefs.HasEncryptedKey(CatalogueManager.SkinDataKey));
    }

    [Fact]
    public void A_selection_is_saved_at_once_and_every_entry_ever_selected_stays_used_after_restarts()
    {
        // No save call follows the selections, so finding them after the restart proves that
        // SelectSkin itself wrote them.
        Assert.True(Catalogue.SelectSkin(Get("Character/Walker")));
        Assert.True(Catalogue.SelectSkin(Get("Hat/Beanie")));
        host.Restart();
        Assert.Equal("Character/Walker", Catalogue.GetSelectedSkin("Character")!.FullName);
        Assert.Equal("Hat/Beanie", Catalogue.GetSelectedSkin("Hat")!.FullName);

        Assert.True(Catalogue.SelectSkin(Get("Character/Sled")));
        host.Restart();
        Assert.Equal(["Character/Sled"], Flags("Character", s => s.IsSelected));
        // Rover was never passed to SelectSkin; the default choice of the first start is enough to
        // make it used.
        Assert.Equal(["Character/Rover", "Character/Walker", "Character/Sled"], Flags("Character", s => s.IsUsed));
        Assert.False(Catalogue.ContainsNew());
        // One name is kept for each part: Sled has taken the place of Walker and was not added
        // beside it.
        Assert.Equal(["Character/Sled", "Hat/Beanie"], Catalogue.Data.Selected);
    }

    [Fact]
    public void A_locked_entry_is_refused_and_never_returned_as_selected_even_when_stored_so()
    {
        var crown = Get("Character/Crown");
        // The refusal must leave no trace: no flag set and no record written. A null entry is
        // likewise answered with false.
        Assert.False(Catalogue.SelectSkin(crown));
        Assert.False(crown.IsSelected || crown.IsUsed || crown.IsNew());
        Assert.False(IOUtility.EncryptedPrefs.HasEncryptedKey(CatalogueManager.SkinDataKey));
        Assert.False(Catalogue.SelectSkin(null));

        gold.IsUnlocked = true;
        Assert.True(crown.IsNew());
        Assert.True(Catalogue.SelectSkin(crown));
        Assert.Same(crown, Catalogue.GetSelectedSkin("Character"));

        // The achievement is lost again (a reset): the stored selection stands but the default is what is worn.
        gold.IsUnlocked = false;
        host.Restart();
        // The flag and the lookup differ on purpose here: IsSelected repeats what is stored, while
        // GetSelectedSkin falls back to the first entry when the selected one is locked.
        Assert.True(Get("Character/Crown").IsSelected);
        Assert.Equal("Character/Rover", Catalogue.GetSelectedSkin("Character")!.FullName);
    }

    [Fact]
    public void The_change_event_is_raised_only_for_the_first_use_of_an_entry()
    {
        var raised = new List<string>();
        Catalogue.onChangeSkin.AddListener(s => raised.Add(s.FullName));
        Catalogue.SelectSkin(Get("Character/Walker"));
        Catalogue.SelectSkin(Get("Character/Rover"));
        Catalogue.SelectSkin(Get("Character/Walker"));
        // Rover has been used since the first start and Walker since the first call, so three
        // selections raise one event.
        Assert.Equal(["Character/Walker"], raised);
    }

    [Fact]
    public void Stored_names_the_catalogue_no_longer_holds_are_skipped()
    {
        // The names cover a missing group, a missing entry in an existing group, and a name
        // without a slash. Each list also holds one good name after bad ones, so skipping must not
        // end the reading.
        IOUtility.EncryptedPrefs.SaveEncryptedObject(CatalogueManager.SkinDataKey, new CatalogueManager.SkinData
        {
            Selected = ["Gone/Thing", "Character/Removed", "Hat/Beanie"],
            Used = ["Gone/Thing", "Character/Removed", "Character/Sled", "NoSlash"],
        });
        host.Restart();
        // No stored Character name could be matched, so the default is selected and marked as
        // used, next to the stored Sled.
        Assert.Equal(["Character/Rover"], Flags("Character", s => s.IsSelected));
        Assert.Equal(["Character/Rover", "Character/Sled"], Flags("Character", s => s.IsUsed));
        Assert.Equal("Hat/Beanie", Catalogue.GetSelectedSkin("Hat")!.FullName);
    }

    [Fact]
    public void A_reset_forgets_the_stored_selection_but_keeps_the_flags_in_memory()
    {
        Catalogue.SelectSkin(Get("Character/Walker"));
        Catalogue.ResetData();
        Assert.False(IOUtility.EncryptedPrefs.HasEncryptedKey(CatalogueManager.SkinDataKey));
        // ResetData deletes the record but does not touch the entries already loaded, so the
        // running application keeps wearing Walker until the next boot.
        Assert.True(Get("Character/Walker").IsSelected);
        host.Restart();
        Assert.Equal("Character/Rover", Catalogue.GetSelectedSkin("Character")!.FullName);
    }

    [Fact]
    public void Groups_report_available_ratios_and_entries_their_achievement()
    {
        var characters = Catalogue.GetSkinGroup("Character")!;
        // Rover, Walker and Sled are open, 3 of 5; unlocking champion adds Trophy and makes it 4
        // of 5.
        Assert.Equal((0.6f, "3/5"), (characters.GetAvailableRatio(), characters.GetAvailableRatioText()));
        champion.IsUnlocked = true;
        Assert.Equal((0.8f, "4/5"), (characters.GetAvailableRatio(), characters.GetAvailableRatioText()));
        // An empty group gives zero and an empty text, not a division by zero or "0/0".
        Assert.Equal((0f, ""), (Catalogue.GetSkinGroup("Empty")!.GetAvailableRatio(), Catalogue.GetSkinGroup("Empty")!.GetAvailableRatioText()));

        Assert.Equal("Get the first place", Get("Character/Trophy").GetAchievementText());
        Assert.Equal("", Get("Character/Rover").GetAchievementText());
        Assert.Equal([Get("Character/Crown")], Catalogue.GetSkinsWithAchievement(gold));
        // The group name is compared with regard to case.
        Assert.Null(Catalogue.GetSkinGroup("character"));
    }

    /// <summary>
    /// The later rows are the edges: a second slash is ignored, a name without a slash is its own
    /// part, and a leading slash gives an empty part.
    /// </summary>
    [Theory]
    [InlineData("Character/Rover", "Character")]
    [InlineData("Character/a/b", "Character")]
    [InlineData("NoSlash", "NoSlash")]
    [InlineData("/lead", "")]
    public void The_part_of_a_full_name_is_the_text_before_the_first_slash(string fullName, string part) =>
        Assert.Equal(part, Skin.GetPart(fullName));

    [Fact]
    public void An_entry_without_an_asset_is_named_null()
    {
        var skin = new Skin();
        skin.SetFullName("Character");
        Assert.Equal(("NULL", "Character/NULL"), (skin.Name, skin.FullName));
    }
}
