/*
 * Checks how a task ends: the mission number taken from the scene name, what completion stores,
 * and the dialogs for success, failure and accident. The window tests build a level, open the
 * window directly on the controller, then read the dialog, the train and the stored settings. The
 * last test plays nothing: it scans the task sources for text keys and compares them with the
 * dictionary of each language and with the key table.
 */
using System.Text.RegularExpressions;
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;
using static RailOps.Tests.Tasks.TaskWorld;

namespace RailOps.Tests.Tasks;

/// <summary>The windows a task ends in, and the texts the tasks show.</summary>
public class MissionEndTests
{
    /// <summary>
    /// The number must be plain digits after the prefix, whose case is ignored. -1 stands for no
    /// mission, so "mission_-3" must give -1 and not -3.
    /// </summary>
    [Theory]
    [InlineData("mission_4", 4)]
    [InlineData("mission_28", 28)]
    [InlineData("Mission_7", 7)]
    [InlineData("level_1", -1)]
    [InlineData("mission_test_train", -1)]
    [InlineData("mission_", -1)]
    [InlineData("mission_-3", -1)]
    public void Only_a_numbered_mission_scene_has_a_mission_number(string scene, int n) =>
        Assert.Equal(n, controls.MissionNumberOfScene(scene));

    [Theory]
    // scene, stored before, stored after
    [InlineData("mission_3", 5, 5)]
    [InlineData("mission_6", 5, 6)]
    public void Completing_a_mission_stores_its_number_only_when_higher(string scene, int before, int after)
    {
        Load(scene: scene);
        StoredSettings.SetInt("MissionComplete", before);
        C.mission_complete_window();
        Assert.Equal(after, StoredSettings.GetInt("MissionComplete"));
    }

    [Fact]
    public void Completing_a_free_play_task_stores_no_mission_but_still_saves_the_points_and_the_best_score()
    {
        Level("5:1:1:none", freePlay: true);
        Armed();
        StoredSettings.SetInt("MissionComplete", 2);
        // The score of 300 becomes the best score, and the points stored below end 1000 above it,
        // at 1300.
        PlayedAMinute(300f);
        C.mission_complete_window();
        Assert.Equal(0f, C.timeMult);
        Assert.Equal(0f, C.train.engine_force_mult);
        // Long enough for the delayed saves at 0.5 and 0.6 s to have run before the store is read.
        Seconds(0.7f);
        Assert.Equal(2, StoredSettings.GetInt("MissionComplete"));
        Assert.Equal((1300, 300), Stored);              // the points and the best score saved
        Assert.True(DialogShows("mission_done"));
        Assert.Equal((Tx("restart"), Tx("next_mission")), (C.txt_dialog_btn1.text, C.txt_dialog_btn2.text));
        // An empty builder is enough: the back key loads this scene by name and only the active
        // scene's name is checked.
        SceneManager.Register("main_menu", _ => { });
        C.BackKey();                                    // the back key takes "on": to the menu
        Frame();
        Assert.Equal("main_menu", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void A_failed_task_brakes_the_train_and_offers_a_restart_which_the_back_key_takes()
    {
        Level("5:1:1:none");
        Armed();
        C.cruise_control_enabled = true;
        C.mission_fail_window();
        Assert.True(C.mission_failed);
        Assert.False(C.cruise_control_enabled);
        Assert.Equal(C.train.brake_force, C.train.crash_brake_force);
        Assert.True(DialogShows("mission_fail"));
        Assert.Equal((Tx("restart"), Tx("exit_to_menu")), (C.txt_dialog_btn1.text, C.txt_dialog_btn2.text));
        // Compared as a difference, so the test does not depend on how many restarts were counted
        // before.
        int restarts = C.quick_restarts;
        C.BackKey();
        Assert.Equal(restarts + 1, C.quick_restarts);
        // failed by an accident: the same dialog with its own text; the brake and the flag are left alone
        Level("5:1:1:none");
        Armed();
        C.mission_fail_by_accidend_window();
        Assert.True(DialogShows("mission_fail_accident"));
        Assert.False(C.mission_failed);
        Assert.Equal(0f, C.train.crash_brake_force);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Russian")]
    public void Every_text_a_task_shows_is_in_the_dictionary(string language)
    {
        // Climbs from the test binaries to the folder holding the solution file; past the root,
        // Parent gives null, which the assertion reports.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "RailOps.slnx"))) repo = repo.Parent;
        Assert.NotNull(repo);
        // the keys handed to the lookup and to the banner, time-text and minimap-button helpers of the tasks
        var rx = new Regex("(?:\\bTx|TaskBanner|TimeBanner|TimeTexts\\(\\w+,|SetMinimapButton\\(\\d,)\\(?\\s*\"([a-z0-9_]+)\"");
        // A set, because the same key may be used by several tasks; its order keeps the failure
        // message stable.
        var keys = new SortedSet<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(repo.FullName, "game", "tasks"), "*.cs"))
            foreach (Match m in rx.Matches(File.ReadAllText(f))) keys.Add(m.Groups[1].Value);
        // Without this floor a pattern that no longer matches the sources would leave no keys, and
        // the checks below would pass on an empty set.
        Assert.True(keys.Count > 20, "the tasks' texts were found: " + keys.Count);
        LocalDictionary.CurrentLanguage = language;
        var missing = keys.Where(k => !LocalDictionary.dictionary.ContainsKey(k)).ToList();
        Assert.True(missing.Count == 0, language + " lacks: " + string.Join(", ", missing));
        var table = new HashSet<string>(DictionaryKeys.All);
        Assert.Empty(keys.Where(k => !table.Contains(k)));
    }
}
