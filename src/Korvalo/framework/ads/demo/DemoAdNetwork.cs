using System.Diagnostics;

namespace Velmora.Ads;

/// <summary>
/// Our own stand-in for a platform ad SDK. It runs on a dedicated background thread of its own and reports every
/// event through the ad manager's handlers from that thread, as a real SDK does. It fills load requests after
/// <see cref="DemoAdNetworkSettings.fillDelaySeconds"/> (a share <see cref="DemoAdNetworkSettings.fillRate"/> of
/// them), and "shows" an ad by publishing a <see cref="DemoAdPresentation"/> that the full-screen ad view draws:
/// an interstitial that can be closed after a few seconds, a rewarded video that pays when its countdown runs out
/// and can be closed early without reward. Its timers run on the real clock, like any SDK's.
/// </summary>
public sealed class DemoAdNetwork : IAdNetwork
{
    enum SlotState { Empty, Loading, Loaded, Showing }

    readonly record struct Job(long due, long order, Action work);

    readonly AdManager manager;
    readonly DemoAdNetworkSettings settings;
    readonly object gate = new();
    readonly List<Job> jobs = new();
    long jobOrder;
    Thread? thread;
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
        var p = new DemoAdPresentation(AdKind.Interstitial, adUnitId, settings.interstitialCloseDelaySeconds, settings.interstitialCloseDelaySeconds);
        current = p;
        Report(() => manager.OnInterstitialShown(adUnitId));
        if (settings.autoComplete) Post(settings.interstitialCloseDelaySeconds, () => Finish(p));
    }

    void ShowRewardedVideo(string adUnitId)
    {
        var p = new DemoAdPresentation(AdKind.RewardedVideo, adUnitId, 0f, settings.rewardedVideoSeconds);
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
        long due = Stopwatch.GetTimestamp() + (delaySeconds > 0f ? (long)(delaySeconds * (double)Stopwatch.Frequency) : 0);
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
            Monitor.Pulse(gate);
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
                        long wait = jobs[0].due - Stopwatch.GetTimestamp();
                        if (wait <= 0) break;
                        Monitor.Wait(gate, TimeSpan.FromSeconds(Math.Min((double)wait / Stopwatch.Frequency, 60.0)));
                    }
                    else Monitor.Wait(gate);
                }
                work = jobs[0].work;
                jobs.RemoveAt(0);
            }
            try { work(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Jobs waiting on the network's thread (tests wait for it to go quiet).</summary>
    public int PendingJobs
    {
        get { lock (gate) return jobs.Count; }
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
    }
}
