using System.Reflection;
using Korvalo.Engine;
using Korvalo.TestSupport;
using R3;

namespace Korvalo.Tests.Scene;

/// <summary>What a component starts (subscriptions, routines, tweens) ends with it.</summary>
public class LifetimeTests
{
    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    /// <summary>
    /// Every stream and event the game keeps in class-level state (held by the scene's context): the states' five
    /// streams, the language change, the quality pick, by holder and field name.
    /// </summary>
    static List<(string name, object source)> ClassLevelSources(EngineContext context)
    {
        var found = new List<(string, object)>();
        var table = typeof(EngineContext).GetField("slots", Instance)!.GetValue(context)!;
        var slots = (object?[])table.GetType().GetField("slots", Instance)!.GetValue(table)!;
        foreach (var holder in slots)
        {
            if (holder is null) continue;
            var type = holder.GetType();
            string owner = type.DeclaringType?.Name ?? type.Name;
            foreach (var f in type.GetFields(Instance))
            {
                var value = f.GetValue(holder);
                if (IsSubject(value) || value is Delegate) found.Add(($"{owner}.{f.Name}", value!));
                else if (value is StateManager.State state)
                    foreach (var sf in typeof(StateManager.State).GetFields(Instance))
                        if (IsSubject(sf.GetValue(state))) found.Add(($"{owner}.{f.Name}.{sf.Name}", sf.GetValue(state)!));
            }
        }
        return found;
    }

    static bool IsSubject(object? o) => o is not null && o.GetType().IsGenericType && o.GetType().GetGenericTypeDefinition() == typeof(Subject<>);

    /// <summary>
    /// What still listens: every observer of a subject (named after the component or game type its handler belongs
    /// to), and the handlers of an event or callback field that belong to a component (the composition's static
    /// callbacks are no component's).
    /// </summary>
    static List<string> Observers(object source)
    {
        var names = new List<string>();
        if (source is Delegate handlers)
        {
            foreach (var d in handlers.GetInvocationList())
                if (ComponentOf(d, 0) is { } c) names.Add(c);
            return names;
        }
        var node = source.GetType().GetField("root", Instance)!.GetValue(source);
        while (node is not null)
        {
            var observer = node.GetType().GetField("Observer", Instance)!.GetValue(node);
            names.Add(ComponentOf(observer, 0) ?? HandlerType(observer, 0) ?? observer?.GetType().Name ?? "?");
            node = node.GetType().GetProperty("Next", Instance)!.GetValue(node);
        }
        return names;
    }

    // Follows an observer's fields (operators wrap the one that subscribed) to the component at the end.
    static string? ComponentOf(object? o, int depth) => o switch
    {
        null => null,
        Component c => c.GetType().Name,
        Delegate d => ComponentOf(d.Target, depth + 1),
        _ when depth > 6 || o.GetType().IsPrimitive || o is string => null,
        _ => o.GetType().GetFields(Instance).Where(f => !f.FieldType.IsValueType)
            .Select(f => ComponentOf(f.GetValue(o), depth + 1)).FirstOrDefault(n => n is not null),
    };

    // The game type that declares the handler at the end of an observer (a static lambda captures nothing).
    static string? HandlerType(object? o, int depth)
    {
        if (o is Delegate d)
        {
            var t = d.Method.DeclaringType;
            while (t is { DeclaringType: not null } && t.Name.Contains('<')) t = t.DeclaringType;
            return t?.Assembly == typeof(StateManager).Assembly ? t.Name : null;
        }
        if (o is null || depth > 6 || o.GetType().IsPrimitive || o is string) return null;
        return o.GetType().GetFields(Instance).Where(f => !f.FieldType.IsValueType)
            .Select(f => HandlerType(f.GetValue(o), depth + 1)).FirstOrDefault(n => n is not null);
    }

    static int Count(List<(string name, object source)> streams) => streams.Sum(s => Observers(s.source).Count);

    [Fact]
    public void Destroying_every_object_mid_match_leaves_none_of_their_subscriptions_routines_or_tweens_running()
    {
        using var host = GameHost.ForGame(seed: 2, autoplay: true);
        host.RunUntil(() => StateManager.Instance.NowStateIs(StateManager.Game), 20f, "match started");
        // Into the match: bots shoot, snowballs fly, field pieces blink and fall, pop-ups and tags move.
        host.RunSeconds(5f);
        host.RunUntil(() => host.RunningRoutines > 0 && host.Scene.Tweens.ActiveCount > 0, 30f, "a routine and a tween running");
        Assert.True(StateManager.Instance.NowStateIs(StateManager.Game), "still in the match");

        var streams = ClassLevelSources(host.Scene.Context);
        Assert.Contains(streams, s => s.name == "StateManager.Game.StartSubject");
        Assert.Contains(streams, s => s.name == "LangLocalizer.changed");
        Assert.Contains(streams, s => s.name == "QualitySettings.picked" && Observers(s.source).Contains(nameof(SettingManager)));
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

        // Read again: an event's handlers are a new delegate after each change.
        var left = ClassLevelSources(host.Scene.Context).SelectMany(s => Observers(s.source).Select(o => $"{o} on {s.name}")).ToList();
        Assert.Empty(left);
        Assert.Equal(0, host.RunningRoutines);
        Assert.Equal(0, host.Scene.Tweens.ActiveCount);
        Assert.DoesNotContain(host.Log, GameSceneTests.IsFault);
    }
}
