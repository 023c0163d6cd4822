/*
 * Drives a panel that shows one mission at a time out of mission_number. Start reads progress and
 * choices from the MenuPlayerPrefs on the canvas, finds the child widgets by name and settles the
 * first view; after that the button methods change the state, redraw the map and texts and write
 * choices back. check_lock reads the completed count again on each step and each enable, and
 * decides whether the start button works. A skip comes in through skip_mission_invoke, which
 * defers skip_mission, and ends in a one-button dialog. Missing widgets or preferences are mostly
 * tolerated through null tests.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The mission panel "Panel_Mission_Menu": one mission at a time with its number, name, description
/// and map; stepping, the lock (the two missions after the completed ones are open), difficulty, the
/// random time of day and weather switches, and the skip of a mission by a watched rewarded advert.
/// </summary>
public class Mission_Menu : Component
{
    public int mission = 1;
    public int mission_number;
    public int mission_complete;
    [NonCloned] public Image mission_image;
    [NonCloned] public Text mission_name, mission_description;
    [NonCloned] public Button skip_button;
    [NonCloned] public Image timeOfDay_button, sediment_button;
    [NonCloned] public Sprite season_active_image, season_not_active_image;
    [NonCloned] public GameObject dialog_panel;
    [NonCloned] public Button dialog_btn;
    [NonCloned] public Text dialog_text, dialog_btn_text;
    public bool play_not_pressed;
    public Action escapeAction;
    public int timeOfDay, sediment, difficulty;
    public Color difficulty_on_color = new(1f, 0.93333334f, 0.18039216f, 1f);
    public Color difficulty_off_color = new(0.4745098f, 0.44313726f, 0.08627451f, 1f);
    public float lineSpacingDefault;

    /// <summary>
    /// setUp keeps OnEnable from refreshing before Start has stored the default line spacing.
    /// skipHidden stops Update from working on a skip button that has been put away.
    /// </summary>
    bool setUp, skipHidden;
    [NonCloned] OneButtonDialog single;
    MenuPlayerPrefs prefs;
    /// <summary>
    /// Looked up on first use and again as long as nothing is found. It can be null, so callers
    /// test it before use.
    /// </summary>
    MenuPlayerPrefs Prefs_ => prefs ? prefs : prefs = MenuFind.Canvas()?.GetComponent<MenuPlayerPrefs>();
    GameObject Find(string n) => MenuFind.Child(gameObject, n);
    void Show(string n, bool on) => MenuFind.SetActive(Find(n), on);

    public override void Start()
    {
        var p = Prefs_;
        // 1-3
        play_not_pressed = true;
        single = OneButtonDialog.Find();
        if (single != null) (dialog_panel, dialog_btn, dialog_text, dialog_btn_text) = (single.panel, single.btn, single.text, single.btnText);
        mission_image = Find("Image_Map")?.GetComponent<Image>();
        mission_description = Find("Text_Description")?.GetComponent<Text>();
        mission_name = Find("Text_Name")?.GetComponent<Text>();
        // 4-5
        mission_complete = p ? p.mission_complete_value : 0;
        mission_number = p ? p.mission_number_value : 0;
        season_active_image = Resources.Load<Sprite>("textures/season_button");
        season_not_active_image = Resources.Load<Sprite>("textures/season_button_not_activated");
        timeOfDay_button = Find("Button_TimeOfDay_Random_Missions")?.GetComponent<Image>();
        sediment_button = Find("Button_Weather_Missions")?.GetComponent<Image>();
        timeOfDay = p ? p.time_of_day_missions_value : 0;
        if (timeOfDay_button) timeOfDay_button.sprite = timeOfDay == 3 ? season_active_image : season_not_active_image;
        sediment = p ? p.sediment_missions_value : 0;
        if (sediment_button) sediment_button.sprite = sediment == 1 ? season_active_image : season_not_active_image;
        // 6
        if (mission > mission_number) mission = mission_number;
        // Runs after the upper limit, so 1 wins when there are no preferences and mission_number
        // is 0.
        if (mission < 1) mission = 1;
        // 7
        skip_button = Find("Button_Skip")?.GetComponent<Button>();
        if (skip_button)
        {
            // With every mission completed there is nothing left to skip, so the button goes away
            // for good; otherwise it depends on a loaded advert.
            if (mission_complete >= mission_number) HideSkip();
            else skip_button.interactable = RewardedReady();
        }
        // 8
        if (p) { p.mission_value = mission; p.SaveMissionPrefs(); }
        // 9
        SetMap();
        // Must be stored before the first Refresh, which changes the description's line spacing
        // and works it out from this value.
        if (mission_description) lineSpacingDefault = mission_description.lineSpacing;
        setUp = true;
        Refresh();
        // 10
        if (mission == mission_number) Show("Button_Next", false);
        if (mission == 1) Show("Button_Prev", false);
        // 11
        difficulty = p ? p.mission_difficulty_value : 2;
        // Also writes the difficulty back to the preferences. Without preferences it is 2, the
        // third button, "Button_Mission_Hard".
        set_difficulty_color(difficulty);
        check_lock();
    }

    static bool RewardedReady() => Advertisment.AD && Advertisment.AD.RewardedAdIsLoaded();

    void HideSkip() { skipHidden = true; if (skip_button) skip_button.gameObject.SetActive(false); }

    /// <summary>
    /// check_lock runs even before Start, as it finds what it needs itself; it picks up missions
    /// completed since the panel was last shown.
    /// </summary>
    public override void OnEnable()
    {
        if (setUp) Refresh();
        check_lock();
    }

    /// <summary>The texts of the shown mission in the current language.</summary>
    void Refresh()
    {
        MenuFind.Canvas()?.GetComponent<LocalizeMain>()?.SetCurrentLanguage(LocalDictionary.currentLanguage);
        if (mission_description)
        {
            if (LocalizeMain.IsChineseOrJapaneseOrKorean())
            {
                // Equal smallest and largest sizes switch the shrinking off for these scripts. The
                // other branch sets both values again, so changing back to another language undoes
                // this.
                mission_description.resizeTextMinSize = mission_description.resizeTextMaxSize;
                // Taken from the stored default, not the current spacing, so repeated refreshes do
                // not add up: a default of 1 gives 1.15 each time.
                mission_description.lineSpacing = lineSpacingDefault * 1.15f;
            }
            else
            {
                mission_description.resizeTextMinSize = 12;
                mission_description.lineSpacing = lineSpacingDefault;
            }
        }
        SetTexts();
    }

    void SetTexts()
    {
        if (mission_name) mission_name.text = MenuFind.Tr("mission") + " " + mission;
        // The number is part of the dictionary key: mission 7 shows the text "mission_7".
        if (mission_description) mission_description.text = MenuFind.Tr("mission_" + mission);
    }

    void SetMap()
    {
        if (mission_image) mission_image.sprite = Resources.Load<Sprite>("textures/mission_" + mission + "_menu_map");
    }

    public override void Update()
    {
        if (!skip_button || skipHidden || !play_not_pressed) return;
        // Checked each frame because an advert can finish loading at any time. A mission that is
        // already completed offers no skip, even with an advert ready.
        skip_button.interactable = RewardedReady() && mission_complete < mission;
    }

    /// <summary>The shown mission is locked when it lies more than two beyond the completed ones.</summary>
    public void check_lock()
    {
        var p = Prefs_;
        // Without preferences the last known count stays in use.
        mission_complete = p ? p.mission_complete_value : mission_complete;
        bool locked = IsLocked(mission, mission_complete);
        var lockImage = Find("Image_Map_Lock")?.GetComponent<Image>();
        if (lockImage) lockImage.enabled = locked;
        Find("Button_Start")?.GetComponent<Button>().SetInteractable(!locked);
    }

    /// <summary>
    /// With 5 completed, missions 6 and 7 are open and 8 is locked; with none completed, 1 and 2
    /// are open.
    /// </summary>
    public static bool IsLocked(int mission, int completed) => mission > completed + 2;

    /// <summary>
    /// Locked missions can be stepped to and read; only their start button is off. "Button_Prev" is
    /// switched on at mission 2 because that is the step that leaves mission 1, where it was
    /// hidden.
    /// </summary>
    public void next_mission()
    {
        if (mission < mission_number) mission++;
        if (mission == mission_number) Show("Button_Next", false);
        if (mission == 2) Show("Button_Prev", true);
        SetMap(); SetTexts();
        check_lock();
    }

    public void prev_mission()
    {
        if (mission > 1) mission--;
        if (mission == 1) Show("Button_Prev", false);
        // True right after leaving the last mission: with 28 missions, the step from 28 to 27
        // brings "Button_Next" back.
        if (mission_number == mission + 1) Show("Button_Next", true);
        SetMap(); SetTexts();
        check_lock();
    }

    /// <summary>Toggles between the mission's own time of day (0) and a random one (3).</summary>
    public void set_time_of_day(int time_of_day_num)
    {
        // The switch relies on the argument: with 3, a stored 0 becomes 3 and a stored 3 becomes
        // 0. An argument equal to the current value gives 0.
        timeOfDay = time_of_day_num != timeOfDay ? 3 : 0;
        if (timeOfDay_button) timeOfDay_button.sprite = timeOfDay == 3 ? season_active_image : season_not_active_image;
        var p = Prefs_;
        if (p) p.time_of_day_missions_value = timeOfDay;
    }

    public void set_sediment()
    {
        sediment = sediment == 0 ? 1 : 0;
        if (sediment_button) sediment_button.sprite = sediment == 1 ? season_active_image : season_not_active_image;
        var p = Prefs_;
        if (p) p.sediment_missions_value = sediment;
    }

    /// <summary>
    /// setDifficulty is the index into the names: 0 easy, 1 medium, 2 hard. One text gets the "on"
    /// colour and the other two the "off" colour.
    /// </summary>
    public void set_difficulty_color(int setDifficulty)
    {
        difficulty = setDifficulty;
        string[] names = { "Button_Mission_Easy", "Button_Mission_Medium", "Button_Mission_Hard" };
        for (int i = 0; i < 3; i++)
        {
            var t = MenuFind.FirstText(Find(names[i]));
            if (t) t.color = i == setDifficulty ? difficulty_on_color : difficulty_off_color;
        }
        var p = Prefs_;
        if (p) p.mission_difficulty_value = setDifficulty;
    }

    /// <summary>
    /// Clears the flag, after which Update leaves the skip button as it is.
    /// </summary>
    public void set_play_not_pressed() => play_not_pressed = false;

    /// <summary>The advert manager's reward: the skip runs by a delayed call, outside the reward callback.</summary>
    public void skip_mission_invoke() => Invoke(nameof(skip_mission), 0f);

    /// <summary>Counts one more mission as completed and moves the panel on to the next one.</summary>
    public void skip_mission()
    {
        var p = Prefs_;
        if (mission_complete < mission_number && p)
        {
            p.SaveSkipMission();
            Prefs.Save();
            // Read back from the preferences, which own the count, so the dialog, the lock and the
            // next mission below agree with what was stored.
            mission_complete = p.mission_complete_value;
        }
        if (mission_complete >= mission_number) HideSkip();
        // Opened before the panel moves on. Its text carries the completed count, which is the
        // number of the mission just skipped and can differ from the one on show.
        mission_complete_window();
        // The first mission not yet completed, or the last one when all are: 5 completed shows 6,
        // 28 of 28 shows 28.
        mission = Math.Min(mission_number, mission_complete + 1);
        // Shown while a mission follows the new one: of 28, 26 completed shows mission 27 with the
        // button, 27 completed shows mission 28 without it.
        Show("Button_Next", mission_complete + 1 < mission_number);
        Show("Button_Prev", true);
        SetMap(); SetTexts();
        check_lock();
        if (p) { p.mission_value = mission; p.SaveMissionPrefs(); }
    }

    public void mission_complete_window() =>
        dialog_window_Single_Button(MenuFind.Tr("skip_mission") + " " + mission_complete, MenuFind.Tr("okay"), dialog_okay_pressed);

    public void dialog_window_Single_Button(string text, string button_text, Action btn_event)
    {
        if (single == null) single = OneButtonDialog.Find();      // the menu shell may ask before the panel started
        // Open returns the action that Escape runs while the dialog is up. Without a dialog in the
        // menu nothing opens and btn_event is not passed on.
        if (single != null) escapeAction = single.Open(text, button_text, btn_event);
    }

    public void dialog_okay_pressed() => single?.Close();

    public void Escape()
    {
        // An open dialog takes the key first and the panel stays; only without one does the panel
        // give way to "Panel_Menu".
        if (dialog_panel && dialog_panel.activeSelf) { escapeAction?.Invoke(); return; }
        gameObject.SetActive(false);
        MenuFind.SetActive(MenuFind.UnderCanvas("Panel_Menu"), true);
    }
}
