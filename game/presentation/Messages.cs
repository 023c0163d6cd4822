/*
 * Keeps the log as two parallel lists: entries in Messages_list and row objects in UI_messages,
 * where row i shows entry i. Adding, loading or restarting changes only the entries;
 * generate_messages then rewrites the rows from them, binds their buttons and lays them out. Start
 * has to run first, because it finds the panel and makes the rows out of the template "Message".
 * The mode switches flip flags that live in controls, and each lamp mirrors its flag. SaveData and
 * LoadData carry the entries across a save, with wagons as ids.
 */
using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The message log: what the player was told in this level, each entry with the level clock, shown
/// in the scrolling panel "Panel_Messages". Entries of some kinds carry buttons; in the free-hunt
/// task set the panel also holds the four mode switches with their lamps.
/// </summary>
public class Messages : Component, IDataPersistence
{
    /// <summary>
    /// The log started last. Start destroys the object of an earlier one before taking its place.
    /// </summary>
    public static Messages MES;

    /// <summary>One log entry.</summary>
    public class Message_with_actions
    {
        public string time;
        public string text;
        /// <summary>
        /// Picks the row's buttons in generate_messages: 0 delete; 1 delete and the accident's map
        /// button; 2 new and activate for the random task; 3 delete and the snow's map button.
        /// </summary>
        public int type;
        public int train_id = -1;
        /// <summary>
        /// The wagon of the accident. It can be destroyed while the entry remains, so readers test
        /// it before use.
        /// </summary>
        public TrainCollisionMain tc;
        /// <summary>
        /// Read by the bulk removals, delete_all_messages and restart; delete_message goes by index
        /// alone.
        /// </summary>
        public bool deletable = true;

        /// <summary>
        /// Leaves time null, so the caller must set it: generate_messages reads its length.
        /// </summary>
        public Message_with_actions() { }
        public Message_with_actions(string text, int type) : this(text, type, true) { }
        public Message_with_actions(string text, int type, bool can_be_deleted)
        {
            this.text = text; this.type = type; deletable = can_be_deleted; time = ClockText();
        }
        public Message_with_actions(string text, int type, int crashed_train_id, TrainCollisionMain traincollision)
        {
            this.text = text; this.type = type; train_id = crashed_train_id; tc = traincollision; time = ClockText();
        }
        static string ClockText() => controls.CTRL ? controls.CTRL.get_current_time() : "00:00";
    }

    public Transform rect;
    /// <summary>
    /// The template's message text offset before any shift; its x is the base for each row's shift.
    /// </summary>
    public Vector2 offsetMinStart;
    /// <summary>
    /// The scroll position move_down last wrote. It outlives the run, so the next scroll eases on
    /// from there.
    /// </summary>
    public Vector3 pos;
    [NonCloned] public List<Message_with_actions> Messages_list = new();
    /// <summary>
    /// Element 0 is the template itself and the source of later copies. Surplus rows are hidden,
    /// not removed.
    /// </summary>
    [NonCloned] public List<GameObject> UI_messages = new();
    /// <summary>
    /// Rows made at start, the template included: 15 means 14 copies. More entries than this add
    /// rows on demand.
    /// </summary>
    public int UI_num = 15;
    public GameObject crane_mode_lamp, breakdown_mode_lamp, ai_breakdown_mode_lamp, track_damage_mode_lamp;
    public GameObject track_damage_mode;
    GameObject crane_switch, ai_breakdown_switch, breakdown_switch;
    float anim;

    static controls C => controls.CTRL;

