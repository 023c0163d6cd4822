using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The windows a level ends in: task complete (the mission's progress stored in a mission scene),
/// failed, and failed by an accident. Free play reaches them from the drive-to-place, runaway, speed
/// run, rough-track, repaired-train and track-repair watchers too: there nothing is stored as mission
/// progress, while the points and the best score are still saved.
/// </summary>
public partial class controls
{
    /// <summary>The mission number of a scene named "mission_N"; -1 for any other scene.</summary>
    public static int MissionNumberOfScene(string scene)
    {
        if (string.IsNullOrEmpty(scene) || !scene.StartsWith("mission_", StringComparison.OrdinalIgnoreCase)) return -1;
        return int.TryParse(scene.AsSpan("mission_".Length), System.Globalization.NumberStyles.None, Invariant.Culture, out var n) && n > 0 ? n : -1;
    }

    /// <summary>Ends the level as won: no more traction or speed score, progress stored, the dialog shortly after.</summary>
    public void mission_complete_window()
    {
        timeMult = 0f;
        if (train) train.engine_force_mult = 0f;
        int n = freeplay ? -1 : MissionNumberOfScene(SceneManager.GetActiveScene().name);
        if (n > 0 && StoredSettings.GetInt(mission_complete, 0) < n)
        {
            StoredSettings.SetInt(mission_complete, n);
            StoredSettings.Save();
        }
        Invoke("SaveUserPrefs", 0.5f);
        Invoke("SavePointsPref", 0.6f);
        if (missionProgress) missionProgress.Complete();
        Invoke("mission_complete_window_late", 0.15f);
        if (n >= 4 && Advertisment.AD) Advertisment.AD.ShowInterstitial();
    }

    /// <summary>The dialog of a completed task: start over, or on (the back key takes "on").</summary>
    public void mission_complete_window_late() =>
        dialog_window(Tx("mission_done"), Tx("restart"), Tx("next_mission"), quick_restart, dialog_next_mission_pressed, false, false, 1);

    /// <summary>A condition of the task was broken: the train brakes to a stop and the player may start over or leave.</summary>
    public void mission_fail_window()
    {
        timeMult = 0f;
        if (train)
        {
            train.engine_force_mult = 0f;
            train.crash_brake_force = train.brake_force;
        }
        mission_failed = true;
        cruise_control_enabled = false;
        SaveUserPrefs();
        dialog_window(Tx("mission_fail"), Tx("restart"), Tx("exit_to_menu"), quick_restart, dialog_exit_to_menu_pressed, false, false, 0);
    }

    /// <summary>The wagons to pick up were wrecked: start over or leave.</summary>
    public void mission_fail_by_accidend_window()
    {
        timeMult = 0f;
        if (train) train.engine_force_mult = 0f;
        SaveUserPrefs();
        dialog_window(Tx("mission_fail_accident"), Tx("restart"), Tx("exit_to_menu"), quick_restart, dialog_exit_to_menu_pressed, false, false, 0);
    }
}
