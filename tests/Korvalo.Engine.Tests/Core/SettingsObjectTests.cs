/*
 * Checks that a settings object is created on first use, shared within one boot and replaced at
 * the next, even when an instance was provided.
 */
using Korvalo.Engine;

namespace Korvalo.Engine.Tests.Core;

public class SettingsObjectTests
{
    sealed class Counter : SettingsObject<Counter>
    {
        public static int inits;
        public int value;
        protected override void Init() => inits++;
    }

    [Fact]
    public void A_new_boot_starts_a_fresh_instance_with_or_without_a_registered_asset()
    {
        Scene.Boot();
        // The counter is static and outlives boots, so it starts from zero here.
        Counter.inits = 0;
        Counter.Instance.value = 7;
        Assert.Same(Counter.Instance, Counter.Instance);
        Assert.Equal(1, Counter.inits);

        Scene.Boot();
        Assert.Equal(0, Counter.Instance.value);
        Assert.Equal(2, Counter.inits);

        // A provided instance lasts only until the next boot.
        Counter.Provide(new Counter { value = 3 });
        Assert.Equal(3, Counter.Instance.value);
        Scene.Boot();
        Assert.False(Counter.Exists());
        Assert.Equal(0, Counter.Instance.value);
        Scene.Current!.Dispose();
    }
}
