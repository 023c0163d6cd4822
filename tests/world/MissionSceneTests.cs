/*
 * Loads missions through the same scene names the menu uses and checks that each comes up with its
 * map, train, targets and opening message, then runs on without new exceptions. Load does the
 * shared work: a fresh game, scene registration, the wagon count, the scene itself, and frames
 * stepped by hand until the map is built. The last test covers the missions that must stay
 * unavailable.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.World;

/// <summary>The missions built on the levels' maps, loaded headless as the menu loads them.</summary>
public class MissionSceneTests
{
    /// <summary>
    /// The random name keeps test runs from sharing settings; within one run, all loads use the
    /// same file.
    /// </summary>
    static readonly string SettingsFile = Path.Combine(Path.GetTempPath(), "railops-missions-" + Guid.NewGuid() + ".json");

    /// <summary>
    /// Also used by the mission 17 test. It returns the controls once the map stands, with the
    /// mission's clock already some frames in, so callers should not expect frame zero.
    /// </summary>
    internal static controls Load(int mission)
    {
        var ds = Level1SceneTests.FreshGame(SettingsFile);
        MissionScenes.RegisterAll();
        Engine.Step(1f / 30f);
        // Has to come before the scene is loaded, since the train is put together during the load.
        ds.SetWagonCount(Main_menu.MissionWagonLimit(mission));
        Engine.LoadSceneNow("Mission_" + mission);     // the menu's spelling
        var og = ObjectsGenerator.OG;
        // Waits for the build to finish and its panel to close, at most 600 steps of 1/30 second,
        // or 20 seconds of game time, so a stuck build ends in a failed assert and not an endless
        // loop.
        for (int f = 0; f < 600 && !(og.finished && !og.panel.activeSelf); f++) Engine.Step(1f / 30f);
        Assert.True(og.finished, "the mission's map was not built");
        var c = controls.CTRL;
        return c;
    }

    /// <summary>
    /// Each row gives the target types in playing order, so adding or moving a target in a mission
    /// means changing its row. The last value is a message key, not the text shown.
    /// </summary>
    [Theory]
    [InlineData(1, "level_2", TrainTemplates.EMU4, new[] { 0, 0, 0, 0 }, "greeting")]
    [InlineData(2, "level_2", TrainTemplates.EMU4, new[] { 0, 0 }, "message_usehighlightedstation")]
    [InlineData(8, "level_1", TrainTemplates.EMU4, new[] { 7 }, "message_findplacetohighspeed")]
    [InlineData(11, "level_2", TrainTemplates.EMU4, new[] { 0, 0 }, "message_gototargetstation")]
    [InlineData(9, "level_2", TrainTemplates.DieselLoco, new[] { 2, 1 }, "message_connecttargetwagons")]
    [InlineData(13, "level_2", TrainTemplates.DieselLoco, new[] { 2, 1 }, "message_connecttargetwagons")]
    [InlineData(16, "mission_e", TrainTemplates.DieselLoco, new[] { 2, 2, 2, 2, 2, 1, 5, 1, 5, 1, 1, 1 }, "message_connecttargetwagon_1")]
    [InlineData(18, "mission_g", TrainTemplates.DieselLoco, new[] { 2, 11, 1, 5, 2, 11, 1 }, "message_connecttargetwagon_1")]
    [InlineData(22, "mission_h", TrainTemplates.DieselLoco, new[] { 2, 2, 2, 2, 2, 2, 2, 2, 10 }, "message_connecttargetwagon_1")]
    [InlineData(7, "map_lakes", TrainTemplates.DieselLoco, new[] { 2, 0, 0, 0, 1, 5, 6, 2, 0, 0 }, "message_connectwagonsnexttrack")]
    [InlineData(25, "mission_i", TrainTemplates.DieselLoco, new[] { 2, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 15 }, "message_connecttargetwagons")]
    [InlineData(26, "mission_j", TrainTemplates.DieselLoco, new[] { 2, 1, 5, 15, 6, 2, 2, 2, 2, 2, 2, 2, 0, 0 }, "message_connecttargetwagon_1")]
    public void A_mission_plays_on_its_map_with_its_own_train_targets_and_coaching(int mission, string map, string train, int[] types, string firstWord)
    {
        Assert.True(MissionScenes.Exists(mission));
        var c = Load(mission);
        Assert.Equal("mission_" + mission, c.Full_level_name);
        Assert.Equal(mission, c.currentMission);
        Assert.False(c.freeplay);
        Assert.Equal(map, ObjectsGenerator.OG.Level_name);
        Assert.Equal(train, ObjectsGenerator.OG.Main_train_name);
        Assert.True(c.train && c.train.Real_wagon_count > 0);
        // A mission may list several start points, so the test accepts whichever one was taken.
        Assert.Contains(c.train.start_cur, MissionScenes.Setups()[mission].startPoints);
        Assert.Null(c.targets_error);
        Assert.Equal(types, c.targets.Select(t => t.type).ToArray());
        Assert.True(c.returnobj, "no return_in_menu_link");
        Assert.True(c.missionProgress, "no mission progress bar");
        // missions fill every traffic slot: the computer trains that found no start were never made, so
        // the registry holds only wagons that are there, each under its own id
        foreach (var (id, tc) in c.wagon_tc_dictionary)
        {
            Assert.True(tc, $"wagon id {id} is held by a wagon that no longer exists");
            Assert.Equal(id, tc.wagon_id);
        }
        // Exceptions inside a step are counted by the engine, so the count is taken here and
        // compared after 240 further steps, which is 8 seconds of play.
        int errors = Engine.ExceptionCount;
        for (int f = 0; f < 30 * 8; f++) Engine.Step(1f / 30f);
        Assert.Equal(errors, Engine.ExceptionCount);
        // the coaching as the message log holds it (the generic help may have spoken while the map was built)
        var log = Messages.MES.Messages_list.Select(m => m.text).ToList();
        // Looks through the whole log instead of its first entry, and prints the log on failure so
        // the message that did come can be seen.
        Assert.True(log.Contains(controls.Tx(firstWord)), string.Join(" | ", log));
    }

    [Fact]
    public void Missions_without_a_map_here_stay_unplayable()
    {
        // the missions list names no map for them
        var listed = MissionScenes.Setups().Keys.ToHashSet();
        // The listed missions are read before the override below, so this covers the numbers from
        // 1 to Count that the packaged list leaves out.
        foreach (var n in Enumerable.Range(1, MissionScenes.Count).Where(n => !listed.Contains(n))) Assert.False(MissionScenes.Exists(n));
        // a line whose map is not packaged leaves its mission unplayable
        Resources.SetText("missions", "3:no_such_map:LOCO_DIESEL:1:5");
        // Being listed is not enough: mission 3 now has a line, but its map cannot be found, so it
        // must still count as absent.
        try { Assert.False(MissionScenes.Exists(3)); }
        finally { Resources.ClearOverrides(); }
    }
}
