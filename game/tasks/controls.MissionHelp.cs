/*
 * Coaching runs as coroutines that poll the current target, the train and PathAnalizer.PA, and
 * speak through HelpMessage. mission_auto_help is the central loop: it reacts once to a new
 * target, then watches for the train to stop at the right place, starting use_map_shower and
 * check_last_wagon_in_target by name along the way. Those two report back through the fields
 * use_map_showed and last_wagon_in_target. Numbered missions instead play a script from
 * MissionScripts, which calls back through the IHelpHost methods. Both highlight coroutines drive
 * the one focus_image through SetRing over a three-second animation.
 */
using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The coaching layer of the missions: the help script named after the scene, the generic help that
/// reads the current target, its map, far-end wagon and horn hints, the greetings of free hunt and
/// sequence levels, the ring and blinking images that point at a HUD button or a scene object, and the
/// way from a completed mission back to the menu at the next one.
/// </summary>
public partial class controls : IHelpHost
{
    /// <summary>The highlight image last chosen by a button highlight.</summary>
    [NonCloned] public Image cur_image_hl;
    /// <summary>The map hint has been shown in this level (kept across quick restarts).</summary>
    public bool use_map_showed;
    /// <summary>The wagon at the far end of the player's train belongs to the current delivery.</summary>
    public bool last_wagon_in_target;
    /// <summary>The computer train mission 12 wrecks.</summary>
    [NonCloned] public DummyTrain dummytrain;
    /// <summary>The ring's radius as last set (1 wide open, 0.08 round the button); also the ring material's "_Radius".</summary>
    public float focus_radius = 1f;
    /// <summary>Every help message key ("key") and highlight ("hl:type") as it is given, for whoever follows the coaching.</summary>
    public event Action<string> HelpGiven;

    /// <summary>Highlight type, its image and whether its button sits in the extra-tools panel.</summary>
    public static readonly (string type, string image, bool panel)[] HighlightTypes =
    {
        ("accelerate", "Image_GO_HL", false), ("allpower", "Image_ALL_POWER_HL", true), ("camera", "Image_CAMERA_HL", false),
        ("connect", "Image_CONNECT_HL", false), ("crane", "Image_CRANE_HL", false), ("cruise", "Image_CRUISE_HL", true),
        ("disconnect", "Image_DISCONNECT_HL", false), ("horn", "Image_HORN_HL", false), ("map", "Image_MAP_HL", false),
        ("measure", "Image_MEASURE_HL", true), ("open_door", "Image_OPEN_DOOR_HL", false), ("repair_track", "Image_TRACK_REPAIR_HL", true),
        ("reverse", "Image_REVERSE_HL", false), ("settings", "Image_SETTINGS_HL", false), ("snowplow", "Image_SNOWBLADE_HL", true),
        ("stop", "Image_STOP_HL", false), ("switch_rotation_switch", "Image_SWITCH_ROTATION_HL", false),
        ("switch_switch", "Image_SWITCH_HL", false), ("target", "Image_TARGET_HL", false),
    };

    // ---- the host of the help scripts ----
    public void HelpMessage(string key, float seconds, bool warning)
    {
        // Listeners get the untranslated key, and get it even when no ScreenMessages instance
        // exists to show the text.
        HelpGiven?.Invoke(key);
        if (ScreenMessages.SM) ScreenMessages.SM.AddScreenMessage(Tx(key), warning ? 1 : 0, seconds, true);
    }
    public void HelpHighlight(string type) { HelpGiven?.Invoke("hl:" + type); StartCoroutine(Highlight_Button(type)); }
    /// <summary>
    /// With a listener attached, obj must be a live object because its name is read here; the
    /// coroutine itself copes with the object vanishing later.
    /// </summary>
    public void HelpHighlightObject(GameObject obj) { HelpGiven?.Invoke("hl:" + obj.name); StartCoroutine(Highlight_Object(obj)); }
    /// <summary>
    /// Starting by string is what lets HelpStopRoutine stop the routine by the same string; the
    /// name must match a coroutine method of this class exactly.
    /// </summary>
    public void HelpStartRoutine(string name) => StartCoroutine(name);
    public void HelpStopRoutine(string name) => StopCoroutine(name);

