/*
 * Holds plain string tables and joins them for whoever checks the dictionaries; it neither loads
 * nor looks up a text. All chains the tables with Concat each time it is read, in a fixed order
 * and without dropping repeats, so a key listed in two tables would come out twice. A new table
 * has to be added to that chain by hand, or its keys stay out of All. Placeholders cuts across the
 * tables: it names keys whose text must also contain a literal that code swaps for a live value.
 */
namespace RailOps.Game;

/// <summary>
/// Every dictionary key the game looks up, one table per part of the game. Every shipped dictionary
/// must hold all of them (a test reads each dictionary against this list); add a key here when code starts
/// using it.
/// </summary>
public static class DictionaryKeys
{
    /// <summary>
    /// The key here ends in "path", while Tasks holds the separate key "removefrommap". The two
    /// differ only in their last word, so check which one a caller uses before renaming or moving
    /// either.
    /// </summary>
    public static readonly string[] Network =
    {
        "removefrompath",
    };

    /// <summary>
    /// "message_breakdownwheels" is also listed in Placeholders, so its text must contain "100" in
    /// each language. "cargoload" and "message_cargoload" are separate keys, and the longer
    /// "message_breakdownwheelshelp" belongs to Controller, so a search for a part of a key finds
    /// more than one entry.
    /// </summary>
    public static readonly string[] Trains =
    {
        "cargoload", "repair", "message_breakdown", "message_breakdownwheels",
        "message_cargoload", "message_derail",
    };

    /// <summary>
    /// "ad" is more than a label: DialogWindow compares each button's text with this entry and,
    /// while time stands still, enables a matching button only if a rewarded advert is loaded.
    /// Another entry with the same text would make its button follow that rule too.
    /// "locomotive_mission_pass" must keep the literal "9" that Placeholders asks for.
    /// </summary>
    public static readonly string[] Controller =
    {
        "ad", "add_train_points_not_enough", "ask_bot", "ask_go_back",
        "ask_stop", "cancel", "loadTextureError", "locomotive_mission_pass",
        "message_breakdownhelp", "message_breakdownwheelshelp", "message_cargostationfunc", "message_disconnectfreeoff",
        "message_disconnectfreeon", "message_freehuntpass", "message_horn_to_ask", "message_lowfuel",
        "message_noelectricity", "message_nofuel", "message_notenoughspace", "mission",
        "okay", "repairtracktarget", "restart_question", "settarget",
        "sorttype1", "sorttype2", "sorttypesel", "target_freight",
        "target_passenger", "target_type_question", "to_menu_question",
        "configs_question", "message_configs_unavailable", "use_zoom",
    };

    /// <summary>
    /// Half of the Placeholders entries point into this table: "message_wagonlimit",
    /// "add_train_points_needed", "train_crashed", "needs_to_electric" and "needs_to_transport".
    /// The literal must stand in the text exactly, because string.Replace returns the text
    /// unchanged when it finds no match. For example, Replace("3000", "4500") updates a text
    /// holding "3000", but one written "3 000" would go on showing the old number. The four mode
    /// messages come in pairs, the second ending in "off", so add or remove both halves together.
    /// </summary>
    public static readonly string[] Presentation =
    {
        "activate_message", "add_train_points_needed", "delete", "message_aibreakdownmode",
        "message_aibreakdownmodeoff", "message_breakdownmode", "message_breakdownmodeoff", "message_cranemode",
        "message_cranemodeoff", "message_refuel", "message_stop", "message_trackdamagemode",
        "message_trackdamagemodeoff", "message_wagonlimit", "mission_fail", "needs_to_clean_snow",
        "needs_to_electric", "needs_to_transport", "new", "random_task",
        "saveError", "show_on_map", "train_crashed", "speed_unit",
    };

    /// <summary>
    /// Neither key has a Placeholders entry, so only the presence of a text is asked for here, not
    /// any literal inside it. If code begins to fill a number into one of them, add the pair to
    /// Placeholders as well.
    /// </summary>
    public static readonly string[] Traffic =
    {
        "message_repair_not_enough_space", "message_repair_path_is_not_free",
    };