    public override void Start()
    {
        if (MES && MES != this) Destroy(MES.gameObject);
        MES = this;
        pos = Vector3.zero;
        var content = GameObject.Find("Canvas")?.transform.Find("Panel_Messages/Scroll View/Viewport/Content");
        rect = content;
        var template = content ? content.Find("Message") : null;
        if (template) UI_messages.Add(template.gameObject);
        var del = FindInPanel("Image_DELETE_MESSAGES");
        if (del) Bind(del, delete_all_messages);
        // the log's own close button: the same as the log button of the HUD
        var close = FindInPanel(HudIcons.CloseLog);
        if (close) Bind(close, () => { if (C && C.messages_enabled) C.messages(); });
        track_damage_mode = FindInPanel("Image_TRACK_DAMAGE_MODE");
        // Row also gives the template its MessageRow and any missing children. This comes before
        // the copying below, so the copies start out with them.
        if (template) offsetMinStart = Row(template.gameObject).text_offset;
        crane_switch = FindInPanel("Image_CRANE_MODE_v2");
        ai_breakdown_switch = FindInPanel("Image_AI_BREAKDOWN_MODE");
        breakdown_switch = FindInPanel("Image_BREAKDOWN_MODE");
        if (C && C.free_hunt_mode)
        {
            if (crane_switch) Bind(crane_switch, toggle_crane_mode);
            if (ai_breakdown_switch) Bind(ai_breakdown_switch, toggle_ai_breakdown_mode);
            if (breakdown_switch) Bind(breakdown_switch, toggle_breakdown_mode);
            if (track_damage_mode) Bind(track_damage_mode, toggle_track_damage_mode);
            crane_mode_lamp = Lamp(crane_switch); ai_breakdown_mode_lamp = Lamp(ai_breakdown_switch);
            breakdown_mode_lamp = Lamp(breakdown_switch); track_damage_mode_lamp = Lamp(track_damage_mode);
            // Lamps start dark whatever the flags say, so SetParamsAfterLoad only has a lasting
            // effect on them after Start.
            foreach (var l in new[] { crane_mode_lamp, ai_breakdown_mode_lamp, breakdown_mode_lamp, track_damage_mode_lamp }) if (l) l.SetActive(false);
            if (C.mission_complete_value < 20 && track_damage_mode) track_damage_mode.SetActive(false);
        }
        else
        {
            foreach (var s in new[] { crane_switch, ai_breakdown_switch, breakdown_switch, track_damage_mode }) if (s) s.SetActive(false);
        }
        if (template)
            for (int i = 1; i < UI_num; i++) UI_messages.Add(CopyRow());
    }

    /// <summary>
    /// A replaced log may be destroyed after its successor has set MES; the test keeps that newer
    /// reference.
    /// </summary>
    public override void OnDestroy() { if (MES == this) MES = null; }

    static GameObject FindInPanel(string name)
    {
        var panel = GameObject.Find("Canvas")?.transform.Find("Panel_Messages");
        return panel ? panel.FindDeep(name)?.gameObject : null;
    }
    /// <summary>The lamp inside a switch; the crane switch's lamp drops the "_v2" of its switch's name.</summary>
    static GameObject Lamp(GameObject sw) => sw ? sw.transform.Find(LampName(sw.name))?.gameObject : null;
    /// <summary>
    /// "Image_CRANE_MODE_v2" gives "Image_CRANE_MODE_lamp"; "Image_BREAKDOWN_MODE" just gains
    /// "_lamp".
    /// </summary>
    public static string LampName(string switchName) => (switchName.EndsWith("_v2") ? switchName[..^3] : switchName) + "_lamp";
    static Button ButtonOf(GameObject go) => go.GetComponent<Button>() ?? go.AddComponent<Button>();
    /// <summary>
    /// Earlier listeners go first, so binding the same object twice still runs one action per
    /// press.
    /// </summary>
    static void Bind(GameObject go, Action a) { var b = ButtonOf(go); b.onClick.RemoveAllListeners(); b.onClick.AddListener(a); }
    static MessageRow Row(GameObject go)
    {
        var r = go.GetComponent<MessageRow>() ?? go.AddComponent<MessageRow>();
        r.EnsureParts();
        return r;
    }

    GameObject CopyRow()
    {
        // Needs a row 0 to copy. The caller adds the copy to UI_messages, and LayoutRows later
        // sets its height in the list.
        var t = UI_messages[0].transform;
        var copy = Instantiate(UI_messages[0], t.parent);
        copy.name = "Message";
        copy.transform.localPosition = t.localPosition;
        copy.transform.localScale = t.localScale;
        return copy;
    }

    // ---- entries ----

    public void add_message(string text, int type) => Messages_list.Add(new Message_with_actions(text, type));

