using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Korvalo.Engine;

/// <summary>Process-wide platform services: data directory, system language, frame rate, quitting, URLs.</summary>
public static class Application
{
    // What the host sets: kept when a new scene boots.
    sealed class HostState
    {
        public string? dataPathOverride;
        public SystemLanguage? languageOverride;
        public int targetFrameRate = -1;
        public bool backButtonLeavesApp;
        public Action<string> urlOpener = DefaultUrlOpener;
        public Action<string>? clipboardWriter;
        public string clipboardText = "";
    }

    // The scene's.
    sealed class SceneState
    {
        public bool quitRequested;
        public bool isFocused = true;
        public readonly HashSet<string> notOpened = new(StringComparer.Ordinal);
    }

    static HostState H => EngineContext.Current.host.Get<HostState>();
    static SceneState S => EngineContext.Local<SceneState>();

    /// <summary>
    /// The persistent data directory: the override when set, else $XDG_DATA_HOME/Korvalo, else
    /// ~/.local/share/Korvalo. Created on first read.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            var path = H.dataPathOverride ?? DefaultDataPath();
            // Read on every preference access: the check does not allocate, the creation's result does.
            if (!Directory.Exists(path)) Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>Points the data directory elsewhere (command line, tests); null restores the default.</summary>
    public static void SetPersistentDataPath(string? path) => H.dataPathOverride = path is null ? null : Path.GetFullPath(path);

    static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Korvalo");
    }

    /// <summary>The game's version ("0.1.0"), from the VERSION file at the repository root through the build.</summary>
    public static string version { get; } =
        typeof(Application).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The language of the system: the override when set, else the process culture, else LANG.</summary>
    public static SystemLanguage systemLanguage
    {
        get => H.languageOverride ?? DetectLanguage();
    }

    public static void SetSystemLanguage(SystemLanguage? language) => H.languageOverride = language;

    internal static SystemLanguage DetectLanguage()
    {
        var name = CultureInfo.CurrentUICulture.Name;
        if (string.IsNullOrEmpty(name)) name = Environment.GetEnvironmentVariable("LANG") ?? "";
        return FromCultureName(name);
    }

    public static SystemLanguage FromCultureName(string name)
    {
        var n = name.Replace('_', '-').ToLowerInvariant();
        if (n.StartsWith("ja")) return SystemLanguage.Japanese;
        if (n.StartsWith("zh"))
        {
            if (n.Contains("hant") || n.Contains("-tw") || n.Contains("-hk") || n.Contains("-mo")) return SystemLanguage.ChineseTraditional;
            if (n.Contains("hans") || n.Contains("-cn") || n.Contains("-sg")) return SystemLanguage.ChineseSimplified;
            return SystemLanguage.Chinese;
        }
        if (n.StartsWith("en")) return SystemLanguage.English;
        if (n.StartsWith("ko")) return SystemLanguage.Korean;
        if (n.StartsWith("fr")) return SystemLanguage.French;
        if (n.StartsWith("de")) return SystemLanguage.German;
        if (n.StartsWith("es")) return SystemLanguage.Spanish;
        return SystemLanguage.Unknown;
    }

    /// <summary>Frames per second the host aims for; -1 leaves it to the host.</summary>
    public static int targetFrameRate { get => H.targetFrameRate; set => H.targetFrameRate = value; }

    /// <summary>When true the platform back button (Esc on the desktop) leaves the app.</summary>
    public static bool backButtonLeavesApp { get => H.backButtonLeavesApp; set => H.backButtonLeavesApp = value; }

    /// <summary>Set when something asked the app to quit; the host ends its loop.</summary>
    public static bool quitRequested => S.quitRequested;

    public static void Quit() => S.quitRequested = true;

    /// <summary>The window has the input focus and is not minimised (always true headless).</summary>
    public static bool isFocused => S.isFocused;

    /// <summary>The host reports the window's focus each frame, before the frame runs.</summary>
    public static void SetFocus(bool focused) => S.isFocused = focused;

    /// <summary>The desktop's opener: xdg-open, whose failure (missing, or no program for web addresses) is
    /// reported through <see cref="ReportUrlNotOpened"/>.</summary>
    public static readonly Action<string> DefaultUrlOpener = DefaultOpenUrl;

    /// <summary>Receives addresses to open; the default is <see cref="DefaultUrlOpener"/>. An opener that finds it
    /// cannot open one says so through <see cref="ReportUrlNotOpened"/>, from any thread.</summary>
    public static Action<string> UrlOpener { get => H.urlOpener; set => H.urlOpener = value; }

    public static void OpenURL(string url)
    {
        // Only web addresses: anything else could make the opener run a local file.
        if (NormalizeWebAddress(url) is not { } address)
        {
            Debug.LogWarning($"OpenURL refused a non-web address: {url}");
            return;
        }
        UrlOpener(address);
    }

    /// <summary>The opener could not open <paramref name="url"/> (no opener, no browser). Any thread.</summary>
    public static void ReportUrlNotOpened(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var notOpened = S.notOpened;
        lock (notOpened) notOpened.Add(url);
    }

    /// <summary>
    /// Whether the opener reported since the last call that it could not open <paramref name="url"/> (the
    /// address as <see cref="OpenURL"/> passed it on); the report is taken. Polled by whoever asked, so that it
    /// can show the address instead.
    /// </summary>
    public static bool TakeUrlNotOpened(string url)
    {
        var notOpened = S.notOpened;
        lock (notOpened) return notOpened.Count > 0 && notOpened.Remove(url);
    }

    /// <summary>The web address as <see cref="OpenURL"/> hands it to the opener, or null when it refuses it.</summary>
    public static string? NormalizeWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
            ? uri.AbsoluteUri
            : null;

    static void DefaultOpenUrl(string url)
    {
        // The exit is reported on another thread: it belongs to the scene that asked.
        var context = EngineContext.Current;
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true };
            psi.ArgumentList.Add(url);
            var opener = new Process { StartInfo = psi, EnableRaisingEvents = true };
            // xdg-open answers whether it found something to open the address with by its exit status.
            opener.Exited += (_, _) =>
            {
                context.MakeCurrent();
                int status = opener.ExitCode;
                opener.Dispose();
                if (status == 0) return;
                Debug.LogWarning($"could not open {url}: xdg-open exited with status {status}");
                ReportUrlNotOpened(url);
            };
            opener.Start();
            opener.StandardError.ReadToEndAsync();
        }
        catch (Exception e)
        {
            Debug.LogWarning($"could not open {url}: {e.Message}");
            ReportUrlNotOpened(url);
        }
    }

    /// <summary>Receives text to put on the system clipboard; the host sets the window's, headless keeps it in
    /// <see cref="clipboardText"/> only.</summary>
    public static Action<string>? ClipboardWriter { get => H.clipboardWriter; set => H.clipboardWriter = value; }

    /// <summary>The text last copied through <see cref="CopyToClipboard"/> in this process.</summary>
    public static string clipboardText => H.clipboardText;

    public static void CopyToClipboard(string text)
    {
        var h = H;
        h.clipboardText = text ?? "";
        h.clipboardWriter?.Invoke(h.clipboardText);
    }

    /// <summary>Calls a method of the host activity on platforms that have one; the desktop has none.</summary>
    public static void CallHostMethod(string method) { }
}
