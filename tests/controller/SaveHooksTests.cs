using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

/// <summary>The controller's part of a save, its stored points and best score, and the restart in place.</summary>
public class SaveHooksTests
{
    [Theory]
    // timer, score the game was loaded with, score, points still to pay, points held, points stored after
    [InlineData(70f, 500f, 650f, 20, 0, 170)]
    [InlineData(59.9f, 0f, 650f, 20, 100, 100)]       // under a minute of play: nothing stored
    [InlineData(70f, 900f, 650f, 20, 100, 100)]       // a loss is no negative gain
    [InlineData(70f, 0f, 3e9f, 0, 0, int.MaxValue)]   // the gain stops at the integer range
    [InlineData(70f, 0f, 1000f, 0, int.MaxValue - 10, int.MaxValue)]
    public void Points_of_the_level_are_added_once_to_the_stored_points_and_flushed(float timer, float loaded, float score, int toPay, int held, int stored)
    {
        Load();
        StoredSettings.SetInt("Available_Points", held);
        StoredSettings.Save();
        (C.timer, C.scoreLoad, C.score, C.score_add, C.available_points_value) = (timer, loaded, score, toPay, held);
        C.SavePointsPref();
        Assert.Equal(stored, StoredSettings.GetInt("Available_Points", -1));
        // flushed: a fresh read of the settings file holds it
        StoredSettings.Reload();
        Assert.Equal(stored, StoredSettings.GetInt("Available_Points", -1));
        // leaving for the menu twice (the question cancelled once) does not count the run twice
        C.SavePointsPref();
        Assert.Equal(stored, StoredSettings.GetInt("Available_Points", -1));
    }

    [Fact]
    public void Points_stored_as_they_would_be_leave_the_whole_gain_to_the_later_store()
    {
        Load();
        (C.timer, C.scoreLoad, C.score, C.score_add, C.available_points_value) = (80f, 0f, 300f, 0, 1000);
        C.SavePointsPrefNotAdditive();
        Assert.Equal(1300, StoredSettings.GetInt("Available_Points", -1));
        Assert.Equal(1000, C.available_points_value);
        C.SavePointsPref();
        Assert.Equal(1300, StoredSettings.GetInt("Available_Points", -1));
    }

    [Theory]
    [InlineData(1234.5f, 0, 0, 1234)]
    [InlineData(1235.5f, 0, 0, 1236)]
    [InlineData(1000f, 500, 1400, 1500)]
    [InlineData(1000f, 0, 2000, 2000)]      // not beaten: left as it is
    [InlineData(1000f, 0, 1000, 1000)]      // equal is not beaten
    public void The_best_score_is_stored_when_beaten_rounded_half_to_even(float score, int toPay, int best, int stored)
    {
        Load();
        StoredSettings.SetInt(C.Full_level_name, best);
        (C.score, C.score_add, C.best_score) = (score, toPay, best);
        C.fxvolume_value = 0.25f;
        C.SaveUserPrefs();
        Assert.Equal(stored, StoredSettings.GetInt(C.Full_level_name, -1));
        Assert.Equal(0.25f, StoredSettings.GetFloat("FXVolume", -1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_free_hunt_saves_its_targets_and_the_pool_trains_configurations(bool freeHunt)
    {
        Load();
        C.free_hunt_mode = freeHunt;
        C.loadedVersion = -1f;
        var g = new GameData(0.901f, "level", "passenger", "EMU_4", 1, 0, 0, 0, 0, 0);
        g.ItitArrays();
        C.SaveData(ref g);
        Assert.Equal(freeHunt, g.targets != null);
        Assert.Equal(freeHunt, g.trainConfigurationData != null);
        if (freeHunt) Assert.Equal(C.maintrainpool.Count, g.trainConfigurationData.Count);
        Assert.Null(g.addedTrainsGameobjectNames);
        Assert.Equal(C.maintrainpool.Count, g.maintrainpoolCount);
        Assert.Equal(0.901f, g.version);
        // a game that came from a file keeps the file's version when saved again
        C.loadedVersion = 0.85f;
        C.SaveData(ref g);
        Assert.Equal(0.85f, g.version);
    }

    [Theory]
    [InlineData(0.83f, false)]
    [InlineData(0.834f, true)]
    public void A_free_hunt_game_of_an_older_version_keeps_track_damage_and_roughness_off(float version, bool on)
    {
        Load();
        C.free_hunt_mode = true;
        var tr = C.gameObject.GetComponent<TrackRoughness>() ?? C.gameObject.AddComponent<TrackRoughness>();
        tr.enabledTrackRoughness = true;
        var toggle = Messages.MES.track_damage_mode;
        toggle.SetActive(true);
        var g = new GameData { version = version, track_damage_mode = true, train_breakdown = true };
        C.LoadData(ref g);
        Assert.Equal(on, tr.enabledTrackRoughness);
        Assert.Equal(on, toggle.activeSelf);
        Assert.Equal(version, C.loadedVersion);
    }

    [Fact]
    public void A_restart_while_paused_leaves_the_pause_and_brings_the_sound_back_a_fifth_of_a_second_later()
    {
        var mt = Load();
        Frames(5);
        C.timer = 120f; C.score = 300f; C.score_add = 5;
        C.Pause();
        Assert.True(C.pause);
        C.quick_restart();
        Assert.False(C.pause);
        Assert.False(C.loadedFromSave);
        Assert.Equal((0f, 0f, 0, 0), (C.timer, C.score, C.score_add, C.currentTarget));
        Assert.True(AudioListener.pause);
        Frames(5);                       // 0.1 s of game time
        Assert.True(AudioListener.pause);
        Frames(8);
        Assert.False(AudioListener.pause);
        Assert.Same(mt, C.train);
        Assert.True(mt.enabled);
    }

    /// <summary>A manager that joins the level later restarts through the hook alone.</summary>
    sealed class LaterManager : Component, IQuickRestart
    {
        public int restarts;
        public void QuickRestart() => restarts++;
    }

    [Fact]
    public void A_manager_that_implements_the_restart_hook_starts_over_with_the_level()
    {
        Load();
        var m = new GameObject("later").AddComponent<LaterManager>();
        C.quick_restart();
        Assert.Equal(1, m.restarts);
    }
}
