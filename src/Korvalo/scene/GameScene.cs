/// <summary>
/// The composition root: the one game scene written in code. It creates every scene object, sets the values the
/// game's parts leave to the scene, builds the content and wires the references. Content builders live in the
/// other files of this folder, the screens one per file in screens/; every tunable value of the game is found
/// here or there.
/// </summary>
public static class GameScene
{
    /// <summary>Options the host passes in; the game itself has no command line.</summary>
    public sealed record Options
    {
        /// <summary>The player's character is steered by the bots' AI and the screens press their own buttons.</summary>
        public bool Autoplay { get; init; }

        /// <summary>The testing shortcuts (Z starts the match during the countdown, X goes back to the title) answer.</summary>
        public bool DebugShortcuts { get; init; }

        /// <summary>No window: ads answer at once and finish by themselves, since nobody can close them.</summary>
        public bool Headless { get; init; }

        /// <summary>The stand-in ad network's settings, when a host or test wants others than its mode's.</summary>
        public Velmora.Ads.DemoAdNetworkSettings? AdNetwork { get; init; }

        /// <summary>The seed the host gave the engine, reported with each match.</summary>
        public int Seed { get; init; }

        /// <summary>The host's region test: consent rules apply to the player (asked once, at the first start).</summary>
        public bool SensitiveRegion { get; init; }
    }

    /// <summary>
    /// The framework's start-up step, run once before the scene is built: consent, the achievement list and the
    /// user-data login that counts login days.
    /// </summary>
    public static void StartUp(Options options)
    {
        var network = options.AdNetwork ?? (options.Headless
            ? Velmora.Ads.DemoAdNetworkSettings.Deterministic()
            : options.Autoplay ? Velmora.Ads.DemoAdNetworkSettings.Instant() : new Velmora.Ads.DemoAdNetworkSettings());
        // The stand-in network answers for the same region as the consent flow's own test.
        network.isSensitiveRegion = options.SensitiveRegion;
        network.createView ??= AdScreen.Build;
        Velmora.Ads.AdManager.Provide(new Velmora.Ads.AdManager { demoNetwork = network });
        Velmora.Consent.ConsentManager.Provide(new Velmora.Consent.ConsentManager
        {
            isSensitiveRegionForDebug = options.SensitiveRegion,
            consentDialogTemplate = ConsentScreen.Template,
        });
        Velmora.Consent.ConsentManager.Instance.Init();
        Achievements.StartUp();
        Velmora.User.UserDataManager.Login();
    }

    /// <summary>
    /// Does once, on the calling thread, what the build's first steps would otherwise pay for on their own: the
    /// first use of the stores' JSON serializer and cipher (the consent record goes through both first, at every
    /// start). A host with a window to open runs it on another core meanwhile; the build works the same without it.
    /// </summary>
    public static void Prepare()
    {
        var json = Velmora.Storages.StorageJson.Serialize(new Velmora.Consent.ConsentManager.ConsentData());
        _ = Velmora.Storages.StorageJson.Deserialize<Velmora.Consent.ConsentManager.ConsentData>(json);
        // The stores' cipher: the crypto library's loading and first use (an instance of its own, thrown away).
        var cipher = new Velmora.Storages.Enc(nameof(Prepare), nameof(Prepare));
        _ = cipher.DecryptString(cipher.EncryptString(json));
    }

    /// <summary>What the scene built that a host or a test may want to reach directly.</summary>
    public sealed record Composition(BallHolderController Player, Screens.Built Screens, MatchReporter Reporter);

    /// <summary>Builds the scene into the running engine scene (waking is suspended while it runs).</summary>
    public static Composition Build(Scene scene, Options? options = null)
    {
        options ??= new Options();
        StartUp(options);

        // Characters carry drag 5 (their knock-back distance is tuned by it), which caps a fall at g / 5: at the
        // standard 9.81 a knocked character floats down at 2 units/s. −30 (6 units/s) brings a size-1 hit back to
        // the ground in about a second, as on the phone.
        Physics.gravity = new Vector3(0f, -30f, 0f);

        var system = new GameObject("System");
        system.AddComponent<StateManager>();
        system.AddComponent<AdController>();
        // Present in every build, answering only when the host asks for it.
        system.AddComponent<DebugController>().enabled = options.DebugShortcuts;
        system.AddComponent<MusicDirector>();
        Audio.referenceDistance = Sounds.ReferenceDistance;
        Button.defaultClickSound = Sfx.Id(SoundCue.Button);
        // The screens shift on their own; with autoplay it presses start and continue for the player.
        system.AddComponent<AutoplayPresser>().pressStart = options.Autoplay;

        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();

        ActorTemplates.CreatePoolManager(BotTemplates.EnemyNum + 1, cameraObject.transform);

        var world = new GameObject("World");
        var fields = world.AddComponent<FieldManager>();
        Stages.Configure(fields, world.transform);

        var player = ActorTemplates.CreatePlayer();
        var playerState = player.gameObject.AddComponent<PlayerStateController>();
        playerState.player = player;
        if (options.Autoplay) BotTemplates.UseAutoplay(player);

        var rules = new GameObject("GameRule").AddComponent<GameRuleController>();
        BotTemplates.Configure(rules);
        rules.player = player;
        ProgressAndSettings.Install(player);

        var skins = system.AddComponent<SkinManager>();
        Skins.Install(skins);
        Achievements.Build();
        SkinScreen.Build(UI.CreateCanvas("SkinCanvas", SkinScreen.SortingOrder).transform);
        skins.PlayerState = playerState;
        // The title's copy of the player's model stands where the character does; the character's own model
        // gives way to it until the next match.
        var viewer = new GameObject("TitleSkinViewer", player.transform).transform;
        // Empty and shrunk to nothing at first, so the first skin pops in like every later one.
        viewer.localScale = Vector3.Zero;
        skins.TitleSkinViewer = viewer;
        var swap = player.gameObject.AddComponent<TitleViewerSwap>();
        swap.viewer = viewer;
        swap.playerState = playerState;
        MatchLinks.GetRandomSkin = static () => SkinManager.Instance.GetRandomSkin();

        Looks.SetUpCamera(camera, player);
        Looks.Build();
        Overlays.Build(camera, player);
        CrownTemplate.Build(player.transform);

        // Slots and result rows are sized from the match rules' PlayerNum, set above.
        var screens = Screens.Build(player);
        PresentationLinks.RankIcon = static r => RankIcons.Instance.GetImageFromIdx(r);

        DesktopMenus.Build();

        var reporter = new GameObject("MatchReporter").AddComponent<MatchReporter>();
        reporter.seed = options.Seed;
        return new Composition(player, screens, reporter);
    }
}
