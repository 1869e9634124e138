/*
 * Covers how achievements are achieved, stored and announced by AchievementManager and
 * Achievement. An achievement is made with a condition, TryAchieving stores its flag in a
 * KeyValueStore when the condition holds, and the listeners are called after that. Tests look into
 * the same store directly, and use box.Restart to check what comes back from the file.
 */
using Korvalo.Tests.Storage;
using Velmora.Storages;
using Velmora.User.AchievementSystem;

namespace Korvalo.Tests.User;

public class AchievementSystemTests : IDisposable
{
    /// <summary>
    /// Has to match the name the manager gives its store for defaultKvsKey, or the direct reads
    /// would look into another store.
    /// </summary>
    const string Store = "__VelmoraCommonAchievement.__Default";
    readonly StorageSandbox box = new();

    public void Dispose() => box.Dispose();

    static AchievementManager Manager() => AchievementManager.Get(AchievementManager.defaultKvsKey);

    [Fact]
    public void An_achieved_flag_is_stored_alone_under_group_and_key_and_comes_back_after_a_restart()
    {
        bool condition = false;
        var a = Manager().MakeNewAchievement("win", "Win once", () => condition, "Default");
        var heard = new List<string>();
        // The listener checks the store at the moment it is called, which proves that the flag is
        // saved before anyone hears of it.
        a.AddListenerOnAchieved(x => heard.Add(KeyValueStore.Get(Store).HasKey("Default_win") ? "saved first" : "not saved"));
        Assert.False(a.TryAchieving());
        condition = true;
        Assert.True(a.TryAchieving());
        Assert.False(a.TryAchieving());
        Assert.Equal(["saved first"], heard);
        Assert.Equal("{\"isAchieved\":true}", KeyValueStore.Get(Store).GetString("Default_win", ""));

        box.Restart();
        // The condition is false this time, so isAchieved can only come from the stored flag. The
        // description follows the new call because only the flag is stored.
        var again = Manager().MakeNewAchievement("win", "Win a match", () => false, "Default");
        Assert.True(again.isAchieved);
        Assert.Equal(("win", "Win a match", "Default"), (again.Key, again.Description, again.GroupName));
        again.AddListenerOnAchieved(_ => heard.Add("again"));
        Assert.False(again.TryAchieving());
        Assert.Single(heard);
        // Another group keeps its own flag.
        Assert.False(Manager().MakeNewAchievement("win", "", () => true, "Other").isAchieved);
    }

    [Fact]
    public void A_record_that_does_not_read_back_counts_as_not_achieved()
    {
        KeyValueStore.Get(Store).Set("Default_win", "{not json");
        box.Restart();
        var a = Manager().MakeNewAchievement("win", "Win once", () => true, "Default");
        Assert.False(a.isAchieved);
        Assert.True(a.TryAchieving());
        Assert.Equal("{\"isAchieved\":true}", KeyValueStore.Get(Store).GetString("Default_win", ""));
    }

    [Fact]
    public void Check_all_achieves_what_holds_saves_once_and_keeps_automatic_saving_on_when_a_listener_fails()
    {
        var m = Manager();
        var yes = m.MakeNewAchievement("yes", "", () => true, "Default");
        var no = m.MakeNewAchievement("no", "", () => false, "Default");
        var later = new List<string>();
        // Registered first on purpose, so the second listener shows that an exception does not
        // stop the rest.
        yes.AddListenerOnAchieved(_ => throw new InvalidOperationException("popup failed"));
        yes.AddListenerOnAchieved(_ => later.Add("after the failure"));
        m.CheckAllAchievement();
        Assert.True(yes.isAchieved);
        Assert.False(no.isAchieved);
        Assert.Equal(["after the failure"], later);
        Assert.True(m.store.AutoSave);
        Assert.False(m.store.IsDirty);
        // The argument is left out of the check. Without "no" only the achieved one remains, which
        // gives true; without "yes" the unachieved one remains, which gives false.
        Assert.True(m.IsAchievedAllExceptFor(no));
        Assert.False(m.IsAchievedAllExceptFor(yes));

        box.Restart();
        Assert.True(Manager().MakeNewAchievement("yes", "", () => false, "Default").isAchieved);
        AchievementManager.ResetAllAchievement(AchievementManager.defaultKvsKey);
        box.Restart();
        Assert.False(Manager().MakeNewAchievement("yes", "", () => false, "Default").isAchieved);
    }

    [Fact]
    public void Ratio_and_text_come_from_the_registered_functions()
    {
        var a = new Achievement("k", "g", "d", null);
        Assert.Equal((0f, ""), (a.Ratio, a.RatioText));
        Assert.True(a.AchievingCondition()); // no condition: always true
        int n = 1;
        a.RegisterRatioFunc(() => n / 4f);
        a.RegisterRatioTextFunc(() => $"{n}/4");
        // Changed after registration to show that the functions run at each read: 3 / 4f gives
        // 0.75, not the 0.25 of n = 1.
        n = 3;
        Assert.Equal((0.75f, "3/4"), (a.Ratio, a.RatioText));
    }
}
