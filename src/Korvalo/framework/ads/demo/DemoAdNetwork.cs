using System.Diagnostics;

namespace Velmora.Ads;

/// <summary>
/// Our own stand-in for a platform ad SDK. It runs on a dedicated background thread of its own and reports every
/// event through the ad manager's handlers from that thread, as a real SDK does. It fills load requests after
/// <see cref="DemoAdNetworkSettings.fillDelaySeconds"/> (a share <see cref="DemoAdNetworkSettings.fillRate"/> of
/// them), and "shows" an ad by publishing a <see cref="DemoAdPresentation"/> that the full-screen ad view draws:
/// an interstitial that can be closed after a few seconds, a rewarded video that pays when its countdown runs out
/// and can be closed early without reward. Its timers run on <see cref="DemoAdNetworkSettings.clock"/>: real
/// time in the game, like any SDK's; a stepped clock in tests.
/// </summary>
public sealed class DemoAdNetwork : IAdNetwork
{
    enum SlotState { Empty, Loading, Loaded, Showing }

    readonly record struct Job(double due, long order, Action work);

    readonly AdManager manager;
    readonly DemoAdNetworkSettings settings;
    readonly DemoAdClock clock;
    readonly object gate = new();
    readonly List<Job> jobs = new();
    long jobOrder;
    Thread? thread;
    bool busy;
    bool disposed;

    // Owned by the network thread.
    readonly Dictionary<(AdKind, string), SlotState> slots = new();
    bool initialized;
    double fillCredit = 1.0 - 1e-9;
    volatile DemoAdPresentation? current;

    public DemoAdNetwork(AdManager manager, DemoAdNetworkSettings settings)
    {
        this.manager = manager ?? throw new ArgumentNullException(nameof(manager));
        this.settings = settings ?? new DemoAdNetworkSettings();
        clock = this.settings.clock ?? DemoAdClock.Real;
        clock.Attach(this);
    }

    /// <summary>The ad on screen, or null.</summary>
    public DemoAdPresentation? Current => current;

    public DemoAdNetworkSettings Settings => settings;

    public bool IsInternetReachable => !settings.isOffline;

    /// <summary>The network's own thread (null before the first request).</summary>
    public Thread? Thread => thread;

    public void Initialize(string? adUnitId) => Post(settings.initDelaySeconds, () =>
    {
        initialized = true;
        Report(() => manager.OnAdNetworkInitialized(adUnitId, settings.isSensitiveRegion));
    });

    public void Load(AdKind kind, string adUnitId)
    {
        adUnitId ??= "";
        Post(0f, () =>
        {
            var key = (kind, adUnitId);
            var state = slots.GetValueOrDefault(key);
            if (state is SlotState.Loading or SlotState.Showing) return;
            if (state == SlotState.Loaded)
            {
                ReportLoaded(kind, adUnitId);
                return;
            }
            slots[key] = SlotState.Loading;
            Post(settings.fillDelaySeconds, () => Fill(kind, adUnitId));
        });
    }

    void Fill(AdKind kind, string adUnitId)
    {
        var key = (kind, adUnitId);
        string? error = null;
        if (!initialized) error = "the ad network is not initialised";
        else if (adUnitId.Length == 0) error = "invalid ad unit id";
        else if (settings.isOffline) error = "no connection";
        else if (!TakeFill()) error = "no fill";
        if (error is not null)
        {
            slots[key] = SlotState.Empty;
            if (kind == AdKind.Interstitial) Report(() => manager.OnInterstitialFailed(adUnitId, error));
            else if (kind == AdKind.RewardedVideo) Report(() => manager.OnRewardedVideoFailed(adUnitId, error));
            return;
        }
        slots[key] = SlotState.Loaded;
        ReportLoaded(kind, adUnitId);
    }

    // Even spread instead of random draws: a rate of 0.25 fills every fourth request, the first one included.
    bool TakeFill()
    {
        double rate = Math.Clamp(float.IsNaN(settings.fillRate) ? 0.0 : settings.fillRate, 0.0, 1.0);
        fillCredit += rate;
        if (fillCredit < 1.0) return false;
        fillCredit -= 1.0;
        return true;
    }

    void ReportLoaded(AdKind kind, string adUnitId)
    {
        if (kind == AdKind.Interstitial) Report(() => manager.OnInterstitialLoaded(adUnitId));
        else if (kind == AdKind.RewardedVideo) Report(() => manager.OnRewardedVideoLoaded(adUnitId));
    }

    public void Show(AdKind kind, string adUnitId)
    {
        adUnitId ??= "";
        Post(0f, () =>
        {
            var key = (kind, adUnitId);
            string? error = null;
            if (current is not null) error = "another ad is on screen";
            else if (slots.GetValueOrDefault(key) != SlotState.Loaded) error = "no ad is loaded for this unit";
            if (error is not null)
            {
                // A real network has no "failed to show" event for interstitials; a failed load is the nearest.
                if (kind == AdKind.Interstitial) Report(() => manager.OnInterstitialFailed(adUnitId, error));
                else if (kind == AdKind.RewardedVideo) Report(() => manager.OnRewardedVideoFailedToPlay(adUnitId, error));
                return;
            }
            slots[key] = SlotState.Showing;
            if (kind == AdKind.Interstitial) ShowInterstitial(adUnitId);
            else if (kind == AdKind.RewardedVideo) ShowRewardedVideo(adUnitId);
        });
    }

