namespace RailOps.Platform;

/// <summary>
/// The advertising service for interstitial and rewarded adverts. The desktop has none: its
/// implementation (<see cref="DesktopAdvertSdk"/>) never has an advert ready, so the game takes
/// every "nothing ready" path. Tests put a fake in <see cref="AdvertServices"/>.
/// </summary>
public interface IAdvertSdk
{
    event Action Initialized;
    event Action RewardedVideoFinished;
    void Initialize(string appKey, bool interstitial, bool rewardedVideo);
    bool IsInterstitialReady();
    bool IsRewardedVideoReady();
    void ShowInterstitial();
    void ShowRewardedVideo();
}

/// <summary>Consent level of the regional advertising service.</summary>
public enum AdConsentLevel { NotSet, Personalised, NonPersonalised }

public sealed class AdErrorEventArgs : EventArgs
{
    public string placementId = "";
    public int code;
    public string message = "";
}

public sealed class AdEventArgs : EventArgs
{
    public string placementId = "";
}

/// <summary>One auto-loading queue of the regional service (interstitials or rewarded videos).</summary>
public interface IAdAutoLoader
{
    event EventHandler<AdErrorEventArgs> LoadFailed;
    event EventHandler<AdEventArgs> VideoFailed;
    event EventHandler<AdEventArgs> Rewarded;
    void AddPlacement(string placementId);
    void RemovePlacement(string placementId);
    bool IsReady(string placementId);
    void Show(string placementId);
}

/// <summary>What the regional service reports after its start.</summary>
public interface IAdInitListener
{
    void initSuccess();
    void initFail(string msg);
}

/// <summary>The regional service's report of where the user is.</summary>
public interface IAdLocationListener { void onLocation(int location); }

/// <summary>The regional service's reports about downloads its adverts start.</summary>
public interface IAdDownloadListener
{
    void onDownloadStart(string info);
    void onDownloadUpdate(string info, long totalBytes, long currentBytes);
    void onDownloadPause(string info, long totalBytes, long currentBytes);
    void onDownloadFinished(string info, long totalBytes, string fileName, string appName);
    void onDownloadFailed(string info, long totalBytes, long currentBytes, string fileName, string appName);
    void onInstalled(string info, string fileName, string appName);
}

/// <summary>
/// The second advertising service, used for a Chinese-language market. The desktop has none: its
/// implementation (<see cref="DesktopRegionalAdvertSdk"/>) reports a failed start.
/// </summary>
public interface IRegionalAdvertSdk
{
    void SetChannel(string channel);
    void SetSubChannel(string subChannel);
    void GetUserLocation(IAdLocationListener listener);
    void SetDownloadListener(IAdDownloadListener listener);
    void SetConsentLevel(AdConsentLevel level);
    AdConsentLevel GetConsentLevel();
    /// <summary>The location value that means a user inside the EU.</summary>
    int LocationInEu { get; }
    void ShowConsentDialog();
    void Init(string appId, string appKey, IAdInitListener listener);
    IAdAutoLoader Interstitial { get; }
    IAdAutoLoader RewardedVideo { get; }
}

/// <summary>The analytics service: only its start is used.</summary>
public interface IAnalyticsSdk { void Initialize(); }

public sealed class DesktopAdvertSdk : IAdvertSdk
{
    public event Action Initialized;
    public event Action RewardedVideoFinished;
    public bool initializeCalled;
    public void Initialize(string appKey, bool interstitial, bool rewardedVideo) { initializeCalled = true; Initialized?.Invoke(); }
    public bool IsInterstitialReady() => false;
    public bool IsRewardedVideoReady() => false;
    public void ShowInterstitial() { }
    public void ShowRewardedVideo() { }
    internal void Unused() => RewardedVideoFinished?.Invoke();
}

public sealed class DesktopRegionalAdvertSdk : IRegionalAdvertSdk
{
    sealed class NoLoader : IAdAutoLoader
    {
        public event EventHandler<AdErrorEventArgs> LoadFailed { add { } remove { } }
        public event EventHandler<AdEventArgs> VideoFailed { add { } remove { } }
        public event EventHandler<AdEventArgs> Rewarded { add { } remove { } }
        public void AddPlacement(string placementId) { }
        public void RemovePlacement(string placementId) { }
        public bool IsReady(string placementId) => false;
        public void Show(string placementId) { }
    }
    AdConsentLevel level;
    public void SetChannel(string channel) { }
    public void SetSubChannel(string subChannel) { }
    public void GetUserLocation(IAdLocationListener listener) { }
    public void SetDownloadListener(IAdDownloadListener listener) { }
    public void SetConsentLevel(AdConsentLevel l) => level = l;
    public AdConsentLevel GetConsentLevel() => level;
    public int LocationInEu => 1;
    public void ShowConsentDialog() { }
    public void Init(string appId, string appKey, IAdInitListener listener) => listener?.initFail("no advertising service on this system");
    public IAdAutoLoader Interstitial { get; } = new NoLoader();
    public IAdAutoLoader RewardedVideo { get; } = new NoLoader();
}

public sealed class DesktopAnalyticsSdk : IAnalyticsSdk { public void Initialize() { } }

/// <summary>The advertising and analytics services in use.</summary>
public static class AdvertServices
{
    public static IAdvertSdk Main = new DesktopAdvertSdk();
    public static IRegionalAdvertSdk Regional = new DesktopRegionalAdvertSdk();
    public static IAnalyticsSdk Analytics = new DesktopAnalyticsSdk();

    /// <summary>Back to the desktop services (tests).</summary>
    public static void UseDesktop()
    {
        Main = new DesktopAdvertSdk();
        Regional = new DesktopRegionalAdvertSdk();
        Analytics = new DesktopAnalyticsSdk();
    }
}

/// <summary>The game's developer log: off unless RAILOPS_DEBUG_LOG is set; the menu and each level switch it off.</summary>
public static class DebugLog
{
    public static bool Enabled = Environment.GetEnvironmentVariable("RAILOPS_DEBUG_LOG") is { Length: > 0 };
    public static void Write(string line) { if (Enabled) Engine.Log(line); }
}
