using Korvalo.Engine;

namespace Korvalo.Desktop;

/// <summary>
/// The host's side of sound: makes the game's sounds at start-up (in a window off the main thread, once the title
/// is on the screen, so that the first title frame comes no later than without sound), attaches the
/// mixer with its sinks (the sound card when there is one, the capture file when asked for), and keeps the game
/// quiet while the window is minimised or has lost focus.
/// </summary>
internal sealed class HostAudio(HostConfig config) : IDisposable
{
    /// <summary>The title shows on the third frame; sounds asked for before they are made are only counted.</summary>
    const int DeferredStartFrame = 4;

    Task<SoundBank>? making;
    bool deferred;
    AudioDevice? device;
    WavWriter? capture;
    bool attached, hadFocus;

    bool Wanted => config.audio && (!config.mute || config.audioCapturePath is not null);

    /// <param name="waitForThem">Headless: made before the first frame, and only for a capture (nothing else
    /// would hear them). In a window: made on a worker once the title is up.</param>
    public void MakeSounds(bool waitForThem)
    {
        if (!Wanted) return;
        if (!waitForThem)
        {
            deferred = true;
            return;
        }
        if (config.audioCapturePath is null) return;
        making = Task.Run(Sounds.Build);
        making.Wait();
    }

    /// <summary>After the scene is built (booting resets the engine's audio).</summary>
    public void Attach(bool device)
    {
        if (!Wanted) return;
        if (config.audioCapturePath is { } path)
        {
            try
            {
                capture = new WavWriter(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Korvalo.Desktop: could not write the audio capture {path}: {e.Message}");
            }
        }
        if (device && !config.mute) this.device = AudioDevice.TryOpen();
        if (this.device is not null) this.device.ReportsFeed = config.stats;
        if (capture is null && this.device is null)
        {
            // Nobody would hear the mixer: the game runs silent, with no sounds made and nothing mixed.
            deferred = false;
            return;
        }
        Audio.Attach(new AudioMixer());
        if (capture is not null) Audio.AddSink(capture);
        if (this.device is not null) Audio.AddSink(this.device);
        Audio.Quiet = config.mute;
        attached = true;
        TakeSounds();
    }

    /// <summary>Once a frame, before the scene's frame.</summary>
    /// <param name="holdSynthesis">Not yet: something is timing frames (the first start's quality probe).</param>
    public void Update(bool focused, bool minimised, bool holdSynthesis = false)
    {
        if (!attached) return;
        if (deferred && !holdSynthesis && Time.frameCount >= DeferredStartFrame)
        {
            deferred = false;
            making = Task.Run(Sounds.Build);
        }
        if (making is not null) TakeSounds();
        // A window that never had focus (a display without a window manager) is not one that lost it.
        hadFocus |= focused;
        Audio.Quiet = config.mute || minimised || (hadFocus && !focused);
    }

    void TakeSounds()
    {
        if (making is not { IsCompleted: true } done) return;
        making = null;
        if (done.IsCompletedSuccessfully) Audio.SetBank(done.Result);
        else Console.Error.WriteLine($"Korvalo.Desktop: the sounds could not be made: {done.Exception?.GetBaseException().Message}");
    }

    public void Dispose()
    {
        capture?.Dispose();
        capture = null;
        device?.Dispose();
        device = null;
        if (attached) Audio.Attach(null);
        attached = false;
    }
}