    public void crash_info(int train_id, TrainCollisionMain tc, byte type)
    {
        if (!C || !C.free_hunt_mode) return;
        // Here type is the kind of accident, and the modes decide whether it is reported. With
        // only AI_trains_breakdown on, type 0 gives null and no entry, while types 1 and 2 are
        // logged; with only crane_mode on, type 2 is dropped.
        string key = type switch
        {
            0 when C.crane_mode => "train_crashed",
            1 when C.crane_mode || C.AI_trains_breakdown => "needs_to_electric",
            2 when C.AI_trains_breakdown => "needs_to_transport",
            _ => null,
        };
        if (key == null) return;
        var text = LocalDictionary.dictionary[key].Replace("#", train_id.ToString());
        // The entry type is 1 for each kind of accident, which is what gives the row its map
        // button.
        Messages_list.Add(new Message_with_actions(text, 1, train_id, tc));
        if (ScreenMessages.SM) ScreenMessages.SM.AddScreenMessage(text, 1, 3, false);
    }

    public void add_random_task()
    {
        // The initializer runs after the constructor, so "00:00" replaces the clock time. The
        // false keeps this entry through delete_all_messages and restart.
        Messages_list.Add(new Message_with_actions(LocalDictionary.dictionary["random_task"], 2, false) { time = "00:00" });
    }

    // ---- the panel ----

    public void generate_messages()
    {
        if (UI_messages.Count == 0) return;
        float y = Row(UI_messages[0]).text_offset.y;
        int s = -1;
        // Only the newest type 3 entry may offer the map button. Outside free hunt s stays -1,
        // which matches no row.
        if (C && C.free_hunt_mode) s = Messages_list.FindLastIndex(m => m.type == 3);
        for (int i = 0; i < Messages_list.Count; i++)
        {
            if (i >= UI_messages.Count) UI_messages.Add(CopyRow());
            var m = Messages_list[i];
            var row = Row(UI_messages[i]);
            UI_messages[i].SetActive(true);
            row.time = m.time;
            row.text = m.text;
            // Counts the characters beyond the five of "00:00", to make room for a longer clock.
            // "12:34" gives 0; "100:05" gives 1, moving the text 18 to the right; the limit is 10,
            // or 180. Starting from offsetMinStart.x keeps the shift from adding up over repeated
            // calls.
            int k = Mathf.Clamp(m.time.Length - 5, 0, 10);
            row.text_offset = new Vector2(offsetMinStart.x + k * 18, y);
            // The loop has one i shared by all lambdas, which would end at Messages_list.Count.
            // This copy gives each delete button its own index, valid until the list changes,
            // hence the full rebuild after a deletion.
            int index = i;
            switch (m.type)
            {
                case 0:
                    row.SetButton(0, LocalDictionary.dictionary["delete"], () => delete_message(index));
                    row.HideButton(1);
                    break;
                case 1:
                    row.SetButton(0, LocalDictionary.dictionary["delete"], () => delete_message(index));
                    if (ShowOnMapForAccident(m)) { int id = m.train_id; row.SetButton(1, LocalDictionary.dictionary["show_on_map"], () => show_collided_train_on_map(id)); }
                    else row.HideButton(1);
                    break;
                case 2:
                    row.SetButton(0, LocalDictionary.dictionary["new"], random_task_generate);
                    if (C && C.checked_random_task_exist()) row.SetButton(1, LocalDictionary.dictionary["activate_message"], random_task_activate);
                    else row.HideButton(1);
                    break;
                case 3:
                    row.SetButton(0, LocalDictionary.dictionary["delete"], () => delete_message(index));
                    if (i == s && SnowTargetOpen()) row.SetButton(1, LocalDictionary.dictionary["show_on_map"], show_snow_on_map);
                    else row.HideButton(1);
                    break;
            }
        }
        // Must come before LayoutRows, which counts and stacks only active rows.
        for (int i = Messages_list.Count; i < UI_messages.Count; i++) UI_messages[i].SetActive(false);
        LayoutRows();
    }

