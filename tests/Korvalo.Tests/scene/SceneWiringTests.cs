using System.Reflection;
using Korvalo.Engine;
using Korvalo.TestSupport;
using Velmora.Ads;
using Velmora.Consent;

namespace Korvalo.Tests.Scene;

/// <summary>
/// The scene wires the game's components by hand: a reference it forgets stays null until the component first
/// touches it, often deep in a match. This walks the running scene and every template it holds.
/// </summary>
public class SceneWiringTests
{
    [Fact]
    public void Every_reference_the_scene_sets_is_set()
    {
        // A first start in a consent region: the consent dialog is up at the title. Then the ad screen, as in the
        // window (ads wait for its close button).
        using var host = GameHost.ForGame(sensitiveRegion: true, adScreens: true);
        host.RunUntil(() => StateManager.Instance.NowStateIs(StateManager.Title), 5f, "title");
        host.Step();
        var missing = new List<string>();
        var templates = new List<Prefab>();
        var seen = new HashSet<Type>();
        CheckScene(host, missing, templates, seen);

        ConsentManager.Instance.Dialog!.AcceptButton.Click();
        // The network, and with it the ad screen, is made at its first use.
        _ = AdManager.Instance.Network;
        host.RunUntil(() => DemoAdScreen.HasInstance && DemoAdScreen.Instance.View is not null, 10f, "the ad screen");
        host.Step();
        CheckScene(host, missing, templates, seen);

        // Templates are built into an inactive holder, so nothing in them wakes or runs.
        var holder = new GameObject("TemplateCheck");
        holder.SetActive(false);
        for (int i = 0; i < templates.Count; i++)
        {
            var built = new List<Component>();
            Component.Instantiate(templates[i], holder.transform).GetComponentsInChildren(built, includeInactive: true);
            foreach (var c in built) Check(c, "template " + templates[i].name, missing, templates);
        }

        Assert.True(missing.Count == 0, "left null:\n" + string.Join("\n", missing.Distinct()));
        // The walk reached the screens' templates and the dialogs the managers build, not only the scene's own objects.
        Assert.Contains(templates, t => t.name == "OrderRow");
        Assert.Contains(typeof(ConsentDialogView), seen);
        Assert.Contains(typeof(DemoAdScreenView), seen);
    }

    static void CheckScene(GameHost host, List<string> missing, List<Prefab> templates, HashSet<Type> seen)
    {
        var components = new List<Component>();
        host.Scene.FindObjectsOfType(components, includeInactive: true);
        foreach (var c in components)
        {
            seen.Add(c.GetType());
            Check(c, "scene", missing, templates);
        }
    }

    static readonly NullabilityInfoContext nullability = new();

    /// <summary>
    /// Every public instance field of a game component whose type is a non-nullable reference must hold a value;
    /// fields declared nullable are optional by design. Prefabs met on the way are queued for their own check.
    /// </summary>
    static void Check(Component c, string where, List<string> missing, List<Prefab> templates)
    {
        var type = c.GetType();
        if (type.Assembly != typeof(GameScene).Assembly) return;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.FieldType.IsValueType) continue;
            var value = field.GetValue(c);
            if (value is Prefab prefab && !templates.Contains(prefab)) templates.Add(prefab);
            if (value is not null) continue;
            if (nullability.Create(field).WriteState != NullabilityState.NotNull) continue;
            missing.Add($"{type.Name}.{field.Name} on '{c.gameObject.name}' ({where})");
        }
    }
}
