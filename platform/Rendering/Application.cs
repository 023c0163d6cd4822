namespace RailOps.Platform;

public enum RuntimePlatform { LinuxPlayer = 13, WindowsPlayer = 2, OSXPlayer = 1, Android = 11, IPhonePlayer = 8 }

/// <summary>The running program: frame rate, language, version, browser, quit and focus.</summary>
public static class Application
{
    static int target = -1;
    /// <summary>The frame rate the window aims at (-1: as fast as vertical sync allows).</summary>
    public static int targetFrameRate { get => target; set => target = value; }
    public static string version { get; set; } = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    public static string productName => "RailOps";
    public static bool isFocused => Engine.HasFocus;
    public static bool isPlaying => true;
    public static bool isMobilePlatform => false;
    public static RuntimePlatform platform => OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    public static string persistentDataPath => UserData.Folder;
    public static string dataPath => Resources.DataRoot;
    public static bool runInBackground { get; set; } = true;
    public static bool QuitRequested { get; private set; }

    /// <summary>The system language's English name ("English", "Russian", "ChineseSimplified", "ChineseTraditional", "Chinese"...), or "Unknown".</summary>
    public static string systemLanguage => LanguageName(System.Globalization.CultureInfo.CurrentUICulture);
    internal static string LanguageName(System.Globalization.CultureInfo c)
    {
        if (c.TwoLetterISOLanguageName == "zh")
        {
            var n0 = c.Name;
            if (n0.Contains("Hant") || n0.EndsWith("TW") || n0.EndsWith("HK") || n0.EndsWith("MO")) return "ChineseTraditional";
            if (n0.Contains("Hans") || n0.EndsWith("CN") || n0.EndsWith("SG")) return "ChineseSimplified";
            return "Chinese";
        }
        while (c.Parent != null && !c.Parent.Equals(System.Globalization.CultureInfo.InvariantCulture) && c.Parent.Name.Length > 0) c = c.Parent;
        if (string.IsNullOrEmpty(c.Name)) return "Unknown";
        var n = c.EnglishName;
        int p = n.IndexOf(" (", StringComparison.Ordinal);
        return p > 0 ? n[..p] : n;
    }

    /// <summary>Opens a web page in the system browser (http and https only; anything else is ignored).
    /// False when the page was not handed to a browser (a bad address, or no browser to start).</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)) return false;
        if (UrlOpener != null) return UrlOpener(u.AbsoluteUri);
        try
        {
            var psi = OperatingSystem.IsWindows() ? new System.Diagnostics.ProcessStartInfo(u.AbsoluteUri) { UseShellExecute = true }
                : new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(u.AbsoluteUri);
            using var p = System.Diagnostics.Process.Start(psi);
            return p != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine("could not open the browser: " + ex.Message);
            return false;
        }
    }
    /// <summary>Replaces the browser (tests): takes the address, tells whether a browser took it.</summary>
    public static Func<string, bool> UrlOpener;

    /// <summary>Asks the window to close after this frame.</summary>
    public static void Quit() { QuitRequested = true; Quitting?.Invoke(); }
    public static event Action Quitting;
    internal static void ClearQuit() => QuitRequested = false;
}
