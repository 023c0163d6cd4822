/*
 * Builds the menu scene for a test, with settings files in a temporary folder and an advert
 * service the test controls. The constructor resets the engine and the singletons, seeds the
 * settings, runs the test's callback, and then loads the scene and steps three frames. Click finds
 * a button, presses it and runs a frame. The state it touches is static, so worlds must not
 * overlap, and Dispose has to run before the next one is built.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Frontend;

/// <summary>An advertising service whose rewarded advert the test makes ready; it counts what it showed.</summary>
public sealed class TestAdverts : IAdvertSdk
{
    public event Action Initialized;
    public event Action RewardedVideoFinished;
    public bool rewardedReady;
    public int rewardedShown;
    /// <summary>
    /// Raises the event inside the call, so a listener must be attached before Initialize is
    /// called.
    /// </summary>
    public void Initialize(string appKey, bool interstitial, bool rewardedVideo) => Initialized?.Invoke();
    public bool IsInterstitialReady() => false;
    public bool IsRewardedVideoReady() => rewardedReady;
    public void ShowInterstitial() { }
    /// <summary>
    /// Only counts; the reward is not granted until a test calls Finish, which raises the finished
    /// event.
    /// </summary>
    public void ShowRewardedVideo() => rewardedShown++;
    public void Finish() => RewardedVideoFinished?.Invoke();
}

/// <summary>The real menu scene, built headless over stored settings of its own.</summary>
public sealed class MenuWorld : IDisposable
{
    /// <summary>
    /// The random part of the name gives worlds separate folders, so no stored progress leaks
    /// between tests.
    /// </summary>
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "railops-menu-" + Guid.NewGuid().ToString("N"));
    public readonly List<string> Loads = new();
    public readonly List<string> Quits = new();
    /// <summary>The advertising service, whose rewarded advert the test makes ready.</summary>
    public readonly TestAdverts Adverts = new();

    /// <summary>
    /// The callback gets the folder path. It runs after the defaults, so it can override them, and
    /// before the scene loads, so the menu wakes up with its values.
    /// </summary>
    public MenuWorld(Action<string> beforeBuild = null)
    {
        Directory.CreateDirectory(Dir);
        Engine.Reset();
        ExecutionOrderTable.Redeclare();
        // The paths must be set before the first SetInt below, or the values would go to the
        // previous store.
        StoredSettings.FilePath = Path.Combine(Dir, "settings.json");
        SecretSettings.FilePath = Path.Combine(Dir, "account.secret");
        // A manager left from an earlier world would be kept in place of the new scene's own, so
        // the static references are cleared first.
        WebSyncManager.WSM = null; DataSettings.DS = null; RemoteContentManager.AM = null; Advertisment.AD = null; AdvertismentChinese.AC = null;
        AdvertServices.Main = Adverts;
        // consent settled, so the first-start consent dialog stays closed
        StoredSettings.SetInt("EEA", 0); StoredSettings.SetInt("Age", 30); StoredSettings.SetInt("NPA", 1);
        LocalizeMain.DeviceLanguage = () => "English";
        Panel_Menu.QuitApplication = () => Quits.Add("quit");
        beforeBuild?.Invoke(Dir);
        MenuScene.Register();
        Engine.LoadSceneNow(MenuScene.Name);
        Steps(3);
    }

    public void Dispose()
    {
        Panel_Menu.QuitApplication = Application.Quit;
        MenuUi.BackKeyReleased = () => false;
        GameOptions.Cheats = false; GameOptions.ForDistribution = true; GameOptions.ChineseBuild = false;
        Resources.ClearOverrides();
        AdvertServices.UseDesktop();
        LocalDictionary.Reset();
        StoredSettings.FilePath = Path.Combine(Dir, "unused.json");
        SecretSettings.FilePath = Path.Combine(Dir, "unused.secret");
        // A folder that is still in use is left behind instead of failing a test that has already
        // passed.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    public void Steps(int n, float dt = 1f / 60f) { for (int i = 0; i < n; i++) Engine.Step(dt); }

    /// <summary>
    /// Looks under the canvas first, then among the other objects, inactive ones included; null
    /// when nothing has the name.
    /// </summary>
    public static GameObject Find(string name) => MenuFind.UnderCanvas(name) ?? Engine.AllObjects(true).FirstOrDefault(g => g.name == name);
    public static T Panel<T>(string name) where T : Component => MenuFind.UnderCanvas(name).GetComponent<T>();
    public static bool Shown(string name) => MenuFind.Shown(Find(name));

    /// <summary>Clicks a button as the menu's click would (its listeners, when it can be pressed).</summary>
    public void Click(string name, string under = null)
    {
        var root = under == null ? MenuFind.Canvas() : MenuFind.UnderCanvas(under);
        // Names can occur more than once, so a button active in the hierarchy is preferred over a
        // hidden one. First throws when none has the name.
        var b = root.GetComponentsInChildren<Button>(true).Where(x => x.gameObject.name == name).OrderByDescending(x => x.gameObject.activeInHierarchy).First();
        b.Press();
        Steps(1);
    }

    public MenuPlayerPrefs Prefs => MenuFind.Canvas().GetComponent<MenuPlayerPrefs>();
    public FreePlay_Menu FreePlay => Panel<FreePlay_Menu>("Panel_FreePlay_Menu");
    public Mission_Menu Missions => Panel<Mission_Menu>("Panel_Mission_Menu");
}
