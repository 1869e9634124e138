using Korvalo.Engine;
using Korvalo.TestSupport;
using Velmora;
using Velmora.Ads;
using Velmora.Consent;
using Velmora.User;

namespace Korvalo.Tests.Advertising;

/// <summary>An ad network that records what it was asked; the test raises its events.</summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    public bool IsInternetReachable { get; set; } = true;
    public List<(string Op, AdKind Kind, string Id)> Calls { get; } = new();
    public List<string?> Initializations { get; } = new();

    public void Initialize(string? adUnitId) => Initializations.Add(adUnitId);
    public void Load(AdKind kind, string adUnitId) => Calls.Add(("load", kind, adUnitId));
    public void Show(AdKind kind, string adUnitId) => Calls.Add(("show", kind, adUnitId));
    public int Count(string op, AdKind kind) => Calls.Count(c => c.Op == op && c.Kind == kind);
    public void Dispose() { }
}

/// <summary>
/// A headless scene with the ad manager, consent and user record as settings assets, a clean clock and the log
/// captured. The asset factories run again on every restart, as assets load in a new process. The demo network
/// runs on its own thread as in the game, but on <see cref="AdClock"/>, which moves one frame's time per
/// <see cref="Step"/> and lets the network finish what fell due before the frame runs: what arrives at which frame
/// does not depend on the machine's speed.
/// </summary>
public sealed class AdSandbox : IDisposable
{
    public const string InterstitialId = "inter-1";
    public const string RewardedId = "video-1";

    readonly bool oldDebugBuild = Debug.isDebugBuild;
    readonly Action<string> oldOpener = Application.UrlOpener;
    readonly LogLevel oldMinimum = Debug.MinimumLevel;
    readonly Func<AdManager>? makeAds;
    readonly Func<ConsentManager> makeConsent;

    public GameHost Host { get; }
    public List<string> OpenedUrls { get; } = new();
    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;
    public ScriptedAdNetwork? Scripted { get; private set; }
    public SteppedDemoAdClock AdClock { get; } = new();

    /// <param name="ads">The ad manager asset; null for a game without one.</param>
    /// <param name="scripted">Put a scripted network in place of the demo network.</param>
    public AdSandbox(Func<AdManager>? ads = null, Func<ConsentManager>? consent = null, bool scripted = true)
    {
        makeAds = ads;
        makeConsent = consent ?? (() => new ConsentManager());
        Clock.Set(null);
        Debug.isDebugBuild = true;
        Debug.MinimumLevel = LogLevel.Error;
        Application.UrlOpener = url => OpenedUrls.Add(url);
        Host = new GameHost(_ => ProvideAssets(scripted));
    }

    void ProvideAssets(bool scripted)
    {
        UserDataManager.Provide(new UserDataManager());
        var consent = makeConsent();
        consent.consentDialogTemplate ??= ConsentScreen.Template;
        ConsentManager.Provide(consent);
        if (makeAds is null) return;
        var ads = makeAds();
        ads.demoNetwork.clock = AdClock;
        ads.demoNetwork.createView ??= AdScreen.Build;
        AdManager.Provide(ads);
        if (scripted)
        {
            Scripted = new ScriptedAdNetwork();
            AdManager.Instance.UseNetwork(Scripted);
        }
    }

    /// <summary>An ad manager asset with test identifiers on every platform and the kinds the game uses.</summary>
    public static AdManager TestAds(Action<AdManager>? configure = null)
    {
        var ads = new AdManager
        {
            useBanner = false,
            showsDebugLog = true,
            adIdsForAndroid = new AdUnitIds("", InterstitialId, RewardedId),
            adIdsForIos = new AdUnitIds("", InterstitialId, RewardedId),
            modeInDevelopmentBuild = AdMode.SameAsRelease,
        };
        configure?.Invoke(ads);
        return ads;
    }

    public static AdManager Ads => AdManager.Instance;
    public static ConsentManager Consent => ConsentManager.Instance;

    /// <summary>Consent already settled in an earlier run: not a sensitive region for anyone.</summary>
    public static void DecideConsent()
    {
        var c = Consent.Consent;
        c.IsSensitiveRegionForNorvent = Ternary.False;
        c.IsSensitiveRegionForAdNetwork = Ternary.False;
    }

    /// <summary>Ad units created on the Android identifiers, with consent decided (the usual state in a match).</summary>
    public void InitUnits(bool loaded = true)
    {
        AdManager.RunningPlatform = AdPlatform.Android;
        DecideConsent();
        Ads.InitAdUnits();
        if (!loaded) return;
        FromNetwork(() =>
        {
            Ads.OnInterstitialLoaded(InterstitialId);
            Ads.OnRewardedVideoLoaded(RewardedId);
        });
    }

    /// <summary>Runs ad-network events on a thread of their own, as an SDK would, and waits for them.</summary>
    public static void FromNetwork(Action events)
    {
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { events(); }
            catch (Exception e) { failure = e; }
        });
        t.Start();
        t.Join();
        if (failure is not null) throw new Exception("an ad event handler threw on the network thread", failure);
    }

    /// <summary>Frames: each moves the ad clock on by one frame's time, lets the network run what fell due, then runs the frame.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            AdClock.Advance(Host.FrameTime);
            Host.Step();
        }
    }

    /// <summary>Steps frames until the condition holds and returns how many it took; fails after <paramref name="maxFrames"/>.</summary>
    public int Pump(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        int frames = 0;
        while (!condition())
        {
            if (frames == maxFrames) throw new TimeoutException($"not met within {maxFrames} frames: {what}");
            Step();
            frames++;
        }
        return frames;
    }

    /// <summary>Ends the process and starts it again over the same data.</summary>
    public void Restart() => Host.Restart();

    public IReadOnlyList<string> Log
    {
        get { lock (Host.Log) return Host.Log.ToArray(); }
    }

    public void Dispose()
    {
        Host.Dispose();
        EngineContext.Renew();
        Clock.Set(null);
        Debug.isDebugBuild = oldDebugBuild;
        Debug.MinimumLevel = oldMinimum;
        Application.UrlOpener = oldOpener;
    }
}

/// <summary>Presses widgets through the pointer, as a player would.</summary>
public static class Press
{
    /// <summary>The screen pixel at the centre of a widget on a root canvas (its world space is screen pixels).</summary>
    public static System.Numerics.Vector2 CentreOf(Component widget)
    {
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        ((RectTransform)widget.transform).GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) / 2;
        return new System.Numerics.Vector2(c.X, c.Y);
    }

    public static void On(AdSandbox box, Component widget) => box.Host.Click(CentreOf(widget));
}