    [NonCloned] ControlsMissionView missionView;
    /// <summary>
    /// The view is built on first use and then shared by the mission scripts this object plays.
    /// </summary>
    IMissionView MissionView => missionView ??= new ControlsMissionView(this);

    IEnumerator MissionHelp(int n) => MissionScripts.For(n, MissionView).Play(this);

    /// <summary>
    /// These parameterless wrappers give each mission number a method name that a start by string
    /// can find, so the name and the number passed on must stay in step.
    /// </summary>
    public IEnumerator mission_1_help() => MissionHelp(1);
    public IEnumerator mission_2_help() => MissionHelp(2);
    public IEnumerator mission_3_help() => MissionHelp(3);
    public IEnumerator mission_4_help() => MissionHelp(4);
    public IEnumerator mission_5_help() => MissionHelp(5);
    public IEnumerator mission_6_help() => MissionHelp(6);
    public IEnumerator mission_7_help() => MissionHelp(7);
    public IEnumerator mission_8_help() => MissionHelp(8);
    public IEnumerator mission_9_help() => MissionHelp(9);
    public IEnumerator mission_10_help() => MissionHelp(10);
    public IEnumerator mission_11_help() => MissionHelp(11);
    public IEnumerator mission_12_help() => MissionHelp(12);
    public IEnumerator mission_13_help() => MissionHelp(13);
    public IEnumerator mission_14_help() => MissionHelp(14);
    /// <summary>
    /// Finishes on its first step, so the name can be started like the others without giving any
    /// help.
    /// </summary>
    public IEnumerator mission_test_train_help() { yield break; }

    // ---- greetings ----
    public IEnumerator freehunt_help()
    {
        // A level restored from a save is already under way, so the greeting is skipped.
        if (loadedFromSave) yield break;
        yield return new WaitForSeconds(1f);
        HelpMessage("message_freehunt", 5f, false);
    }

    public IEnumerator sequence_help()
    {
        if (loadedFromSave) yield break;
        yield return new WaitForSeconds(1f);
        HelpMessage("message_gototargetwagons", 5f, false);
        // Six seconds outlast the five-second message before, so the second hint follows it after
        // a one-second gap.
        yield return new WaitForSeconds(6f);
        HelpMessage("message_usemap", 5f, false);
    }

    /// <summary>
    /// Gives null while there are no targets and when currentTarget is outside the array, so the
    /// polling loops can run at any stage of the level.
    /// </summary>
    Targets CurrentTargetOrNull => targets != null && currentTarget >= 0 && currentTarget < targets.Length ? targets[currentTarget] : null;
    /// <summary>
    /// Without an arrow the distance is infinite: the "far enough" test of the map hint then
    /// passes, while the "close enough" test of the last-wagons hint does not.
    /// </summary>
    float ArrowDistance => screen_arrow ? screen_arrow.target_dist : float.PositiveInfinity;

    // ---- the horn hint ----
    public IEnumerator horn_help()
    {
        bool message_displayed = false;
        var two = new WaitForSeconds(2f);
        while (true)
        {
            yield return two;
            if (message_displayed) yield break;
            // horn_helper is tried every two seconds below speed 5 until it returns true; the loop
            // then ends on the following tick.
            if (train && train.speed < 5f) message_displayed = horn_helper();
        }
    }

