using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Options of the game itself: the developers' cheat buttons of the menu (off unless the game is
/// started with "--cheats"), the build flags the menu reads, and the addresses of the pages the menu
/// opens in the browser (empty addresses open nothing).
/// </summary>
public static class GameOptions
{
    /// <summary>The menu's cheat buttons ("Button_Skip_test", "Button_Cheat") exist and act.</summary>
    public static bool Cheats;
    /// <summary>The build the players get: the back key on the main panel asks to quit.</summary>
    public static bool ForDistribution = true;
    /// <summary>The China build with its start screens and terms (not made on the desktop).</summary>
    public static bool ChineseBuild;

    public static string PrivacyPolicy = "", PrivacyPolicyRussian = "";
    public static string ChannelMessenger = "", ChannelVideo = "", ChannelVideo2 = "", ChannelSocial = "", ChannelChat = "";

    public static void Open(string url) { if (!string.IsNullOrEmpty(url)) Application.OpenURL(url); }
}

/// <summary>The start-up figures: launch to the menu's first frame, and the menu's start of a level to its first playable frame.</summary>
public static class MenuTiming
{
    public static readonly System.Diagnostics.Stopwatch SinceLaunch = System.Diagnostics.Stopwatch.StartNew();
    public static double MenuFirstFrameSeconds = -1;
    static System.Diagnostics.Stopwatch levelWatch;

    public static void LevelRequested() => levelWatch = System.Diagnostics.Stopwatch.StartNew();
    public static double? SinceLevelRequested => levelWatch?.Elapsed.TotalSeconds;
}
