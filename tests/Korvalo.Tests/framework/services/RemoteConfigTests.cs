/*
 * Checks how values from a remote-config.json file reach the flags on SettingManager, and how the
 * bindings that carry them behave. Start writes the file into the scene's data directory and then
 * starts the scene. The tests read the result through M, Flag and RemoteConfigManager, and look
 * for complaints in the host's log. Input that can't be used must leave the defaults standing and
 * log a warning, while the start still completes. The later tests build bindings by hand, or add
 * marked components to the scene, to check registration, defaults and the choice of binding type.
 */
using Korvalo.Engine;
using Korvalo.TestSupport;
using Korvalo.Tests.Game.Settings;
using Velmora.RemoteConfig;

namespace Korvalo.Tests.Framework.Services;

public class RemoteConfigTests
{
    /// <summary>A settings scene whose data directory holds the given remote-config.json (none when null).</summary>
    static SettingsScene Start(string? json, bool bounce = false, Action? extra = null)
    {
        // Constructing the scene yields the data directory, and Started() runs the start that
        // reads the file. The write has to sit between the two, or the start would find no file.
        var s = new SettingsScene(bounce, withScreen: false, extra: extra);
        if (json is not null) File.WriteAllText(Path.Combine(s.Host.DataDirectory, FileRemoteConfigService.FileName), json);
        return s.Started();
    }

    /// <summary>
    /// Looked up on each use rather than cached, so a test that restarts the scene reads the
    /// instance current at that moment.
    /// </summary>
    static SettingManager M => SettingManager.Instance;

    /// <summary>
    /// Reads the property by name and returns it boxed, so the runtime type counts in a comparison:
    /// 30f matches a float property but not a long one. A renamed property shows up only when the
    /// test runs, as a null reference.
    /// </summary>
    static object Flag(string accessor) => typeof(SettingManager).GetProperty(accessor)!.GetValue(M)!;

    /// <summary>
    /// Accessor names paired with the values expected when no remote value applies and the scene is
    /// built with bounce false. They are typed as the accessors return them, hence 30f here,
    /// although the manager's own table of defaults holds 30L for the same setting.
    /// </summary>
    static readonly (string accessor, object value)[] Defaults =
    [
        ("EnableSnowballBounce", false), ("EnableBreakField", false), ("EnablePrevLifeSaverReward", true),
        ("EnableCollectName", true), ("EnableMatchingUI", true), ("EnableKillCameraResult", true), ("IntersticialSec", 30f),
    ];

    /// <summary>
    /// The exceptions are accessor names such as "IntersticialSec", not file keys such as
    /// "intersticial_sec". A key passed here would match nothing and exempt nothing.
    /// </summary>
    static void AssertDefaults(params string[] except)
    {
        foreach (var (accessor, value) in Defaults)
            if (!except.Contains(accessor)) Assert.Equal(value, Flag(accessor));
    }

    /// <summary>
    /// The query is lazy, so each assertion that enumerates it filters the host's log again.
    /// </summary>
    static IEnumerable<string> Warnings(SettingsScene s) => s.Host.Log.Where(l => l.StartsWith("[warn]"));

    [Theory]
    [InlineData("enable_snowball_bounce", "true", "EnableSnowballBounce", true)]
    [InlineData("enable_break_field", "true", "EnableBreakField", true)]
    [InlineData("enable_prev_life_saver_reward", "false", "EnablePrevLifeSaverReward", false)]
    [InlineData("enable_collect_name", "false", "EnableCollectName", false)]
    [InlineData("enable_matching_ui", "false", "EnableMatchingUI", false)]
    [InlineData("enable_kill_camera_result", "false", "EnableKillCameraResult", false)]
    [InlineData("intersticial_sec", "45", "IntersticialSec", 45f)]
    [InlineData("intersticial_sec", "0", "IntersticialSec", 0f)]
    public void A_remote_value_replaces_its_flag_at_start_and_leaves_the_others(string key, string json, string accessor, object expected)
    {
        // With two dollar signs, single braces are literal and double braces insert a value. The
        // json argument goes in unquoted, so "45" produces { "intersticial_sec": 45 }, a number
        // and not a string.
        using var s = Start($$"""{ "{{key}}": {{json}} }""");
        Assert.Equal(expected, Flag(accessor));
        AssertDefaults(except: accessor);
        Assert.Empty(Warnings(s));
    }

    [Fact]
    public void No_file_keeps_every_default_without_a_warning_and_the_scene_value_of_a_flag_stands()
    {
        // The block disposes the first scene before the second one starts, so two scenes never run
        // side by side here.
        using (var s = Start(null))
        {
            AssertDefaults();
            Assert.Empty(Warnings(s));
            Assert.Equal(7, RemoteConfigManager.Instance.Defaults.Count);
            Assert.Equal(30L, RemoteConfigManager.Instance.Defaults["intersticial_sec"]);
        }
        using var bouncing = Start(null, bounce: true);
        Assert.True(M.EnableSnowballBounce);
        // The default registered for a flag comes from the scene's own value: with bounce set to
        // true the table holds true, not the false listed in Defaults.
        Assert.Equal(true, RemoteConfigManager.Instance.Defaults["enable_snowball_bounce"]);
    }

