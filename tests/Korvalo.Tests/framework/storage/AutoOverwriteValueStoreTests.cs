/*
 * Checks a store that replaces a saved value only when a checker approves the new one. Set returns
 * whether it wrote, and the tests follow that result through defaults by type, a checker
 * registered for one key and a replaced default. The last test calls the ready-made checkers
 * directly, without a store.
 */
using Korvalo.Engine;
using Velmora.Storages;

namespace Korvalo.Tests.Storage;

public class AutoOverwriteValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own sandbox
    /// and Dispose ends it.
    /// </summary>
    readonly StorageSandbox box = new();

    public void Dispose() => box.Dispose();

    [Fact]
    public void Default_checkers_keep_the_greatest_number_and_any_changed_text()
    {
        var store = AutoOverwriteValueStore.Default;

        Assert.True(store.Set("best", 10));
        Assert.False(store.Set("best", 5));
        // An equal number is not greater, so it is refused like a smaller one.
        Assert.False(store.Set("best", 10));
        Assert.True(store.Set("best", 11));
        Assert.True(store.Set("far", 2.5));
        Assert.False(store.Set("far", 2.0));
        Assert.True(store.Set("name", "a"));
        Assert.False(store.Set("name", "a"));
        Assert.True(store.Set("name", "b"));

        box.Restart();
        // Reads through the plain store after a restart, which shows that the accepted values were
        // kept and the refused 5 and 2.0 were not.
        var kvs = KeyValueStore.Get("DefaultKVS");
        Assert.Equal((11, 2.5, "b"), (kvs.Get<int>("best"), kvs.Get<double>("far"), kvs.Get<string>("name")));
    }

    [Fact]
    public void A_checker_registered_for_a_key_wins_and_a_mismatched_one_is_refused()
    {
        var store = new AutoOverwriteValueStore(KeyValueStore.Get("DefaultKVS"));
        store.RegisterChecker("time", OverwriteCheckers.FloatLess);
        store.Set("time", 30f);
        Assert.True(store.Set("time", 20f));
        Assert.False(store.Set("time", 25f));
        Assert.Equal(20f, store.Get<float>("time"));

        // An int meets a float checker. The call is refused with an error, although 5 is less than
        // the stored 20.
        Assert.False(store.Set("time", 5));
        Assert.True(box.Logged(LogLevel.Error, "OverwriterChcker's type and passed value type aren't match'"));
        // No checker covers bool yet, so even a first value is refused.
        Assert.False(store.Set("flag", true));

        store.SetDefaultChecker(new WithFuncOverwriteChcker<bool>((stored, passed) => !stored && passed));
        // The checker would answer false for a passed false, so this success shows that a missing
        // key is written without asking it.
        Assert.True(store.Set("flag", false));
        Assert.True(store.Set("flag", true));
        Assert.False(store.Set("flag", false));
    }

    /// <summary>
    /// Each row holds the checker, the stored value, the passed value and the expected answer. The
    /// double rows bracket a tolerance: a difference of 1e-9 counts as the same, 1e-7 as a change.
    /// </summary>
    public static TheoryData<object, object, object, bool> Checks => new()
    {
        { OverwriteCheckers.LongGreater, 3L, 2L, false },
        { OverwriteCheckers.IntLess, 2, 1, true }, { OverwriteCheckers.DoubleLess, 1.0, 1.0, false },
        { OverwriteCheckers.LongNotSame, 2L, 3L, true },
        { OverwriteCheckers.FloatNotSame, 1f, 1f, false }, { OverwriteCheckers.FloatNotSame, 1f, 1.0001f, true },
        { OverwriteCheckers.DoubleNotSame, 1.0, 1.0 + 1e-9, false }, { OverwriteCheckers.DoubleNotSame, 1.0, 1.0 + 1e-7, true },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void Checkers_compare_the_stored_value_with_the_passed_one(object checker, object onStorage, object passed, bool expected)
    {
        // The rows arrive as objects, so the checker's interface picks the casts. Unboxing needs
        // the exact type: a row for a long checker must say 3L, since a boxed int 3 would throw.
        bool actual = checker switch
        {
            IOverwriteChecker<int> c => c.NeedOverwrite((int)onStorage, (int)passed),
            IOverwriteChecker<long> c => c.NeedOverwrite((long)onStorage, (long)passed),
            IOverwriteChecker<float> c => c.NeedOverwrite((float)onStorage, (float)passed),
            IOverwriteChecker<double> c => c.NeedOverwrite((double)onStorage, (double)passed),
            IOverwriteChecker<string> c => c.NeedOverwrite((string)onStorage, (string)passed),
            _ => throw new ArgumentException("unknown checker"),
        };
        Assert.Equal(expected, actual);
    }
}