    // ---- the map hint ----
    public IEnumerator use_map_shower()
    {
        // After this delay the hint is held back, checked once a second, for as long as the
        // current target is of type 6. A missing target ends that wait as well.
        yield return new WaitForSeconds(2f);
        while (CurrentTargetOrNull?.type == 6) yield return new WaitForSeconds(1f);
        // Only a hint really given sets the flag. If the target is this close, the flag stays
        // false and mission_auto_help tries again at the next target.
        if (ArrowDistance > 0.3f)
        {
            HelpMessage("message_usemap", 5f, false);
            use_map_showed = true;
        }
    }

    // ---- the far-end wagon marker ----
    public IEnumerator check_last_wagon_in_target()
    {
        yield return new WaitForSeconds(1f);
        yield return new WaitForSeconds(1f);
        // The target is read after the two-second wait, so a target that changed meanwhile is
        // judged as it is now. This routine only ever raises last_wagon_in_target;
        // mission_auto_help clears it before starting the routine.
        var t = CurrentTargetOrNull;
        if (t == null || t.type != 1 || !train) yield break;
        var pa = PathAnalizer.PA;
        // Equal lengths of wagons_tc and wagons_tc_full mark the delivery as whole. A whole
        // delivery in a train no longer than the station needs no far-end marker, hence the early
        // exit below.
        bool whole = t.wagons_tc != null && t.wagons_tc_full != null && t.wagons_tc.Length == t.wagons_tc_full.Length;
        if (pa && train.length <= pa.station_length && whole) yield break;
        int n = train.Real_wagon_count;
        if (n < 1 || train.wagon_tc == null) yield break;
        var far = train.wagon_tc[n - 1];
        // A last wagon parented directly to the train object is not taken as the far end, so the
        // other end of the array is used: with five wagons, index 4 gives way to index 0.
        if (far && far.transform.parent == train.transform) far = train.wagon_tc[0];
        if (far && t.wagons_tc != null && Array.IndexOf(t.wagons_tc, far) >= 0) last_wagon_in_target = true;
    }

    // ---- the generic help ----
    string GoToMessage(Targets t)
    {
        // A target of station type 3 is narrowed down in steps: first the station, then the path,
        // then stopping. With the train at station 2 path 1 and the target at station 2 path 3,
        // the path message results. Callers must have checked train and t.
        var pa = PathAnalizer.PA;
        if (pa && pa.get_station_type_by_target_num(currentTarget) == 3)
        {
            if (train.station_number_cur != t.station) return "message_gototargetsiding";
            if (train.station_path_number_cur != t.path) return "message_gototargetpath";
            return "message_stoptrainplace";
        }
        return "message_gototargetstation";
    }

    static string UncouplingMessage(Targets t)
    {
        // A missing array counts as 0. Lengths 1 and 1 give the single-wagon message, 4 and 4 the
        // all-wagons message, and 2 of 5 the message about highlighted wagons.
        int n = t.wagons_tc?.Length ?? 0, full = t.wagons_tc_full?.Length ?? 0;
        if (n == full) return n == 1 ? "message_disconnectwagon" : "message_disconnectallwagons";
        return "message_disconnectwagonshighlighted";
    }

    bool StandsOnTargetStretch(Targets t)
    {
        var pa = PathAnalizer.PA;
        // A stretch from below 1 to above 99 counts as the whole path, so the position check is
        // skipped: 0 to 100 needs only the right path, while 20 to 60 also needs the train inside
        // those bounds.
        return pa && pa.check_train_is_on_station(-1f) && pa.check_train_is_near_right_station(t.station, t.path)
            && ((t.start < 1f && t.end > 99f) || pa.check_train_is_on_station(t.station, t.path, t.start, t.end));
    }

    /// <summary>After the uncoupling hint: once the banner is free, the hint to pick the uncoupling point when nothing was uncoupled.</summary>
    IEnumerator ChoiceStep(int wagonCountThen, bool sceneTest, bool chooseInThisScene)
    {
        // Polls until the message coroutine is gone, so the hint does not cut into a banner still
        // showing.
        var two = new WaitForSeconds(2f);
        while (ScreenMessages.SM && ScreenMessages.SM.message_coroutine) yield return two;
        // An unchanged wagon count means nothing was uncoupled during the wait. chooseInThisScene
        // matters only when sceneTest is true.
        if (train && train.Real_wagon_count == wagonCountThen && (!sceneTest || chooseInThisScene))
            HelpMessage("message_choosedisconnectpoint", 5f, false);
    }

