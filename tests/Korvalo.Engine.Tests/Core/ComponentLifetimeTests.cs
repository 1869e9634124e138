/*
 * Checks what a component's lifetime does to things registered with it through AddTo: reactive
 * subscriptions, plain disposables and tweens. Each test boots a GameHost, registers items on a
 * Listener, destroys the component or its object, then steps the host, because destruction
 * completes only at the end of a frame. The Listener's log and local counters show what ran and in
 * which order.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;
using R3;

namespace Korvalo.Engine.Tests.Core;

public class ComponentLifetimeTests
{
    sealed class Listener : Component
    {
        public readonly List<string> log = new();
        public Subject<int>? source;

        /// <summary>
        /// Start runs on the first host step, so source must be assigned before then; with a null
        /// source nothing is subscribed or registered.
        /// </summary>
        protected override void Start() => source?.Subscribe(this, static (v, l) => l.log.Add("got " + v)).AddTo(this);
        protected override void OnDestroy() => log.Add("destroyed");
    }

    [Theory]
    [InlineData(false)] // with its object
    [InlineData(true)]  // the component alone
    public void A_registered_subscription_ends_with_its_component_after_OnDestroy(bool componentOnly)
    {
        using var host = new GameHost();
        var source = new Subject<int>();
        var go = new GameObject("o");
        var listener = go.AddComponent<Listener>();
        listener.source = source;
        var order = new List<string>();
        // Reads the log's last entry at the moment of disposal, so the recorded text proves that
        // OnDestroy had already run.
        Disposable.Create(() => order.Add("disposed after " + listener.log.LastOrDefault())).AddTo(listener);
        host.Step();
        source.OnNext(1);

        if (componentOnly) Component.Destroy(listener); else GameObject.Destroy(go);
        source.OnNext(2); // destroyed at the end of the frame: still listening
        host.Step();
        source.OnNext(3);

        Assert.Equal(new[] { "got 1", "got 2", "destroyed" }, listener.log);
        Assert.Equal(new[] { "disposed after destroyed" }, order);
        // Registered after the end: disposed at once.
        bool late = false;
        Disposable.Create(() => late = true).AddTo(listener);
        Assert.True(late);
    }

    [Fact]
    public void One_failing_disposal_is_logged_and_the_others_still_run()
    {
        using var host = new GameHost();
        var go = new GameObject("o");
        var c = go.AddComponent<Listener>();
        int disposed = 0;
        Disposable.Create(() => disposed++).AddTo(c);
        // The throwing item sits between two counting ones, so a count of 2 proves the rest ran
        // whichever end disposal starts from.
        Disposable.Create(() => throw new InvalidOperationException("boom")).AddTo(c);
        Disposable.Create(() => disposed++).AddTo(c);
        GameObject.Destroy(go);
        host.Step();
        Assert.Equal(2, disposed);
        Assert.Contains(host.Log, l => l.StartsWith("[error]") && l.Contains("boom"));
    }

    [Fact]
    public void A_tween_registered_to_a_component_dies_silently_with_it_though_its_target_lives_on()
    {
        using var host = new GameHost();
        var target = new GameObject("target").transform;
        var starter = new GameObject("starter").AddComponent<Listener>();
        int callbacks = 0;
        var owned = target.DOMoveX(10f, 1f).SetEase(Ease.Linear).AddTo(starter)
            .OnComplete(() => callbacks++).OnKill(() => callbacks++);
        var free = target.DOMoveY(10f, 1f).SetEase(Ease.Linear);
        host.Step(30);
        GameObject.Destroy(starter.gameObject);
        // The owned tween stopped at x = 5 after 30 of its 60 frames; one more frame would add
        // about 0.167, far beyond the tolerance. The free one has 75 frames in all and finishes at
        // y = 10.
        host.Step(45);

        Assert.False(owned.IsActive());
        Assert.Equal(0, callbacks);
        Assert.Equal(new Vector3(5f, 10f, 0f), target.position, new Vector3Comparer(1e-3f));
        Assert.False(free.IsActive());
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance has no matching hash, so a constant keeps equal vectors from
        /// hashing differently.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
