using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Korvalo.Engine;

/// <summary>Process-wide platform services: data directory, system language, frame rate, quitting, URLs.</summary>
public static class Application
{
    static string? dataPathOverride;

    /// <summary>
    /// The persistent data directory: the override when set, else $XDG_DATA_HOME/Korvalo, else
    /// ~/.local/share/Korvalo. Created on first read.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            var path = dataPathOverride ?? DefaultDataPath();
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>Points the data directory elsewhere (command line, tests); null restores the default.</summary>
    public static void SetPersistentDataPath(string? path) => dataPathOverride = path is null ? null : Path.GetFullPath(path);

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

    static SystemLanguage? languageOverride;

    /// <summary>The language of the system: the override when set, else the process culture, else LANG.</summary>
    public static SystemLanguage systemLanguage
    {
        get => languageOverride ?? DetectLanguage();
    }

    public static void SetSystemLanguage(SystemLanguage? language) => languageOverride = language;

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
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>When true the platform back button (Esc on the desktop) leaves the app.</summary>
    public static bool backButtonLeavesApp { get; set; }

    /// <summary>Set when something asked the app to quit; the host ends its loop.</summary>
    public static bool quitRequested { get; private set; }

    public static void Quit() => quitRequested = true;

    internal static void ResetQuit()
    {
        quitRequested = false;
        isFocused = true;
    }

    /// <summary>The window has the input focus and is not minimised (always true headless).</summary>
    public static bool isFocused { get; private set; } = true;

    /// <summary>The host reports the window's focus each frame, before the frame runs.</summary>
    public static void SetFocus(bool focused) => isFocused = focused;

    /// <summary>Receives addresses to open; the default hands them to the desktop's opener.</summary>
    public static Action<string> UrlOpener { get; set; } = DefaultOpenUrl;

    public static void OpenURL(string url)
    {
        // Only web addresses: anything else could make the opener run a local file.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Debug.LogWarning($"OpenURL refused a non-web address: {url}");
            return;
        }
        UrlOpener(uri.AbsoluteUri);
    }

    static void DefaultOpenUrl(string url)
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e)
        {
            Debug.LogWarning($"could not open {url}: {e.Message}");
        }
    }

    /// <summary>Calls a method of the host activity on platforms that have one; the desktop has none.</summary>
    public static void CallHostMethod(string method) { }
}
