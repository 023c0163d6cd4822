using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// A scripted player in the menu, pressing its buttons with touches where they are drawn:
/// "menu-tour" goes through the main menu, the mission menu, the free-play setup with its options and
/// the settings in English and then in Russian, with a screenshot of each; "menu-freeplay" goes from
/// the start scene through the free-play setup (a task, a train and a livery), starts level_1 and
/// drives it for 30 s. Each fails loudly when a button is missing, cannot be pressed, or a picture
/// is of one colour, and prints the launch and level start-up times.
/// </summary>
public partial class MenuScenario : Component
{
    public static readonly string[] Names = { "menu-tour", "menu-freeplay", "menu-account" };
    public const float DriveSeconds = 30f;

    public string scenario, shots;
    static MenuScenario current;
    static string failure;
    static bool done;
    bool shotPending; string shotName;
    bool menuSeen;

    public static void Create(string scenario, string shots)
    {
        failure = null; done = false;
        var go = new GameObject("MenuScenario");
        current = go.AddComponent<MenuScenario>();
        current.scenario = scenario;
        current.shots = shots;
        DontDestroyOnLoad(go);
        RenderWorld.AfterCameras += current.AfterCameras;
    }

    public static int Verdict()
    {
        if (current != null) RenderWorld.AfterCameras -= current.AfterCameras;
        if (failure != null) { Console.Error.WriteLine("scenario: " + failure); return 1; }
        if (!done) { Console.Error.WriteLine("scenario: it did not finish"); return 1; }
        if (current.scenario == "menu-freeplay") return DriveCheck.Verdict();
        return 0;
    }

    void Fail(string why) { failure ??= why; Application.Quit(); }

    public override void Start() => StartCoroutine(Run());

    public override void Update()
    {
        if (Time.realtimeSinceStartup > 300 && !done) Fail("the scenario did not end in time");
    }

    IEnumerator Run()
    {
        // the start scene, then the menu's first frame
        while (SceneManager.GetActiveScene()?.name != MenuScene.Name) yield return null;
        yield return null;
        menuSeen = true;
        yield return Frames(2);
        Console.WriteLine($"menu: first frame {MenuTiming.MenuFirstFrameSeconds:F2} s after launch ({SinceProcess():F2} s after the process started)");
        yield return Frames(20);
        if (Shown("Panel_Dialog_GDPR"))
        {
            // the first start asks for the age and the consent: 99 (one down from an empty field), general adverts only
            yield return Shot("menu_consent");
            if (MenuFind.Child<InputField>(MenuFind.UnderCanvas("Panel_Dialog_GDPR"), "InputField_Age")?.text is not { Length: > 0 }) yield return Press("Button_Age_Substact");
            yield return Press("Button_1_Age");
            yield return Press("Button_2_GDPR");
            yield return Frames(3);
            if (Shown("Panel_Dialog_GDPR")) { Fail("the consent dialog did not close"); yield break; }
        }
        var steps = scenario == "menu-tour" ? Tour() : scenario == "menu-account" ? Account() : FreePlay();
        while (true)
        {
            object step;
            try
            {
                if (!steps.MoveNext()) break;
                step = steps.Current;
            }
            catch (Exception ex) { Fail(ex.Message); yield break; }
            yield return step;
            if (failure != null) yield break;
        }
        if (scenario is "menu-tour" or "menu-account") { done = true; Application.Quit(); }
    }

