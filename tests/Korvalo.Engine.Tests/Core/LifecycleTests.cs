/*
 * Pins down the order and timing of component callbacks, from Awake to OnDestroy. Probe components
 * append "id.callback" lines to a list, and each test steps a GameHost and compares that list with
 * the expected sequence. Several tests clear the list between steps, so that later checks see only
 * the callbacks of the frames that follow. Objects come from MakeProbe, called directly, in the
 * host's builder or through Scene.Build, and the last two hold back Awake until the building
 * delegate has returned.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>Records every callback it receives into a shared log.</summary>
    sealed class Probe : Component
    {
        public List<string> log = null!;
        public string id = "";
        public Action<Probe>? onUpdate;
        void Add(string what) => log.Add($"{id}.{what}");
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void FixedUpdate() => Add("FixedUpdate");
        /// <summary>
        /// Logs before calling the hook, so the Update entry is there even when the hook throws.
        /// </summary>
        protected override void Update() { Add("Update"); onUpdate?.Invoke(this); }
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    static Probe MakeProbe(List<string> log, string id, Transform? parent = null)
    {
        var go = new GameObject(id, parent);
        var p = go.AddComponent<Probe>();
        // The fields are set only after AddComponent returns, and Add needs the list. A test that
        // expects Awake in the log must therefore delay it, with a builder or an inactive parent.
        p.log = log; p.id = id;
        return p;
    }

    [Fact]
    public void A_built_object_wakes_after_its_fields_are_set_then_starts_before_its_first_updates()
    {
        var log = new List<string>();
        // A frame of 0.02 s is exactly as long as one fixed step, so FixedUpdate appears once in
        // the expected list; the default 1/60 s frame is shorter and would not give one step per
        // frame.
        using var host = new GameHost(_ => MakeProbe(log, "a"), frameTime: 0.02f);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);
        host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, log);
    }

    [Fact]
    public void An_object_created_during_Update_starts_next_frame_and_is_not_updated_before_it_starts()
    {
        var log = new List<string>();
        using var host = new GameHost(_ =>
        {
            var spawner = MakeProbe(log, "s");
            // Spawns only in frame 2, so the first frame passes without a child and the second
            // shows which callbacks a child gets in the frame that creates it.
            spawner.onUpdate = p => { if (Time.frameCount == 2) Scene.Current!.Build(() => MakeProbe(log, "child")); };
        });
        host.Step();
        log.Clear();
        host.Step(); // frame 2: child created inside Update
        Assert.Contains("child.Awake", log);
        Assert.DoesNotContain("child.Start", log);
        Assert.DoesNotContain("child.Update", log);
        Assert.DoesNotContain("child.LateUpdate", log);
        log.Clear();
        host.Step();
        // IndexOf gives -1 for a missing entry, which would also count as less than the index of
        // Update, so the presence of Start is checked first.
        Assert.True(log.IndexOf("child.Start") >= 0 && log.IndexOf("child.Start") < log.IndexOf("child.Update"));
    }

    [Fact]
    public void Activation_propagates_to_children_and_Awake_waits_for_the_first_activation()
    {
        var log = new List<string>();
        using var host = new GameHost();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        // Adding the probe under an inactive parent leaves it asleep: its own flag stays true, but
        // the hierarchy makes it inactive, and nothing is logged until the parent is activated.
        var child = MakeProbe(log, "c", parent.transform);
        Assert.Empty(log);
        Assert.False(child.gameObject.activeInHierarchy);
        Assert.True(child.gameObject.activeSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, log);
        parent.SetActive(false);
        Assert.Equal("c.OnDisable", log[^1]);
        // A frame stepped while inactive must not update the probe. It has not started yet either,
        // so Start comes only in the step after reactivation.
        host.Step();
        Assert.DoesNotContain("c.Update", log);
        parent.SetActive(true);
        host.Step();
        Assert.Equal(1, log.Count(l => l == "c.Awake"));
        Assert.Contains("c.Start", log);
        Assert.Contains("c.Update", log);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_harmless_twice()
    {
        var log = new List<string>();
        using var host = new GameHost();
        var p = MakeProbe(log, "p");
        var child = MakeProbe(log, "k", p.transform);
        host.Step();
        log.Clear();
        GameObject.Destroy(p.gameObject);
        GameObject.Destroy(p.gameObject);
        // The flag changes at the call, while OnDestroy waits for the end of the next stepped
        // frame. Code running in between sees an object that is marked but not yet torn down.
        Assert.True(p.isDestroyed);
        Assert.DoesNotContain("p.OnDestroy", log);
        host.Step();
        Assert.Equal(1, log.Count(l => l == "p.OnDestroy"));
        Assert.Equal(1, log.Count(l => l == "k.OnDestroy"));
        Assert.DoesNotContain(host.Scene.RootObjects, g => g == p.gameObject);
        // Destroying an object that is already gone must not call OnDestroy a second time.
        GameObject.Destroy(p.gameObject);
        host.Step();
        Assert.Equal(1, log.Count(l => l == "p.OnDestroy"));
    }

    [Fact]
    public void Destroy_with_a_delay_waits_that_much_game_time()
    {
        var log = new List<string>();
        using var host = new GameHost();
        var p = MakeProbe(log, "p");
        GameObject.Destroy(p.gameObject, 0.5f);
        // At 1/60 s per frame the delay of 0.5 s is 30 frames. After 29 it must not have elapsed;
        // two more give 31, which leaves a frame of slack for rounding.
        host.Step(29);
        Assert.DoesNotContain("p.OnDestroy", log);
        host.Step(2);
        Assert.Contains("p.OnDestroy", log);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_and_reenabling_does_not_start_it_again()
    {
        var log = new List<string>();
        using var host = new GameHost();
        var p = MakeProbe(log, "p");
        host.Step();
        p.enabled = false;
        // Disabling calls OnDisable at the assignment, so the list is cleared after it; the empty
        // check then covers just the stepped frame.
        log.Clear();
        host.Step();
        Assert.Empty(log);
        p.enabled = true;
        host.Step();
        Assert.Equal("p.OnEnable", log[0]);
        Assert.DoesNotContain("p.Start", log);
        Assert.Contains("p.Update", log);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_loop_goes_on()
    {
        var log = new List<string>();
        using var host = new GameHost(_ =>
        {
            var bad = MakeProbe(log, "bad");
            // Throws in each Update, while a second probe in the same scene shows that the frame
            // carries on past the failure.
            bad.onUpdate = _ => throw new InvalidOperationException("boom");
            MakeProbe(log, "good");
        });
        host.Step();
        Assert.Contains("good.Update", log);
        Assert.Contains(host.Log, l => l.StartsWith("[error]") && l.Contains("boom"));
    }
}
