/*
 * Drives pooled tweens through a real host to check that recycling a tween object leaks nothing
 * from its earlier life. One test keeps a handle past the end of its tween and uses it after the
 * object has a new owner; the other loads a tween with settings, kills it and compares its
 * successor with a fresh tween. Both need host steps after the end or kill, then read PooledCount
 * to prove that reuse took place.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Engine.Tests.Tweening;

public class PooledTweenTests
{
    [Theory]
    [InlineData(false)] // ran to its end
    [InlineData(true)]  // killed half-way
    public void A_kept_handle_goes_inert_and_never_drives_the_tween_that_reuses_its_object(bool killed)
    {
        using var host = new GameHost();
        var first = new GameObject("first").transform;
        var second = new GameObject("second").transform;
        int firstDone = 0, secondDone = 0;
        var stale = first.DOMoveX(10f, 0.1f).OnComplete(() => firstDone++);
        // Three of the six frames that 0.1 s takes, so the kill lands half-way.
        host.Step(3);
        if (killed) stale.Kill();
        host.Step(10); // ends, leaves the list, goes to the pool
        Assert.Equal(1, host.Scene.Tweens.PooledCount);

        var fresh = second.DOMoveX(20f, 0.5f).SetEase(Ease.Linear).OnComplete(() => secondDone++);
        Assert.Equal(0, host.Scene.Tweens.PooledCount); // the same object, now second's
        Assert.False(stale.IsActive());
        // If one of these calls reached the reused object, the checks below would show it: the
        // tween would stop, finish early, hold for 5 s or add 100 to firstDone.
        stale.Kill();
        stale.Complete();
        stale.Pause();
        stale.SetDelay(5f).SetEase(Ease.InBack).OnComplete(() => firstDone += 100);
        default(TweenHandle).Kill();

        Assert.True(fresh.IsPlaying());
        host.Step(15); // half-way, linear
        Assert.Equal(10f, second.position.X, 1e-3f);
        host.Step(15);
        Assert.Equal(20f, second.position.X);
        Assert.Equal(1, secondDone);
        Assert.Equal(killed ? 0 : 1, firstDone);
        Assert.False(fresh.IsActive());
    }

    [Fact]
    public void A_recycled_tween_starts_clean_and_moves_as_a_new_one()
    {
        using var host = new GameHost();
        var used = new GameObject("used").transform;
        int oldCallbacks = 0;
        used.DOMoveY(3f, 2f).SetDelay(1f).SetRelative().SetUpdate(true).SetEase(Ease.InBack)
            .OnComplete(() => oldCallbacks++).OnUpdate(() => oldCallbacks++).OnKill(() => oldCallbacks++).Pause();
        used.DOKill(); // runs its OnKill once
        host.Step();
        Assert.Equal(1, host.Scene.Tweens.PooledCount);

        var pooled = new GameObject("pooled").transform;
        var plain = new GameObject("plain").transform;
        pooled.position = plain.position = new Vector3(1f, 2f, 3f);
        // At half speed 0.3 s takes 36 frames, so the 40 steps below cover the whole move; a
        // real-time tween would be done after 18.
        Time.timeScale = 0.5f; // a leftover real-time setting would show as a different pace
        // Made first, so it takes the one pooled object and the next tween has to be a new one.
        pooled.DOMoveY(8f, 0.3f);
        plain.DOMoveY(8f, 0.3f);
        Assert.Equal(0, host.Scene.Tweens.PooledCount);
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            Assert.Equal(plain.position, pooled.position);
        }
        Assert.Equal(new Vector3(1f, 8f, 3f), pooled.position);
        Assert.Equal(1, oldCallbacks);
        Assert.Equal(Vector3.Zero, used.position); // the killed tween wrote nothing
    }
}
