using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Online;

/// <summary>A wall clock the tests move by hand.</summary>
public sealed class ManualClock : ISystemClock
{
    public DateTime Now { get; set; } = new(2030, 5, 1, 12, 0, 0);
    public long TickCount => Now.Ticks / TimeSpan.TicksPerMillisecond;
    public void Advance(double seconds) => Now = Now.AddSeconds(seconds);
}

/// <summary>
/// A fresh engine with stored settings in a temporary folder, no online addresses, the desktop
/// advertising services and an empty catalogue; <see cref="Dispose"/> puts everything back.
/// </summary>
public class OnlineWorld : IDisposable
{
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "railops-online-" + Guid.NewGuid().ToString("N"));
    protected readonly ManualClock clock = new();

    public OnlineWorld()
    {
        Directory.CreateDirectory(dir);
        Engine.Reset();
        Time.Clock = clock;
        StoredSettings.FilePath = Path.Combine(dir, "settings.json");
        SecretSettings.FilePath = Path.Combine(dir, "account.secret");
        OnlineSettings.Current = new OnlineSettings();
        AdvertServices.UseDesktop();
        RemoteCatalogue.Current = new EmptyCatalogue();
        RemoteCatalogue.Prefix = "liveries/";
        Advertisment.AD = null;
        AdvertismentChinese.AC = null;
        RemoteContentManager.AM = null;
        WebSyncManager.WSM = null;
        Advertisment.SystemLanguage = () => "English";
        LocalDictionary.Reset();
        LocalDictionary.CurrentLanguage = "English";
    }

    public virtual void Dispose()
    {
        Time.Clock = new RealSystemClock();
        AdvertServices.UseDesktop();
        RemoteCatalogue.Current = new EmptyCatalogue();
        OnlineSettings.Current = null;
        Advertisment.SystemLanguage = () => LocalizeMain.DeviceLanguage();
        Engine.Reset();
        StoredSettings.FilePath = Path.Combine(dir, "unused.json");
        SecretSettings.FilePath = Path.Combine(dir, "unused.secret");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Runs frames until the condition holds (at most <paramref name="frames"/>), with real time passing for background work.</summary>
    public static bool StepUntil(Func<bool> done, int frames = 2000, float dt = 0.05f)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Engine.Step(dt);
            if (MainThread.Pending == 0) Thread.Sleep(2);
        }
        return done();
    }

    /// <summary>Registers and loads a scene of that name, built by <paramref name="build"/>.</summary>
    public static void Load(string scene, Action build)
    {
        SceneManager.Register(scene, _ => build(), "Assets/Scenes/" + scene + ".scene");
        Engine.LoadSceneNow(scene);
    }

    /// <summary>A menu canvas with the panels a test names (shown), each with its component.</summary>
    public static GameObject MenuCanvas(params string[] shownPanels)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        foreach (var p in shownPanels)
        {
            var go = new GameObject(p);
            go.transform.SetParent(canvas.transform, false);
            if (p == "Panel_Mission_Menu") go.AddComponent<Mission_Menu>();
            if (p == "Panel_FreePlay_Menu") go.AddComponent<FreePlay_Menu>();
        }
        return canvas;
    }
}