    [Theory]
    [InlineData("intersticial_sec", "\"45\"")]
    [InlineData("intersticial_sec", "45.5")]
    [InlineData("intersticial_sec", "true")]
    [InlineData("intersticial_sec", "1000000000000")]
    [InlineData("intersticial_sec", "[45]")]
    [InlineData("enable_matching_ui", "0")]
    [InlineData("enable_matching_ui", "\"false\"")]
    [InlineData("enable_matching_ui", "null")]
    [InlineData("enable_matching_ui", "{}")]
    public void A_value_of_the_wrong_type_is_ignored_with_a_warning_and_the_rest_of_the_file_applies(string key, string json)
    {
        // The bad entry comes first and a good one follows, so a false EnableCollectName proves
        // that reading went on past the bad one. For "intersticial_sec": 45.5 the flag stays at
        // 30f rather than being rounded. 1000000000000 is a whole number, but beyond the range of
        // an int, and is refused too.
        using var s = Start($$"""{ "{{key}}": {{json}}, "enable_collect_name": false }""");
        Assert.False(M.EnableCollectName);
        AssertDefaults(except: "EnableCollectName");
        Assert.Contains(Warnings(s), w => w.Contains(key));
    }

    [Fact]
    public void An_unknown_key_is_ignored_with_a_warning()
    {
        // The first key lacks one "l" of enable_snowball_bounce, so it matches no registered key.
        // The 60 after it must still apply, which also shows that the comment and the trailing
        // comma were accepted.
        using var s = Start("""
            {
              // hand-written files may carry comments and a trailing comma
              "enable_snowbal_bounce": true,
              "intersticial_sec": 60,
            }
            """);
        Assert.Equal(60f, M.IntersticialSec);
        AssertDefaults(except: "IntersticialSec");
        Assert.Contains(Warnings(s), w => w.Contains("unknown key") && w.Contains("enable_snowbal_bounce"));
    }

