/*
 * Runs one frame of play from Update, in a fixed order. Each touch is cast from the HUD camera,
 * and the name of the object it hits, together with the touch phase, picks a command or a gesture;
 * taps and long presses cast a second ray into the world and leave its result in the shared hit
 * field. The signal look-ahead then turns pathanalizer's occupation and reservation tables into a
 * lamp state, while the mirrors and texts redraw only when a value differs from its stored last
 * one. Cruise control comes last because it depends on player_conrolling_speed, which the touches
 * set anew each frame. Steps that act on the train are skipped while there is none.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The controller's per-frame step: touches on the HUD turned into commands, camera and minimap
/// gestures, taps and long presses on the 3D view, the back key, the look-ahead lamp, the HUD
/// mirrors of the train, the level clock and score, the HUD texts, the metro look and cruise control.
/// </summary>
public partial class controls
{
    public const float HudRayLength = 21f, WorldRayLength = 500f, MinimapRayLength = 1500f;
    /// <summary>World height that splits the sort-type and turntable buttons into their +1 and -1 halves.</summary>
    public const float SplitButtonHeight = -5.6f;

    // ---- touch state ----
    [NonCloned] public Ray ray;
    /// <summary>
    /// Shared result of the latest ray. DispatchTouch stores the HUD hit here and WorldRay
    /// overwrites it with the world hit, so read it before the next cast.
    /// </summary>
    [NonCloned] public RaycastHit hit;
    /// <summary>
    /// Viewport coordinates of the HUD hits, 0 to 1 across the view, so drag distances do not
    /// depend on the screen resolution.
    /// </summary>
    public Vector3 touchpoint, touchpointlast, touchpoint2, touchpointlast2, touchpointstart;
    /// <summary>
    /// touchtime grows only in frames where the finger rests; frames in which it moves add nothing.
    /// touchsize and touchsizelast hold the spread between two fingers.
    /// </summary>
    public float touchsize, touchsizelast, touchtime;
    /// <summary>
    /// True while the first finger's position is fresh and waits for a second finger to complete
    /// the pair; each zoom step uses it up.
    /// </summary>
    public bool touchsizebegan;
    /// <summary>
    /// Touches counted on the 3D view panel so far in this frame. It tells the first finger from
    /// the second, so it must start at 0 each frame.
    /// </summary>
    public int cameratouchcount;
    /// <summary>
    /// Drag and zoom exclude each other: a new touch on the HUD clears both flags before at most
    /// one is set.
    /// </summary>
    public bool camera_touch_control_enabled, camera_touch_control_zoom_enabled, map_zoom_was_used;
    /// <summary>A long press was given during the current touch: its release is then no tap.</summary>
    public bool long_press_given;
    public float disconnect_pressed_time, snowplow_pressed_time;
    /// <summary>1 while the hump's sort-type panel takes wagon types.</summary>
    public int sortType;

    // ---- speed control ----
    public bool player_conrolling_speed, player_conrolling_speed_last, cruise_control_enabled, cruise_control_is_controlling;
    /// <summary>
    /// The speed to hold, and the engine force from the last frame the player was in control; a
    /// force above 0 makes cruise control start with a matching force.
    /// </summary>
    public float cruise_control_speed, engine_force_mult_before_cruise;

    // ---- signal look-ahead ----
    public int block_point_to_check, block_point_to_check_increment = 1, point1 = -1, point2 = -1, point3 = -1, point4 = -1;
    /// <summary>
    /// status is 0 when the block and path ahead are free, and above 0 when something occupies
    /// them. The reserve values follow the same idea, with -1 in status_switch_next_path_reserve
    /// for no reservation.
    /// </summary>
    public int block, path, status, status_reserve, status_switch_next_path_reserve;
    public bool reserved, next_block_status, last_next_block_status;
    public int last_cur_switch = int.MinValue;
    public int tintcolorID;

    // ---- text caches ----
    public int timerMinutes, timerSeconds, currentSpeed, scoreInt;
    public Vector3 txt_best_rect_set_pos;

    // ---- metro ----
    public bool water_transparent, water_transparent_last;

    // ---- camera sliders ----
    public float cameraangle_value_last, cameraheight_value_last, cameradistance_value_last;

    /// <summary>The back-key action of the two-button dialog (set when it opens).</summary>
    [NonCloned] public Action escapeAction;
    /// <summary>The pointer position of the current frame's world rays (the first finger's, or the mouse).</summary>
    Vector3 primaryPointer;

    public override void Update()
    {
        // 1.
        player_conrolling_speed = false;
        // Both values are rebuilt by the touches below, so resetting them later in the frame would
        // lose this frame's input.
        cameratouchcount = 0;

        // 2. touches
        int n = Input.touchCount;
        // Set before the dispatch loop because WorldRay uses this position whichever finger
        // triggered it.
        primaryPointer = n > 0 ? (Vector3)Input.GetTouch(0).position : Input.mousePosition;
        for (int i = 0; i < n; i++) DispatchTouch(i, Input.GetTouch(i), n);

        // 3.
        if (Input.GetKeyUp(KeyCode.Escape)) BackKey();

        if (train)
        {
            // 4-5.
            SignalLookAhead();
            HudMirrors();
        }
        // 6-7.
        ClockAndScore();
        HudTexts();
        if (train)
        {
            // 8-9.
            MetroLook();
            CruiseControlStep();
        }
    }

    // ------------------------------------------------------------------ touch dispatch

    void DispatchTouch(int i, Touch t, int touchCount)
    {
        if (!camera) return;
        // The object under the finger is looked up again in every phase, so a phase goes to what
        // lies there now, not to where the touch began. A touch that hits no HUD collider within
        // the ray length is ignored.
        ray = camera.ScreenPointToRay(new Vector3(t.position.x, t.position.y, 0));
        if (!Physics.Raycast(ray, out var h, HudRayLength, mask)) return;
        hit = h;
        var name = h.collider.gameObject.name;
        var vp = camera.WorldToViewportPoint(h.point);
        switch (t.phase)
        {
            case TouchPhase.Began:
                // A finger landing on any HUD object ends the running drag or zoom. The flags are
                // cleared before TouchBegins because CameraBegin and MinimapBegin may set one of
                // them again.
                camera_touch_control_enabled = false;
                camera_touch_control_zoom_enabled = false;
                TouchBegins(name, h, vp, i, touchCount);
                break;
            case TouchPhase.Moved:
                if (name == "Panel_transparent_interface") CameraMove(vp);
                else if (name == "Panel_Minimap") MinimapMove(vp, i);
                break;
            case TouchPhase.Stationary:
                TouchRests(name);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                TouchEnds(name, vp, touchCount);
                break;
        }
    }

    void Throttle()
    {
        // Called for each frame the button is pressed or held still, so the force builds up at 2
        // per second: from 0 it reaches 1 after half a second. No upper limit is applied here.
        train.engine_force_mult += 2f * Time.deltaTime;
        train.brake_force_mult = 0f;
        player_conrolling_speed = true;
    }

    void Brake()
    {
        // Set once when the touch begins and kept until TouchEnds clears it. CruiseControlStep
        // therefore recognises a held brake by this force and not by the touch.
        train.brake_force_mult = 1f;
        train.engine_force_mult = 0f;
        player_conrolling_speed = true;
    }

    void TouchBegins(string name, RaycastHit h, Vector3 vp, int finger, int touchCount)
    {
        switch (name)
        {
            case "Image_GO": if (train) Throttle(); break;
            case "Image_STOP": if (train) Brake(); break;
            // Stamped with the level clock, which runs on scaled time multiplied by timeMult, so
            // compare it with timer and not with real time.
            case "Image_DISCONNECT": if (train && !train.train_collided) disconnect_pressed_time = timer; break;
            case "Image_HORN": horn(0); break;
            case "Image_SNOWBLADE":
                touchpointlast = touchpointstart = vp;
                if (train && train.contains_snowplow_wagon && !train.train_collided) snowplow_pressed_time = timer;
                break;
            case "Image_CONNECT": connect(); break;
            case "Image_CRANE": Repair(); break;
            case "Image_TRACK_REPAIR": TrackRepair(); break;
            case "Image_TRACK_MEASURE": TrackMeasure(); break;
            case "Image_GRINDING": Grinding(); break;
            case "Image_CRUISE_CONTROL": CruiseControl(); break;
            // The hit's world height picks the half: a hit at -5.2 gives 1, while -5.6 itself and
            // anything lower gives -1.
            case "Image_TYPE_SWITCH": if (sortType == 1) set_wagon_type(h.point.y > SplitButtonHeight ? 1 : -1); break;
            case "Image_SWITCH_ROTATION": if (rotation_switch.RS) rotation_switch.RS.Rotate_To_Next_Line_Start(h.point.y > SplitButtonHeight ? 1 : -1); break;
            case "Image_ALL_POWER": AllPower(); break;
            case "Image_REVERSE": Reverse(); break;
            case "Image_OPEN_DOOR": Open_Door(); break;
            case "Image_SWITCH": Switch_switch(); break;
            case "Image_HEADLIGHT": Headlight(); break;
            case "Image_INSIDELIGHT": InsideLight(); break;
            case "Image_SETTINGS": settings(); break;
            case "Image_CRANE_MODE": Crane_mode(); break;
            case "Image_CAMERA_v2": switchcamera(); break;
            case "Image_CAMERA_POINT": switchcamerapoint(); break;
            case "Image_MAP":
            case "Image_MAP_ON":
            case "Image_MAP_OFF":
                // The flag is already set here when a throttle or brake touch with a lower index
                // was handled earlier in this frame; the engine force is then cut before the map
                // is switched.
                if (player_conrolling_speed && train) train.engine_force_mult = 0f;
                minimap(false, false);
                break;
            case "Image_FOLLOW_TRAIN": minimap_follow_train(); break;
            case "Image_SHOW_ICONS": switch_icons(); break;
            case "Image_MESSAGES": messages(); break;
            case "Image_PAUSE": Pause(); break;
            case "Image_MENU": Menu(); break;
            case "Image_RESTART": Restart(); break;
            case "Image_SAVE": Save(); break;
            case "Image_FXSOUND": FXSound(); break;
            case "Image_MUSIC": Music(); break;
            case "Image_ADD_TRAIN": AddTrainPanel(); break;
            case "Image_SIGNAL": move_interface_signal(); break;
            case "Panel_transparent_interface": CameraBegin(vp); break;
            case "Panel_Minimap": MinimapBegin(vp, finger); break;
            case "Panel_Messages":
                touchtime = 0f;
                // Only a single finger sets the start point, matching the check at release, so a
                // second finger cannot shift the point the tap is measured from.
                if (touchCount == 1) touchpointlast = vp;
                break;
        }
    }

    void TouchRests(string name)
    {
        switch (name)
        {
            case "Image_GO": if (train) Throttle(); break;
            case "Image_DISCONNECT": disconnect(1); break;
            case "Image_HORN": horn(1); break;
            case "Image_SNOWBLADE": SnowPlow(1); break;
            case "Panel_transparent_interface":
                // A resting finger must be counted too, or a second finger that moves or lands
                // later in the loop would be taken for the first.
                cameratouchcount++;
                touchtime += Time.deltaTime;
                // The ray is cast only after 0.5 s of rest, and again each resting frame until it
                // hits something. A hit restarts the time, so holding on gives another long press
                // after a further 0.5 s.
                if (touchtime > 0.5f && WorldRay(Camera.main, WorldRayLength, false)) { click_train_long(); touchtime = 0f; long_press_given = true; }
                break;
            case "Panel_Minimap":
                // Unscaled time lets a long press on the map work while the time scale is 0; the
                // 3D view counts scaled time and gives none then.
                touchtime += Time.unscaledDeltaTime;
                if (touchtime > 0.5f && WorldRay(Minimapcamera, MinimapRayLength, false)) { click_train_long(); touchtime = 0f; long_press_given = true; }
                break;
            case "Panel_Messages": touchtime += Time.unscaledDeltaTime; break;
        }
    }

    void TouchEnds(string name, Vector3 vp, int touchCount)
    {
        switch (name)
        {
            // Releasing the button drops the force to 0 at once. Cruise control, which runs later
            // in the same frame, can raise it again from the force it remembered.
            case "Image_GO": if (train) train.engine_force_mult = 0f; break;
            case "Image_STOP": if (train) train.brake_force_mult = 0f; break;
            case "Image_DISCONNECT": disconnect(2); break;
            case "Image_HORN": horn(2); break;
            case "Image_SNOWBLADE": SnowPlow(2); break;
            case "Panel_transparent_interface":
                touchpoint = vp;
                // The tap test comes first so that the world ray is cast only for real taps.
                // click_train takes no argument; by then WorldRay has put the world hit into the
                // hit field.
                if (IsTap(touchpoint, touchpointstart) && WorldRay(Camera.main, WorldRayLength, false)) click_train();
                break;
            case "Panel_Minimap":
                touchpoint = vp;
                if (IsTap(touchpoint, touchpointstart) && WorldRay(Minimapcamera, MinimapRayLength, true)) click_train();
                break;
            case "Panel_Messages":
                if (touchtime < 0.5f && touchCount == 1)
                {
                    touchpoint = vp;
                    if ((touchpoint - touchpointlast).sqrMagnitude < 0.0001f) messages();
                }
                break;
        }
    }

    /// <summary>A tap: shorter than 0.5 s and moved less than 0.01 of the view. The long press restarts
    /// the rest time, so a touch that gave one is never also a tap.</summary>
    bool IsTap(Vector3 end, Vector3 start) => (end - start).sqrMagnitude < 0.0001f && touchtime < 0.5f && !long_press_given;

    /// <summary>A ray into the world through the primary pointer, every layer but the HUD's; the hit goes to <see cref="hit"/>.</summary>
    bool WorldRay(Camera cam, float length, bool fromCameraHeight)
    {
        if (!cam) return false;
        var r = cam.ScreenPointToRay(primaryPointer);
        // Moves the start of the ray from the camera's near plane to the camera's own height,
        // keeping x, z and direction.
        if (fromCameraHeight) r = new Ray(new Vector3(r.origin.x, cam.transform.position.y, r.origin.z), r.direction);
        // On a miss the hit field keeps its earlier value, so use it only after a true result.
        if (!Physics.Raycast(r, out var h, length, ~mask)) return false;
        hit = h;
        return true;
    }

    void CameraBegin(Vector3 vp)
    {
        touchtime = 0f;
        long_press_given = false;
        // The first finger on the panel in this frame starts a drag. A second one, with the first
        // already counted and its position fresh, turns the gesture into a zoom.
        if (cameratouchcount == 0)
        {
            camera_touch_control_enabled = true;
            touchpointlast = vp;
            touchsizebegan = true;
        }
        else if (cameratouchcount == 1 && touchsizebegan)
        {
            camera_touch_control_enabled = false;
            camera_touch_control_zoom_enabled = true;
            touchpointlast2 = vp;
            // The spread is the absolute sum of the x and y differences, not a true distance:
            // (0.2, 0.3) and (0.6, 0.5) give 0.6. CameraMove subtracts this value from its own, so
            // both must use the same formula.
            touchsizelast = MathF.Abs(touchpointlast.x - touchpointlast2.x + (touchpointlast.y - touchpointlast2.y));
            touchsizebegan = false;
        }
        cameratouchcount++;
        // For a second finger touchpointlast is still the first finger's position, so the tap test
        // keeps measuring from the first finger.
        touchpointstart = touchpointlast;
    }

    void CameraMove(Vector3 vp)
    {
        if (camera_touch_control_enabled)
        {
            touchpoint = vp;
            // Passes on the movement since the last frame, not a position: a drag of 0.1 to the
            // left gives 0.9 for the angle, and 0.1 downwards gives 20 for the height.
            if (cameracontrol) cameracontrol.setcamparams((touchpointlast.x - touchpoint.x) * 9f, (touchpointlast.y - touchpoint.y) * 200f, 0f, true, false);
            touchpointlast = touchpoint;
        }
        else if (camera_touch_control_zoom_enabled)
        {
            // The first finger only stores its position; the step is made when the second finger
            // moves, in this frame or a later one. Without a new move of the first finger there is
            // no further step.
            if (cameratouchcount == 0)
            {
                touchpoint = vp;
                touchsizebegan = true;
            }
            else if (cameratouchcount == 1 && touchsizebegan)
            {
                touchpoint2 = vp;
                touchsize = MathF.Abs(touchpoint.x - touchpoint2.x + (touchpoint.y - touchpoint2.y));
                // Fingers moving apart give a negative distance change: a spread growing from 0.2
                // to 0.3 gives -6.
                if (cameracontrol) cameracontrol.setcamparams(0f, 0f, (touchsizelast - touchsize) * 60f, true, false);
                touchpointlast = touchpoint;
                touchpointlast2 = touchpoint2;
                touchsizelast = touchsize;
                touchsizebegan = false;
            }
            cameratouchcount++;
        }
    }

    void MinimapBegin(Vector3 vp, int finger)
    {
        touchtime = 0f;
        long_press_given = false;
        // Fingers are told apart by touch index here, not by the per-frame count the 3D view uses.
        if (finger == 0)
        {
            camera_touch_control_enabled = true;
            touchpointlast = vp;
            touchsizebegan = true;
        }
        else if (finger == 1 && touchsizebegan)
        {
            camera_touch_control_enabled = false;
            camera_touch_control_zoom_enabled = true;
            touchpointlast2 = vp;
            touchsizelast = Vector3.Distance(touchpointlast, touchpointlast2);
            // Hands over the midpoint of both fingers when the zoom starts, before any
            // zoom_to_point_touch call of this gesture.
            if (camMinimap) camMinimap.zoom_mem((touchpointlast + touchpointlast2) * 0.5f);
            touchsizebegan = false;
        }
        touchpointstart = touchpointlast;
    }

    void MinimapMove(Vector3 vp, int finger)
    {
        if (camera_touch_control_enabled)
        {
            if (minimap_follow_train_status) minimap_follow_train();
            touchpoint = vp;
            if (camMinimap) camMinimap.move(touchpointlast - touchpoint);
            touchpointlast = touchpoint;
        }
        else if (camera_touch_control_zoom_enabled)
        {
            if (finger == 0)
            {
                touchpoint = vp;
                touchsizebegan = true;
            }
            else if (finger == 1 && touchsizebegan)
            {
                if (minimap_follow_train_status) minimap_follow_train();
                touchpoint2 = vp;
                touchsize = Vector3.Distance(touchpoint, touchpoint2);
                // touchsizelast is not updated during the gesture, so the ratio is measured from
                // the spread at its start: fingers going from 0.2 to 0.4 apart give 0.5. The check
                // on touchsize prevents a division by zero.
                if (camMinimap && touchsize > 0f) camMinimap.zoom_to_point_touch(touchsizelast / touchsize);
                map_zoom_was_used = true;
                touchpointlast = touchpoint;
                touchpointlast2 = touchpoint2;
                touchsizebegan = false;
            }
        }
    }

    // ------------------------------------------------------------------ back key

    /// <summary>The back key: the first open thing it can close, else the exit question while paused, else pause.</summary>
    public void BackKey()
    {
        // The order is the priority, and one key press closes one thing. An open dialog_panel uses
        // up the key even when escapeAction is null, so nothing behind it reacts.
        if (dialog_panel_v2 && dialog_panel_v2.activeSelf) close_dialog_window_v2();
        else if (dialog_panel && dialog_panel.activeSelf) escapeAction?.Invoke();
        else if (minimap_enabled) minimap(false, false);
        else if (messages_enabled) messages();
        else if (save_panel_enabled) Save();
        else if (pause) Menu();
        else Pause();
    }

    // ------------------------------------------------------------------ signal look-ahead

    void SignalLookAhead()
    {
        var pa = pathanalizer;
        if (!pa || pa.points_block == null || pa.points_block.Length == 0) return;
        block_point_to_check = train.block_point_to_check;
        block_point_to_check_increment = train.block_point_to_check_increment;
        // The cast to uint turns a negative index into a huge number, so one comparison rejects
        // both -1 and an index past the end. The lamp then keeps its last state.
        if ((uint)block_point_to_check >= (uint)pa.points_block.Length) return;

        int sw0 = pa.switch_info != null && pa.switch_info.Length > 0 ? pa.switch_info[0] : 0;
        // The search for the points ahead is repeated only when the switch, its state or the point
        // to check has changed. force_refresh_semaphore_line forces it by storing -1, which no
        // valid point equals.
        if (pa.cur_switch != last_switch || sw0 != last_switch_state || block_point_to_check != last_block_point_to_check)
        {
            pa.find_next_2_block_point(block_point_to_check, block_point_to_check_increment, out point1, out point2, out point3, out point4);
            last_switch = pa.cur_switch;
            last_switch_state = sw0;
            last_block_point_to_check = block_point_to_check;
            // While the train stands in the switch's own block, the point found for the new switch
            // position also becomes its next block point.
            if (pa.switch_num >= 0 && pa.switch_block != null && (uint)pa.switch_num < (uint)pa.switch_block.Length
                && (uint)train.cur < (uint)pa.points_block.Length && pa.points_block[train.cur] == pa.switch_block[pa.switch_num])
                train.set_next_block_point(point1);
        }
        if ((uint)point1 >= (uint)pa.points_block.Length) return;

        block = pa.points_block[point1];
        path = pa.points_path[point1];
        // A point without a block or path counts as -1, the same as a free one.
        int occB = block >= 0 ? pa.blocks[block] : -1, occP = path >= 0 ? pa.paths[path] : -1;
        int resB = block >= 0 ? pa.blocks_reserve[block] : -1, resP = path >= 0 ? pa.paths_reserve[path] : -1;
        // Two free entries give -1 - 1 + 2 = 0. A block entry of 3 with a free path gives 4, and
        // anything above 0 means red.
        status = occB + occP + 2;
        // 255 marks a point without an entrance blocker, so it must be ruled out before the value
        // is used as an index.
        if (pa.entrance_blocker != null && pa.entrance_blocker[point1] != 255
            && pa.stationBlockers[pa.entrance_blocker[point1]].CheckBlockerState(train.train_id)) status++;
        status_reserve = resB + resP + 2;
        status_switch_next_path_reserve = -1;

        var si = pa.switch_info;
        // With the switch in state 1 and the train's next block point in the switch's block, the
        // path in si[5] counts as well. Its -1 for free becomes 0 through the added 1.
        if (si != null && pa.switch_num >= 0 && (uint)pa.switch_num < (uint)pa.switch_block.Length
            && (uint)train.next_block_point < (uint)pa.points_block.Length
            && pa.points_block[train.next_block_point] == pa.switch_block[pa.switch_num] && si[0] == 1 && si[5] != -1)
        {
            status += pa.paths[si[5]] + 1;
            status_switch_next_path_reserve = pa.paths_reserve[si[5]];
        }

        if (status != laststatus || status_reserve != laststatus_reserve || status_switch_next_path_reserve != laststatus_switch_next_path_reserve)
        {
            // The train's own reservation does not block it: with resB 4 and resP -1 the sum is 5,
            // which is reserved for train 7 but not for train 4. A reservation on the switch's
            // next path counts whoever holds it.
            reserved = (status_reserve >= 1 && resB != train.train_id && resP != train.train_id) || status_switch_next_path_reserve >= 0;
            if (reserved || status > 0) SetLamp(2);
            else { SetLamp(0); last_next_block_status = false; }
            laststatus = status;
            laststatus_reserve = status_reserve;
            laststatus_switch_next_path_reserve = status_switch_next_path_reserve;
        }

        next_block_status = point2 >= 0 && pa.checkoccupation_and_reservation(point2, train.train_id);
        // Red has priority, so the farther block only chooses between green and yellow.
        if (lamp_state != 2 && next_block_status != last_next_block_status)
        {
            SetLamp(next_block_status ? 1 : 0);
            last_next_block_status = next_block_status;
        }

        if (point3 != lastpoint3 && semaphore_line_trans && (uint)point3 < (uint)pa.points.Length)
        {
            semaphore_line_trans.position = pa.points[point3];
            // LookAt needs two different positions, since equal ones give no direction.
            if ((uint)point4 < (uint)pa.points.Length && pa.points[point4] != pa.points[point3]) semaphore_line_trans.LookAt(pa.points[point4]);
            lastpoint3 = point3;
        }
    }

    /// <summary>The look-ahead lamp's state: 0 green, 1 yellow, 2 red, -1 not set yet.</summary>
    public int lamp_state = -1;

    void SetLamp(int state)
    {
        // Without this return the alert sound would play on every call; the starting state -1 lets
        // the first call through.
        if (state == lamp_state) return;
        lamp_state = state;
        var sprite = state == 2 ? red_sprite : state == 1 ? yellow_sprite : green_sprite;
        var color = state == 2 ? red_color : state == 1 ? yellow_color : green_color;
        if (cur_image)
        {
            cur_image.sprite = sprite;
            // without sprites the lamp itself shows the colour (its alpha stays the lamp's own)
            if (sprite == null) cur_image.color = new Color(color.r, color.g, color.b, cur_image.color.a);
        }
        if (semaphore_line_mat != null) semaphore_line_mat.SetColor("_TintColor", color);
        var am = audiomanager ? audiomanager : AudioManager.AM;
        if (am) am.Play_UI_Sound(state == 2 ? am.alert_red : state == 1 ? am.alert_yellow : am.alert_green, 1f);
    }

    // ------------------------------------------------------------------ HUD mirrors

    void HudMirrors()
    {
        if (train.door_anim != door_anim)
        {
            door_anim = train.door_anim;
            // Only the door images use the clamped value, so they stay between their end
            // positions; the lamp gets door_anim as it is.
            float t = Mathf.Clamp01(door_anim);
            if (door_1_image) door_1_image.transform.localPosition = door1startpos + (door1endpos - door1startpos) * t;
            if (door_2_image) door_2_image.transform.localPosition = door2startpos + (door2endpos - door2startpos) * t;
            SetAlpha(door_status_lamp, door_anim);
        }
        if (train.repair_mode != repair_mode)
        {
            repair_mode = train.repair_mode;
            SetAlpha(crane_lamp, repair_mode);
            // Scales the braking with the repair mode: brake_force 40 at mode 0.5 gives 20. A
            // collided train keeps its present crash_brake_force.
            if (!train.train_collided) train.crash_brake_force = train.brake_force * repair_mode;
        }
        if (train.snowplow_mode != snowplow_mode)
        {
            snowplow_mode = train.snowplow_mode;
            SetAlpha(snowplow_lamp, snowplow_mode);
        }
    }

    // ------------------------------------------------------------------ clock and score

    void ClockAndScore()
    {
        // The sum is kept as a double because small frame steps would lose precision in a large
        // float; timer is a copy made anew each frame.
        timerDouble += Time.deltaTime * timeMult;
        timer = (float)timerDouble;
        float v = train ? train.speed : 0f;
        // Score grows with the square of the speed: at speed 20 and timeMult 1 it is 0.02 per
        // second.
        score += timeMult * v * v * Time.deltaTime * 0.00005f;
        PayOutScore();
    }

    /// <summary>One point of <see cref="score_add"/> into the score; a penalty larger than the score is dropped at 0.</summary>
    public void PayOutScore()
    {
        // One point per call, so a bonus of 5 takes five frames. With score 2.4 and -5 to pay, the
        // score goes to 1.4, 0.4 and then 0, and the remaining -3 is dropped.
        if (score_add >= 1) { score += 1f; score_add--; }
        else if (score_add < 0)
        {
            if (score >= 1f) { score -= 1f; score_add++; }
            else { score = 0f; score_add = 0; }
        }
    }

    void HudTexts()
    {
        // A timer of 125.7 gives 2 and 5, shown as 02:05.
        timerMinutes = (int)MathF.Floor(timer / 60f);
        timerSeconds = (int)MathF.Floor(timer % 60f);
        if (timerMinutes != timerMinutesLast) timerMinutesString = timerMinutes.ToString("00", Invariant.Culture);
        if (timerMinutes != timerMinutesLast || timerSeconds != timerSecondsLast)
        {
            timerSecondsString = timerSeconds.ToString("00", Invariant.Culture);
            if (txt_time) txt_time.text = timerMinutesString + ":" + timerSecondsString;
            timerMinutesLast = timerMinutes;
            timerSecondsLast = timerSeconds;
        }

        // Truncated, not rounded: a speed of 20.5 gives 36.9 and shows 036.
        currentSpeed = train ? (int)(train.speed * 1.8f) : 0;
        if (currentSpeed != currentSpeedLast)
        {
            if (txt_speed) txt_speed.text = currentSpeed.ToString("000", Invariant.Culture);
            currentSpeedLast = currentSpeed;
        }

        scoreInt = (int)score;
        if (scoreInt != scoreIntLast)
        {
            var s = MathF.Round(score).ToString("00000", Invariant.Culture);
            if (txt_scores) txt_scores.text = s;
            scoreIntLast = scoreInt;
            if (s.Length != txt_score_length_last)
            {
                // Shifts the best-score texts by 12 for each digit beyond five: five digits give
                // 0, six give 12. The shift is added to the start position, so it does not build
                // up.
                float dx = 12f * s.Length - 60f;
                if (txt_best_rect) txt_best_rect.transform.localPosition = txt_best_start + new Vector3(dx, 0, 0);
                if (txt_best_name_rect) txt_best_name_rect.transform.localPosition = txt_best_name_start + new Vector3(dx, 0, 0);
                txt_score_length_last = s.Length;
            }
        }
    }

    // ------------------------------------------------------------------ metro look

    void MetroLook()
    {
        var pa = pathanalizer;
        if (!pa || !pa.metroOnMap || pa.electricity_type == null || (uint)train.cur >= (uint)pa.electricity_type.Length) return;
        int et = pa.electricity_type[train.cur];
        if (et != electricity_type_last)
        {
            // The terrain turns transparent on electricity type 3 and back on any other, with a
            // call only when the type changes.
            if (cameracontrol) cameracontrol.set_terrain_transparency(et == 3);
            electricity_type_last = et;
        }
        water_transparent = train.transform.position.y < -20f;
        if (water_transparent != water_transparent_last)
        {
            if (cameracontrol) cameracontrol.set_water_transparency(water_transparent);
            water_transparent_last = water_transparent;
        }
    }

    // ------------------------------------------------------------------ cruise control

    void CruiseControlStep()
    {
        // Counts a held brake as player control, since Brake sets the flag only in the frame the
        // touch begins.
        if (train.brake_force_mult > 0f) player_conrolling_speed = true;
        cruise_control_is_controlling = false;
        if (player_conrolling_speed)
        {
            player_conrolling_speed_last = true;
            // While the player is in control the target follows the actual speed, and the current
            // engine force is remembered for the takeover.
            cruise_control_speed = train.speed;
            engine_force_mult_before_cruise = train.engine_force_mult;
            return;
        }
        if (!cruise_control_enabled) return;
        // The first cruise frame after player control takes the speed at that moment. With cruise
        // control off the flag stays set, so switching it on later still starts from the speed of
        // that time.
        if (player_conrolling_speed_last)
        {
            cruise_control_speed = train.speed;
            player_conrolling_speed_last = false;
        }
        if (train.speed > 1f)
        {
            // Releasing the throttle has already set the force to 0, so it starts again from the
            // share of top speed: speed 15 with max_speed_invert 0.05 gives 0.75. This happens
            // once, as the remembered force is cleared below.
            if (engine_force_mult_before_cruise > 0f) train.engine_force_mult = Mathf.Clamp01(train.speed * train.max_speed_invert);
            cruise_control_is_controlling = true;
            if (train.speed < cruise_control_speed)
            {
                train.engine_force_mult += Time.deltaTime;
                // The force changes by 1 per second in either direction. Above the target speed it
                // only falls towards 0; cruise control does not apply the brake.
                train.brake_force_mult = 0f;
            }
            else train.engine_force_mult = MathF.Max(0f, train.engine_force_mult - Time.deltaTime);
        }
        engine_force_mult_before_cruise = 0f;
    }

    // ------------------------------------------------------------------ small HUD operations

    /// <summary>The signal lamp's four-tap cycle: up, see-through, HUD hidden, back.</summary>
    public void move_interface_signal()
    {
        if (!signalrect) return;
        // The step of the cycle is read from the position, alpha and colour on screen, not from a
        // counter, so code that changes these also changes what the next tap does.
        if (signalrect.anchoredPosition != signalendpos) { signalrect.anchoredPosition = signalendpos; return; }
        bool visible = transparent_interface && transparent_interface.alpha > 0.1f;
        if (visible)
        {
            if (cur_image && cur_image.color == opaque_color) cur_image.color = transparent_color;
            else
            {
                if (cur_image) cur_image.color = opaque_color;
                if (transparent_interface) transparent_interface.alpha = 0f;
                if (top_interface) top_interface.alpha = 0f;
                if (pathanalizer) pathanalizer.set_interface_objects_opacity(0f);
            }
        }
        else
        {
            if (transparent_interface) transparent_interface.alpha = 0.6f;
            if (top_interface) top_interface.alpha = 1f;
            signalrect.anchoredPosition = signalstartpos;
            if (pathanalizer) pathanalizer.set_interface_objects_opacity(1f);
        }
    }

    public void onDistanceChanged(float value) { cameradistance_value_last = value; SetCamFromSliders(); }
    public void onHeightChanged(float value) { cameraheight_value_last = value; SetCamFromSliders(); }
    public void onAngleChanged(float value) { cameraangle_value_last = value; SetCamFromSliders(); }
    void SetCamFromSliders()
    {
        // The three values are sent together, so moving one slider repeats the last values of the
        // others. They are slider positions, sent with false where the touch gestures send
        // differences with true.
        if (cameracontrol) cameracontrol.setcamparams(cameraangle_value_last, cameraheight_value_last, cameradistance_value_last, false, false);
    }

    /// <summary>Whether a world point is on the main camera's screen and in front of it.</summary>
    public bool is_position_on_screen(Vector3 pos)
    {
        if (!maincamera) return false;
        var s = maincamera.WorldToScreenPoint(pos);
        // The z test is needed because a point behind the camera can still project to coordinates
        // inside the screen.
        return s.x >= 0 && s.x <= Screen.width && s.y >= 0 && s.y <= Screen.height && s.z >= 0;
    }

    public void force_refresh_semaphore_line() => last_block_point_to_check = -1;
    /// <summary>
    /// Makes the next look-ahead place the line again even if point3 is unchanged.
    /// </summary>
    public void force_refresh_semaphore_line_position() => lastpoint3 = -1;
    /// <summary>
    /// 255 makes MetroLook apply the terrain look again for any other type.
    /// </summary>
    public void ResetElectricityType() => electricity_type_last = 255;
}