    public IEnumerator mission_auto_help()
    {
        // last_target starts at -1 so that index 0 counts as new. The two station_message states
        // mean: -1 not in use for this target, 0 waiting for the train to stop in place, 1 arrival
        // hint given.
        int last_target = -1, target_1_station_message = -1, target_0_station_message = -1, Real_wagon_count_last = 0;
        bool stop_last_wagons_showed = false;
        bool mission_with_disconnect_wagon_choose = SceneManager.GetActiveScene().name != "mission_10";
        var second = new WaitForSeconds(1f);
        var pa = PathAnalizer.PA;
        while (true)
        {
            var t = CurrentTargetOrNull;
            bool endTick = false;
            // last_target is updated only inside this branch, so a new target stays pending until
            // both it and the train exist.
            if (currentTarget != last_target && t != null && train)
            {
                last_target = currentTarget;
                target_1_station_message = target_0_station_message = -1;
                stop_last_wagons_showed = false;
                last_wagon_in_target = false;
                if (t.type == 0 && t.timeLimit < 0f)
                {
                    target_0_station_message = 0;
                    if (pa && pa.check_train_is_on_station(-1f) && pa.check_train_is_near_right_station(t.station, t.path))
                    {
                        // On the right path but outside the stretch nothing is said yet; the
                        // standing check further down speaks once the train has stopped inside it.
                        if ((t.start < 1f && t.end > 99f) || pa.check_train_is_on_station(t.station, t.path, t.start, t.end))
                            HelpMessage("message_opendoor", 4f, false);
                    }
                    else
                    {
                        if (train.doors_status) HelpMessage("message_closedoor", 4f, false);
                        HelpMessage(GoToMessage(t), 5f, false);
                    }
                }
                else if (t.type == 2)
                {
                    var last = t.wagons_tc != null && t.wagons_tc.Length > 0 ? t.wagons_tc[^1] : null;
                    // The single-wagon wording needs a last wagon of collision_type 1 whose own
                    // train counts exactly one wagon.
                    bool alone = last && last.collision_type == 1 && last.ftcur && last.ftcur.Real_wagon_count == 1;
                    HelpMessage(alone ? "message_connecttargetwagon_1" : "message_connecttargetwagons", 5f, false);
                }
                else if (t.type == 1)
                {
                    StartCoroutine("check_last_wagon_in_target");
                    if (pa && pa.check_wagons_of_maintrain_is_on_station(currentTarget))
                    {
                        // The wagons are already in place, so state 1 keeps the standing check
                        // below from giving the same hint again.
                        target_1_station_message = 1;
                        Real_wagon_count_last = train.Real_wagon_count;
                        HelpMessage(UncouplingMessage(t), 5f, false);
                        // Slightly longer than the five-second message, so ChoiceStep starts once
                        // that message has had its time.
                        yield return new WaitForSeconds(5.1f);
                        yield return ChoiceStep(Real_wagon_count_last, true, mission_with_disconnect_wagon_choose);
                    }
                    else
                    {
                        if (train.doors_status) HelpMessage("message_closedoor", 4f, false);
                        target_1_station_message = 0;
                        HelpMessage(GoToMessage(t), 5f, false);
                    }
                }
                // Started again for each new target until the map hint has been shown once in the
                // level.
                if (!use_map_showed) StartCoroutine("use_map_shower");
                if (t.type == 5)
                {
                    string key = pa && pa.check_target_in_depot(currentTarget) ? "message_gotodepot"
                        : train.connect_status ? "message_stoptrainplace" : "message_movelocomotive";
                    HelpMessage(key, 5f, false);
                }
                else if (t.type == 6)
                {
                    var w = t.wagons_tc != null && t.wagons_tc.Length > 0 ? t.wagons_tc[0] : null;
                    // The order of these tests decides the message: the wagon's collision_type
                    // comes first, then station 2 selects the map wording, and only then does it
                    // matter whether the wagon's train is a locomotive.
                    if (w && w.collision_type != 1)
                    {
                        HelpMessage("message_changemainlocomotive", 5f, false);
                        HelpMessage("message_touchtrainlong", 5f, false);
                    }
                    else if (t.station == 2) HelpMessage("message_touchtrainmap", 5f, false);
                    else if (w && w.mt_this_train && w.mt_this_train.is_locomotive) HelpMessage("message_touchtrain", 5f, false);
                    else HelpMessage("message_touchthetrain", 5f, false);
                }
            }
            // Read again because the branch above may have waited several seconds, during which
            // the target can have changed or gone.
            t = CurrentTargetOrNull;
            if (t != null && train)
            {
                // Moving from state 0 to 1 limits this hint to one per target, given only when the
                // train stands with closed doors.
                if (t.type == 0 && t.timeLimit < 0f && target_0_station_message == 0
                    && train.speed < 0.1f && !train.doors_status && StandsOnTargetStretch(t))
                {
                    HelpMessage("message_opendoor", 4f, false);
                    target_0_station_message = 1;
                }
                else if (t.type == 1)
                {
                    if (!stop_last_wagons_showed && ArrowDistance < dist_to_show_message_about_last_wagons && last_wagon_in_target)
                    {
                        HelpMessage("message_stop_last_wagons", 5f, false);
                        stop_last_wagons_showed = true;
                    }
                    if (target_1_station_message == 0 && train.speed < 0.1f && pa && pa.check_wagons_of_maintrain_is_on_station(currentTarget))
                    {
                        target_1_station_message = 1;
                        Real_wagon_count_last = train.Real_wagon_count;
                        HelpMessage(UncouplingMessage(t), 5f, false);
                        yield return new WaitForSeconds(5.1f);
                        yield return ChoiceStep(Real_wagon_count_last, false, true);
                        // The waits above already took over five seconds, so the usual one-second
                        // pause is skipped. Set this only after a yield, or the loop could spin
                        // within one frame.
                        endTick = true;
                    }
                }
            }
            if (!endTick) yield return second;
        }
    }