    [Theory]
    [InlineData("{")]
    [InlineData("{ \"intersticial_sec\": 45, \"enable_matching_ui\": fals }")]
    [InlineData("{ \"intersticial_sec\": 45")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[ { \"intersticial_sec\": 45 } ]")]
    [InlineData("\"intersticial_sec\"")]
    [InlineData("\u0000\u0001\u00ff")]
    public void A_damaged_file_is_ignored_with_a_warning_and_never_stops_the_start(string content)
    {
        using var s = Start(content);
        // A damaged file is dropped as a whole. The second case holds a valid 45 ahead of the
        // broken word "fals", yet IntersticialSec must still be 30f.
        AssertDefaults();
        // Exactly one warning may name the file, so a damaged file must not be reported twice or
        // entry by entry.
        Assert.Single(Warnings(s), w => w.Contains(FileRemoteConfigService.FileName));
        Assert.True(SettingsScene.States.NowStateIs(StateManager.Title));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_ignored_with_a_warning()
    {
        var s = new SettingsScene(withScreen: false);
        using var _ = s;
        // A directory under the file's name makes the path exist while reading it as a file fails.
        // It must be there before Started(), which is why this test doesn't go through Start.
        Directory.CreateDirectory(Path.Combine(s.Host.DataDirectory, FileRemoteConfigService.FileName));
        s.Started();
        AssertDefaults();
        Assert.Contains(Warnings(s), w => w.Contains(FileRemoteConfigService.FileName));
    }

    [Fact]
    public void Values_are_read_again_at_every_start()
    {
        using var s = Start("""{ "intersticial_sec": 12 }""");
        Assert.Equal(12f, M.IntersticialSec);
        // The new file leaves out intersticial_sec on purpose. Getting 30 after the restart, not
        // 12, shows that values from the earlier start are not carried over.
        File.WriteAllText(Path.Combine(s.Host.DataDirectory, FileRemoteConfigService.FileName), """{ "enable_matching_ui": false }""");
        s.Restart();
        Assert.Equal(30f, M.IntersticialSec);
        Assert.False(M.EnableMatchingUI);
    }

    // ---- bindings ----

    sealed class Holder
    {
        /// <summary>
        /// Starts at a value that neither the default nor the remote side supplies, so reading 30
        /// later proves that the binding wrote it.
        /// </summary>
        public int intersticialSec = -1;
    }

    [Fact]
    public void A_binding_writes_its_default_at_once_and_copies_the_service_value_on_update()
    {
        var holder = new Holder();
        long remote = 30;
        // The getter captures the variable remote itself, not its value at this moment. Assigning
        // 75 later is therefore visible to the binding, but reaches the holder only through
        // UpdateValue.
        var binding = new RemoteConfigBindingLong("intersticial_sec", 30, _ => remote, v => holder.intersticialSec = (int)v);
        Assert.Equal(30, holder.intersticialSec);
        Assert.Equal("RemoteConfigBinding(Name:intersticial_sec, DefaultValue:30)", binding.ToString());
        Assert.Equal("RemoteConfigBinding(Name:enable_matching_ui, DefaultValue:True)",
            new RemoteConfigBindingBool("enable_matching_ui", true, _ => true, _ => { }).ToString());

        remote = 75;
        binding.UpdateValue();
        Assert.Equal(75, holder.intersticialSec);
    }

    [Fact]
    public void Registering_twice_enters_each_key_once_and_a_key_keeps_its_first_default()
    {
        var defaults = new Dictionary<string, object>();
        var first = new RemoteConfigBindingLong("intersticial_sec", 30, _ => 0, _ => { });
        var second = new RemoteConfigBindingLong("intersticial_sec", 99, _ => 0, _ => { });
        first.RegisterSelfWith(defaults);
        first.RegisterSelfWith(defaults);
        second.RegisterSelfWith(defaults);
        // Three registrations leave a single entry, and it keeps 30 from the first binding rather
        // than 99 from the second. The getters return 0, so the 30 can only be the declared
        // default.
        Assert.Equal(30L, Assert.Single(defaults).Value);
        Assert.True(first.hasRegistered);
        // The second binding counts as registered even though the key was already taken and its
        // own default was not entered.
        Assert.True(second.hasRegistered);

        using var s = Start("""{ "intersticial_sec": 40 }""");
        var manager = RemoteConfigManager.Instance;
        // Start has already registered the scene once. Repeating it must neither add keys nor push
        // the applied 40 back to the default of 30.
        manager.RegisterRemoteConfigValuesInCurrentScene();
        Assert.Equal(7, manager.Defaults.Count);
        Assert.Equal(30L, manager.Defaults["intersticial_sec"]);
        Assert.Equal(40f, M.IntersticialSec);
    }

    /// <summary>
    /// Covers the kinds of member a scan can meet: a private field, public fields, a property, a
    /// member without a key and one of an unsupported type.
    /// </summary>
    [RemoteConfigurable]
    sealed class Tunables : Component
    {
        [RemoteConfigValue("test_speed")] float speed = 1.5f;
        [RemoteConfigValue("test_ratio")] public double ratio = 0.25;
        [RemoteConfigValue("test_name")] public string title = "plain";
        [RemoteConfigValue("test_count")] public long Count { get; set; } = 3;
        /// <summary>
        /// Without a key in the attribute, the member's own name serves as the key, here "unnamed".
        /// </summary>
        [RemoteConfigValue] public bool unnamed = true;
        /// <summary>
        /// No binding handles a Color, so this member is skipped with a warning that names both the
        /// member and its type.
        /// </summary>
        [RemoteConfigValue("test_colour")] public Color colour = Color.white;
        public float Speed => speed;
    }

    /// <summary>
    /// Lacks the class attribute, so its marked field is not bound: value stays 5 although the file
    /// says 6, and the key is reported as unknown.
    /// </summary>
    sealed class Unmarked : Component
    {
        [RemoteConfigValue("test_unmarked")] public int value = 5;
    }

    [Fact]
    public void Marked_members_of_marked_components_are_bound_by_their_type_inactive_objects_included()
    {
        Tunables? tunables = null;
        Unmarked? unmarked = null;
        // 9000000000 doesn't fit in an int, so test_count shows that the full 64 bits survive. The
        // whole number 3 for test_ratio shows that a double member accepts an integer literal.
        using var s = Start("""
            { "test_speed": 2.5, "test_ratio": 3, "test_name": "fancy", "test_count": 9000000000, "unnamed": false,
              "test_unmarked": 6 }
            """, extra: () =>
        {
            var hidden = new GameObject("Hidden");
            tunables = hidden.AddComponent<Tunables>();
            unmarked = hidden.AddComponent<Unmarked>();
            // The object is switched off after its components are added, so they are bound only if
            // the scan includes inactive objects.
            hidden.SetActive(false);
        });

        Assert.Equal(2.5f, tunables!.Speed);
        Assert.Equal(3.0, tunables.ratio);
        Assert.Equal("fancy", tunables.title);
        Assert.Equal(9000000000L, tunables.Count);
        Assert.False(tunables.unnamed);
        Assert.Equal(5, unmarked!.value);
        var bindings = RemoteConfigManager.Instance.RemoteConfigBindings;
        // A float member shares the binding for doubles, so the value is narrowed to float when it
        // is written to the field.
        Assert.IsType<RemoteConfigBindingDouble>(bindings["test_speed"]);
        Assert.IsType<RemoteConfigBindingString>(bindings["test_name"]);
        Assert.IsType<RemoteConfigBindingLong>(bindings["test_count"]);
        Assert.IsType<RemoteConfigBindingBool>(bindings["unnamed"]);
        Assert.False(bindings.ContainsKey("test_unmarked"));
        Assert.False(bindings.ContainsKey("test_colour"));
        Assert.Contains(Warnings(s), w => w.Contains("colour") && w.Contains("Color"));
        Assert.Contains(Warnings(s), w => w.Contains("unknown key") && w.Contains("test_unmarked"));
    }
}