    /// <summary>Stacks the shown rows from the top of the list content and sizes the content to what overflows the view.</summary>
    void LayoutRows()
    {
        var content = rect ? rect.GetComponent<RectTransform>() : null;
        if (!content) return;
        int n = 0;
        foreach (var r in UI_messages)
        {
            if (!r || !r.activeSelf) continue;
            var rt = r.GetComponent<RectTransform>();
            if (rt) rt.anchoredPosition = new Vector2(rt.anchoredPosition.x, -n * MessageRow.RowHeight);
            n++;
        }
        var view = content.transform.parent ? content.transform.parent.GetComponent<RectTransform>() : null;
        float viewHeight = view ? view.rect.height : 0;
        // With rows of 90, 15 rows in a view 600 high give 1350 - 600 = 750; 5 rows give 450 -
        // 600, held at 0.
        content.sizeDelta = new Vector2(content.sizeDelta.x, Math.Max(0, n * MessageRow.RowHeight - viewHeight));
    }

    static bool ShowOnMapForAccident(Message_with_actions m)
    {
        var tc = m.tc;
        if (!tc) return false;
        // The wagon must still be in its accident state: marked collided, or with its dt switched
        // off.
        if (!(tc.collided || (tc.dt && !tc.dt.enabled))) return false;
        if (!tc.gameObject.activeInHierarchy || tc.collision_type == 0) return false;
        return C && (C.crane_mode || C.AI_trains_breakdown);
    }

    static bool SnowTargetOpen()
    {
        // The target looked at is the last but one, so fewer than two targets means there is none.
        if (!C || C.targets == null || C.targets.Length < 2) return false;
        var t = C.targets[C.targets.Length - 2];
        return t != null && t.completeTime < -99;
    }

    /// <summary>
    /// Stops a running scroll first, so two never write pos together. Stopping by name works
    /// because the start is by name too.
    /// </summary>
    public void move_down_invoke() { StopCoroutine("move_down"); StartCoroutine("move_down"); }

    IEnumerator move_down()
    {
        // Waits a frame, so rows laid out later in the current one still count in the height.
        yield return null;
        anim = 0;
        float height = rect ? ContentHeight() : 0;
        if (height <= 0) yield break;
        while (anim < 1)
        {
            // Unscaled time lets the scroll run, for about a second, even while the game clock
            // stands still.
            anim += Time.unscaledDeltaTime;
            // Eases in and out: a = 0.25 gives t = 0.156, 0.5 gives 0.5. The last step has a = 1
            // and t = 1, so pos.y ends exactly on height.
            float a = Mathf.Clamp01(anim), t = 3 * a * a - 2 * a * a * a;
            pos.y = height * t + pos.y * (1 - t);
            rect.localPosition = pos;
            yield return null;
        }
    }

    /// <summary>The list content's height beyond its anchors: the rows' heights, stacked.</summary>
    float ContentHeight()
    {
        var rt = rect.GetComponent<RectTransform>();
        // LayoutRows has stored the overflow here, so a list that fits its view gives 0 and
        // move_down stops early.
        if (rt) return rt.sizeDelta.y;
        return UI_messages.Count(r => r && r.activeSelf) * MessageRow.RowHeight;
    }

    void Click() { if (AudioManager.AM) AudioManager.AM.Play_UI_Sound_Unpaused(AudioManager.AM.menu_click); }

    public void delete_message(int index)
    {
        Click();
        // The index was bound when the rows were built, so it may lie past the end of a list that
        // has since shrunk.
        if (Messages_list.Count == 0 || index < 0 || index >= Messages_list.Count) return;
        Messages_list.RemoveAt(index);
        generate_messages();
    }

    public void delete_all_messages()
    {
        Click();
        if (Messages_list.Count == 0) return;
        Messages_list.RemoveAll(m => m.deletable);
        generate_messages();
    }

    public void random_task_generate() { Click(); C?.ResetFreetrainSelection(); C?.random_task_selection_window(); }
    public void random_task_activate() { Click(); C?.activate_random_task(); }

    /// <summary>Shows the accident of a train on the map: the newest entry of that train whose wagon still exists
    /// (an older one may name a wagon of a consist long since gone).</summary>
    public void show_collided_train_on_map(int train_id)
    {
        Click();
        // Entries are appended, so the search from the end finds the newest. If train 7 has
        // entries 2 and 5 and the wagon of 5 is gone, entry 2 is used; with none left nothing is
        // shown.
        var tc = WagonToShow(train_id);
        if (tc && C) C.set_target_to_collided_train_and_show(tc);
    }