    static double SinceProcess() => (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;

    IEnumerator Tour()
    {
        string before = LocalDictionary.currentLanguage;
        yield return Language("English");
        yield return TourOnce("en");
        yield return Language("Russian");
        yield return TourOnce("ru");
        // the player's own language again
        if (before != "Russian" && Array.Exists(MenuFind.UnderCanvas("Panel_Settings_Menu").GetComponent<Settings_Menu>().languages.language, l => l.language == before))
            yield return Language(before);
    }

    IEnumerator TourOnce(string lang)
    {
        yield return Shot("menu_main_" + lang);
        yield return Press("Button_Missions");
        yield return Frames(10);
        yield return Shot("menu_missions_" + lang);
        yield return Press("Button_Next");
        // a mission whose scene is not built yet says so when started; a built one would leave the menu
        int shown = MenuFind.UnderCanvas("Panel_Mission_Menu").GetComponent<Mission_Menu>().mission;
        if (!MissionScenes.Exists(shown) && Pressable("Button_Start"))
        {
            yield return Press("Button_Start");
            yield return Frames(5);
            if (!Shown("Panel_Dialog_Single_Button")) { Fail("starting a mission that is not built did not say so"); yield break; }
            yield return Shot("menu_mission_not_ready_" + lang);
            yield return Press("Button_1", "Panel_Dialog_Single_Button");
        }
        else Console.WriteLine($"menu: mission {shown} is built or locked: not started from the tour");
        yield return Press("Button_Prev");
        yield return Press("Button_Back");
        yield return Press("Button_FreePlay");
        yield return WaitPreview();
        yield return Shot("menu_freeplay_" + lang);
        yield return Press("Button_Options_FreePlay");
        yield return Frames(5);
        yield return Shot("menu_options_" + lang);
        yield return Press("Button_Close_Options");
        yield return Press("Button_Back_from_FreePlay");
        yield return Press("Button_Settings");
        yield return Frames(5);
        yield return Shot("menu_settings_" + lang);
        yield return Press("Button_Login_Logout");
        yield return Frames(5);
        yield return Shot("menu_account_" + lang);
        yield return Press("Button_Close_Login_Register");
        yield return Press("Button_Back_from_Settings");
        yield return Press("Button_Exit");
        yield return Frames(5);
        yield return Shot("menu_quit_" + lang);
        yield return Press("Button_2", "Panel_Dialog");
        yield return Frames(5);
    }

    /// <summary>Switches the language through the settings panel's stepping buttons.</summary>
    IEnumerator Language(string language)
    {
        yield return Press("Button_Settings");
        var sm = MenuFind.UnderCanvas("Panel_Settings_Menu")?.GetComponent<Settings_Menu>();
        int target = sm ? Array.FindIndex(sm.languages.language, l => l.language == language) : -1;
        if (target < 0) { Fail($"the settings offer no {language}"); yield break; }
        for (int guard = 0; guard < 10 && sm.cur_language != target; guard++)
            yield return Press(sm.cur_language > target ? "Button_Prev_Language" : "Button_Next_Language");
        if (LocalDictionary.currentLanguage != language) { Fail($"the language did not become {language}"); yield break; }
        yield return Press("Button_Back_from_Settings");
    }

    IEnumerator FreePlay()
    {
        yield return Press("Button_FreePlay");
        yield return WaitPreview();
        var fp = MenuFind.UnderCanvas("Panel_FreePlay_Menu").GetComponent<FreePlay_Menu>();
        // a task: the next one where the level offers more, else the one shown
        if (Shown("Button_Next_Task")) yield return Press("Button_Next_Task");
        // a train of the task's kind: the next one, and its second livery
        if (Shown("Button_Next_Train")) { yield return Press("Button_Next_Train"); yield return WaitPreview(); }
        if (Shown("Button_Color_2")) { yield return Press("Button_Color_2"); yield return WaitPreview(); }
        yield return Shot("menu_freeplay_choice");
        var train = fp.trains[fp.train].name;
        Console.WriteLine($"menu: free play on {fp.levels[fp.level].levelname}, task {fp.taskkey}, train {train}, livery {fp.train_color_number_real}");
        DriveCheck.Create(DriveSeconds, shots);
        yield return Press("Button_Start_FreePlay");
        // the level's first playable frame
        while (true)
        {
            var og = ObjectsGenerator.OG;
            if (og && og.finished && !(og.panel && og.panel.activeSelf)) break;
            yield return null;
        }
        Console.WriteLine($"menu: level_1 playable {MenuTiming.SinceLevelRequested:F2} s after the menu's start button");
        var ctrl = controls.CTRL;
        var carrier = Freeplay_link.Find();
        if (!carrier || carrier.train != train) { Fail("the level did not get the chosen train"); yield break; }
        if (!ctrl || !ctrl.train || !ctrl.train.name.Contains("train")) { Fail("the level has no driven train"); yield break; }
        done = true;
    }

    /// <summary>Waits until the free-play panel's picture shows the chosen livery.</summary>
    IEnumerator WaitPreview()
    {
        var fp = MenuFind.UnderCanvas("Panel_FreePlay_Menu")?.GetComponent<FreePlay_Menu>();
        for (int i = 0; i < 600 && fp && (fp.renderStatus != 3 || !fp.started); i++) yield return null;
        if (!fp || fp.renderStatus != 3) Fail("the train preview was never rendered");
        yield return Frames(3);
    }

    static bool Shown(string name) => MenuFind.Shown(MenuFind.UnderCanvas(name));

    /// <summary>Shown and not greyed out (a locked mission's start button is shown but dimmed).</summary>
    static bool Pressable(string name)
    {
        var go = MenuFind.UnderCanvas(name);
        if (!MenuFind.Shown(go)) return false;
        var b = go.GetComponent<Selectable>();
        return b && b.IsInteractable();
    }

    static IEnumerator Frames(int n) { for (int i = 0; i < n; i++) yield return null; }

    /// <summary>A finger press and release on the middle of a button, as a player's touch.</summary>
    IEnumerator Press(string name, string under = null)
    {
        var root = under != null ? MenuFind.UnderCanvas(under) : MenuFind.Canvas();
        var go = root ? (under != null ? MenuFind.Child(root, name) : FindShown(root, name)) : null;
        var b = go ? go.GetComponent<Selectable>() : null;
        if (!b || !go.activeInHierarchy) { Fail($"there is no button \"{name}\" to press"); yield break; }
        if (!b.IsInteractable()) { Fail($"the button \"{name}\" cannot be pressed"); yield break; }
        var r = UISystem.ScreenRect(go.GetComponent<RectTransform>());
        yield return Scenario.ClickAt(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
    }

    /// <summary>The shown object of a name (several panels have buttons of one name).</summary>
    static GameObject FindShown(GameObject root, string name)
    {
        GameObject first = null;
        foreach (var t in root.GetComponentsInChildren<RectTransform>(true))
            if (t.gameObject.name == name) { if (t.gameObject.activeInHierarchy) return t.gameObject; first ??= t.gameObject; }
        return first;
    }

    IEnumerator Shot(string name)
    {
        shotName = name; shotPending = true;
        while (shotPending) yield return null;
    }

    void AfterCameras()
    {
        if (!shotPending) return;
        shotPending = false;
        if (ScreenShot.Take(shots, shotName + ".png", "scenario")) Fail($"the {shotName} screenshot is of a single colour");
    }
}

/// <summary>Notes the menu's first drawn frame (the launch figure).</summary>
public class MenuFirstFrame : Component
{
    bool hooked;
    public override void Start()
    {
        if (MenuTiming.MenuFirstFrameSeconds >= 0 || hooked) return;
        hooked = true;
        RenderWorld.AfterCameras += Seen;
    }
    static void Seen()
    {
        if (MenuTiming.MenuFirstFrameSeconds < 0) MenuTiming.MenuFirstFrameSeconds = SinceProcess();
        RenderWorld.AfterCameras -= Seen;
    }
    static double SinceProcess() => (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
}