    // ---- highlights ----
    /// <summary>Ring alpha at a moment of a highlight: up to 0.5 in half a second, faded out from 2 s to 3 s.</summary>
    public static float RingAlpha(float anim)
    {
        // At 0.25 s the alpha is 0.25, from 0.5 s to 2 s it is 0.5, at 2.5 s it is 0.5 × 0.5 =
        // 0.25, and from 3 s on it is 0.
        float a = MathF.Min(anim, 0.5f);
        return anim < 2f ? a : a * (1f - MathF.Min(anim - 2f, 1f));
    }

    /// <summary>Ring radius at a moment of a highlight: from 1 down to 0.08 over the first second, eased.</summary>
    public static float RingRadius(float anim)
    {
        // The clamp keeps later times at the final radius. Halfway, t = 0.5 gives an eased 0.5 and
        // a radius of 1 - 0.46 = 0.54.
        float t = Mathf.Clamp01(anim);
        return 1f - 0.92f * (3f * t * t - 2f * t * t * t);
    }

    void SetRing(float anim)
    {
        if (!focus_image) return;
        // The colour is a copied value, so changing its alpha leaves focus_color as configured.
        var c = focus_color; c.a = RingAlpha(anim);
        focus_image.color = c;
        focus_radius = RingRadius(anim);
        focus_image.material?.SetFloat("_Radius", focus_radius);
        // the ring image spans the screen; drawn shrunk by its radius it closes round the button
        focus_image.transform.localScale = new Vector3(focus_radius, focus_radius, 1f);
    }

