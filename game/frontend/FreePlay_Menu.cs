/*
 * Runs the free-play selection screen. Start finds the controls by name, loads the catalogue,
 * brings the stored choices into its range and then draws everything once. After that each
 * carousel step changes level, task or train, and the dependent values follow in a fixed order:
 * the task is clamped, its type is read, a train of that type is selected, and the locks are
 * checked. A new train or livery starts a coroutine on the preview object, which calls back
 * through RenderStatus when its picture is ready or has failed. Dialogs, the options sub-panel and
 * the back key share escapeAction and the stored preferences.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The free-play panel "Panel_FreePlay_Menu": level, task, train and livery carousels, season, time
/// of day, weather and difficulty, the options sub-panel, the train preview rendered into the train
/// picture, its two dialogs, and the values the menu shell hands to the level when free play starts.
/// </summary>
public partial class FreePlay_Menu : Component
{
    /// <summary>
    /// Lengths of the level and train lists, taken in Start once the catalogue is loaded; the level
    /// steps use level_number to find the last level.
    /// </summary>
    public int level_number, train_number;
    /// <summary>
    /// Zero-based positions: level in the level list, task within that level, train in the whole
    /// train list and not within its type.
    /// </summary>
    public int level, task, train;
    public string taskkey = "";
    public int tasktype, tasktypekey;
    /// <summary>
    /// First and last list position of the trains that fit the task. The reversed start values let
    /// Min and Max take the first match; if no train matches they stay reversed, and neither
    /// next_train nor prev_train can move.
    /// </summary>
    public int train_type_start = 10000, train_type_end = -10000;
    /// <summary>Livery number (1-based button number) of the chosen livery.</summary>
    public int train_color_number_real = 1;
    /// <summary>Livery version of the chosen livery (1000 + k for the k-th remote one).</summary>
    public int train_color_number = 1;
    /// <summary>
    /// Each value is the position of its button: difficulty 0 easy to 2 hard, season 0 summer, 1
    /// autumn, 2 winter, 3 spring, time of day 0 day, 1 sunset, 2 night, 3 random. For sediment, 0
    /// is off.
    /// </summary>
    public int difficulty, season, timeOfDay, sediment;
    public int mission_complete;
    /// <summary>
    /// Set as the last act of Start. OnEnable does nothing until then, because the texts and lists
    /// it refreshes are not there yet.
    /// </summary>
    public bool started;
    /// <summary>State of the preview picture: 0 loading, 1 failed, 3 rendered.</summary>
    public int renderStatus;
    /// <summary>
    /// What the back key runs while a dialog is showing; replaced each time one of the two dialogs
    /// opens.
    /// </summary>
    public Action escapeAction;
    public Color difficulty_on_color = new(1f, 0.93333334f, 0.18039216f, 1f);
    public Color difficulty_off_color = new(0.4745098f, 0.44313726f, 0.08627451f, 1f);
    public Color white = Color.white;
    /// <summary>
    /// Horizontal centre of the points label and value, in the local coordinates of their parent.
    /// </summary>
    public float shift = 80f;
    public Vector3 points_pos;

    // controls found when the panel starts
    [NonCloned] public Image load_indicator;
    [NonCloned] public RectTransform load_indicator_rect;
    [NonCloned] public Button[] color_buttons = new Button[8];
    [NonCloned] public GameObject color_select, text_color, buy_button;
    [NonCloned] public Image sediment_button;
    [NonCloned] public Image[] time_of_day_buttons = new Image[4], season_buttons = new Image[4];
    [NonCloned] public Sprite season_active_image, season_not_active_image;
    [NonCloned] public Text text_unlock_by_points, text_points, text_points_value;
    [NonCloned] public GameObject dialog_panel, dialog_panel_single;
    [NonCloned] public CanvasGroup dialog_interface;
    [NonCloned] public Button dialog_btn1, dialog_btn2, dialog_close_btn, dialog_single_btn;
    [NonCloned] public Text dialog_text, dialog_btn1_text, dialog_btn2_text, dialog_single_text, dialog_single_btn_text;
    /// <summary>
    /// Null when the scene has no such dialog; opening and closing it then does nothing.
    /// </summary>
    [NonCloned] TwoButtonDialog dialog;
    [NonCloned] OneButtonDialog single;
    [NonCloned] public Camera train_camera;
    [NonCloned] public Text text_description, text_name;
    [NonCloned] public Image image_map, image_train;
    /// <summary>The preview train standing on the menu track.</summary>
    [NonCloned] public GameObject train_obj;
    [NonCloned] public MenuPlayerPrefs prefs;

    /// <summary>
    /// The description's line spacing as it was before Start widens it for Japanese or Korean.
    /// </summary>
    float lineSpacingDescription;

    GameObject Find(string n) => MenuFind.Child(gameObject, n);
    void Show(string n, bool on) => MenuFind.SetActive(Find(n), on);
    static string Tr(string key) => MenuFind.Tr(key);

    /// <summary>
    /// Looked up on first use and kept; while the canvas or component is missing the result stays
    /// null and the next use searches again, so callers test it.
    /// </summary>
    MenuPlayerPrefs Prefs_ => prefs ? prefs : prefs = MenuFind.Canvas()?.GetComponent<MenuPlayerPrefs>();

    // ------------------------------------------------------------------ start

    public override void Start()
    {
        // May be null; each stored choice read below then falls back to a fixed value.
        var p = Prefs_;
        var canvas = MenuFind.Canvas();
        // 1. load indicator
        var li = GameObject.Find("Image_ASSET_LOAD") ?? Find("Image_ASSET_LOAD");
        load_indicator = li ? li.GetComponent<Image>() : null;
        load_indicator_rect = li ? li.GetComponent<RectTransform>() : null;
        // Hidden until ShowLoadIndicator turns it on. Its active state is also the sign by which
        // Update knows whether to animate it.
        MenuFind.SetActive(li, false);
        // 2. livery buttons: child 0 a mark that stays hidden, child 1 the download mark
        for (int i = 0; i < 8; i++) color_buttons[i] = Find("Button_Color_" + (i + 1))?.GetComponent<Button>();
        // 3. selection frame, livery label, unlock button, weather
        color_select = Find("Image_Button_Color_Select");
        text_color = Find("Text_Color");
        buy_button = Find("Button_Buy_Train");
        sediment_button = Find("Button_Weather")?.GetComponent<Image>();
        sediment = p ? p.sediment_value : 0;
        // 4. option buttons and their two looks
        string[] tod = { "Button_TimeOfDay_Day", "Button_TimeOfDay_Sunset", "Button_TimeOfDay_Night", "Button_TimeOfDay_Random" };
        // The order of names here and in the array above defines the stored values. Swapping two
        // entries would make a saved season or time of day select a different button.
        string[] sea = { "Button_Season_Summer", "Button_Season_Autumn", "Button_Season_Winter", "Button_Season_Spring" };
        for (int i = 0; i < 4; i++)
        {
            time_of_day_buttons[i] = Find(tod[i])?.GetComponent<Image>();
            season_buttons[i] = Find(sea[i])?.GetComponent<Image>();
        }
        // Both looks must be loaded before step 13, where set_season, set_time_of_day and
        // set_sediment assign them.
        season_active_image = Resources.Load<Sprite>("textures/season_button");
        season_not_active_image = Resources.Load<Sprite>("textures/season_button_not_activated");
        timeOfDay = p ? p.time_of_day_value : 0;
        season = p ? p.season_value : 0;
        // 5. texts
        text_unlock_by_points = Find("Text_Unlock_by_Points")?.GetComponent<Text>();
        text_points = Find("Text_Points")?.GetComponent<Text>();
        // The label is translated before CentrePoints measures it, as its width depends on the
        // language.
        text_points?.GetComponent<LocalizeText>()?.UpdateLocale();
        text_points_value = Find("Text_Points_Value")?.GetComponent<Text>();
        if (text_points_value) text_points_value.text = FormatPoints(p ? p.available_points_value : 0);
        CentrePoints();
        // 6. the two dialogs
        dialog = TwoButtonDialog.Find();
        if (dialog != null)
        {
            (dialog_panel, dialog_interface, dialog_close_btn, dialog_btn1, dialog_btn2) = (dialog.panel, dialog.group, dialog.close, dialog.btn1, dialog.btn2);
            (dialog_text, dialog_btn1_text, dialog_btn2_text) = (dialog.text, dialog.btn1Text, dialog.btn2Text);
        }
        single = OneButtonDialog.Find();
        if (single != null) (dialog_panel_single, dialog_single_btn, dialog_single_text, dialog_single_btn_text) = (single.panel, single.btn, single.text, single.btnText);
        // 7. the catalogue, with the remote liveries when they are already there
        LoadTrainsJSON();
        // Remote liveries have to be merged before step 8, which checks the stored livery number
        // against the train's colour order; a stored remote livery missing from that list would
        // fall back to 1.
        var rcm = RemoteContentManager.AM;
        if (rcm && rcm.remoteContentLoaded) AddPaidTrainsByName(rcm.trains);
        // 8. stored choices, brought into the catalogue's range
        level_number = levels.Length;
        // Taken after the catalogue is loaded; the clamp of the stored train below depends on it.
        train_number = trains.Length;
        task = p ? p.task_value : 0;
        level = p ? p.level_value : 0;
        // Math.Clamp throws when its upper bound is below the lower one, so the inner Max keeps
        // the bound at 0 for an empty train list.
        train = Math.Clamp(p ? p.train_value : 0, 0, Math.Max(0, train_number - 1));
        int n = p ? p.train_color_value : 1;
        train_color_number_real = StoredLiveryNumber(n, CurrentTrain);
        // Needs the train and the checked livery number from the lines above: the number says
        // which button, the version says which textures.
        train_color_number = LiveryVersion(CurrentTrain, train_color_number_real);
        difficulty = p ? p.difficulty_value : 2;
        mission_complete = p ? p.mission_complete_value : 0;
        // 9. the preview camera
        var tcp = GameObject.Find("Train Camera Parent");
        var tc = tcp ? tcp.transform.Find("Train Camera") : null;
        train_camera = tc ? tc.GetComponent<Camera>() : null;
        // 10. levels
        if (level >= level_number) level = level_number - 1;
        // Also covers an empty level list, where the line above has just produced -1.
        if (level < 0) level = 0;
        set_difficulty_color(difficulty);
        Show("Button_Next_FreePlay", level != level_number - 1);
        Show("Button_Prev_FreePlay", level != 0);
        // 11. texts and pictures of the level and task
        text_description = Find("Text_Description_FreePlay")?.GetComponent<Text>();
        text_name = Find("Text_Name_FreePlay")?.GetComponent<Text>();
        image_map = Find("Image_Map_FreePlay")?.GetComponent<Image>();
        image_train = Find("Image_Train_FreePlay")?.GetComponent<Image>();
        var lv = CurrentLevel;
        SetName();
        if (lv != null && task > lv.tasknum - 1) task = lv.tasknum - 1;
        // Catches a negative stored task as well as the -1 that the line above yields for a level
        // with no tasks.
        if (task < 0) task = 0;
        if (text_description)
        {
            // Remembered before the spacing is enlarged, so the unscaled value is not lost.
            lineSpacingDescription = text_description.lineSpacing;
            if (LocalDictionary.currentLanguage is "Japanese" or "Korean") text_description.lineSpacing *= 1.05f;
        }
        SetDescription();
        // Must follow the clamping of level and task and come before step 12, which compares each
        // train's type with it.
        tasktype = GetTaskTypeByNum();
        SetMap();
        Show("Button_Next_Task", lv == null || task != lv.tasknum - 1);
        Show("Button_Prev_Task", task != 0);
        // 12. the trains of the task's type
        set_train_type_end_start();
        // Moves the selection only if the stored train has another type. When the type already
        // fits it returns without touching the range, which is why the full scan above runs first.
        set_train_type_to_task_type();
        // Decided again here from the final range, since the call above may have switched the
        // arrows for a train at the start of its type. With a single fitting train, start equals
        // end and both arrows are hidden.
        Show("Button_Next_Train", train != train_type_end);
        Show("Button_Prev_Train", train != train_type_start);
        // 13. options, preview, sliders and buttons, locks
        set_season(season);
        set_time_of_day(timeOfDay);
        // Only the button's look is set; the value itself was read in step 3, and the overload
        // without an argument would toggle it.
        set_sediment(sediment);
        // Reads train_color_number_real only when its delayed call runs, so the picture arrives
        // after Start has finished.
        set_train_model();
        set_train_params();
        check_lock();
        started = true;
    }

    /// <summary>A stored livery number below 2 or beyond the train's liveries selects livery 1.</summary>
    public static int StoredLiveryNumber(int stored, Train t)
    {
        // A missing train counts as having no liveries, so the result is 1. With five liveries, a
        // stored 5 stays 5, while 0 and 6 both become 1 and not the nearest valid number.
        int count = t?.color_order.Count ?? 0;
        return stored < 2 || stored > count ? 1 : stored;
    }

    /// <summary>The livery version of livery number n: entry n-1 of the colour order, 1000 + k for the k-th remote one.</summary>
    public static int LiveryVersion(Train t, int n)
    {
        if (t == null || n < 1 || n > t.color_order.Count) return 1;
        int v = t.color_order[n - 1];
        // Entries above paid_for_money_from are remote. If that limit is 4, entry 4 stays version
        // 4 and entry 6 becomes 1002; the preview's set_texture takes its remote branch for
        // versions above 1000.
        return v > t.paid_for_money_from ? 1000 + (v - t.paid_for_money_from) : v;
    }

    /// <summary>
    /// Pads to five digits, so 42 gives 00042; longer numbers are not cut. The invariant culture
    /// keeps the result independent of the device's settings.
    /// </summary>
    public static string FormatPoints(int points) => points.ToString("00000", System.Globalization.CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ shown again, every frame

    public override void OnEnable()
    {
        if (!started) return;
        var lm = MenuFind.Canvas()?.GetComponent<LocalizeMain>();
        // The language may have changed while the panel was hidden, so it is applied before the
        // texts are fetched again and the points are measured.
        lm?.SetCurrentLanguage(LocalDictionary.currentLanguage);
        SetName();
        SetDescription();
        // Selecting the same livery again asks the preview for a new picture and holds the start
        // button until it arrives.
        set_train_color(train_color_number_real);
        check_lock();
        CentrePoints();
    }

    public override void Update()
    {
        // Checked every frame, because an advert can finish loading or stop being available while
        // the dialog stays open.
        if (dialog_panel && dialog_panel.activeSelf) KeepAdButtons();
        if (load_indicator && load_indicator.gameObject.activeSelf)
        {
            // Real time keeps the indicator moving even if game time is paused. The filled part
            // swings between 0.10 and 0.40 while the picture turns 500 degrees a second.
            float t = Time.realtimeSinceStartup;
            load_indicator.fillAmount = 0.25f + 0.15f * MathF.Sin(3f * t);
            if (load_indicator_rect) load_indicator_rect.transform.localRotation = Quaternion.Euler(0f, 0f, -500f * t);
        }
    }

    /// <summary>Label and value of the points as one pair centred on <see cref="shift"/>.</summary>
    void CentrePoints()
    {
        if (!text_points || !text_points_value) return;
        // The pair is the label, a gap of 10 and the value. With widths 100 and 50 it is 160 wide,
        // so for a shift of 80 the label starts at 0 and the value at 110.
        float lw = text_points.preferredWidth, vw = text_points_value.preferredWidth;
        var lp = text_points.transform.localPosition;
        float lx = shift - (lw + 10f + vw) / 2f;
        points_pos = new Vector3(lx, lp.y, lp.z);
        // Pivots on the left edge make the positions set below mean the start of each text; with
        // centred pivots the pair would be displaced.
        text_points.rectTransform.pivot = new Vector2(0f, 0.5f);
        text_points_value.rectTransform.pivot = new Vector2(0f, 0.5f);
        // Two units more than the measured width, so that the text has some slack in its box.
        text_points.rectTransform.sizeDelta = new Vector2(lw + 2f, text_points.rectTransform.sizeDelta.y);
        text_points_value.rectTransform.sizeDelta = new Vector2(vw + 2f, text_points_value.rectTransform.sizeDelta.y);
        text_points.transform.localPosition = points_pos;
        text_points_value.transform.localPosition = new Vector3(lx + lw + 10f, lp.y, lp.z);
    }

    void SetName() { if (text_name && CurrentLevel != null) text_name.text = Tr(CurrentLevel.localizekey); }
    /// <summary>
    /// GetTaskByNum supplies the translation key for the current task, so task must already be
    /// within the level's range.
    /// </summary>
    void SetDescription() { if (text_description) text_description.text = Tr(GetTaskByNum()); }
    void SetMap()
    {
        if (!image_map || CurrentLevel == null) return;
        image_map.sprite = Resources.Load<Sprite>("Freeplay/" + CurrentLevel.map);
    }

    /// <summary>The task buttons after a level step: next shown before the last task, then the first and last rules.</summary>
    void TaskButtonsAfterLevelStep()
    {
        var lv = CurrentLevel;
        // Without a level this counts as one task, making 0 the last position.
        int last = (lv?.tasknum ?? 1) - 1;
        if (task < last) Show("Button_Next_Task", true);
        if (task == last) { Show("Button_Next_Task", false); Show("Button_Prev_Task", true); }
        if (task == 0) { Show("Button_Prev_Task", false); Show("Button_Next_Task", true); }
    }

    // ------------------------------------------------------------------ options

    public void set_difficulty_color(int d)
    {
        difficulty = d;
        string[] names = { "Button_Easy", "Button_Medium", "Button_Hard" };
        for (int i = 0; i < 3; i++)
        {
            // The colour goes on the button's text, not its image. A value outside 0 to 2 leaves
            // all three in the off colour.
            var t = MenuFind.FirstText(Find(names[i]));
            if (t) t.color = i == d ? difficulty_on_color : difficulty_off_color;
        }
    }

    public void set_season(int s)
    {
        // Also called by the level steps with the level's own default, so a season picked by hand
        // lasts only until the level is changed.
        season = s;
        for (int i = 0; i < 4; i++) if (season_buttons[i]) season_buttons[i].sprite = i == s ? season_active_image : season_not_active_image;
    }

    public void set_time_of_day(int t)
    {
        timeOfDay = t;
        for (int i = 0; i < 4; i++) if (time_of_day_buttons[i]) time_of_day_buttons[i].sprite = i == t ? season_active_image : season_not_active_image;
    }

    /// <summary>Shows the weather button's look for a value without changing the weather.</summary>
    public void set_sediment(int v) { if (sediment_button) sediment_button.sprite = v != 0 ? season_active_image : season_not_active_image; }

    /// <summary>Toggles the weather.</summary>
    public void set_sediment()
    {
        // Any value other than 0 turns into 0, so the result is always 0 or 1.
        sediment = sediment == 0 ? 1 : 0;
        if (sediment_button) sediment_button.sprite = sediment == 1 ? season_active_image : season_not_active_image;
    }

    // ------------------------------------------------------------------ carousels

    public void next_level()
    {
        if (level < level_number - 1) level++;
        // The new level may have fewer tasks, so this comes before anything that looks up the
        // task's text or type.
        ClampTaskToLevel();
        if (level == level_number - 1) Show("Button_Next_FreePlay", false);
        // Going forward, level 1 is the one reached from the first level, where the previous arrow
        // was hidden.
        if (level == 1) Show("Button_Prev_FreePlay", true);
        SetName();
        var lv = CurrentLevel;
        if (lv != null && task < lv.tasknum - 1) Show("Button_Next_Task", true);
        TaskButtonsAfterLevelStep();
        SetDescription();
        SetMap();
        // The type has to be renewed before the next call, which picks the train by it; the lock
        // check then sees the final level, task and train.
        tasktype = GetTaskTypeByNum();
        set_train_type_to_task_type();
        check_lock();
        if (lv != null) set_season(lv.default_season);
    }

    public void prev_level()
    {
        if (level > 0) level--;
        ClampTaskToLevel();
        if (level == 0) { Show("Button_Prev_FreePlay", false); Show("Button_Next_FreePlay", true); }
        // The second-last level is where a step back from the last one lands, so the next arrow
        // returns here.
        if (level == level_number - 2) Show("Button_Next_FreePlay", true);
        TaskButtonsAfterLevelStep();
        SetName();
        SetDescription();
        tasktype = GetTaskTypeByNum();
        SetMap();
        set_train_type_to_task_type();
        check_lock();
        var lv = CurrentLevel;
        if (lv != null) set_season(lv.default_season);
    }

    void ClampTaskToLevel()
    {
        var lv = CurrentLevel;
        // A task of 5 in a level with three tasks becomes 2, the last one. The Max gives 0 for a
        // level without tasks.
        if (lv != null && task > lv.tasknum - 1) task = Math.Max(0, lv.tasknum - 1);
    }

    public void next_task()
    {
        var lv = CurrentLevel;
        int last = (lv?.tasknum ?? 1) - 1;
        if (task < last) task++;
        if (task == last) Show("Button_Next_Task", false);
        // Position 1 is reached from the first task, where the previous arrow was hidden.
        if (task == 1) Show("Button_Prev_Task", true);
        SetDescription();
        tasktype = GetTaskTypeByNum();
        set_train_type_to_task_type();
        check_lock();
    }

    public void prev_task()
    {
        var lv = CurrentLevel;
        int last = (lv?.tasknum ?? 1) - 1;
        if (task > 0) task--;
        if (task == 0) { Show("Button_Prev_Task", false); Show("Button_Next_Task", true); }
        // Pulls a task beyond the level's end back to the last one; otherwise the next arrow
        // returns when the step has just left the last task.
        if (task > last) task = last;
        else if (task == last - 1) Show("Button_Next_Task", true);
        SetDescription();
        tasktype = GetTaskTypeByNum();
        set_train_type_to_task_type();
        check_lock();
    }

    public void set_train_type_end_start()
    {
        // The bounds are reset first, or an earlier type's range would be merged into the new one.
        // For list types 1, 1, 2, 2, 2 and task type 2 the result is 2 to 4. The train arrows move
        // one position at a time between them, so trains of one type must be neighbours in the
        // list.
        train_type_start = 10000; train_type_end = -10000;
        for (int i = 0; i < trains.Length; i++)
            if (trains[i].type == tasktype)
            {
                train_type_start = Math.Min(train_type_start, i);
                train_type_end = Math.Max(train_type_end, i);
            }
    }

    /// <summary>The jump to a train of the task's type (a train of that type stays selected).</summary>
    public void set_train_type_to_task_type()
    {
        // Searches in one direction only, which relies on the list being ordered by rising type.
        // With types 1, 1, 2, 2, 2, going from train 0 to type 2 selects train 2 and the range 2
        // to 4.
        var cur = CurrentTrain;
        if (cur == null) return;
        int first = -1, lastFound = -1;
        if (cur.type < tasktype)
        {
            for (int i = train + 1; i < trains.Length; i++)
                if (trains[i].type == tasktype) { if (first < 0) first = i; lastFound = i; }
            // With no fitting train ahead, the selection and the range stay as they were.
            if (first < 0) return;
            train_type_start = first; train_type_end = lastFound; train = first;
        }
        else if (cur.type > tasktype)
        {
            int low = -1, high = -1;
            // Runs downwards, so the first match is the upper bound and the last match the lower.
            // From train 4 in the same example, type 1 gives the range 0 to 1 and selects train 0.
            for (int i = train - 1; i >= 0; i--)
                if (trains[i].type == tasktype) { if (high < 0) high = i; low = i; }
            if (low < 0) return;
            train_type_start = low; train_type_end = high; train = low;
        }
        else return;
        // The old livery number may not exist on the new train. It is reset before
        // set_train_params, which places the selection frame by it.
        train_color_number_real = 1;
        set_train_model();
        set_train_params();
        check_lock();
        // Both branches select the first train of the range, so there is nothing to step back to.
        Show("Button_Prev_Train", false);
        Show("Button_Next_Train", true);
    }

    public void next_train()
    {
        if (train < train_type_end) train++;
        if (train == train_type_end) Show("Button_Next_Train", false);
        // One past the start means the step has just left the first train, whose previous arrow
        // was hidden.
        if (train == train_type_start + 1) Show("Button_Prev_Train", true);
        AfterTrainStep();
    }

    public void prev_train()
    {
        if (train > train_type_start) train--;
        if (train == train_type_start) { Show("Button_Prev_Train", false); Show("Button_Next_Train", true); }
        if (train == train_type_end - 1) Show("Button_Next_Train", true);
        AfterTrainStep();
    }

    void AfterTrainStep()
    {
        // Has to come first: the sliders' method places the frame by this number, and the delayed
        // livery call reads it too.
        train_color_number_real = 1;
        set_train_model();
        set_train_params();
        check_lock();
    }

    // ------------------------------------------------------------------ sliders, livery buttons, preview

    public void set_train_params()
    {
        var t = CurrentTrain;
        if (t == null) return;
        // Turns each figure into a share of a fixed top value: a speed of 90 gives 0.5, and a
        // power of 100000 or a brake of 300000 gives 1.
        SetSlider("Slider_Speed", t.speed / 180f);
        SetSlider("Slider_Power", t.power / 100000f);
        SetSlider("Slider_Brake", t.brake / 300000f);
        int count = t.color.Count;
        // A single livery leaves nothing to choose, so the whole row, its frame and its label are
        // hidden.
        if (count == 1)
        {
            foreach (var b in color_buttons) if (b) MenuFind.SetActive(b.gameObject, false);
            MenuFind.SetActive(color_select, false);
            MenuFind.SetActive(text_color, false);
            return;
        }
        for (int i = 0; i < color_buttons.Length; i++)
        {
            var b = color_buttons[i];
            if (!b) continue;
            bool shown = i < count;
            MenuFind.SetActive(b.gameObject, shown);
            if (!shown) continue;
            // The colour order holds 1-based entries. With order 1, 3, 2 the second button shows
            // the third colour; a button beyond the order uses its own position.
            int ci = i < t.color_order.Count ? t.color_order[i] - 1 : i;
            // An entry out of range or an unreadable colour leaves the button's present tint.
            if (ci >= 0 && ci < t.color.Count && MenuFind.TryParseHex(t.color[ci], out var c))
            {
                var img = b.GetComponent<Image>();
                if (img) img.color = c;
            }
            if (b.transform.childCount > 0) b.transform.GetChild(0).gameObject.SetActive(false);
            // Goes by button position: with a limit of 4, the download mark appears from the fifth
            // button on.
            if (b.transform.childCount > 1) b.transform.GetChild(1).gameObject.SetActive(i >= t.paid_for_money_from);
        }
        PlaceColorSelect(train_color_number_real);
        MenuFind.SetActive(color_select, true);
        MenuFind.SetActive(text_color, true);
    }

    void SetSlider(string name, float v)
    {
        var s = Find(name)?.GetComponent<Slider>();
        if (s) s.value = v;
    }

    void PlaceColorSelect(int n)
    {
        // The number may come from a train with more liveries than there are buttons; the frame
        // then stays where it is.
        if (!color_select || n < 1 || n > color_buttons.Length || !color_buttons[n - 1]) return;
        color_select.transform.position = color_buttons[n - 1].transform.position;
    }

    /// <summary>A fresh preview of the current train on the menu track; its livery follows 0.01 s later.</summary>
    public void set_train_model()
    {
        var t = CurrentTrain;
        // The reference is cleared along with the object, so a missing train leaves no old preview
        // to receive a livery.
        if (train_obj) { Destroy(train_obj); train_obj = null; }
        if (t == null) return;
        train_obj = MenuPreview.Create(t.name);
        // The delay gives the new preview's own Start time to switch on its wagons, because its
        // livery routine gathers only active renderers.
        Invoke(nameof(set_train_color_1), 0.01f);
    }

    public void set_train_color_1() => set_train_color(train_color_number_real);

    /// <summary>Selects livery number n: the start button waits for the preview's picture of it.</summary>
    public void set_train_color(int n)
    {
        var t = CurrentTrain;
        MenuFind.Child<Button>(gameObject, "Button_Start_FreePlay")?.SetInteractable(false);
        if (t != null && (n < 1 || n > t.color_order.Count)) n = 1;
        train_color_number_real = n;
        // Set before the coroutine starts, as CreateAndSetSprite compares the finished version
        // with this field.
        train_color_number = LiveryVersion(t, n);
        renderStatus = 0;
        var preview = train_obj ? train_obj.GetComponent<FreeTrainForMenu>() : null;
        // Coroutines of earlier selections are not stopped; their late results are filtered out in
        // CreateAndSetSprite.
        if (preview) StartCoroutine(preview.set_texture(train_color_number));
        PlaceColorSelect(n);
    }

    /// <summary>The preview's picture of a livery version, unless a newer selection superseded it.</summary>
    public void CreateAndSetSprite(int version_num)
    {
        // If livery 2 is chosen while 3 is still loading, the picture for 3 is dropped here and
        // the state remains loading until 2 arrives.
        if (version_num != train_color_number) return;
        if (train_camera && train_camera.targetTexture != null && image_train)
        {
            var prev = RenderTexture.active;
            var target = train_camera.targetTexture;
            // ReadPixels copies from the active render target, so the camera's texture is made
            // active for the copy and the previous target is put back afterwards.
            RenderTexture.active = target;
            train_camera.Render();
            var tex = new Texture2D(target.width, target.height) { name = "train_preview", wrapMode = TextureWrapMode.Clamp };
            tex.ReadPixels(new Rect(0, 0, target.width, target.height), 0, 0);
            tex.Apply();
            RenderTexture.active = prev;
            image_train.color = white;
            image_train.sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));
        }
        // Reported even when there was no camera or picture to draw with, so the selection still
        // leaves the loading state.
        RenderStatus(3);
    }

    public void RenderStatus(int status)
    {
        // Stored first, so that check_lock below already runs with the new state.
        renderStatus = status;
        if (status == 1) dialog_window_Single_Button(Tr("loadTextureError"), Tr("okay"), dialog_okay_pressed);
        if (status == 3) check_lock();
        HideLoadIndicator();
    }

    public void ShowLoadIndicator()
    {
        if (!load_indicator || load_indicator.gameObject.activeSelf) return;
        // The lock picture is shown behind the indicator while loading; HideLoadIndicator turns
        // off only the indicator, not this picture.
        Show("Image_Train_FreePlay_Lock", true);
        var img = Find("Image_Train_FreePlay_Lock")?.GetComponent<Image>();
        if (img) img.enabled = true;
        load_indicator.gameObject.SetActive(true);
    }

    public void HideLoadIndicator() { if (load_indicator && load_indicator.gameObject.activeSelf) load_indicator.gameObject.SetActive(false); }

    // ------------------------------------------------------------------ options sub-panel

    static readonly (string control, bool toggle)[] OptionControls =
    {
        ("Dropdown_Passenger_Len_Exeed", false), ("Dropdown_Day_Len", false), ("Dropdown_Wagon_Max", false),
        ("Toggle_Random_Car_Place", true), ("Toggle_Speeding_Penalty", true),
        ("Dropdown_Passenger_Speedlimit", false), ("Dropdown_Cargo_Speedlimit", false),
    };

    /// <summary>
    /// Case numbers follow the order of OptionControls, so a new option needs an entry in both.
    /// Returning a reference lets set_options read and get_options write through the same mapping.
    /// </summary>
    static ref int OptionField(MenuPlayerPrefs p, int i)
    {
        switch (i)
        {
            case 0: return ref p.exeed_length_value;
            case 1: return ref p.day_length_value;
            case 2: return ref p.wagon_limit_value;
            case 3: return ref p.random_placement_value;
            case 4: return ref p.speeding_fines_value;
            case 5: return ref p.station_passenger_speed_value;
            default: return ref p.station_cargo_speed_value;
        }
    }

    GameObject OptionsPanel => MenuFind.UnderCanvas("Panel_Freeplay_Options");

    /// <summary>Puts the stored option values into the options sub-panel's controls.</summary>
    public void set_options()
    {
        var p = Prefs_; var panel = OptionsPanel;
        if (!p || !panel) return;
        for (int i = 0; i < OptionControls.Length; i++)
        {
            var go = MenuFind.Child(panel, OptionControls[i].control);
            if (!go) continue;
            int v = OptionField(p, i);
            // Set without notification, so that filling the controls does not trigger their change
            // handlers.
            if (OptionControls[i].toggle) go.GetComponent<Toggle>()?.SetIsOnWithoutNotify(v != 0);
            else go.GetComponent<Dropdown>()?.SetValueWithoutNotify(v);
        }
    }

    /// <summary>Copies the options sub-panel's controls back and stores the free-play group.</summary>
    public void get_options()
    {
        var p = Prefs_; var panel = OptionsPanel;
        if (!p || !panel) return;
        for (int i = 0; i < OptionControls.Length; i++)
        {
            var go = MenuFind.Child(panel, OptionControls[i].control);
            if (!go) continue;
            // A control that is missing leaves its stored value untouched.
            if (OptionControls[i].toggle) { var t = go.GetComponent<Toggle>(); if (t) OptionField(p, i) = t.isOn ? 1 : 0; }
            else { var d = go.GetComponent<Dropdown>(); if (d) OptionField(p, i) = d.value; }
        }
        // Saved once after the loop, so the group is written with all its new values together.
        p.SaveFreeplayPrefs();
    }

    /// <summary>The wagon limit of the wagon-limit option: 1 gives 100, 2 gives 140, anything else 60.</summary>
    public int GetMaxWagonCountSetting() => WagonLimitFor(Prefs_ ? Prefs_.wagon_limit_value : 0);
    public static int WagonLimitFor(int option) => option switch { 1 => 100, 2 => 140, _ => 60 };

    // ------------------------------------------------------------------ dialogs

    public void dialog_window(string text, string button1_text, string button2_text, Action btn1_event, Action btn2_event, bool close_button, int escapeFunctionIndex)
    {
        if (dialog == null) return;
        // Open receives the present back action and returns the one to use from now on, so its
        // result must be kept.
        escapeAction = dialog.Open(text, button1_text, button2_text, btn1_event, btn2_event, close_button, escapeFunctionIndex, escapeAction);
        // Done at once, so an advert button is not pressable in the time before the next Update.
        KeepAdButtons();
    }

    /// <summary>An "ad" button of the two-button dialog can be pressed only while a rewarded advert is loaded.</summary>
    void KeepAdButtons()
    {
        bool ready = Advertisment.AD && Advertisment.AD.RewardedAdIsLoaded();
        string ad = Tr("ad");
        // An advert button is recognised by its translated caption alone. Buttons with other
        // captions are left alone.
        if (dialog_btn1 && dialog_btn1_text && dialog_btn1_text.text == ad) dialog_btn1.interactable = ready;
        if (dialog_btn2 && dialog_btn2_text && dialog_btn2_text.text == ad) dialog_btn2.interactable = ready;
    }

    public void dialog_window_Single_Button(string text, string button_text, Action btn_event)
    {
        if (single != null) escapeAction = single.Open(text, button_text, btn_event);
    }

    /// <summary>The one-button error window (the save manager reports failed loads with it).</summary>
    public void ErrorWindow(string text) => dialog_window_Single_Button(text, Tr("okay"), dialog_okay_pressed);

    public void dialog_okay_pressed() => single?.Close();

    public void close_dialog_window() => dialog?.Close();

    // ------------------------------------------------------------------ back key

    public void Escape()
    {
        // One press closes one layer, topmost first: dialog, options, load panel and finally this
        // panel. A dialog that is open blocks the rest even if it has no back action.
        if ((dialog_panel && dialog_panel.activeSelf) || (dialog_panel_single && dialog_panel_single.activeSelf))
        {
            escapeAction?.Invoke();
            return;
        }
        var options = OptionsPanel;
        // Leaving the options with the back key also stores them, since get_options copies the
        // controls and saves before the sub-panel is hidden.
        if (MenuFind.Shown(options)) { get_options(); options.SetActive(false); return; }
        var load = MenuFind.UnderCanvas("Panel_Load");
        if (MenuFind.Shown(load)) { load.SetActive(false); return; }
        gameObject.SetActive(false);
        MenuFind.SetActive(MenuFind.UnderCanvas("Panel_Menu"), true);
    }
}

/// <summary>Small conveniences on buttons.</summary>
public static class ButtonExtensions
{
    /// <summary>
    /// Being an extension method, it can be called on a missing button and then does nothing.
    /// </summary>
    public static void SetInteractable(this Button b, bool on) { if (b) b.interactable = on; }
}