    /// <summary>
    /// Several keys look alike but are separate entries, such as "message_opendoor" and
    /// "message_open_door", or "message_touchtrain" and "message_touchthetrain", so merging them
    /// would drop a key from All. The run "mission_1" to "mission_28" is written out in full
    /// because All yields only the literals listed; a further mission text needs its own line,
    /// since nothing here counts upward. "message_pathnumber" must contain "#". HudShotDriver also
    /// takes most of its sample log texts from this table, so renaming "greeting" or
    /// "message_speeding", for instance, means changing it there too.
    /// </summary>
    public static readonly string[] Tasks =
    {
        "arrive", "departure", "limit", "configs", "multistage",
        "exit_to_menu", "form_loco", "form_train", "greeting",
        "mission_complete", "mission_done", "mission_fail_accident", "next_mission",
        "no", "yes", "not_fully_sorted", "random_task_btn",
        "removefrommap", "restart", "target_activate", "target_choose",
        "target_sort", "task_is_activated", "task_is_generated", "wagons_in_task",
        "message_activate_cruise", "message_activate_grinding", "message_activate_measure", "message_activateallpower",
        "message_activatecrane", "message_activatesnoplow", "message_arrive", "message_changemainlocomotive",
        "message_choosedisconnectpoint", "message_closeandfullgo", "message_closeandgotonext", "message_closedoor",
        "message_connecttargetwagon_1", "message_connecttargetwagons", "message_connecttrain", "message_connectwagons",
        "message_connectwagonsnexttrack", "message_deactivate_grinding", "message_deactivatecrane", "message_deactivatesnoplow",
        "message_departure", "message_disconnectallwagons", "message_disconnectfree", "message_disconnectwagon",
        "message_disconnectwagons", "message_disconnectwagonshighlighted", "message_farrighttrack", "message_findplacetohighspeed",
        "message_freehunt", "message_goahead_byline", "message_goforward", "message_goforwardtobridge",
        "message_gotoaccident", "message_gotodepot", "message_gotonextstation", "message_gotosnow",
        "message_gotosnownext", "message_gotosorting", "message_gototargetpath", "message_gototargetsiding",
        "message_gototargetstation", "message_gototargetwagons", "message_gotrackrepair", "message_grinding_notfound",
        "message_lefttrack", "message_makepassengerload", "message_measure_speed", "message_movelocomotive",
        "message_movetorepair", "message_no_need_sort", "message_occupypath", "message_occupypathnearwagons",
        "message_occupypathnearwagonsandcouple", "message_onemore", "message_open_door", "message_opendoor",
        "message_pathnumber", "message_pressbutton", "message_pushwagonsandstop", "message_recoveryend",
        "message_repeat", "message_repeatonebyone", "message_returnaccident", "message_reversetrain",
        "message_rotateplatform", "message_speeding", "message_starttrackrepair", "message_stop_last_wagons",
        "message_stop_wagon", "message_stopandopen", "message_stopatplatform", "message_stopnearaccident",
        "message_stopneararrow", "message_stopnearline", "message_stopnearsign", "message_stopsiding",
        "message_stoptrainplace", "message_switchswitch", "message_takeoncoming", "message_too_long",
        "message_touchanywagon", "message_touchfirstwagon", "message_touchsort", "message_touchthetrain",
        "message_touchthetrainlong", "message_touchtrain", "message_touchtrainlong", "message_touchtrainmap",
        "message_trystop", "message_turnonextended", "message_turnrightbridge", "message_use_passenger",
        "message_usehighlightedstation", "message_usemap", "message_waitallowsignal", "message_waitcrashedtrainrepaired",
        "message_waitsortend", "mission_1", "mission_2", "mission_3",
        "mission_4", "mission_5", "mission_6", "mission_7",
        "mission_8", "mission_9", "mission_10", "mission_11",
        "mission_12", "mission_13", "mission_14", "mission_15",
        "mission_16", "mission_17", "mission_18", "mission_19",
        "mission_20", "mission_21", "mission_22", "mission_23",
        "mission_24", "mission_25", "mission_26", "mission_27",
        "mission_28",
    };

