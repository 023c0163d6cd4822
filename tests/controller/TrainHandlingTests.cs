/*
 * Exercises what the controller does with a chosen wagon, icon or train, mostly without real
 * touches: Hit places a collider in C.hit and the test calls click_train or click_train_long
 * itself. What happens next depends on how the wagon is linked: dt leads to a computer train, ft
 * and ftcur to an idle one, mt_this_train to a drivable train of the pool. Questions are answered
 * by invoking the dialog's buttons. The idle train being worked on is kept in freetrain_temp,
 * which the calls that form or remove a train read and then clear, so it must be set before them.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

/// <summary>
/// The controller's train handling on the fixture level: taps on minimap icons, the hump's post,
/// computer and idle wagons, long presses, the computer-train dialog, rerails, the horn's target
/// bonus, forming a drivable train, the tool buttons of a crashed train, sort numbers, pools after a
/// load, and the train-configuration page.
/// </summary>
public class TrainHandlingTests
{
    /// <summary>A ray hit on this collider (the touch dispatch casts the ray; here it is given).</summary>
    static void Hit(Collider c) => C.hit = new RaycastHit { collider = c, point = c ? c.transform.position : Vector3.zero };

    /// <summary>
    /// Makes a wagon that stays where it is, being kinematic and without gravity. The kind is 1 for
    /// wagons of idle trains and 2 for those of computer trains in these tests. It is set after the
    /// frame in which the new component starts, so that nothing done at its start can replace it.
    /// </summary>
    static TrainCollisionMain WagonOf(string name, byte kind)
    {
        var w = new GameObject(name) { tag = "wagon" };
        var rb = w.AddComponent<Rigidbody>();
        rb.useGravity = false; rb.isKinematic = true;
        var box = w.AddComponent<BoxCollider>();
        var tc = w.AddComponent<TrainCollisionMain>();
        tc.first_axis = 2f; tc.second_axis = 10f; tc.third_axis = 2f;
        Frame();
        tc.collision_type = kind;
        return tc;
    }

    /// <summary>
    /// The kind of parent object decides the question. Four of them are offered as a target, the
    /// track damage with a text of its own, while tupik_1 gets the question about removal from the
    /// path.
    /// </summary>
    public static IEnumerable<object[]> Icons() => new[]
    {
        // the icon's parent, the dialog's text
        new object[] { "TrackDamageSign_3", "repairtracktarget" },
        new object[] { "TrackRoughnessObj_5", "settarget" },
        new object[] { "ukazatel_2", "settarget" },
        new object[] { "Snowdrifts_Icon", "settarget" },
        new object[] { "tupik_1", "removefrompath" },
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public void A_tap_on_a_minimap_icon_asks_to_make_its_object_the_target_and_keeps_the_map(string parent, string key)
    {
        Load();
        C.freeplay = true;
        var earlier = WagonOf("earlier", 1);
        var holder = new GameObject("holder");
        new GameObject("first").transform.SetParent(holder.transform, false);   // the icon's parent is the second child
        var p = new GameObject(parent);
        p.transform.SetParent(holder.transform, false);
        // The object numbers repeat the ones in the parents' names, so name and component point to
        // the same object.
        if (parent.StartsWith("TrackDamage")) p.AddComponent<TrackDamageObj>().objNum = 3;
        if (parent.StartsWith("TrackRoughness")) p.AddComponent<TrackRoughnessObj>().objNum = 5;
        if (parent.StartsWith("ukazatel")) p.AddComponent<Ukazatel_repair>().objNum = 2;
        var icon = new GameObject("Minimap_Icon");
        icon.transform.SetParent(p.transform, false);
        var col = icon.AddComponent<BoxCollider>();
        Frame();
        C.minimap(false, false);
        p.SetActive(true);                              // a repair sign hides itself without a wagon: its icon is tapped while it shows
        // A wagon is already selected, so the check after the tap can tell whether the icon
        // cleared that selection.
        C.clicked_wagon = earlier;
        Hit(col);
        C.click_train();
        Assert.True(C.dialog_panel.activeSelf);
        Assert.Equal(controls.Tx(key), C.txt_dialog_message.text);
        Assert.True(C.minimap_enabled);                 // the map and its stopped clock stay
        Assert.Equal(0f, Time.timeScale);
        Assert.NotNull(C.clicked_wagon);                // an icon never selects a wagon
        C.dialog_btn1.onClick.Invoke();
        // "okay" ran the icon's command: it closes the question and the map
        Assert.False(C.dialog_panel.activeSelf);
        Assert.False(C.minimap_enabled);
    }

    /// <summary>
    /// The collider has neither the wagon tag nor a wagon component, so the tap selects nothing and
    /// leads to the sorting question; its second button sets sort type 1.
    /// </summary>
    [Fact]
    public void The_humps_post_asks_for_the_sorting_mode()
    {
        Load();
        var post = new GameObject("post").AddComponent<BoxCollider>();
        Hit(post);
        C.click_train();
        Assert.Null(C.clicked_wagon);
        Assert.Equal(controls.Tx("sorttypesel"), C.txt_dialog_message.text);
        C.dialog_btn2.onClick.Invoke();
        Assert.Equal(1, C.sortType);
        Assert.False(C.dialog_panel.activeSelf);
    }

    [Fact]
    public void A_tap_on_a_running_computer_train_asks_it_to_stop_or_go_back()
    {
        Load();
        var dt = new GameObject("dummy").AddComponent<DummyTrain>();
        var w = WagonOf("dw", 2);
        w.dt = dt;
        Hit(w.GetComponent<Collider>());
        C.click_train();
        Assert.Same(w, C.clicked_wagon);
        Assert.Equal(controls.Tx("ask_bot"), C.txt_dialog_message.text);
        Assert.True(C.dialog_close_btn.gameObject.activeSelf);
        C.dialog_btn1.onClick.Invoke();
        Assert.True(dt.asked_to_stop);
        Assert.False(C.dialog_panel.activeSelf);
        // The first answer closed the dialog, so it is opened again directly to try the second
        // button.
        C.select_bot_action_type_window();
        C.dialog_btn2.onClick.Invoke();
        Assert.True(dt.ask_reverse_action_running);
    }

    /// <summary>
    /// One row leaves the way free and each of the others sets a single obstacle, so a refusal can
    /// be put down to that obstacle alone.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("crane in", false)]
    [InlineData("minimap", false)]
    [InlineData("recovery", false)]
    [InlineData("driven crashed", false)]
    [InlineData("track repair", false)]
    public void A_crashed_computer_train_is_sent_to_be_rerailed_only_with_the_crane_out_and_nothing_else_going_on(string but, bool rerailed)
    {
        var mt = Load();
        var dt = new GameObject("dummy").AddComponent<DummyTrain>();
        var w = WagonOf("dw", 2);
        w.dt = dt;
        dt.train_collided = true;                       // set once the train has started
        // In these tests a repair_mode of 1 is the crane fully out, and 0.5 stands for one that is
        // not.
        mt.repair_mode = but == "crane in" ? 0.5f : 1f;
        if (but == "minimap") C.minimap(false, false);
        if (but == "driven crashed") mt.train_collided = true;
        if (but == "track repair") C.track_repair_in_progress = true;
        // A recovery counts as running when the train of the last wagon sent for repair is still
        // being rerailed, so the test needs a second train, a wagon linked to it, and that wagon
        // remembered. The assertion makes sure the obstacle is really there before the tap.
        if (but == "recovery")
        {
            var other = new GameObject("other").AddComponent<FreeTrain>();
            var ow = WagonOf("ow", 1);
            other.enabled = true;
            other.repair_train_running = true;
            ow.ftcur = other;
            C.last_clicked_wagon_for_repair = ow;
            Assert.True(C.recovery_in_progress);
        }
        Hit(w.GetComponent<Collider>());
        C.click_train();
        Assert.Equal(rerailed, dt.repair_train_running);
        if (rerailed)
        {
            // The tap leaves the wagon remembered, which turns recovery_in_progress on and so
            // blocks a further rerail until this one is over.
            Assert.Same(w, C.last_clicked_wagon_for_repair);
            Assert.True(C.recovery_in_progress);
        }
    }

    /// <summary>
    /// The marker text shows whether the tap reached the takeover. With target type 2 it stays,
    /// with type 6 the idle train's name is written, and in free play the name is emptied because
    /// no target has to be matched.
    /// </summary>
    [Fact]
    public void In_a_mission_a_tap_on_an_idle_train_takes_over_only_for_a_train_switch_target()
    {
        var mt = Load();
        var ft = new GameObject("idle").AddComponent<FreeTrain>();
        var w = WagonOf("iw", 1);
        w.ftcur = w.ft = ft;
        C.freeplay = false;
        C.targets = new[] { new Targets(2, 1, 1, 0, 100, null, "idle", -100, -100, -100, 0, false) };
        C.currentTarget = 0;
        C.check_train_name = "untouched";
        Hit(w.GetComponent<Collider>());
        C.click_train();
        Assert.Equal("untouched", C.check_train_name);
        C.targets[0].type = 6;
        C.click_train();
        Assert.Equal("idle", C.check_train_name);
        C.freeplay = true;
        C.click_train();
        Assert.Equal("", C.check_train_name);
        Assert.Same(mt, C.train);                       // nothing drivable stands in that consist
    }

    [Fact]
    public void A_long_press_shows_an_idle_trains_task_chain_and_on_the_driven_train_tries_its_locomotive()
    {
        var mt = Load();
        C.freeplay = true;
        var ft = new GameObject("idle").AddComponent<FreeTrain>();
        var w = WagonOf("iw", 1);
        w.ftcur = w.ft = ft;
        Hit(w.GetComponent<Collider>());
        C.click_train_long();
        Assert.Same(ft, C.freetrain_temp);              // the idle train's task chain is looked up
        // a wagon of the driven train's consist that no locomotive owns: refused, and it belongs to an idle train
        var own = mt.wagon_tc[1];
        // Without an owning locomotive the wagon cannot hand over control, so C.train must stay
        // the same.
        own.mt_this_train = null;
        own.ft = ft;
        Hit(own.GetComponent<Collider>());
        // Cleared so that the next check cannot pass on the value left by the first long press.
        C.freetrain_temp = null;
        C.click_train_long();
        Assert.Same(mt, C.train);
        Assert.Same(own.ftcur, C.freetrain_temp);       // its task chain is looked up, as the driven consist's
        // nothing on a tap of no wagon
        Hit(null);
        C.click_train_long();
        Assert.Null(C.clicked_wagon);
    }

    /// <summary>
    /// The distance is in kilometres and the limits in units of a metre: 0.2 is 200 and pays, while
    /// 0.05 and 0.45 are the limits 50 and 450 themselves and do not.
    /// </summary>
    [Theory]
    [InlineData(6f, 0.2f, true)]
    [InlineData(6f, 0.05f, false)]     // strictly between 50 and 450 units
    [InlineData(6f, 0.45f, false)]
    [InlineData(5f, 0.2f, false)]      // faster than 5
    public void Horning_on_the_way_to_a_near_target_pays_once(float speed, float km, bool pays)
    {
        var mt = Load();
        // The arrow's own routine would measure the distance again and overwrite the one set here.
        C.screen_arrow.StopCoroutine(Signal_Arrow_on_screen.DistanceRoutineName);
        C.screen_arrow.target_dist = km;
        mt.speed = speed;
        // The bonus for horning before departure is marked as already paid, so points gained below
        // can only come from the target.
        C.horned_before_go = true;
        int before = C.score_add;
        C.horn(0);
        // The second horn finds horned_before_target set and must add nothing.
        C.horn(0);
        Assert.Equal(pays ? controls.score_horn : 0, C.score_add - before);
        Assert.Equal(pays, C.horned_before_target);
    }

    [Fact]
    public void Forming_a_train_hands_the_idle_consists_wagons_to_a_free_pool_train()
    {
        Load();
        var ft = new GameObject("idle_set").AddComponent<FreeTrain>();
        var w = WagonOf("unit", 1);
        w.trainType = 150; w.wagonType = 12;        // the preset of one car of family 150
        w.ft = w.ftcur = ft;
        // The arrays have room for 60 wagons but only the first place is filled, so
        // Real_wagon_count has to say how many are there.
        ft.wagon_tc = new TrainCollisionMain[60]; ft.wagon = new Rigidbody[60];
        ft.wagon_tc[0] = w; ft.wagon[0] = w.GetComponent<Rigidbody>();
        ft.Real_wagon_count = 1;
        // the car was a part of pool train 2 before
        var before = C.maintrainpool[2];
        before.train_disabled = false;
        w.mt_this_train = before;
        // Pool trains 0 and 1 are marked as taken and 2 still owns the wagon, so the first free
        // one is 3. Train 2 becomes free only through the forming and must not be chosen for it.
        foreach (var m in C.maintrainpool.Take(2)) m.train_disabled = false;
        C.freetrain_temp = ft;
        C.minimap(false, false);
        C.SetNewMaintrain();
        Frame(); Frame();
        var mt = C.maintrainpool[3];
        Assert.False(mt.train_disabled);
        Assert.True(before.train_disabled);           // its old train's pool entry is free again
        Assert.Same(mt, w.mt_this_train);
        Assert.Same(mt, w.mtcur);
        Assert.True(w.is_mt_train);
        // The two pools run in parallel: a wagon of drivable train 3 also belongs to idle entry 3,
        // and its train id is 16000 plus that index.
        Assert.Same(C.ftmaintrainpool[3], w.ft);
        Assert.Equal(16003, w.train_id_current);
        Assert.Same(w, mt.wagon_tc[0]);
        Assert.False(C.minimap_enabled);
        Assert.Null(C.freetrain_temp);                  // the selection is over
    }

    [Fact]
    public void The_tool_buttons_do_nothing_to_a_crashed_train_but_close_the_settings_panel_and_the_plough_nothing_at_all()
    {
        var mt = Load();
        mt.train_collided = true;
        // The train counts as a grinding train, so Grinding is turned down because of the crash
        // and not for want of the equipment.
        mt.grinding_train = true;
        foreach (var act in new Action[] { C.TrackRepair, C.TrackMeasure, C.CruiseControl, C.Grinding })
        {
            // Opened again for each button, because the one before has closed it.
            C.settings();
            Assert.True(C.settings_parent.activeSelf);
            act();
            Assert.False(C.settings_parent.activeSelf);
        }
        Assert.False(C.cruise_control_enabled);
        mt.contains_snowplow_wagon = true;
        C.settings();
        // Pressed, held for a second on the level clock and released, and still the panel stays
        // open, unlike with the four buttons above.
        C.SnowPlow(0); C.timer += 1f; C.SnowPlow(2);
        Assert.True(C.settings_parent.activeSelf);
    }

    /// <summary>
    /// Three entries in path_by_type allow types 0 to 2. A step past either end leaves the type as
    /// it is, without wrapping round, and the label shows the type plus one.
    /// </summary>
    [Fact]
    public void The_sort_number_stays_within_the_retarders_tracks()
    {
        var mt = Load();
        new GameObject("braker").AddComponent<braker>().path_by_type = new int[3];
        Frame();
        C.typeIndex = 0;
        var w = mt.wagon_tc[0];
        w.userType = 1;
        C.set_wagon_type(1);
        Assert.Equal(2, w.userType);
        Assert.Equal("3", C.text_type.text);
        C.set_wagon_type(1);                            // the highest: unchanged
        Assert.Equal(2, w.userType);
        w.userType = 0;
        C.set_wagon_type(-1);
        Assert.Equal(0, w.userType);
    }

    [Fact]
    public void After_a_load_the_pool_takes_the_saved_configurations_and_the_restored_train_becomes_the_driven_one()
    {
        var mt = Load();
        // The argument is the size the pool must reach, not the number to add; it has to hold as
        // many trains as the saved list before the settings are copied in by index.
        C.AddMaintrainToPoolBeforeLoad(12);
        Assert.Equal(12, C.maintrainpool.Count);
        Assert.Equal("Maintrain_pool_11", C.maintrainpool[11].gameObject.name);
        // The values grow with the index, so a setting copied to the wrong train shows: entry 2 is
        // electric with a top speed of 40 + 2, entry 3 is not electric, and entry 11 has a force
        // of 11 * 1000.
        var data = new GameData { trainConfigurationData = Enumerable.Range(0, 12).Select(i => new TrainConfigurationData
        {
            is_electric = i % 2 == 0, electricity_type = 3, max_speed = 40 + i, engine_force = 1000 * i, brake_force = 500,
            engine_sound = "emu_engine", svistok_sound = "emu_whistle", tifon_sound = "emu_horn",
        }).ToList() };
        C.SetMaintrainPoolParamsBeforeLoad(data);
        Assert.Equal((3, 42f), (C.maintrainpool[2].electricity_type, C.maintrainpool[2].max_speed));
        Assert.Equal(0, C.maintrainpool[3].electricity_type);    // not electric: no supply type
        Assert.Equal(11000f, C.maintrainpool[11].engine_force);

        var other = C.maintrainpool[1];
        // The driven train is referred to from the controller, the objects generator and the audio
        // manager, and the three must change together.
        C.SetTrainAfterLoad(other);
        Assert.Same(other, C.train);
        Assert.Same(other, ObjectsGenerator.OG.maintrain);
        Assert.Same(other, AudioManager.AM.maintrain);
        _ = mt;
    }

    /// <summary>
    /// Type 0 opens the plain page, and another type is added to the address as a query.
    /// </summary>
    [Theory]
    [InlineData(true, 2, "https://example.org/train_configurations?type=2", false)]
    [InlineData(false, 0, "https://example.org/train_configurations", true)]    // no browser: a banner says so
    public void The_configuration_page_opens_after_the_player_agrees(bool browser, int type, string url, bool banner)
    {
        Load();
        // Both are static and would carry over into other tests, so they are kept here and put
        // back in the finally block even when an assertion fails.
        var old = (Application.UrlOpener, controls.ConfigurationsPage);
        string opened = null;
        // Stands in for the browser: it records the address and reports whether a page could be
        // opened, and false is what brings up the banner.
        Application.UrlOpener = u => { opened = u; return browser; };
        controls.ConfigurationsPage = "https://example.org/train_configurations";
        try
        {
            C.OpenConfigs(type);
            Assert.Null(opened);                          // only once the player agrees
            Assert.Equal(controls.Tx("configs_question"), C.txt_dialog_message.text);
            C.dialog_btn1.onClick.Invoke();
            Assert.Equal(url, opened);
            Assert.False(C.dialog_panel.activeSelf);
            var sm = ScreenMessages.SM;
            // The message list can have empty places, hence the null check before the text is
            // compared.
            Assert.Equal(banner, sm.messages.Any(m => m != null && m.message == controls.Tx("message_configs_unavailable")));
        }
        finally { (Application.UrlOpener, controls.ConfigurationsPage) = old; }
    }

    [Fact]
    public void Taking_an_idle_train_off_the_map_hides_it_and_closes_the_map()
    {
        Load();
        var ft = new GameObject("idle").AddComponent<FreeTrain>();
        // The removal acts on the selected idle train, so the selection has to be made first; it
        // is cleared afterwards so that nothing later refers to a train that is gone from the map.
        C.freetrain_temp = ft;
        C.minimap(false, false);
        C.RemoveFreetrainFromMap();
        Assert.Null(C.freetrain_temp);
        Assert.False(C.minimap_enabled);
    }
}