    /// <summary>The wagon of the first accident entry of a train whose wagon still exists (after a load an older entry can name a gone wagon).</summary>
    public TrainCollisionMain WagonToShow(int train_id) => Messages_list.LastOrDefault(e => e.train_id == train_id && e.tc)?.tc;

    public void show_snow_on_map() { Click(); C?.set_target_to_snow_and_show(); }

    // ---- mode switches ----

    void Toggle(ref bool flag, GameObject lamp, string on, string off)
    {
        Click();
        // The flag is a field of controls passed by reference, so this changes the game's mode
        // itself. The message and lamp below follow the new value.
        flag = !flag;
        if (ScreenMessages.SM) ScreenMessages.SM.AddScreenMessage(LocalDictionary.dictionary[flag ? on : off], 0, flag ? 5 : 3, false);
        if (lamp) lamp.SetActive(flag);
    }

    public void toggle_crane_mode() { if (C) Toggle(ref C.crane_mode, crane_mode_lamp, "message_cranemode", "message_cranemodeoff"); }
    public void toggle_ai_breakdown_mode() { if (C) Toggle(ref C.AI_trains_breakdown, ai_breakdown_mode_lamp, "message_aibreakdownmode", "message_aibreakdownmodeoff"); }
    public void toggle_track_damage_mode() { if (C) Toggle(ref C.track_damage_mode, track_damage_mode_lamp, "message_trackdamagemode", "message_trackdamagemodeoff"); }
    public void toggle_breakdown_mode()
    {
        if (!C) return;
        Toggle(ref C.train_breakdown, breakdown_mode_lamp, "message_breakdownmode", "message_breakdownmodeoff");
        // Toggle has already flipped the flag, so this runs only on switching on. The coroutine
        // belongs to this component and ends if the log is destroyed.
        if (C.train_breakdown) StartCoroutine(C.Breakdown_Coroutine());
    }

    /// <summary>
    /// Sets flags and lamps directly, with no click, screen message or coroutine.
    /// </summary>
    public void SetParamsAfterLoad(bool crane_mode, bool AI_trains_breakdown, bool train_breakdown, bool track_damage)
    {
        if (!C) return;
        C.crane_mode = crane_mode; C.AI_trains_breakdown = AI_trains_breakdown; C.train_breakdown = train_breakdown; C.track_damage_mode = track_damage;
        if (crane_mode_lamp) crane_mode_lamp.SetActive(crane_mode);
        if (ai_breakdown_mode_lamp) ai_breakdown_mode_lamp.SetActive(AI_trains_breakdown);
        if (breakdown_mode_lamp) breakdown_mode_lamp.SetActive(train_breakdown);
        if (track_damage_mode_lamp) track_damage_mode_lamp.SetActive(track_damage);
        // Brings back the switch that Start hides below a mission_complete_value of 20. A false
        // value leaves its visibility alone.
        if (track_damage && track_damage_mode) track_damage_mode.SetActive(true);
    }

    /// <summary>
    /// Hides the switch only; the mode flag keeps its value.
    /// </summary>
    public void disable_track_damage_mode() { if (track_damage_mode) track_damage_mode.SetActive(false); }

    public void restart() => Messages_list.RemoveAll(m => m.deletable);

    // ---- saving ----

    public void SaveData(ref GameData data)
    {
        // Entries are appended to what the list already holds. A missing or destroyed wagon is
        // stored as -1.
        data.Messages_list ??= new();
        foreach (var m in Messages_list)
            data.Messages_list.Add(new Message_with_actions_Data { time = m.time, text = m.text, type = m.type, train_id = m.train_id, wagon_id = m.tc ? m.tc.wagon_id : -1, deletable = m.deletable });
    }

    public void LoadData(ref GameData data)
    {
        // Loaded entries go behind those already present. Wagons are looked up by id at once, so
        // controls and the wagons must exist before this call, or tc stays empty.
        if (data.Messages_list == null) return;
        foreach (var d in data.Messages_list)
            Messages_list.Add(new Message_with_actions
            {
                time = d.time, text = d.text, type = d.type, train_id = d.train_id, deletable = d.deletable,
                tc = d.wagon_id != -1 && C ? C.GetWagonByID(d.wagon_id) : null,
            });
    }
}
