using System.Reflection;
using Korvalo.Engine;
using Korvalo.TestSupport;
using R3;

namespace Korvalo.Tests.Scene;

/// <summary>What a component starts (subscriptions, routines, tweens) ends with it.</summary>
public class LifetimeTests
{
    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    /// <summary>The class-level state objects of a scene (its context's slots).</summary>
    static IEnumerable<object> SceneState(EngineContext context) =>
        ((object?[])typeof(EngineContext).GetField("slots", Instance)!.GetValue(context)!).OfType<object>();

    /// <summary>Every stream the game keeps in class-level state (the states' five streams, the language change), by name.</summary>
    static List<(string name, object subject)> StaticStreams(EngineContext context)
    {
        var found = new List<(string, object)>();
        foreach (var held in SceneState(context))
        {
            var type = held.GetType();
            if (type.Assembly != typeof(StateManager).Assembly) continue;
            var owner = type.DeclaringType ?? type;
            foreach (var f in type.GetFields(Instance))
            {
                var value = f.GetValue(held);
                string name = $"{owner.Name}.{f.Name}";
                if (IsSubject(value)) found.Add((name, value!));
                else if (value is StateManager.State state)
                    foreach (var sf in typeof(StateManager.State).GetFields(Instance))
                        if (IsSubject(sf.GetValue(state))) found.Add(($"{name}.{sf.Name}", sf.GetValue(state)!));
            }
        }
        return found;
    }

    static bool IsSubject(object? o) => o is not null && o.GetType().IsGenericType && o.GetType().GetGenericTypeDefinition() == typeof(Subject<>);

    /// <summary>The observers still subscribed to a subject, each named after the game type its handler belongs to.</summary>
    static List<string> Observers(object subject)
    {
        var names = new List<string>();
        var node = subject.GetType().GetField("root", Instance)!.GetValue(subject);
        while (node is not null)
        {
            var observer = node.GetType().GetField("Observer", Instance)!.GetValue(node);
            names.Add(Owner(observer, 0) ?? observer?.GetType().Name ?? "?");
            node = node.GetType().GetProperty("Next", Instance)!.GetValue(node);
        }
        return names;
    }

    // Follows an observer's fields (operators wrap the one that subscribed) to the component or the game type of
    // the handler at the end.
    static string? Owner(object? o, int depth)
    {
        switch (o)
        {
            case null: return null;
            case Component c: return c.GetType().Name;
            case Delegate d:
                return Owner(d.Target, depth + 1) ?? (d.Method.DeclaringType?.Assembly == typeof(StateManager).Assembly ? d.Method.DeclaringType!.Name : null);
        }
        if (depth > 6 || o.GetType().IsPrimitive || o is string) return null;
        foreach (var f in o.GetType().GetFields(Instance))
        {
            if (f.FieldType.IsValueType) continue;
            var found = Owner(f.GetValue(o), depth + 1);
            if (found is not null) return found;
        }
        return null;
    }

    static int Count(List<(string name, object subject)> streams) => streams.Sum(s => Observers(s.subject).Count);

    [Fact]
    public void Destroying_every_object_mid_match_leaves_none_of_their_subscriptions_routines_or_tweens_running()
    {
        using var host = GameHost.ForGame(seed: 2, autoplay: true);
        host.RunUntil(() => StateManager.Instance.NowStateIs(StateManager.Game), 20f, "match started");
        // Into the match: bots shoot, snowballs fly, field pieces blink and fall, pop-ups and tags move.
        host.RunSeconds(5f);
        host.RunUntil(() => host.RunningRoutines > 0 && host.Scene.Tweens.ActiveCount > 0, 30f, "a routine and a tween running");
        Assert.True(StateManager.Instance.NowStateIs(StateManager.Game), "still in the match");

        var streams = StaticStreams(host.Scene.Context);
        Assert.Contains(streams, s => s.name == "StateManager.Game.StartSubject");
        Assert.Contains(streams, s => s.name == "LangLocalizer.changed");
        int subscribed = Count(streams);
        Assert.True(subscribed > 80, $"{subscribed} subscriptions to the game's streams before");
        var kinds = new HashSet<string>();
        var all = new List<Component>();
        foreach (var root in host.Scene.RootObjects) root.GetComponentsInChildren(all, includeInactive: true);
        foreach (var c in all) kinds.Add(c.GetType().Name);
        // Every kind the game makes at run time is there, so the checks below cover them.
        Assert.Superset(new HashSet<string>
        {
            nameof(BallHolderController), nameof(PlayerStateController), nameof(SnowBall), nameof(Field), nameof(InGameUI),
            nameof(NameAnchor), nameof(Model), nameof(ParticleForPool), nameof(TrailForPool), nameof(LocalizedText),
        }, kinds);

        foreach (var root in host.Scene.RootObjects.ToArray()) GameObject.Destroy(root);
        host.Step(); // destroyed at the end of this frame
        Assert.Empty(host.Scene.RootObjects);
        host.Step(120); // two seconds: a delay, timer, routine or tween left over would come due

        var left = streams.SelectMany(s => Observers(s.subject).Select(o => $"{o} on {s.name}")).ToList();
        Assert.Empty(left);
        var quality = SceneState(host.Scene.Context).Single(o => o.GetType().DeclaringType == typeof(QualitySettings));
        Assert.Null(quality.GetType().GetField("picked", Instance)!.GetValue(quality));
        Assert.Equal(0, host.RunningRoutines);
        Assert.Equal(0, host.Scene.Tweens.ActiveCount);
        Assert.DoesNotContain(host.Log, GameSceneTests.IsFault);
    }
}
