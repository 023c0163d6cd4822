/*
 * Checks how stored settings, the free-play carrier, the scene name and a saved game shape the
 * controller's values and the HUD buttons at level start. Each test prepares its input in Load's
 * before step, because the level reads it while starting, and then inspects the controller C.
 * Carrier returns an action for that step, and Shown reads whether a HUD object is switched on.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

/// <summary>What the level's kind, its stored options and its progress switch on when the level starts.</summary>
public class StartOptionsTests
{
    static bool Shown(string name)
    {
        // The search goes through the whole canvas, and a missing object fails with its name, so
        // it cannot be mistaken for a hidden one.
        var t = C.canvas.transform.FindDeep(name);
        Assert.True(t, name);
        return t.gameObject.activeSelf;
    }

    /// <summary>A free-play carrier made before the level loads, as the menu leaves it.</summary>
    static Action Carrier(string task = "free_hunt", int timeOfDay = 0, string load = "")
        => () =>
        {
            // Nothing here happens until the returned action is run, so the task text and the
            // carrier appear only when Load reaches its before step.
            Resources.SetText("Freeplay/level_" + task, "30:1\n2:1:1:none");
            var go = new GameObject("Freeplay_link");
            var fl = go.AddComponent<Freeplay_link>();
            fl.task = task; fl.difficulty = 1; fl.time_of_day = timeOfDay; fl.loadFromFile = load;
            fl.KeepForLevel();
        };

    /// <summary>
    /// Stored values are choices, not metres: 3 gives 150 and 0 gives -1. The 0 expected for 7 is
    /// the field's untouched value, distinct from -1.
    /// </summary>
    [Theory]
    [InlineData("Exeed_Length", 3, 150)]
    [InlineData("Exeed_Length", 7, 0)]        // out of range: left as it was
    [InlineData("Exeed_Length", 0, -1)]
    public void TheStationLengthOptionInMetres(string key, int stored, int metres)
    {
        Load(before: () => StoredSettings.SetInt(key, stored));
        Assert.Equal(metres, C.exeed_length_value_meters);
    }

    [Fact]
    public void StoredOptionsHaveNoDefaultsOfTheirOwnAndProgressIsTheCountPlusOne()
    {
        Load(before: () => { StoredSettings.SetInt("MissionComplete", 14); StoredSettings.SetInt("Realistic_Mode", 1); });
        Assert.Equal(15f, C.mission_complete_value);
        Assert.True(C.realistic_mode_value);
        Assert.Equal(0f, C.fxvolume_value);                   // never written: 0
        Assert.False(C.use_postprocess_value);
        // A load without a before step starts with empty settings, so the values stored above are
        // gone: the flag reads false and progress is 0 + 1 = 1.
        Load();
        Assert.False(C.realistic_mode_value);
        Assert.Equal(1f, C.mission_complete_value);
    }

    [Fact]
    public void StationSpeedOptionsGiveLimitsOnlyInsideTheirRange()
    {
        Load(before: () => { StoredSettings.SetInt("Passenger_Station_Speed", 2); StoredSettings.SetInt("Cargo_Station_Speed", 0); });
        // Called by hand; the arguments it passes on are kept in speed_limit_args. The passenger
        // choice 2 becomes 50, while the cargo choice 0 gives no limit, seen as -1.
        C.SetSpeedLimits(true);
        Assert.Equal((50, -1, 67, -1, true), C.speed_limit_args);
    }

    [Fact]
    public void EarlyFreePlayWithoutNightHidesTheLightsToolsAndTheSettingsButton()
    {
        // No MissionComplete is stored, so progress is at its lowest, 1, which is what keeps the
        // tools hidden.
        Load(before: Carrier(task: "passenger", timeOfDay: 0));
        Assert.True(C.freeplay);
        Assert.Equal("level_passenger_1", C.Full_level_name);
        Assert.Equal(14f, C.decouple_speed_limit);
        foreach (var n in new[] { "Image_HEADLIGHT", "Image_INSIDELIGHT", "Image_ALL_POWER", "Image_SNOWBLADE", "Image_SETTINGS", "Image_CRUISE_CONTROL", "Image_ADD_TRAIN" })
            Assert.False(Shown(n), n + " is shown");
        Assert.False(Shown("Image_MISSION_PROGRESS"));
    }

    [Fact]
    public void MissionEighteenShowsAllPowerAndTheSnowploughAndRunsItsHelpScript()
    {
        // Drops resource texts set by earlier tests; the mission's own targets are set later,
        // inside Load, so they survive this.
        Resources.ClearOverrides();
        Load(scene: "mission_18", before: () => Resources.SetText("targets/mission_18_targets", "2:1:1:none"));
        Assert.Equal(18, C.currentMission);
        Assert.True(Shown("Image_ALL_POWER"));
        Assert.True(Shown("Image_SETTINGS"));
        Assert.NotNull(Snowdrifts.SD);
        // its help script runs on the snowdrift manager: the first hint comes with the first line of drifts, 0.1 s in
        Frames(12);
        Assert.Contains(ScreenMessages.SM.messages, m => m.message == controls.Tx("message_connecttargetwagon_1"));
        Assert.DoesNotContain(ScreenMessages.SM.messages, m => m.message == controls.Tx(LateMissionScripts.MissingKey));
    }

    [Fact]
    public void AGameFromASaveWaitsForTheSaveInsteadOfStartingAfresh()
    {
        Blocker ob = null;
        Load(before: () =>
        {
            // The second pair of brackets runs the carrier action at once, as this step is already
            // inside Load's before.
            Carrier(task: "free_hunt", load: "game.qrx")();
            var dpm = new GameObject("DataPersistenceManager").AddComponent<DataPersistenceManager>();
            dpm.gameData = new GameData { realistic_mode_value = true };
            // The manager is made before the scene loads and must outlive that load, or the
            // controller would find no saved data.
            EngineObject.DontDestroyOnLoad(dpm.gameObject);
        }, extra: _ =>
        {
            var t = new GameObject("tupiki").transform;
            var g = new GameObject("tupik_1"); g.transform.SetParent(t, false);
            ob = g.AddComponent<Blocker>(); ob.cur = 15;
        });
        Assert.True(C.loadedFromSave && C.free_hunt_mode);
        Assert.True(C.realistic_mode_value);                   // the save's own flag
        // Disabled, the obstacle makes no start draw of its own; whether it stays on the map is
        // left to the save's list.
        Assert.Equal(100f, ob.propability);
        Assert.False(ob.enabled);
        // 60 frames are 1.2 s, longer than a fresh level needs to arm its first target (0.1 s) and
        // set the train's parameters (1 s), so their absence below is not just a matter of
        // waiting.
        Frames(60);
        Assert.DoesNotContain("Set_Target_Train_at_Start", C.calls);
        Assert.DoesNotContain(Messages.MES.Messages_list, m => m.type == 2);   // no random task added
        Assert.Equal(default, C.speed_limit_args);
        Assert.DoesNotContain(Messages.MES.Messages_list, m => m.text == controls.Tx("message_freehunt"));   // no greeting in a saved game
    }
}