    public IEnumerator Highlight_Button(string type)
    {
        bool button_from_setings = false;
        foreach (var (ty, image, panel) in HighlightTypes)
            if (ty == type)
            {
                // HighlightNames and highlight_images are parallel: the position of the name is
                // the index of the image. Without a match cur_image_hl keeps its earlier value.
                int i = Array.IndexOf(HighlightNames, image);
                if (i >= 0 && i < highlight_images.Length && highlight_images[i]) cur_image_hl = highlight_images[i];
                button_from_setings = panel;
                break;
            }
        // A local reference keeps this run on its own image when a later highlight changes
        // cur_image_hl.
        var hl = cur_image_hl;
        if (!focus_image) yield break;
        focus_image.enabled = true;
        // the images sit on their buttons: the ring goes to the same place on the canvas
        if (hl) focus_image.transform.position = hl.transform.position;
        float anim = 0f;
        SetRing(0f);
        focus_image.color = new Color(focus_color.r, focus_color.g, focus_color.b, 0f);
        if (hl) hl.color = new Color(hl_color.r, hl_color.g, hl_color.b, 0f);
        while (true)
        {
            anim += Time.deltaTime;
            // A button in the extra-tools panel cannot be pointed at while the panel is closed, so
            // the time jumps to 3 and the highlight ends on this pass.
            if (button_from_setings && !(settings_parent && settings_parent.activeSelf)) anim = 3f;
            SetRing(anim);
            // The fractional part makes the alpha ramp from 0 to 1 twice a second: at 0.75 s, 1.5
            // leaves 0.5.
            if (hl) { var c = hl_color; c.a = 2f * anim - MathF.Floor(2f * anim); hl.color = c; }
            yield return null;
            if (anim >= 3f)
            {
                focus_image.enabled = false;
                if (hl) { var c = hl_color; c.a = 0f; hl.color = c; }
                yield break;
            }
        }
    }

    public IEnumerator Highlight_Object(GameObject positionObj)
    {
        if (!focus_image) yield break;
        focus_image.enabled = true;
        float anim = 0f;
        SetRing(0f);
        while (true)
        {
            anim += Time.deltaTime;
            // If the object disappears midway, the ring stays where it last was and the animation
            // still runs to its end.
            if (positionObj && maincamera && canvas && canvasRect)
            {
                var p = maincamera.WorldToScreenPoint(positionObj.transform.position);
                float k = canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f;
                var half = canvasRect.sizeDelta * 0.5f;
                // Screen pixels become canvas units measured from the centre. With scale 2 and a
                // 960 by 540 canvas, pixel (1440, 540) gives 720 - 480 = 240 and 270 - 270 = 0.
                focus_image.transform.localPosition = new Vector3(p.x / k - half.x, p.y / k - half.y, 0f);
            }
            SetRing(anim);
            if (anim >= 3f) { focus_image.enabled = false; yield break; }
            yield return null;
        }
    }

    // ---- back to the menu ----
    /// <summary>Leaves the level for the main menu.</summary>
    public void dialog_exit_to_menu_pressed() => SceneManager.LoadScene("main_menu");

    // ---- on to the next mission ----
    /// <summary>Hands this scene's name to the menu (which then offers the mission after it) and loads the menu.</summary>
    public void dialog_next_mission_pressed()
    {
        // Without the object or its return_in_menu component the menu still loads, only without a
        // scene name handed over.
        var link = returnobj ? returnobj.GetComponent<return_in_menu>() : null;
        if (link)
        {
            link.scene_name = SceneManager.GetActiveScene().name;
            // Must come before LoadScene, which would otherwise destroy the object carrying the
            // name along with this scene.
            DontDestroyOnLoad(returnobj);
        }
        SceneManager.LoadScene("main_menu");
    }
}