    /// <summary>
    /// Only the two "found" messages about grinding are here; "message_grinding_notfound" and the
    /// messages that switch grinding on and off are in Tasks. "message_trackdamage" is likewise
    /// distinct from "message_trackdamagemode" in Presentation.
    /// </summary>
    public static readonly string[] TrackCondition =
    {
        "message_grinding_found", "message_grinding_found_dummy", "message_trackdamage",
    };

    /// <summary>
    /// Spelling and letter case are part of a key, so "saveOwerwrite" and "deleteError" must stay
    /// exactly as written unless the dictionaries and the lookups change with them. Two texts carry
    /// a literal from Placeholders: "to_unlock_by_points" needs "3000" and "oftenrequests" needs
    /// "30".
    /// </summary>
    public static readonly string[] Frontend =
    {
        "available_on_metro_map", "deleteError", "deleteFile", "load",
        "loadError", "logerror_con", "logerror_nouser", "logerror_password",
        "logerror_typing", "logerror_userexist", "login_reg", "logout_change_pass",
        "not_enough_points", "oftenrequests", "passchanged", "passlen",
        "passrequestsuccess", "quit", "saveFile", "saveOwerwrite",
        "savehelp", "selectFile", "skip_mission", "task_is_not_generated",
        "terms_are_accepted", "to_unlock_by_points", "unlock_the_train",
        "account_title", "account_email", "account_password", "account_password_repeat",
        "account_old_password", "account_new_password", "account_signin", "account_register",
        "account_create", "account_forgot", "account_request_reset", "account_back",
        "account_change", "account_logout", "account_signed_in", "account_sync_info",
        "consent_title", "consent_age", "consent_minus", "consent_plus",
        "consent_question", "consent_yes", "consent_no",
    };

    /// <summary>The menus' own texts (the mission texts and dialog words above are shared with the level).</summary>
    public static readonly string[] Menu =
    {
        "menu_subtitle", "menu_missions", "menu_freeplay", "menu_settings",
        "menu_exit", "mission_not_ready", "difficulty", "easy",
        "medium", "hard", "random_time_of_day", "weather",
        "skip", "back", "start", "points",
        "unlock_by_missions", "speed", "power", "brake",
        "livery", "unlock", "options", "antialiasing",
        "shadows", "effects_volume", "music_volume", "realistic_mode",
        "simple_terrain", "post_process", "wagon_colours", "depth_quality",
        "privacy_policy", "privacy_settings", "privacy_title", "terms_title",
        "exeed_length", "day_length", "wagon_limit", "passenger_speed_limit",
        "cargo_speed_limit", "off", "normal", "no_limit",
        "kmh", "random_placement", "speeding_fines", "close",
        "health_notice", "cq_question",
        "cq_agree", "cq_decline", "cq_accept", "terms_text",
        "privacy_text", "level_1_name", "passenger",
        "level_2_name", "sorting", "shunting", "freight", "timetable", "forming",
    };

    /// <summary>Every key of every table.</summary>
    public static IEnumerable<string> All => Network.Concat(Trains).Concat(Controller).Concat(Presentation).Concat(Traffic).Concat(Tasks).Concat(TrackCondition).Concat(Frontend).Concat(Menu);

    /// <summary>Literal placeholders inside texts that the code replaces: each text of the key must contain it.</summary>
    public static readonly (string key, string literal)[] Placeholders =
    {
        ("message_wagonlimit", "60"),
        ("add_train_points_needed", "3000"),
        ("to_unlock_by_points", "3000"),
        ("locomotive_mission_pass", "9"),
        ("oftenrequests", "30"),
        ("message_breakdownwheels", "100"),
        ("message_pathnumber", "#"),
        ("train_crashed", "#"),
        ("needs_to_electric", "#"),
        ("needs_to_transport", "#"),
    };
}