    void ShowInterstitial(string adUnitId)
    {
        var p = new DemoAdPresentation(clock, AdKind.Interstitial, adUnitId, settings.interstitialCloseDelaySeconds, settings.interstitialCloseDelaySeconds);
        current = p;
        Report(() => manager.OnInterstitialShown(adUnitId));
        if (settings.autoComplete) Post(settings.interstitialCloseDelaySeconds, () => Finish(p));
    }

    void ShowRewardedVideo(string adUnitId)
    {
        var p = new DemoAdPresentation(clock, AdKind.RewardedVideo, adUnitId, 0f, settings.rewardedVideoSeconds);
        current = p;
        Report(() => manager.OnRewardedVideoShown(adUnitId));
        Post(settings.rewardedVideoSeconds, () =>
        {
            if (current != p) return; // closed early
            p.MarkRewardEarned();
            Report(() => manager.OnRewardedVideoReceivedReward(adUnitId, settings.rewardLabel, settings.rewardAmount));
            if (settings.autoComplete) Finish(p);
        });
    }

    /// <summary>The close button of the ad on screen (any thread). An interstitial closes only after its wait.</summary>
    public void Close(DemoAdPresentation presentation)
    {
        ArgumentNullException.ThrowIfNull(presentation);
        Post(0f, () =>
        {
            if (current != presentation || !presentation.CanClose) return;
            presentation.MarkCloseRequested();
            Finish(presentation);
        });
    }

    /// <summary>A press on the ad itself.</summary>
    public void Click(DemoAdPresentation presentation)
    {
        ArgumentNullException.ThrowIfNull(presentation);
        Post(0f, () =>
        {
            if (current != presentation) return;
            var id = presentation.AdUnitId;
            if (presentation.Kind == AdKind.Interstitial) Report(() => manager.OnInterstitialClicked(id));
            else Report(() => manager.OnRewardedVideoClicked(id));
        });
    }

    void Finish(DemoAdPresentation p)
    {
        if (current != p) return;
        current = null;
        slots[(p.Kind, p.AdUnitId)] = SlotState.Empty;
        var id = p.AdUnitId;
        if (p.Kind == AdKind.Interstitial) Report(() => manager.OnInterstitialDismissed(id));
        else Report(() => manager.OnRewardedVideoClosed(id));
    }

    // An exception in a handler must not end the network's thread (or, unhandled, the process).
    static void Report(Action handler)
    {
        try { handler(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // ---- the network's thread ----

    void Post(float delaySeconds, Action work)
    {
        if (settings.inline)
        {
            lock (gate) if (disposed) return;
            try { work(); }
            catch (Exception e) { Debug.LogException(e); }
            return;
        }
        double due = clock.Now + (delaySeconds > 0f ? delaySeconds : 0f);
        lock (gate)
        {
            if (disposed) return;
            var job = new Job(due, ++jobOrder, work);
            int at = jobs.Count;
            while (at > 0 && jobs[at - 1].due > due) at--;
            jobs.Insert(at, job);
            if (thread is null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "DemoAdNetwork" };
                thread.Start();
            }
            // All: a test may be waiting in WaitUntilIdle beside the network's thread.
            Monitor.PulseAll(gate);
        }
    }

    void Run()
    {
        while (true)
        {
            Action work;
            lock (gate)
            {
                while (true)
                {
                    if (disposed) return;
                    if (jobs.Count > 0)
                    {
                        // A stepped clock wakes the thread when it moves; the timeout serves the real one.
                        double wait = jobs[0].due - clock.Now;
                        if (wait <= 0) break;
                        Monitor.Wait(gate, TimeSpan.FromSeconds(Math.Min(wait, 60.0)));
                    }
                    else Monitor.Wait(gate);
                }
                work = jobs[0].work;
                jobs.RemoveAt(0);
                busy = true;
            }
            try { work(); }
            catch (Exception e) { Debug.LogException(e); }
            lock (gate)
            {
                busy = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    bool IsIdle => disposed || (!busy && (jobs.Count == 0 || jobs[0].due > clock.Now));

    /// <summary>
    /// Waits until the network's thread has run every job due on its clock, jobs those jobs posted included, and
    /// is not running one; false if that took longer than <paramref name="timeout"/>.
    /// </summary>
    internal bool WaitUntilIdle(TimeSpan timeout)
    {
        long deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (gate)
        {
            Monitor.PulseAll(gate); // the clock may have moved since the thread last looked
            while (!IsIdle)
            {
                long left = deadline - Stopwatch.GetTimestamp();
                if (left <= 0) return false;
                Monitor.Wait(gate, TimeSpan.FromSeconds(Math.Min((double)left / Stopwatch.Frequency, 1.0)));
            }
            return true;
        }
    }

    public void Dispose()
    {
        Thread? t;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            jobs.Clear();
            t = thread;
            Monitor.PulseAll(gate);
        }
        if (t is not null && t != Thread.CurrentThread) t.Join(TimeSpan.FromSeconds(2));
        current = null;
        clock.Detach(this);
    }
}
