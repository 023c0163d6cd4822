/*
 * Runs the screen banner (ScreenMessages) and the message log (Messages) together on a small
 * hand-built canvas. The constructor resets the static engine state, builds the named panels, adds
 * the components and runs one frame; a test then queues texts, advances frames and reads public
 * fields. AddScreenMessage feeds the banner and, when its last argument is true, the log too;
 * add_message writes to the log alone, and crash_info to both. The ctrl object supplies the clock
 * for the time stamps and the mode switches that decide which accident notices are made.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Presentation;

public class BannerAndLogTests : IDisposable
{
    readonly controls ctrl;
    readonly ScreenMessages sm;
    readonly Messages log;
    readonly GameObject panel;

    public BannerAndLogTests()
    {
        // The engine, the order table and the dictionary are static, so what an earlier test left
        // is cleared before any object is made. English is fixed because the save test compares a
        // whole sentence, "Train 12 has crashed!".
        Engine.Reset();
        ExecutionOrderTable.Redeclare();
        LocalDictionary.Reset();
        LocalDictionary.CurrentLanguage = "English";
        // Names and nesting matter here: the banner and the log look their parts up by name, so
        // the hierarchy has to stand before the frame at the end of this constructor.
        var canvas = new GameObject("Canvas");
        panel = new GameObject("Panel_Plashka"); panel.transform.SetParent(canvas.transform, false);
        new GameObject("Image_SCREEN_MESSAGE").transform.SetParent(panel.transform, false);
        new GameObject("Text_SCREEN_MESSAGE_1").transform.SetParent(panel.transform, false);
        new GameObject("Text_SCREEN_MESSAGE_2").transform.SetParent(panel.transform, false);
        var pm = new GameObject("Panel_Messages"); pm.transform.SetParent(canvas.transform, false);
        var sv = new GameObject("Scroll View"); sv.transform.SetParent(pm.transform, false);
        var vp = new GameObject("Viewport"); vp.transform.SetParent(sv.transform, false);
        var content = new GameObject("Content"); content.transform.SetParent(vp.transform, false);
        new GameObject("Message").transform.SetParent(content.transform, false);
        new GameObject("Image_DELETE_MESSAGES").transform.SetParent(pm.transform, false);
        new GameObject(HudIcons.CloseLog).transform.SetParent(pm.transform, false);
        ctrl = new GameObject("Interface Camera").AddComponent<controls>();
        sm = new GameObject("ScreenMessages").AddComponent<ScreenMessages>();
        log = new GameObject("Messages").AddComponent<Messages>();
        // One frame lets the components run their start code, so the parts are found before a test
        // touches them.
        Engine.Step(0.02f);
    }

    /// <summary>
    /// The time scale is static and some tests set it to 0; left that way it would stop the game
    /// clock for whichever test runs next.
    /// </summary>
    public void Dispose() { Time.timeScale = 1; LocalDictionary.Reset(); }

    /// <summary>Runs frames of 50 ms of real time and returns the seconds until the banner closes.</summary>
    float RunUntilClosed(float limit = 60)
    {
        // The time is summed from the steps, not read from a clock, so it also works while the
        // game clock is stopped. The limit ends the loop if the banner never closes, and a banner
        // that is already closed gives 0.
        float t = 0;
        while (sm.MessageCoroutineWorking() && t < limit) { Engine.Step(0.05f); t += 0.05f; }
        return t;
    }

    [Fact]
    public void The_banner_runs_on_real_time_while_the_game_clock_stands_still()
    {
        Time.timeScale = 0;
        float clock = Time.time;
        sm.AddScreenMessage("first", 0, 2, false);
        sm.AddScreenMessage("second", 1, 1, false);
        // This frame is run before the counting starts, so the time measured below is 0.05 s short
        // of the whole run.
        Engine.Step(0.05f);
        Assert.True(panel.activeSelf);
        // open and grow 0.5 s, show 2 s; fade out, pause 0.25 s, resize 0.5 s, show 1 s; close 0.2 + 0.5 s
        float t = RunUntilClosed();
        // The figures above add up to 0.5 + 2 + 0.25 + 0.5 + 1 + 0.7 = 4.95 s; the range leaves
        // room for whole frames of 0.05 s.
        Assert.InRange(t, 4.8f, 5.3f);
        Assert.False(panel.activeSelf);
        Assert.Equal(clock, Time.time);                     // the game clock never moved
        // The banner has two text boxes and cur_text is the index of the one in use, so 1 -
        // cur_text still holds the text before it. Type 1 gets the warning colour and type 0 the
        // default one.
        Assert.Equal("second", sm.text[sm.cur_text].text);
        Assert.Equal(sm.warning_text_color, sm.text[sm.cur_text].color);
        Assert.Equal(sm.default_text_color, sm.text[1 - sm.cur_text].color);
    }

    [Fact]
    public void A_text_wider_than_its_box_gives_a_plate_160_wider_than_the_box_and_keeps_it()
    {
        // The plate is widened by scaling, so the expected scale is the wanted width over this
        // 400: (1180 + 160) / 400 = 3.35.
        sm.plashka.rectTransform.sizeDelta = new Vector2(400, 80);
        float box = sm.text[0].rectTransform.rect.width;
        Assert.Equal(1180f, box);                                   // the canvas width less 100
        // Twenty copies of 20 characters make 400, far more than the box can hold. The digit added
        // at the end keeps the two texts different, as equal ones would be folded as a repeat.
        var longText = string.Concat(Enumerable.Repeat("a very long message ", 20));
        sm.AddScreenMessage(longText + "1", 0, 1, false);
        sm.AddScreenMessage(longText + "2", 0, 1, false);
        // 12 frames of 0.05 s are 0.6 s, just past the half second of opening; the 20 frames
        // further down bring the total to 1.6 s, past the first text's one second of showing.
        Engine.Run(12, 0.05f);                                      // opened and grown
        Assert.Equal((box + 160) / 400, sm.plashka.transform.localScale.x, 4);
        Engine.Run(20, 0.05f);                                      // the second is up: same width, shown at once
        Assert.EndsWith("2", sm.text[sm.cur_text].text);
        Assert.Equal(1f, sm.TextAlpha(sm.cur_text));
        Assert.Equal((box + 160) / 400, sm.plashka.transform.localScale.x, 4);
    }

    [Fact]
    public void Repeats_are_folded_and_the_log_gets_each_text_once()
    {
        // 75 s is 1 minute and 15 seconds, which gives the "01:15" checked below.
        ctrl.timer = 75;
        // Equal texts can't be told apart by their content, so a showing is counted each time
        // cur_text moves to the other box; the box in use before the first showing is the starting
        // value.
        int box = sm.cur_text;
        sm.AddScreenMessage("stop", 0, 1, true);
        sm.AddScreenMessage("stop", 0, 1, true);
        sm.AddScreenMessage("stop", 0, 1, true);          // the second repeat: dropped
        sm.AddScreenMessage("other", 1, 1, true);         // dropped from the banner until it closes, but logged
        var shown = new List<string>();
        while (sm.MessageCoroutineWorking()) { Engine.Step(0.05f); if (sm.cur_text != box) { box = sm.cur_text; shown.Add(sm.text[box].text); } }
        Assert.Equal(new[] { "stop", "stop" }, shown);
        // Three adds of "stop" give one entry, and "other" is logged although the banner refused
        // it: the log does not depend on what the banner accepts.
        Assert.Equal(new[] { "stop", "other" }, log.Messages_list.Select(m => m.text));
        Assert.All(log.Messages_list, m => Assert.Equal("01:15", m.time));
        // The repeat count must be back at 0 once the banner has closed, or later texts would
        // still be refused.
        Assert.Equal(0, sm.repeat_text_count);

        // minutes later the last text again: shown once more, not logged
        Engine.Run(100, 0.05f);
        // The newest log entry is "other", so comparing with that entry alone would log "stop" a
        // second time; the count of 2 below rules that out.
        sm.AddScreenMessage("stop", 0, 1, true);
        Assert.True(sm.MessageCoroutineWorking());
        RunUntilClosed();
        Assert.Equal(2, log.Messages_list.Count);
    }

    [Fact]
    public void Two_showings_of_a_repeated_text_then_nothing_else_until_the_banner_closes()
    {
        sm.AddScreenMessage("a", 0, 1, false);
        sm.AddScreenMessage("a", 0, 1, false);
        sm.AddScreenMessage("a", 0, 1, false);
        sm.AddScreenMessage("b", 0, 1, false);
        // the ring holds "a" twice after its start position; "b" never entered it
        Assert.Equal(1, sm.last_added_message);
        Assert.Equal(new[] { "a", "a" }, new[] { sm.messages[0].message, sm.messages[1].message });
        RunUntilClosed();
        // The position is read back through last_added_message, so this check does not depend on
        // where in the ring a text lands after a close.
        sm.AddScreenMessage("b", 0, 1, false);             // after closing, new texts show again
        Assert.Equal("b", sm.messages[sm.last_added_message].message);
    }

    [Fact]
    public void Banner_queue_and_log_survive_a_save_and_load()
    {
        Time.timeScale = 0;
        // Minutes are not carried over into hours: 3725 = 62 x 60 + 5.
        ctrl.timer = 3725;                                  // 62:05
        sm.AddScreenMessage("one", 0, 5, true);
        sm.AddScreenMessage("two", 1, 6, true);
        log.add_message("snow ahead", 3);
        // A crash notice of type 0 is only made with both free hunt and crane mode on.
        ctrl.free_hunt_mode = ctrl.crane_mode = true;
        var wagon = new GameObject("w").AddComponent<TrainCollisionMain>();
        // The wagon is registered under its id because a loaded log entry has to find its wagon
        // again through that dictionary.
        wagon.wagon_id = 1203; ctrl.wagon_tc_dictionary[1203] = wagon;
        log.crash_info(12, wagon, 0);
        var data = new GameData(); data.ItitArrays();
        sm.SaveData(ref data); log.SaveData(ref data);

        // Going through the written form, and not handing over data itself, makes a field that the
        // format loses show up below.
        var back = SaveFile.Read(SaveFile.Write(data));
        // The second scene starts empty and gets no canvas, so whatever the new components hold
        // must come from the loaded data, and loading has to work without any panels.
        Engine.Reset(); ExecutionOrderTable.Redeclare();
        var c2 = new GameObject("Interface Camera").AddComponent<controls>();
        var w2 = new GameObject("w").AddComponent<TrainCollisionMain>(); w2.wagon_id = 1203;
        var sm2 = new GameObject("ScreenMessages").AddComponent<ScreenMessages>();
        var log2 = new GameObject("Messages").AddComponent<Messages>();
        Engine.Step(0.02f);
        c2.wagon_tc_dictionary[1203] = w2;                 // the registry is built when the controller starts
        sm2.LoadData(ref back); log2.LoadData(ref back);
        // "snow ahead" is missing here because add_message does not reach the banner.
        Assert.Equal(new[] { "one", "two", "Train 12 has crashed!" }, sm2.messages.Take(3).Select(m => m.message));
        Assert.Equal(new[] { 0, 1, 1 }, sm2.messages.Take(3).Select(m => m.type));
        Assert.Equal(2, sm2.last_added_message);
        Assert.Equal(data.cur_message, back.cur_message);
        // The ring has ten places and wraps: a saved 9 would give (9 + 1) % 10 = 0.
        Assert.Equal((back.cur_message + 1) % 10, sm2.cur_message);   // the entry after the saved one is put up
        Assert.True(sm2.MessageCoroutineWorking());        // waiting entries show after the load
        Assert.Equal(new[] { "one", "two", "snow ahead", "Train 12 has crashed!" }, log2.Messages_list.Select(m => m.text));
        Assert.All(log2.Messages_list, m => Assert.Equal("62:05", m.time));
        // w2 is a new object that shares only the id 1203 with the saved wagon, so the link was
        // restored by id.
        Assert.Same(w2, log2.Messages_list[3].tc);
        // "two" had banner type 1 but is logged as 0: texts that arrive through the banner do not
        // bring their type along.
        Assert.Equal(new[] { 0, 0, 3, 1 }, log2.Messages_list.Select(m => m.type));
    }

    [Fact]
    public void Show_on_map_takes_the_newest_entry_whose_wagon_still_exists()
    {
        ctrl.free_hunt_mode = ctrl.crane_mode = true;
        var old = new GameObject("old").AddComponent<TrainCollisionMain>(); old.wagon_id = 700;
        var cur = new GameObject("cur").AddComponent<TrainCollisionMain>(); cur.wagon_id = 701;
        var gone = new GameObject("gone").AddComponent<TrainCollisionMain>(); gone.wagon_id = 702;
        // The same train is reported three times with a different wagon each; the entries are not
        // folded, since each wagon can still be found below.
        log.crash_info(7, old, 0);
        log.crash_info(7, cur, 0);
        log.crash_info(7, gone, 0);
        // both older entries still have their wagons: the newer one is shown
        Assert.Same(gone, log.WagonToShow(7));
        // No frame runs before the next lookup, so the wagon has to be destroyed at once and not
        // at the end of a frame.
        EngineObject.DestroyImmediate(gone.gameObject);
        Assert.Same(cur, log.WagonToShow(7));
        Assert.Null(log.WagonToShow(8));
    }

    /// <summary>
    /// Columns are free hunt, crane mode, breakdown mode, notice type and whether an entry is
    /// expected. The last row has every mode on, so type 5 is refused for its type alone.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, 0, false)]   // outside free hunt nothing
    [InlineData(true, false, false, 0, false)]   // crash notice needs crane mode
    [InlineData(true, true, false, 0, true)]
    [InlineData(true, false, true, 1, true)]     // needs an electric: crane or breakdown mode
    [InlineData(true, true, false, 2, false)]    // towing notice needs breakdown mode
    [InlineData(true, true, true, 5, false)]
    public void Accident_entries_follow_the_modes(bool freeHunt, bool crane, bool aiBreakdown, byte type, bool logged)
    {
        ctrl.free_hunt_mode = freeHunt; ctrl.crane_mode = crane; ctrl.AI_trains_breakdown = aiBreakdown;
        // A notice may come without a wagon: null still gives an entry and a banner text.
        log.crash_info(42, null, type);
        Assert.Equal(logged ? 1 : 0, log.Messages_list.Count);
        Assert.Equal(logged, sm.MessageCoroutineWorking());
        if (logged) Assert.Contains("42", log.Messages_list[0].text);
    }

    [Fact]
    public void Rows_follow_the_entries_and_deleting_keeps_the_random_task()
    {
        ctrl.free_hunt_mode = true;
        // The task takes index 0, so "m0" sits at index 1 and the total is 1 + 16 + 1 = 18
        // entries.
        log.add_random_task();
        for (int i = 0; i < 16; i++) log.add_message("m" + i, 0);
        ctrl.timer = 6000; log.add_message("late", 0);      // "100:00": one character beyond five
        log.generate_messages();
        Assert.Equal(18, log.UI_messages.Count);
        var rows = log.UI_messages.Select(r => r.GetComponent<MessageRow>()).ToList();
        Assert.Equal("00:00", rows[0].time);
        // The text moves right by 18 for each character of the time beyond five: "100:00" has six,
        // so the last row is shifted once.
        Assert.Equal(rows[0].text_offset.x + 18, rows[17].text_offset.x);
        Assert.False(rows[0].ButtonShown(1));               // no random task generated yet
        // Row and entry share an index. After the delete the later entries move up by one, so "m1"
        // takes the place of "m0".
        rows[1].Press(0);                                    // delete "m0"
        Assert.Equal("m1", log.Messages_list[1].text);
        log.delete_all_messages();
        Assert.Single(log.Messages_list);
        Assert.Equal(2, log.Messages_list[0].type);
        // Rows are kept for reuse: deleting entries switches the surplus rows off and leaves the
        // row list at its length.
        Assert.Equal(18, log.UI_messages.Count);
        Assert.False(log.UI_messages[1].activeSelf);
    }

    [Fact]
    public void The_close_button_closes_the_log_and_keeps_its_entries_while_delete_all_clears_them()
    {
        for (int i = 0; i < 3; i++) log.add_message("m" + i, 0);
        GameObject Find(string n) => GameObject.Find("Panel_Messages").transform.Find(n).gameObject;
        ctrl.messages_enabled = true;
        Find(HudIcons.CloseLog).GetComponent<Button>().onClick.Invoke();
        Assert.False(ctrl.messages_enabled);
        Assert.Equal(3, log.Messages_list.Count);
        // a closed log stays closed: the button does not open it again
        Find(HudIcons.CloseLog).GetComponent<Button>().onClick.Invoke();
        Assert.False(ctrl.messages_enabled);
        // None of these entries is a random task, so here, unlike in the test above, nothing is
        // held back and the list ends up empty.
        Find("Image_DELETE_MESSAGES").GetComponent<Button>().onClick.Invoke();
        Assert.Empty(log.Messages_list);
    }
}
