using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the advert manager: its build flags and whether a rewarded advert is loaded.</summary>
public class Advertisment : Component
{
    public static Advertisment AD;
    public bool Is_Chinese, For_Distribution;
    public bool rewarded_loaded;
    public override void Awake() { AD = this; }
    public bool RewardedAdIsLoaded() => rewarded_loaded;
    public int banner_shows, banner_hides;
    public void ShowBanner() => banner_shows++;
    public void HideBanner() => banner_hides++;
}
